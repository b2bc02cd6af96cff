using Knockabout.Engine.Physics;
using Knockabout.Engine.Physics.Samples;

namespace Knockabout.Engine.Tests.Physics;

public class RagdollTests
{
    private const float SlackDegrees = 4f;

    private static void AssertWithinLimits(RagdollSample r)
    {
        foreach (var b in r.Bodies)
        {
            Assert.True(MathX.IsFinite(b.Position) && MathX.IsFinite(b.Rotation) && MathX.IsFinite(b.Velocity), b.Name);
        }
        foreach (var j in r.Joints)
        {
            var (twist, s1, s2) = j.CurrentAngles;
            Assert.InRange(twist, j.LowTwistLimit - SlackDegrees, j.HighTwistLimit + SlackDegrees);
            float e = s1 * s1 / (j.Swing1Limit * j.Swing1Limit) + s2 * s2 / (j.Swing2Limit * j.Swing2Limit);
            float slack = 1f + SlackDegrees / MathF.Min(j.Swing1Limit, j.Swing2Limit);
            Assert.True(e <= slack * slack, $"{j.Name} swing {s1:F1}/{s2:F1} outside {j.Swing1Limit}/{j.Swing2Limit}");
            Assert.InRange(j.AnchorGap, 0f, 0.01f);
        }
    }

    public static TheoryData<float, float, float> Drops => new()
    {
        { 0f, 0f, 0f },
        { 0.3f, 0.4f, 0.2f },
        { 1.2f, -1.4f, 2.5f },
        { 0f, 1.57f, 0f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_ragdoll_dropped_from_two_metres_settles_within_its_joint_limits_and_sleeps(float yaw, float pitch, float roll)
    {
        RagdollSample r = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            r = RagdollSample.Build(e, new Vector3(0f, 2f, 0f), Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll));
        });
        for (int i = 0; i < 300; i++)
        {
            host.Steps(1);
            Assert.All(r.Bodies, b => Assert.True(MathX.IsFinite(b.Position) && MathX.IsFinite(b.Velocity), b.Name));
        }
        AssertWithinLimits(r);
        Assert.All(r.Bodies, b => Assert.InRange(b.Position.Y, 0f, 0.5f));
        Assert.Equal(RagdollSample.BoneCount, host.World.Physics.SleepingBodyCount);
    }

    [Fact]
    public void A_ragdoll_switched_on_in_a_tangled_pose_untangles_without_exploding()
    {
        RagdollSample r = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            r = RagdollSample.Build(e, new Vector3(0f, 0.3f, 0f), kinematic: true);
        });
        // Pose the bones far past their limits and into each other, as an animation might leave them.
        var rnd = new Random(7);
        foreach (var bone in r.Bones)
        {
            bone.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rnd.NextSingle() * 3f, rnd.NextSingle() * 3f, rnd.NextSingle() * 3f);
        }
        host.Steps(1);
        foreach (var b in r.Bodies) b.IsKinematic = false;
        float maxSpeed = 0f;
        for (int i = 0; i < 250; i++)
        {
            host.Steps(1);
            foreach (var b in r.Bodies) maxSpeed = MathF.Max(maxSpeed, b.Velocity.Length());
        }
        Assert.InRange(maxSpeed, 0f, 12f);
        AssertWithinLimits(r);
        Assert.All(r.Bodies, b => Assert.InRange(b.Position.Y, -0.05f, 1f));
    }

    [Fact]
    public void A_heavy_impulse_on_the_head_does_not_tear_the_ragdoll_or_throw_it_through_the_walls()
    {
        RagdollSample r = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            RagdollSample.Wall(e, -3f, facesRight: true);
            RagdollSample.Wall(e, 3f, facesRight: false);
            r = RagdollSample.Build(e, new Vector3(0f, 0.1f, 0f));
        });
        host.Steps(5);
        r.Head.AddForce(new Vector3(400f, 60f, 0f), ForceMode.Impulse); // 100 m/s on a 4 kg head
        for (int i = 0; i < 200; i++)
        {
            host.Steps(1);
            foreach (var b in r.Bodies)
            {
                Assert.InRange(b.Position.X, -3f, 3f);
                Assert.True(b.Position.Y > -0.02f, $"{b.Name} went through the floor to {b.Position.Y}");
            }
        }
        AssertWithinLimits(r);
    }

    [Theory]
    [InlineData(11f, 0f, 0f)] // the T-pose side on: a lower arm reached 5 cm in
    [InlineData(11f, 0.5f, 0f)] // leaning in: 8 cm
    [InlineData(14f, 0f, -10f)] // turning as it flies
    [InlineData(14f, 0.5f, 10f)]
    [InlineData(20f, -MathF.PI / 2f, 0f)] // lying, head first: the head reached 8 cm in
    [InlineData(20f, 0.5f, 0f)] // 13 cm
    public void A_ragdoll_thrown_at_a_wall_keeps_its_bones_out_of_it(float speed, float lean, float spin)
    {
        // The joints drag a bone the wall has just stopped after the rest of the figure.
        RagdollSample r = null!;
        BoxCollider wall = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            wall = RagdollSample.Wall(e, 2.5f, facesRight: false, thickness: 1f);
            r = RagdollSample.Build(e, new Vector3(0f, 0.8f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean));
        });
        host.Steps(1);
        foreach (var b in r.Bodies)
        {
            b.Velocity = new Vector3(speed, 1f, 0f);
            b.AngularVelocity = new Vector3(0f, 0f, spin);
        }
        float deepest = 0f;
        string bone = "";
        for (int i = 0; i < 60; i++)
        {
            host.Steps(1);
            foreach (var c in r.Colliders)
            {
                if (host.World.Physics.ComputePenetration(c, wall, out _, out float d) && d > deepest) (deepest, bone) = (d, c.Name);
            }
        }
        Assert.True(deepest <= 0.05f, $"the {bone} went {deepest:F3} m into the wall");
    }

    [Theory]
    [InlineData("ragdoll", 16f, 0f)] // a knocked-out figure slammed down on a helmet: 16 cm into the floor
    [InlineData("ragdoll", 16f, 0.6f)] // on its side, the arm first
    [InlineData("box", 16f, 0f)] // a heavy body without joints
    [InlineData("ragdoll", 6f, 0.3f)]
    [InlineData("pressed", 0f, 0f)] // pressed on it: in at the give the last word allowed, 5 cm over a few steps
    [InlineData("ragdoll", 22f, 1.57f, 0.35f)] // on its side beside it: the box's floor points solved one after another tipped it back in
    public void A_light_box_under_a_heavy_body_landing_or_pressing_on_it_stays_out_of_the_floor(string what, float speed, float lean, float across = 0.1f)
    {
        // The light box's floor contact was solved before the heavy body's push on it, so the push had the last word.
        RagdollSample r = null!;
        Rigidbody heavy = null!, light = null!;
        BoxCollider floor = null!;
        using var host = PhysicsScene.Host(e =>
        {
            floor = RagdollSample.Floor(e);
            light = PhysicsScene.Box(e, "helmet", new Vector3(0f, 0.14f, 0f), new Vector3(0.3f, 0.28f, 0.32f), mass: 1.2f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean);
            if (what == "ragdoll") r = RagdollSample.Build(e, new Vector3(across, 1f, 0f), turn);
            else heavy = PhysicsScene.Box(e, "heavy", new Vector3(across, what == "pressed" ? 0.58f : 0.8f, 0f), new Vector3(0.4f, 0.6f, 0.4f), mass: 60f);
        });
        host.Steps(1);
        foreach (var b in what == "ragdoll" ? r.Bodies : [heavy]) b.Velocity = new Vector3(0f, -speed, 0f);
        float deepest = 0f;
        for (int i = 0; i < 150; i++)
        {
            if (what == "pressed") heavy.AddForce(new Vector3(0f, -2000f, 0f)); // about three times its weight, as a boxer standing on a lying leg
            host.Steps(1);
            if (host.World.Physics.ComputePenetration(light.SceneObject.GetComponent<Collider>()!, floor, out _, out float d)) deepest = MathF.Max(deepest, d);
        }
        Assert.True(deepest <= 0.05f, $"the light box went {deepest:F3} m into the floor");
    }

    [Fact]
    public void Evened_out_masses_keep_the_total_and_hold_the_limits_of_a_heavy_torso_with_light_arms()
    {
        RagdollSample r = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            r = RagdollSample.Build(e, new Vector3(0f, 2f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.2f));
            r.Pelvis.Mass = 60f;
            r.Chest.Mass = 40f;
            foreach (var b in r.Bodies[3..7]) b.Mass = 0.4f;
        });
        float total = r.Bodies.Sum(b => b.Mass);
        Assert.True(MassStabilizer.Stabilize(r.Joints, 4f) > 0);
        Assert.Equal(total, r.Bodies.Sum(b => b.Mass), 2);
        foreach (var j in r.Joints)
        {
            float ratio = j.GetComponent<Rigidbody>()!.Mass / j.ConnectedBody!.Mass;
            Assert.InRange(ratio, 0.25f - 1e-4f, 4f + 1e-4f);
        }
        Assert.True(r.Chest.Mass > r.Bodies[4].Mass); // the order of the masses stays
        host.Steps(300);
        AssertWithinLimits(r);
        Assert.Equal(RagdollSample.BoneCount, host.World.Physics.SleepingBodyCount);
    }

    public static TheoryData<string, Vector3> Spins => new()
    {
        // A rod pinned to the world at one end along +x, spun hard: twist about x, swing about y, about z.
        { "twist", new Vector3(40f, 0f, 0f) },
        { "swing1", new Vector3(0f, 40f, 0f) },
        { "swing2", new Vector3(0f, 0f, -40f) },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void A_bone_spun_into_its_limit_stops_at_the_edge_without_overshooting(string what, Vector3 spin)
    {
        CharacterJoint joint = null!;
        Rigidbody rod = null!;
        using var host = PhysicsScene.Host(e =>
        {
            var o = e.CreateObject("rod");
            o.Transform.Position = new Vector3(0.25f, 2f, 0f);
            var c = o.AddComponent<CapsuleCollider>();
            c.Direction = 0;
            c.Radius = 0.04f;
            c.Height = 0.5f;
            rod = o.AddComponent<Rigidbody>();
            rod.UseGravity = false;
            rod.AngularDrag = 0f;
            joint = o.AddComponent<CharacterJoint>();
            joint.Anchor = new Vector3(-0.25f, 0f, 0f);
            joint.Axis = Vector3.UnitX;
            joint.SwingAxis = Vector3.UnitY;
            joint.LowTwistLimit = -30f;
            joint.HighTwistLimit = 30f;
            joint.Swing1Limit = 30f;
            joint.Swing2Limit = 30f;
        });
        host.Steps(1);
        rod.AngularVelocity = spin; // 40 rad/s: 46 degrees a step, past the limit within one step
        float worst = 0f;
        for (int i = 0; i < 50; i++)
        {
            host.Steps(1);
            var (twist, s1, s2) = joint.CurrentAngles;
            worst = MathF.Max(worst, what == "twist" ? MathF.Abs(twist) : MathF.Sqrt(s1 * s1 + s2 * s2));
        }
        Assert.InRange(worst, 25f, 30f + 1f); // without prediction it runs 2-3 degrees past
        Assert.InRange(joint.AnchorGap, 0f, 0.005f);
    }

    [Fact]
    public void A_figure_landing_hard_keeps_its_joints_near_their_limits_and_its_bones_out_of_the_floor()
    {
        // Upright at 9 m/s: an elbow folded 17 degrees past its cone as the forearm met the floor.
        const float yaw = 0f, roll = 0f, most = 10f;
        RagdollSample r = null!;
        BoxCollider floor = null!;
        using var host = PhysicsScene.Host(e =>
        {
            floor = RagdollSample.Floor(e);
            r = RagdollSample.Build(e, new Vector3(0f, 1.2f, 0f), Quaternion.CreateFromYawPitchRoll(yaw, 0f, roll));
        });
        host.Steps(1);
        foreach (var b in r.Bodies) b.Velocity = new Vector3(0f, -9f, 0f);
        float worst = 0f, deepest = 0f;
        string joint = "", bone = "";
        for (int i = 0; i < 60; i++)
        {
            host.Steps(1);
            foreach (var j in r.Joints) if (j.LimitOvershoot > worst) (worst, joint) = (j.LimitOvershoot, j.Name);
            foreach (var c in r.Colliders)
                if (host.World.Physics.ComputePenetration(c, floor, out _, out float d) && d > deepest) (deepest, bone) = (d, c.Name);
        }
        Assert.True(worst <= most, $"the {joint} went {worst:F1} degrees past its limit");
        Assert.True(deepest <= 0.05f, $"the {bone} went {deepest:F3} m into the floor");
    }

    [Fact]
    public void A_figure_landing_on_another_keeps_its_elbows_near_their_limits()
    {
        // One figure on its back, another dropped feet first at 9 m/s onto its outstretched arm, from a grid of
        // places and turns: forearms caught between the floor and a body spun about their length past the elbow's
        // narrow cone, by 16 degrees on average and up to 29. The worst of one landing is chaotic, so the average
        // over the grid is held as well as the worst.
        float worst = 0f, sum = 0f;
        int cases = 0;
        string where = "";
        foreach (float x in new[] { -0.75f, -0.65f, -0.55f })
        {
            foreach (float yaw in new[] { 0f, 0.8f, 1.6f, 2.4f })
            {
                RagdollSample lying = null!, falling = null!;
                using var host = PhysicsScene.Host(e =>
                {
                    RagdollSample.Floor(e);
                    lying = RagdollSample.Build(e, new Vector3(0f, 0.1f, -0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), name: "lying");
                    falling = RagdollSample.Build(e, new Vector3(x, 0.2f, -2.35f), Quaternion.CreateFromYawPitchRoll(yaw, 0.3f, 0f), name: "falling");
                });
                host.Steps(1);
                foreach (var b in falling.Bodies) b.Velocity = new Vector3(0f, -9f, 0f);
                float most = 0f;
                for (int i = 0; i < 80; i++)
                {
                    host.Steps(1);
                    foreach (var j in lying.Joints.Concat(falling.Joints))
                    {
                        most = MathF.Max(most, j.LimitOvershoot);
                        if (j.LimitOvershoot > worst) (worst, where) = (j.LimitOvershoot, $"{j.Name} at x {x}, yaw {yaw}");
                    }
                }
                sum += most;
                cases++;
            }
        }
        Assert.True(sum / cases <= 11f, $"the joints went {sum / cases:F1} degrees past their limits on average");
        Assert.True(worst <= 24f, $"the {where} went {worst:F1} degrees past its limit");
    }

    /// <summary>Turns a bone about its joint point by a world rotation, as an animation would pose it.</summary>
    private static void Bend(RagdollSample r, int bone, Quaternion turn)
    {
        var t = r.Bones[bone].Transform;
        var joint = t.TransformPoint(r.Joints[bone - 1].Anchor);
        t.Position = joint + Vector3.Transform(t.Position - joint, turn);
        t.Rotation = turn * t.Rotation;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mirrored_figure_keeps_its_joints_bending_the_way_they_bend(bool mirrorFirst)
    {
        RagdollSample r = null!;
        SceneObject fighter = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            fighter = e.CreateObject("fighter");
            if (mirrorFirst) fighter.Transform.LocalScale = new Vector3(1f, 1f, -1f);
            r = RagdollSample.Build(e, new Vector3(0f, 0.3f, 0f), parent: fighter.Transform, kinematic: true);
        });
        host.Steps(1); // the joints take the built pose as rest
        fighter.Transform.LocalScale = mirrorFirst ? Vector3.One : new Vector3(1f, 1f, -1f);
        // Elbows and a knee bent well inside their one-way ranges (0..120, -120..0, 0..120). Seen in the
        // world, the mirror turns each bend the other way round.
        Bend(r, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1f));
        Bend(r, 6, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        Bend(r, 8, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1f));
        host.Steps(2); // the second step holds still, so the bones carry no speed from the sudden pose
        Assert.Equal(57.3f, r.Joints[3].CurrentAngles.Twist, 0);
        Assert.Equal(-57.3f, r.Joints[5].CurrentAngles.Twist, 0);
        Assert.Equal(57.3f, r.Joints[7].CurrentAngles.Twist, 0);
        Assert.All(r.Joints, j => Assert.InRange(j.AnchorGap, 0f, 1e-3f));

        // Handed over to the bones, nothing snaps: the bends are where the pose left them.
        foreach (var b in r.Bodies) b.IsKinematic = false;
        host.Steps(1);
        Assert.InRange(r.Joints[3].CurrentAngles.Twist, 50f, 65f);
        Assert.InRange(r.Joints[5].CurrentAngles.Twist, -65f, -50f);
        Assert.InRange(r.Joints[7].CurrentAngles.Twist, 50f, 65f);
        host.Steps(100);
        AssertWithinLimits(r);
    }

    [Fact]
    public void A_figure_switched_off_and_on_again_keeps_the_rest_pose_of_its_joints()
    {
        RagdollSample r = null!;
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            r = RagdollSample.Build(e, new Vector3(0f, 0.3f, 0f), kinematic: true);
        });
        host.Steps(1);
        Bend(r, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        r.Root.SetActive(false);
        r.Root.SetActive(true);
        host.Steps(2);
        Assert.Equal(57.3f, r.Joints[3].CurrentAngles.Twist, 0); // measured from the first rest pose, not re-zeroed
    }

    private static ulong FallingRagdollsHash()
    {
        using var host = PhysicsScene.Host(e =>
        {
            RagdollSample.Floor(e);
            RagdollSample.Wall(e, -2f, facesRight: true);
            RagdollSample.Wall(e, 2f, facesRight: false);
            for (int i = 0; i < 4; i++)
                RagdollSample.Build(e, new Vector3(-1f + 0.6f * i, 1f + 1.2f * i, 0.1f * i),
                    Quaternion.CreateFromYawPitchRoll(0.7f * i, 0.3f * i, 0.5f + i), name: $"ragdoll{i}");
        });
        host.Steps(200);
        return host.World.Physics.StateHash();
    }

    [Fact]
    public void The_same_scene_gives_bit_identical_poses()
    {
        ulong first = FallingRagdollsHash();
        Assert.Equal(first, FallingRagdollsHash());
        // Golden value of this build of the solver: a change here means the simulation changed.
        Assert.Equal(GoldenHash, first);
    }

    // Recorded with the solver's lanes at 1, 4 and 8, with and without AVX2 and with tiered compilation off: the
    // step spells out its arithmetic so all agree.
    private const ulong GoldenHash = 11924835218176156364UL;
}
