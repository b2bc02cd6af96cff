/*
 * Steps small scenes of boxes and balls on a floor and checks how they rest, sleep, wake and
 * bounce. Each test builds its scene in the callback of PhysicsScene.Host and keeps the bodies in
 * captured locals, then steps the host a fixed number of times and reads the bodies. The step
 * counts matter, since each has to be long enough for the scene to settle or land.
 */
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public class StackingAndSleepTests
{
    private static List<Rigidbody> Stack(World e, int count)
    {
        PhysicsScene.Floor(e);
        var boxes = new List<Rigidbody>();
        // Unit boxes with centres 1 apart, the lowest at 0.5, start face to face with no gap or
        // overlap.
        for (int i = 0; i < count; i++)
            boxes.Add(PhysicsScene.Box(e, $"box{i}", new Vector3(0f, 0.5f + i * 1.0f, 0f), Vector3.One));
        return boxes;
    }

    [Fact]
    public void A_stack_of_ten_boxes_comes_to_rest_without_drifting_and_goes_to_sleep()
    {
        List<Rigidbody> boxes = null!;
        using var host = PhysicsScene.Host(e => boxes = Stack(e, 10));
        host.Steps(200);
        Assert.Equal(10, host.World.Physics.SleepingBodyCount);
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Position;
            // Soft contacts give a little under load: about a centimetre per box at the bottom of the stack.
            Assert.InRange(p.Y, 0.5f + i - 0.012f * (i + 1), 0.5f + i);
            Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.02f);
        }
        var top = boxes[^1].Position;
        host.Steps(100);
        Assert.Equal(top, boxes[^1].Position); // asleep means still
    }

    [Fact]
    public void A_sleeping_pile_stays_asleep_until_touched_and_then_wakes_as_a_whole()
    {
        List<Rigidbody> boxes = null!;
        using var host = PhysicsScene.Host(e => boxes = Stack(e, 3));
        host.Steps(100);
        Assert.All(boxes, b => Assert.True(b.IsSleeping));

        // Only the bottom box is pushed, yet all three must be awake before another step runs.
        boxes[0].AddForce(new Vector3(0f, 0f, 50f), ForceMode.Impulse);
        Assert.All(boxes, b => Assert.False(b.IsSleeping));
        host.Steps(1);
        // The push must outlive the waking: the box still moves after a full step of contact and
        // friction.
        Assert.True(boxes[0].Velocity.Z > 1f);
    }

    [Fact]
    public void A_ball_dropped_on_a_sleeping_box_wakes_it()
    {
        Rigidbody box = null!, ball = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            box = PhysicsScene.Box(e, "box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        });
        host.Steps(60);
        Assert.True(box.IsSleeping);
        // The ball is added only once the box sleeps. Its underside starts at 3.7 and the box top
        // is at 1, so it falls 2.7 before touching.
        var o = host.World.CreateObject("ball");
        o.Transform.Position = new Vector3(0.3f, 4f, 0f);
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        ball = o.AddComponent<Rigidbody>();
        ball.Mass = 20f;
        // Long enough for the ball to land, but short enough that the pair has not settled back to
        // sleep.
        host.Steps(45);
        Assert.False(box.IsSleeping);
        // Resting on the box would put the ball's centre at 1.3. A height above 1.1 shows that it
        // was held up and did not pass through.
        Assert.True(ball.Position.Y > 1.1f, $"ball at {ball.Position.Y}");
    }

    // The bounce takes the approach speed at the start of the landing step, a little under the true impact
    // speed, so the ball comes back slightly lower than e² of its height.
    [Theory]
    [InlineData(0f, 0f, 0.02f)]
    [InlineData(0.5f, 0.22f, 0.27f)]
    [InlineData(0.8f, 0.57f, 0.66f)]
    public void A_bouncing_ball_comes_back_to_about_restitution_squared_of_its_height(float restitution, float low, float high)
    {
        Rigidbody ball = null!;
        using var host = PhysicsScene.Host(e =>
        {
            // Only the floor's restitution is set, so the limits take that value as the one for
            // the pair: 0.5 gives 0.25 of the height and 0.8 gives 0.64.
            PhysicsScene.Floor(e).Restitution = restitution;
            ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 2.5f, 0f), 0.5f);
        });
        // Fall 2 m, then find the top of the first bounce.
        float peak = 0f;
        bool bounced = false;
        for (int i = 0; i < 150; i++)
        {
            host.Steps(1);
            // Heights count only after the ball has moved upwards, or the drop itself would be the
            // peak. With no bounce the peak stays 0. Later bounces are lower and do not change the
            // maximum.
            if (ball.Velocity.Y > 0.5f) bounced = true;
            if (bounced) peak = MathF.Max(peak, ball.Position.Y - 0.5f);
        }
        Assert.InRange(peak / 2f, low, high);
    }

    [Fact]
    public void Sleep_can_be_switched_off_for_the_world_and_refused_by_one_body()
    {
        Rigidbody a = null!, b = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            a = PhysicsScene.Box(e, "a", new Vector3(0f, 0.5f, 0f), Vector3.One);
            // Three units away, so the two boxes do not touch and the one that stays awake cannot
            // keep the other from sleeping.
            b = PhysicsScene.Box(e, "b", new Vector3(3f, 0.5f, 0f), Vector3.One);
            b.CanSleep = false;
        });
        host.Steps(60);
        Assert.True(a.IsSleeping);
        Assert.False(b.IsSleeping);
        // Waking comes first: the next 60 steps must show that an awake body stays awake, not that
        // switching sleep off wakes one.
        a.WakeUp();
        host.World.Physics.SleepEnabled = false;
        host.Steps(60);
        Assert.False(a.IsSleeping);
        // The switch stops bodies from falling asleep by themselves; an explicit call still works.
        a.Sleep();
        Assert.True(a.IsSleeping);
    }
}
