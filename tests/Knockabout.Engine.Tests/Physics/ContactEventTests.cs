/*
 * Checks which contact and trigger events reach behaviours, in what order and how often. Each test
 * builds a scene in a callback, hangs EventLog components on the objects of interest, runs physics
 * steps and compares the logged lines, which pair an event kind with the other collider's name.
 * The logs are compared whole, so a repeated or extra event fails a test just as a missing one
 * does. The step counts leave time for the fall: a step is 0.02 s, and a drop of 1 m takes about
 * 23 steps.
 */
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void Landing_on_two_floors_at_once_begins_two_contacts_and_leaving_one_ends_only_that_one()
    {
        Rigidbody box = null!;
        EventLog log = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.StaticBox(e, "floorA", new Vector3(-1f, -0.5f, 0f), new Vector3(2f, 1f, 4f), "Ground");
            PhysicsScene.StaticBox(e, "floorB", new Vector3(1f, -0.5f, 0f), new Vector3(2f, 1f, 4f), "Ground");
            // The floors meet at x = 0 and the box is 1 m wide, so it lands with half its width on
            // each.
            box = PhysicsScene.Box(e, "box", new Vector3(0f, 1.5f, 0f), new Vector3(1f, 1f, 1f));
            log = box.SceneObject.AddComponent<EventLog>();
        });
        host.Steps(60);
        // Sorted, because both contacts may begin in the same step and their order is not part of
        // the test.
        Assert.Equal(["begin:floorA", "begin:floorB"], log.Lines.Order());
        Assert.Equal(Vector3.UnitY, log.LastNormal);
        Assert.InRange(log.LastPointCount, 1, 4);

        log.Lines.Clear();
        // The box must move 0.5 m to clear floorA. In 25 steps at 3 m/s it goes 1.5 m at most,
        // which leaves it still on floorB, so only one contact may end.
        box.Velocity = new Vector3(3f, 0f, 0f);
        // Keeps the box from tipping as it slides, which could lift it off floorB and log another
        // end.
        box.Constraints = RigidbodyConstraints.FreezeRotation;
        host.Steps(25);
        Assert.Equal(["end:floorA"], log.Lines);
    }

    [Fact]
    public void Events_reach_behaviours_on_the_collider_object_and_on_its_body_object_once_each()
    {
        EventLog onBody = null!, onPart = null!, onFloor = null!;
        using var host = PhysicsScene.Host(e =>
        {
            onFloor = PhysicsScene.Floor(e).SceneObject.AddComponent<EventLog>();
            var root = e.CreateObject("figure");
            root.Transform.Position = new Vector3(0f, 1f, 0f);
            root.AddComponent<Rigidbody>();
            onBody = root.AddComponent<EventLog>();
            // The collider sits on the child and the Rigidbody on the root. Both objects hear of
            // the contact, but the floor is told the name of the collider's own object, foot, not
            // figure.
            var foot = e.CreateObject("foot", root.Transform);
            foot.AddComponent<SphereCollider>().Radius = 0.2f;
            onPart = foot.AddComponent<EventLog>();
        });
        host.Steps(40);
        Assert.Equal(["begin:floor"], onBody.Lines);
        Assert.Equal(["begin:floor"], onPart.Lines);
        Assert.Equal(["begin:foot"], onFloor.Lines);
        Assert.Equal(-Vector3.UnitY, onFloor.LastNormal); // from the other collider towards this one
        Assert.Equal(0f, onFloor.LastPoint.Y, 2);
    }

    [Fact]
    public void A_trigger_reports_overlap_begin_and_end_and_pushes_nothing()
    {
        Rigidbody ball = null!;
        EventLog zone = null!;
        using var host = PhysicsScene.Host(e =>
        {
            var t = PhysicsScene.StaticBox(e, "zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 2f));
            t.IsTrigger = true;
            zone = t.SceneObject.AddComponent<EventLog>();
            // Touches the zone at y = 0.75 and leaves it at -0.75. There is no floor, so a ball
            // that ends below -2 was not held up by the zone.
            ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 3f, 0f), 0.25f);
        });
        host.Steps(100);
        Assert.Equal(["trigger:ball", "untrigger:ball"], zone.Lines);
        Assert.True(ball.Position.Y < -2f);
    }

    [Fact]
    public void Switching_a_collider_to_trigger_ends_its_contact_and_begins_an_overlap()
    {
        Rigidbody box = null!;
        EventLog log = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            // Starts 1 cm deep in the floor with gravity off, so the contact is there from the
            // start without a fall.
            box = PhysicsScene.Box(e, "box", new Vector3(0f, 0.49f, 0f), new Vector3(1f, 1f, 1f));
            box.UseGravity = false;
            log = box.SceneObject.AddComponent<EventLog>();
        });
        host.Steps(5);
        Assert.Equal(["begin:floor"], log.Lines);
        box.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.Steps(1);
        // The old contact has to end before the overlap begins, and both must come within the one
        // step after the switch.
        Assert.Equal(["begin:floor", "end:floor", "trigger:floor"], log.Lines);
    }

    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "destroy object" };

    /// <summary>
    /// The floor's log is the one read, since it stays active while the box is disabled, hidden or
    /// destroyed. The end must arrive by the next step in all three cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void A_collider_that_leaves_the_world_ends_each_contact_it_began(string how)
    {
        EventLog floorLog = null!;
        Rigidbody box = null!;
        using var host = PhysicsScene.Host(e =>
        {
            floorLog = PhysicsScene.Floor(e).SceneObject.AddComponent<EventLog>();
            box = PhysicsScene.Box(e, "box", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        });
        host.Steps(5);
        Assert.Equal(["begin:box"], floorLog.Lines);
        switch (how)
        {
            case "disable collider": box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate object": box.SceneObject.SetActive(false); break;
            default: host.World.Destroy(box.SceneObject); break;
        }
        host.Steps(1);
        Assert.Equal(["begin:box", "end:box"], floorLog.Lines);
    }

    [Fact]
    public void A_receiver_that_hides_its_object_during_a_begin_event_ends_its_contacts_at_once()
    {
        EventLog floorLog = null!;
        using var host = PhysicsScene.Host(e =>
        {
            floorLog = PhysicsScene.Floor(e).SceneObject.AddComponent<EventLog>();
            var bullet = PhysicsScene.Ball(e, "bullet", new Vector3(0f, 1f, 0f), 0.1f);
            var own = bullet.SceneObject.AddComponent<EventLog>();
            // Deactivates an object while events are still being handed out. The floor must still
            // hear one begin and one end, in that order, whichever receiver is called first.
            own.OnBegin = c => c.Collider.SceneObject.SetActive(false);
        });
        host.Steps(40);
        Assert.Equal(["begin:bullet", "end:bullet"], floorLog.Lines);
    }

    [Fact]
    public void Two_kinematic_bodies_report_their_contact()
    {
        EventLog fist = null!;
        Rigidbody fistBody = null!;
        using var host = PhysicsScene.Host(e =>
        {
            var zone = PhysicsScene.Box(e, "zone", new Vector3(0f, 1f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
            zone.IsKinematic = true;
            fistBody = PhysicsScene.Ball(e, "fist", new Vector3(-1f, 1f, 0f), 0.1f);
            fistBody.IsKinematic = true;
            fist = fistBody.SceneObject.AddComponent<EventLog>();
        });
        for (int i = 0; i < 20; i++)
        {
            // Twenty moves of 0.05 m take the fist from x = -1 to 0, the middle of the zone. The
            // surfaces meet near x = -0.3, and the fist is still inside at the end, so no end is
            // logged.
            fistBody.Transform.Position += new Vector3(0.05f, 0f, 0f);
            host.Steps(1);
        }
        Assert.Equal(["begin:zone"], fist.Lines);
        Assert.Equal(0f, fistBody.Position.X, 4); // kinematic bodies go where their transform goes
        // A kinematic body's velocity comes from how far its transform moved: 0.05 m in 0.02 s is
        // 2.5 m/s.
        Assert.Equal(2.5f, fistBody.Velocity.X, 3);
    }

    [Fact]
    public void The_layer_matrix_keeps_layers_apart_and_lets_them_meet_again()
    {
        Rigidbody ghost = null!, solid = null!;
        using var host = PhysicsScene.Host(e =>
        {
            e.Layers.Define(8, "Ghost");
            var floor = PhysicsScene.Floor(e);
            floor.SceneObject.Layer = 9;
            ghost = PhysicsScene.Ball(e, "ghost", new Vector3(0f, 1f, 0f), 0.25f);
            ghost.SceneObject.Layer = 8;
            solid = PhysicsScene.Ball(e, "solid", new Vector3(2f, 1f, 0f), 0.25f);
            e.Physics.SetLayerCollision(8, 9, false);
        });
        // Set as (8, 9) and read as (9, 8), because the matrix is symmetric. Layer 8 against
        // itself must be left as it was.
        Assert.False(host.World.Physics.GetLayerCollision(9, 8));
        Assert.True(host.World.Physics.GetLayerCollision(8, 8));
        host.Steps(50);
        Assert.True(ghost.Position.Y < -1f);
        // The solid ball kept its default layer and rests on the same floor, which shows that only
        // the pair 8 and 9 was cut.
        Assert.Equal(0.25f, solid.Position.Y, 1);

        host.World.Physics.SetLayerCollision(8, 9, true);
        ghost.Transform.Position = new Vector3(-2f, 1f, 0f);
        // Moving the transform does not stop the fall, so the speed gained on the way down is
        // cleared as well. The new place at x = -2 is clear of the solid ball.
        ghost.Velocity = Vector3.Zero;
        host.Steps(50);
        Assert.Equal(0.25f, ghost.Position.Y, 1);
    }

    [Fact]
    public void An_exception_in_a_receiver_is_reported_and_the_other_receivers_still_hear()
    {
        var host = new GameHost(new HostOptions());
        EventLog floorLog = null!;
        // The scene must be registered under its number before Start is called with that number;
        // the logs are filled only once it is built.
        host.Register(0, e =>
        {
            floorLog = PhysicsScene.Floor(e).SceneObject.AddComponent<EventLog>();
            var ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 1f, 0f));
            ball.SceneObject.AddComponent<EventLog>().OnBegin = _ => throw new InvalidOperationException("boom");
        });
        host.Start(0);
        host.RunFrames(40, PhysicsScene.Step);
        // Exactly one, since begin is raised once for the landing and not again in each step the
        // ball lies there. The exception is collected in the world and does not break out of
        // RunFrames.
        Assert.Single(host.World.Exceptions);
        Assert.Equal(["begin:ball"], floorLog.Lines);
        host.Dispose();
    }

    [Fact]
    public void Ignored_collider_pairs_pass_through_each_other()
    {
        Rigidbody ball = null!;
        using var host = PhysicsScene.Host(e =>
        {
            var floor = PhysicsScene.Floor(e);
            ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 1f, 0f));
            // Cuts out this one pair of colliders and leaves the layer matrix alone. Were it not
            // ignored, the ball would come to rest at y = 0.5.
            e.Physics.IgnoreCollision(floor, ball.GetComponent<SphereCollider>()!);
        });
        host.Steps(50);
        Assert.True(ball.Position.Y < -2f);
    }
}
