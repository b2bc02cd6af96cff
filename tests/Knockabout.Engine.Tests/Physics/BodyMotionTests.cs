/*
 * Tests how rigid bodies move under gravity, forces, constraints and writes from the game, and how
 * their poses pass to and from the transform hierarchy. PhysicsScene builds a host with balls,
 * boxes and a floor, a test sets up bodies in the builder, and host.Steps advances physics by
 * fixed steps of 0.02 s. Most expected values are plain arithmetic on that step. A pose can be
 * written through the body or through its transform, and the tests fix which one counts at the
 * next step.
 */
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public class BodyMotionTests
{
    [Fact]
    public void A_falling_ball_follows_the_free_fall_curve()
    {
        Rigidbody ball = null!;
        using var host = PhysicsScene.Host(e => ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 50f, 0f)));
        for (int n = 1; n <= 50; n++)
        {
            host.Steps(1);
            float t = n * PhysicsScene.Step;
            // Gravity is constant, so the velocity has no stepping error, but the position has. At
            // t = 1 s the curve gives a drop of 4.905, and the range below allows 0.049 more, for
            // sub-steps of 0.01 s.
            Assert.Equal(-9.81f * t, ball.Velocity.Y, 3);
            // Sub-stepped semi-implicit Euler runs ahead of the curve by at most g·t·h/2.
            Assert.InRange(ball.Position.Y, 50f - 4.905f * t * t - 9.81f * t * 0.005f, 50f - 4.905f * t * t);
            // Compared without tolerance: the step writes the very same position to the transform.
            Assert.Equal(ball.Position, ball.Transform.Position);
        }
    }

    /// <summary>
    /// Only Force and Impulse are divided by the mass, and only Force and Acceleration are
    /// multiplied by the step: 0.1, 0.2, 5 and 10.
    /// </summary>
    public static TheoryData<ForceMode, float, float> Pushes => new()
    {
        // mode, amount along +x on a 2 kg body, expected velocity change after one step
        { ForceMode.Force, 10f, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f, 10f * 0.02f },
        { ForceMode.Impulse, 10f, 10f / 2f },
        { ForceMode.VelocityChange, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Forces_and_impulses_change_velocity_by_the_expected_amount(ForceMode mode, float amount, float expected)
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e =>
        {
            rb = PhysicsScene.Ball(e, "ball", new Vector3(0f, 5f, 0f), mass: 2f);
            rb.UseGravity = false;
        });
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        bool atOnce = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        // Impulses change the velocity inside the call. Forces are gathered and show only after
        // the next step.
        Assert.Equal(atOnce ? expected : 0f, rb.Velocity.X, 4);
        host.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        host.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4); // a continuous force acts for one step only
    }

    [Fact]
    public void Torque_and_an_impulse_off_the_centre_spin_the_body()
    {
        Rigidbody a = null!, b = null!;
        using var host = PhysicsScene.Host(e =>
        {
            a = PhysicsScene.Ball(e, "a", new Vector3(0f, 5f, 0f));
            b = PhysicsScene.Ball(e, "b", new Vector3(5f, 5f, 0f));
            a.UseGravity = b.UseGravity = false;
            // Drag would eat into the spin during the ten steps before the last assert.
            a.AngularDrag = b.AngularDrag = 0f;
        });
        // Solid ball of 1 kg, r 0.5: I = 0.1.
        a.AddTorque(new Vector3(0f, 0f, 1f), ForceMode.Impulse);
        // An angular impulse of 1 divided by an inertia of 0.1 gives 10 rad/s.
        Assert.Equal(10f, a.AngularVelocity.Z, 3);
        // The push along +x acts 0.5 above the centre, which makes an angular impulse of -0.5
        // about z, and -0.5 / 0.1 = -5 rad/s. The centre moves as if it had been hit straight on:
        // 1 / 1 = 1 m/s.
        b.AddForceAtPosition(new Vector3(1f, 0f, 0f), new Vector3(5f, 5.5f, 0f), ForceMode.Impulse);
        Assert.Equal(1f, b.Velocity.X, 4);
        Assert.Equal(-5f, b.AngularVelocity.Z, 3);
        host.Steps(10);
        Assert.Equal(10f, a.AngularVelocity.Z, 2);
    }

    [Fact]
    public void Rotation_freezes_keep_a_capsule_upright_under_off_centre_impulses()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            var o = e.CreateObject("fighter");
            // Half the height of 2, so the capsule starts out standing on the floor.
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            var cap = o.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 2f;
            rb = o.AddComponent<Rigidbody>();
            rb.Mass = 60f;
            // Z is frozen as well, so the sideways part of the impulses must have no effect
            // either.
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        });
        host.Steps(20);
        for (int i = 0; i < 10; i++)
        {
            // Acts near the top and to one side of the centre, so a free capsule would topple and
            // spin. Along x, each hit adds 200 / 60, about 3.3 m/s.
            rb.AddForceAtPosition(new Vector3(200f, 100f, 150f), rb.Position + new Vector3(0f, 0.9f, 0.2f), ForceMode.Impulse);
            host.Steps(15);
        }
        // Exact, not nearly equal: a frozen axis must take up no error, however often the body is
        // hit.
        Assert.Equal(Quaternion.Identity, rb.Rotation);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(0f, rb.Position.Z);
        // Shows that the impulses did act, so the asserts above do not pass merely because nothing
        // moved.
        Assert.True(rb.Position.X > 5f);
    }

    [Fact]
    public void Non_finite_inputs_are_refused_with_one_log_line_and_the_body_stays_valid()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e => rb = PhysicsScene.Ball(e, "ball", new Vector3(0f, 5f, 0f)));
        var log = host.World.Log;
        rb.AddForce(new Vector3(float.NaN, 0f, 0f));
        rb.AddForce(new Vector3(float.NaN, 0f, 0f), ForceMode.Impulse);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        rb.Velocity = new Vector3(0f, float.NaN, 0f);
        rb.AddTorque(new Vector3(0f, 0f, float.NegativeInfinity), ForceMode.Impulse);
        rb.Position = new Vector3(float.NaN, 0f, 0f);
        host.Steps(5);
        // Three bad forces, one of them an impulse, leave a single line: repeats of the same kind
        // of input on the same body are not logged again.
        Assert.Equal(1, log.Count("physics: refused a non-finite force on 'ball'"));
        Assert.Equal(1, log.Count("physics: refused a non-finite velocity on 'ball'"));
        Assert.Equal(1, log.Count("physics: refused a non-finite torque on 'ball'"));
        Assert.Equal(1, log.Count("physics: refused a non-finite position on 'ball'"));
        Assert.True(MathX.IsFinite(rb.Position) && MathX.IsFinite(rb.Velocity) && MathX.IsFinite(rb.AngularVelocity));
        // Five steps make 0.1 s of free fall, so gravity went on working and none of the refused
        // values got into the velocity.
        Assert.Equal(-9.81f * 0.1f, rb.Velocity.Y, 3);
        Assert.Equal(0f, rb.Velocity.X);
    }

    [Fact]
    public void A_transform_written_by_the_game_teleports_a_dynamic_body_and_keeps_its_velocity()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e =>
        {
            rb = PhysicsScene.Ball(e, "ball", new Vector3(0f, 5f, 0f));
            rb.UseGravity = false;
            rb.Velocity = new Vector3(1f, 0f, 0f);
        });
        host.Steps(5);
        // Written to the transform and not to the body; the next step has to notice this and take
        // the pose over.
        rb.Transform.Position = new Vector3(10f, 2f, 3f);
        host.Steps(1);
        // The step starts from the new place and adds 1 m/s for 0.02 s. Without gravity Y stays at
        // 2.
        Assert.Equal(10.02f, rb.Position.X, 4);
        Assert.Equal(2f, rb.Position.Y, 4);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_body_hung_from_a_moving_body_stays_put_after_the_pair_is_moved_deeper_in_the_hierarchy()
    {
        // Poses are written parents first: a child written before its parent is carried along by the parent's write
        // (and taken for a teleport at the next step). Reparenting the upper body deeper must move its child down too.
        Rigidbody upper = null!, lower = null!;
        SceneObject holder = null!;
        using var host = PhysicsScene.Host(e =>
        {
            // A radius of 0.1 keeps the two balls well apart, so that only the hierarchy can link
            // their motion.
            upper = PhysicsScene.Ball(e, "upper", new Vector3(0f, 5f, 0f), radius: 0.1f);
            lower = PhysicsScene.Ball(e, "lower", new Vector3(0f, 3f, 0f), radius: 0.1f);
            lower.Transform.SetParent(upper.Transform);
            foreach (var rb in new[] { upper, lower }) rb.UseGravity = false;
            upper.Velocity = new Vector3(2f, 0f, 0f);
            holder = e.CreateObject("holder");
            var inner = e.CreateObject("inner", holder.Transform);
            e.CreateObject("innermost", inner.Transform);
        });
        host.Steps(3);
        // Takes the upper body from the top level to three levels down, and the lower one with it
        // to four, so an order of writing worked out earlier no longer fits.
        upper.Transform.SetParent(holder.Transform.GetChild(0).GetChild(0));
        host.Steps(10);
        // The lower body has no velocity. Though it hangs below a moving body, its own simulated
        // pose rules and it must not be dragged along.
        Assert.Equal(0f, lower.Transform.Position.X, 4);
        Assert.Equal(3f, lower.Transform.Position.Y, 4);
        // 13 steps of 0.02 s at 2 m/s make 0.52; hanging it elsewhere cost the upper body neither
        // place nor speed.
        Assert.Equal(0.52f, upper.Transform.Position.X, 3);
    }

    [Fact]
    public void An_object_under_two_nested_moving_bodies_follows_the_inner_one_every_step()
    {
        // One writeback marks what hangs below a body dirty once, however many bodies above and below it are written.
        Rigidbody outer = null!, inner = null!;
        // Has no body of its own, so its world pose comes only from the hierarchy.
        Transform glove = null!;
        var offset = new Vector3(0.3f, 0f, 0.1f);
        using var host = PhysicsScene.Host(e =>
        {
            outer = PhysicsScene.Ball(e, "outer", new Vector3(0f, 5f, 0f), radius: 0.1f);
            inner = PhysicsScene.Ball(e, "inner", new Vector3(0f, 3f, 0f), radius: 0.1f);
            inner.Transform.SetParent(outer.Transform);
            glove = e.CreateObject("glove", inner.Transform).Transform;
            glove.LocalPosition = offset;
            foreach (var rb in new[] { outer, inner }) rb.UseGravity = false;
            outer.Velocity = new Vector3(2f, 0f, 0f);
            inner.Velocity = new Vector3(0f, -1f, 0f);
            // The spin together with the sideways offset makes the glove circle, so a stale
            // rotation would show as well as a stale position.
            inner.AngularVelocity = new Vector3(0f, 3f, 0f);
        });
        for (int i = 0; i < 5; i++)
        {
            // Read before the step: the version has to change in each step, or a reader that
            // caches by version would keep the old pose.
            uint version = glove.Version;
            host.Steps(1);
            Assert.NotEqual(version, glove.Version);
            // Built from the inner body alone. The outer body's 2 m/s along x must not show in the
            // glove.
            var expected = inner.Position + Vector3.Transform(offset, inner.Rotation);
            Assert.True(Vector3.Distance(expected, glove.Position) < 1e-4f, $"step {i}: {glove.Position}, expected {expected}");
        }
    }

    [Fact]
    public void Two_nudges_of_a_body_between_steps_both_count()
    {
        // Stepped out of the floor and then out of a wall beside it: the second read the step's pose and undid the first.
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e => rb = PhysicsScene.Ball(e, "ball", new Vector3(0f, 5f, 0f)));
        host.Steps(2);
        var start = rb.Position;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        // Each += reads the position and writes it back, so the second one is right only if the
        // read gives the pose just written.
        rb.Position += new Vector3(0f, 0.3f, 0f);
        rb.Position += new Vector3(0.2f, 0f, 0f);
        rb.Rotation = turn * rb.Rotation;
        Assert.Equal(start + new Vector3(0.2f, 0.3f, 0f), rb.Position);
        // The ball falls without turning, so its rotation was the identity and the product is the
        // turn itself.
        Assert.Equal(turn, rb.Rotation);
        host.Steps(1);
        // Only X is compared, because gravity keeps changing Y during the step.
        Assert.Equal(start.X + 0.2f, rb.Position.X, 4);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_with_a_derived_velocity_and_pushes_dynamic_bodies()
    {
        Rigidbody pusher = null!, ball = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            pusher = PhysicsScene.Box(e, "pusher", new Vector3(-2f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
            // A kinematic body is not moved by forces or contacts; its speed comes from how far
            // its transform went in a step.
            pusher.IsKinematic = true;
            ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 0.5f, 0f));
        });
        for (int i = 0; i < 100; i++)
        {
            // From -2, a hundred moves of 0.04 end at 2. The ball at 0 is reached after about 25
            // of them.
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f); // 2 m/s
            host.Steps(1);
        }
        // 0.04 per step of 0.02 s. The velocity was never set, so the step must have worked it
        // out.
        Assert.Equal(2f, pusher.Velocity.X, 3);
        Assert.Equal(2f, pusher.Position.X, 3);
        // Box and ball touch when their centres are 1 apart, half a box plus the radius. The limit
        // of 0.95 leaves room for a slight overlap.
        Assert.True(ball.Position.X > pusher.Position.X + 0.95f, $"ball at {ball.Position.X}, pusher at {pusher.Position.X}");
        Assert.True(ball.Velocity.X > 1.5f);
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e =>
        {
            rb = PhysicsScene.Ball(e, "ball", new Vector3(0f, 5f, 0f));
            rb.UseGravity = false;
            rb.Velocity = new Vector3(1f, 0f, 0f);
        });
        host.Steps(3);
        host.RunFrame(0.01f); // half a step left over
        // The extra 0.01 s is too short for a step, so the body itself stays where three steps of
        // 0.02 put it.
        Assert.Equal(0.06f, rb.Position.X, 4);
        // Half a step is left over, so the drawn pose lies halfway between the last two steps:
        // between 0.04 and 0.06.
        Assert.Equal(0.05f, rb.InterpolatedPosition.X, 4);

        // Moved by the game (or posed by animation, for a kinematic body): drawn where the transform is.
        rb.Transform.Position = new Vector3(5f, 5f, 0f);
        Assert.Equal(5f, rb.InterpolatedPosition.X);
        rb.IsKinematic = true;
        // Lets a step take up the pose at 5 as a kinematic one, before the next write moves the
        // transform on to 6.
        host.Steps(1);
        rb.Transform.Position = new Vector3(6f, 5f, 0f);
        Assert.Equal(6f, rb.InterpolatedPosition.X);

        // A kinematic body the game moves in its fixed steps (a wall) may ask to be drawn between them.
        host.Steps(1); // from 5 to 6, half a step still left over
        // Without the opt-in a kinematic body is drawn at its transform, even though a pose
        // between the steps exists.
        Assert.Equal(6f, rb.InterpolatedPosition.X);
        rb.InterpolateKinematic = true;
        Assert.Equal(5.5f, rb.InterpolatedPosition.X, 4);
    }

    [Fact]
    public void Colliders_on_children_shape_one_compound_body_and_its_centre_of_mass()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            var root = e.CreateObject("dumbbell");
            root.Transform.Position = new Vector3(0f, 2f, 0f);
            // The body sits on the root, which has no collider; its shape and mass centre come
            // from the two children.
            rb = root.AddComponent<Rigidbody>();
            for (int s = -1; s <= 1; s += 2)
            {
                var end = e.CreateObject(s < 0 ? "left" : "right", root.Transform);
                end.Transform.LocalPosition = new Vector3(s * 1f, 0f, 0f);
                // Twice the radius is eight times the volume. With weight in proportion, the
                // centre of mass lies at (8 - 1) / 9, about 0.78, on the right.
                end.AddComponent<SphereCollider>().Radius = s < 0 ? 0.2f : 0.4f;
            }
        });
        Assert.True(rb.CenterOfMass.X > 0.5f); // the bigger ball weighs more
        // Three seconds, enough to fall from 2 and settle. Each ball then rests at the height of
        // its own radius, so the dumbbell lies at a slant.
        host.Steps(150);
        var left = host.World.Find("left")!.GetComponent<SphereCollider>()!;
        // A collider on a child reports the body on its ancestor, not one of its own.
        Assert.Equal(rb, left.AttachedRigidbody);
        Assert.Equal(0.2f, left.Transform.Position.Y, 1);
        Assert.Equal(0.4f, host.World.Find("right")!.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_body_under_a_mirrored_parent_keeps_its_shape_and_falls_onto_the_floor()
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            var fighter = e.CreateObject("fighter");
            fighter.Transform.LocalScale = new Vector3(1f, 1f, -1f);
            var part = e.CreateObject("part", fighter.Transform);
            part.Transform.LocalPosition = new Vector3(0f, 3f, 0.5f);
            // Turned as well as mirrored, so the body's rotation has to be found from the
            // reflected axes and cannot simply be copied.
            part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            part.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.4f, 0.6f);
            rb = part.AddComponent<Rigidbody>();
        });
        // The parent's negative z scale turns the local 0.5 into -0.5. The body must have this
        // world pose before the first step.
        Assert.Equal(-0.5f, rb.Position.Z, 4);
        // The fall of 2.8 takes about 0.76 s of these 2 s; the rest is for settling and falling
        // asleep.
        host.Steps(100);
        // Half the box height of 0.4, so the box lies flat and its shape was not distorted by the
        // mirrored parent.
        Assert.Equal(0.2f, rb.Position.Y, 2);
        Assert.Equal(-0.5f, rb.Position.Z, 2);
        Assert.True(rb.IsSleeping);
    }
}
