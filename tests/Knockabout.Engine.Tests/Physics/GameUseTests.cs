/*
 * Drives the engine's physics through whole small worlds: a test builds a scene in a callback,
 * advances it in steps of 0.02 s, changes components between steps and then checks positions,
 * velocities, counts and recorded contacts. Locals such as `late` or `helmet` start as null and
 * are filled by that callback, so they are usable only once the host exists. The nested behaviours
 * sit on the objects under test and turn contact callbacks into counters and lines. The reload
 * test sets up its host by hand, because it has to load the same registered scene a second time.
 */
using Knockabout.Engine.Physics;
using Knockabout.Engine.Physics.Samples;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>The ways the game drives physics: templates, the ragdoll switch, a thrown helmet, sailing items, reloads.</summary>
public class GameUseTests
{
    [Fact]
    public void A_body_that_joins_or_leaves_mid_round_allocates_nothing()
    {
        // The bonus item comes alive and a spent bullet goes out in the middle of a round: the world's
        // slot tables must not grow in those frames. The first world compiles the paths, a later one is measured;
        // a window in which this thread compiled code (the runtime's own bytes) is taken again in a fresh world.
        long bytes = 0;
        bool compiled = true;
        // At least two worlds are run and at most six, and `bytes` is overwritten by each, so the
        // assertion judges the last window alone. If run 1 compiled something and run 2 did not,
        // the loop ends after run 2.
        for (int run = 0; run < 2 || (compiled && run < 6); run++)
        {
            var balls = new Rigidbody[12];
            Rigidbody late = null!;
            using var host = PhysicsScene.Host(e =>
            {
                PhysicsScene.Floor(e);
                // Centres 1 m apart with a radius of 0.3 leave gaps of 0.4 m, so the balls meet
                // the floor but not each other.
                for (int i = 0; i < balls.Length; i++) balls[i] = PhysicsScene.Ball(e, $"ball{i}", new Vector3(i - 6f, 0.5f, 0f), 0.3f);
                late = PhysicsScene.Ball(e, "late", new Vector3(0f, 3f, 0f), 0.3f);
                late.SceneObject.SetActive(false);
            });
            // These 0.4 s let the balls drop their 0.2 m before the measurement starts, which
            // keeps their first floor contacts out of the window.
            host.Steps(20);
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            // Read after the compile count, and closed before that count is read again, so the
            // bookkeeping calls stay outside the measured bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            late.SceneObject.SetActive(true);
            host.Steps(2);
            balls[3].SceneObject.SetActive(false);
            host.Steps(2);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != jit;
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_copied_ragdoll_template_gets_its_own_bodies_and_joints()
    {
        RagdollSample template = null!;
        SceneObject copy = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            template = RagdollSample.Build(e, new Vector3(0f, 1f, 0f));
            template.Root.SetActive(false);
        });
        // ToArray takes the positions now. A lazy query would be evaluated at the final comparison
        // and would compare the template with itself.
        var templatePose = template.Bones.Select(b => b.Transform.Position).ToArray();
        copy = host.World.Instantiate(template.Root, new Vector3(3f, 1f, 0f), Quaternion.Identity);
        copy.SetActive(true); // a copy keeps the template's own (inactive) flag
        host.Steps(150);
        var joints = copy.GetComponentsInChildren<CharacterJoint>();
        Assert.Equal(10, joints.Count);
        foreach (var j in joints)
        {
            Assert.NotNull(j.ConnectedBody);
            // A joint still connected to the template's bones would pass the count above, so the
            // connected body must lie under the copy's own root.
            Assert.True(j.ConnectedBody!.Transform.IsChildOf(copy.Transform));
            Assert.InRange(j.AnchorGap, 0f, 0.01f);
        }
        // One figure's worth of bodies, though two exist: the inactive template must not be
        // counted in the world.
        Assert.Equal(RagdollSample.BoneCount, host.World.Physics.BodyCount);
        Assert.Equal(templatePose, template.Bones.Select(b => b.Transform.Position)); // the template stays put
        Assert.All(copy.GetComponentsInChildren<Rigidbody>(), b => Assert.InRange(b.Position.Y, 0f, 0.5f));
    }

    /// <summary>Counts ground contacts the way a fighter does.</summary>
    private sealed class Grounded : Behaviour
    {
        /// <summary>
        /// Goes up on a begin and down on an end with a "Ground" object, so it returns to zero only
        /// if the engine pairs the two callbacks.
        /// </summary>
        public int Touching;
        public readonly List<string> Lines = [];

        protected override void OnContactBegin(Contact contact)
        {
            if (contact.OtherTag == "Ground") Touching++;
            Lines.Add("begin:" + contact.OtherTag);
        }

        protected override void OnContactEnd(Contact contact)
        {
            if (contact.OtherTag == "Ground") Touching--;
            Lines.Add("end:" + contact.OtherTag);
        }
    }

    [Fact]
    public void The_ragdoll_switch_hands_an_upright_running_figure_over_to_its_bones()
    {
        Rigidbody main = null!;
        CapsuleCollider mainCollider = null!;
        RagdollSample figure = null!;
        Grounded grounded = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e, width: 40f);
            var fighter = e.CreateObject("fighter");
            fighter.Transform.Position = new Vector3(0f, 0.05f, 0f);
            main = fighter.AddComponent<Rigidbody>();
            main.Mass = 55f;
            main.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
            mainCollider = fighter.AddComponent<CapsuleCollider>();
            // A centre at 0.9 with a height of 1.8 puts the capsule's lowest point at the
            // fighter's origin, 5 cm above the floor at the start.
            mainCollider.Center = new Vector3(0f, 0.9f, 0f);
            mainCollider.Radius = 0.3f;
            mainCollider.Height = 1.8f;
            grounded = fighter.AddComponent<Grounded>();
            figure = RagdollSample.Build(e, new Vector3(0f, 0.05f, 0f), parent: fighter.Transform, kinematic: true);
            // With the bone colliders off, the main capsule alone can touch the ground while the
            // figure is upright, which is why one contact is expected after the run.
            foreach (var c in figure.Colliders) { c.IsTrigger = true; c.Enabled = false; }
        });
        for (int i = 0; i < 50; i++)
        {
            // Only x is forced; y is passed through so that gravity can still bring the capsule
            // down onto the floor. Fifty steps at 4 m/s carry it about 4 m.
            main.Velocity = new Vector3(4f, main.Velocity.Y, 0f);
            host.Steps(1);
        }
        Assert.Equal(1, grounded.Touching);
        Assert.InRange(figure.Chest.Velocity.X, 3.7f, 4.1f); // kinematic bones carried along, with a velocity

        // Collapse: the upright body steps aside, the bones take over and keep their speed.
        var stoppedAt = main.Position;
        // The whole switch happens between two steps, so no step sees the solid capsule and the
        // solid bones together. Making the capsule a trigger is what ends its ground contact, as
        // triggers report through other callbacks.
        main.IsKinematic = true;
        mainCollider.IsTrigger = true;
        foreach (var b in figure.Bodies) b.IsKinematic = false;
        foreach (var c in figure.Colliders) { c.Enabled = true; c.IsTrigger = false; }
        host.Steps(1);
        Assert.Equal(0, grounded.Touching); // the main collider's ground contact ended
        Assert.InRange(figure.Chest.Velocity.X, 3f, 4.5f);
        host.Steps(200);
        Assert.All(figure.Bodies, b => Assert.InRange(b.Position.Y, 0f, 0.5f));
        Assert.True(figure.Pelvis.Position.X > 2.5f);
        Assert.Equal(stoppedAt, main.Position); // a kinematic body stays where it was left
    }

    [Fact]
    public void A_helmet_on_a_moving_kinematic_head_can_be_thrown_off_and_lands()
    {
        Rigidbody head = null!, helmet = null!;
        Grounded landing = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            var fighter = e.CreateObject("fighter");
            fighter.Transform.LocalScale = new Vector3(1f, 1f, -1f); // facing the other way
            var h = e.CreateObject("head", fighter.Transform);
            h.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
            head = h.AddComponent<Rigidbody>();
            head.IsKinematic = true;
            var hat = e.CreateObject("helmet", h.Transform);
            hat.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
            var box = hat.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.15f, 0.3f);
            // A trigger while worn, so the helmet makes no solid contact until it is thrown.
            box.IsTrigger = true;
            helmet = hat.AddComponent<Rigidbody>();
            helmet.IsKinematic = true;
            helmet.UseGravity = false;
            landing = hat.AddComponent<Grounded>();
        });
        for (int i = 0; i < 10; i++)
        {
            // Moves the fighter, not the bodies: the head and helmet must follow through the
            // hierarchy. Ten moves of 0.05 m give 0.5 m, and 0.05 m per 0.02 s gives the 2.5 m/s
            // expected below.
            head.Transform.Parent!.Position += new Vector3(0.05f, 0f, 0f);
            host.Steps(1);
        }
        Assert.Equal(0.5f, helmet.Position.X, 3);
        Assert.Equal(2.5f, helmet.Velocity.X, 2);

        // Detached first, so that the helmet flies free of the fighter's transform once it is
        // dynamic.
        helmet.Transform.SetParent(null);
        helmet.UseGravity = true;
        helmet.IsKinematic = false;
        // The impulse of -3 along x works against the speed the helmet had on the head; ending
        // left of x = 0.5 shows that the throw won.
        helmet.AddForce(new Vector3(-1f, 1f, 0f) * 3f, ForceMode.Impulse);
        helmet.AddTorque(new Vector3(0f, 0f, 2f));
        helmet.GetComponent<BoxCollider>()!.IsTrigger = false;
        host.Steps(100);
        // Only the first line is checked, since a bounce may add further ends and begins.
        Assert.Equal(["begin:Ground"], landing.Lines.Take(1));
        // The box rests with its centre at 0.075 lying flat or 0.15 standing on a side, and the
        // range admits both.
        Assert.InRange(helmet.Position.Y, 0.05f, 0.2f);
        Assert.True(helmet.Position.X < 0.5f);
    }

    /// <summary>Sails at a fixed speed, as the bonus item does after its first wall contact.</summary>
    private sealed class Sailer : Behaviour
    {
        /// <summary>
        /// Has to be assigned before the first step, because FixedUpdate uses it without a check.
        /// </summary>
        public Rigidbody Body = null!;
        public float VelX = 3f;
        public int Walls;

        protected override void FixedUpdate() => Body.Velocity = new Vector3(VelX, 0f, Body.Velocity.Z);

        protected override void OnContactBegin(Contact contact)
        {
            if (!contact.OtherTag.EndsWith("Wall", StringComparison.Ordinal)) return;
            Walls++;
            // The direction comes from which wall was hit, not from flipping the sign, so a
            // repeated begin on the same wall cannot send the body back into it.
            VelX = contact.OtherTag == "RightWall" ? -MathF.Abs(VelX) : MathF.Abs(VelX);
        }
    }

    [Fact]
    public void A_body_whose_velocity_is_written_every_step_sails_between_the_walls()
    {
        Sailer item = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Wall(e, -2f, facesRight: true, tag: "LeftWall");
            RagdollSample.Wall(e, 2f, facesRight: false, tag: "RightWall");
            var o = e.CreateObject("bonus");
            o.Transform.Position = new Vector3(0f, 2f, 0f);
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            item = o.AddComponent<Sailer>();
            item.Body = rb;
        });
        host.Steps(200); // 4 s at 3 m/s over a 3.6 m run: three walls
        // The hits come at about 0.6, 1.8 and 3.0 s; a fourth would need 4.2 s.
        Assert.Equal(3, item.Walls);
        Assert.Equal(2f, item.Body.Position.Y, 3);
        Assert.InRange(item.Body.Position.X, -1.8f, 1.8f);
    }

    [Fact]
    public void Reloading_a_scene_leaves_no_bodies_contacts_or_events_behind()
    {
        var log = new List<string>();
        var host = new GameHost(new HostOptions { RethrowExceptions = true });
        host.Register(0, e =>
        {
            PhysicsScene.Floor(e).SceneObject.AddComponent<EventLog>();
            var ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 0.5f, 0f));
            // The list lives outside the scene, so both loads append to it.
            ball.SceneObject.AddComponent<EventLog>().OnBegin = c => log.Add(c.OtherObject.Name);
        });
        host.Start(0);
        host.RunFrames(10, PhysicsScene.Step);
        Assert.Equal(["floor"], log);
        // The same reference is read before and after the reload. Leftovers would show as two
        // bodies or four colliders in place of one and two.
        var physics = host.World.Physics;
        Assert.Equal(1, physics.TouchingContactCount);
        host.World.LoadSceneNow(0);
        Assert.Equal(1, physics.BodyCount);
        Assert.Equal(2, physics.ColliderCount);
        Assert.Equal(0, physics.PendingEventCount);
        host.RunFrames(10, PhysicsScene.Step);
        Assert.Equal(["floor", "floor"], log);
        host.Dispose();
    }

    [Fact]
    public void A_collider_on_a_child_without_a_body_moves_with_the_body_above_and_rejoins_the_world_when_it_goes()
    {
        Rigidbody cart = null!;
        SphereCollider wheel = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            var o = e.CreateObject("cart");
            o.Transform.Position = new Vector3(0f, 2f, 0f);
            cart = o.AddComponent<Rigidbody>();
            var w = e.CreateObject("wheel", o.Transform);
            w.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            // The only collider of the cart sits on the child, so the cart comes to rest where the
            // wheel holds it: 0.25 radius plus 0.5 offset gives y = 0.75.
            wheel = w.AddComponent<SphereCollider>();
            wheel.Radius = 0.25f;
        });
        Assert.Equal(cart, wheel.AttachedRigidbody);
        host.Steps(80);
        Assert.InRange(cart.Position.Y, 0.73f, 0.76f);
        // Destroys the body component alone; the cart object and its wheel stay in the scene.
        host.World.Destroy(cart);
        Assert.Null(wheel.AttachedRigidbody); // static now, where it stopped
        var y = wheel.Transform.Position.Y;
        host.Steps(20);
        Assert.Equal(y, wheel.Transform.Position.Y);
    }
}
