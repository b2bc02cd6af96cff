using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>Bad numbers, huge sizes and masses, and speeds far beyond play.</summary>
public class ExtremeValueTests
{
    public static TheoryData<string> BadShapes => new()
    {
        "scale NaN",
        "scale infinite",
        "parent and child scales that overflow",
        "sphere radius 1e20",
        "capsule height 1e20",
        "box size 1e20",
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void A_bad_shape_size_is_refused_and_no_other_body_is_touched(string what)
    {
        Rigidbody bad = null!, far = null!;
        var bodies = new List<Rigidbody>();
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            bad = PhysicsScene.Ball(e, "bad", new Vector3(0f, 1f, 0f), 0.3f);
            // 7 m away, touching nothing but the floor it will fall on.
            far = PhysicsScene.Ball(e, "far", new Vector3(7f, 3f, 0f), 0.3f);
            var o = e.CreateObject("capsule");
            o.Transform.Position = new Vector3(-3f, 1.5f, 0f);
            o.AddComponent<CapsuleCollider>();
            bodies.AddRange([bad, far, o.AddComponent<Rigidbody>(),
                PhysicsScene.Box(e, "box", new Vector3(3f, 1f, 0f), new Vector3(0.4f, 0.4f, 0.4f))]);
        });
        host.Steps(5);
        var log = host.World.Log;
        var t = bad.Transform;
        switch (what)
        {
            case "scale NaN": t.LocalScale = new Vector3(float.NaN, 1f, 1f); break;
            case "scale infinite": t.LocalScale = new Vector3(1f, float.PositiveInfinity, 1f); break;
            case "parent and child scales that overflow":
                var parent = host.World.CreateObject("parent");
                parent.Transform.LocalScale = new Vector3(1e30f);
                t.SetParent(parent.Transform);
                t.LocalScale = new Vector3(1e30f);
                break;
            case "sphere radius 1e20": bad.GetComponent<SphereCollider>()!.Radius = 1e20f; break;
            case "capsule height 1e20": host.World.Find("capsule")!.GetComponent<CapsuleCollider>()!.Height = 1e20f; break;
            default: host.World.Find("box")!.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 1e20f, 1f); break;
        }
        host.Steps(100);

        var failed = bodies.Where(rb => !MathX.IsFinite(rb.Position) || !MathX.IsFinite(rb.Velocity)
            || log.Contains($"physics: body '{rb.Name}' lost its numbers and was stopped")).Select(rb => rb.Name);
        Assert.Empty(failed);
        Assert.Equal(0.3f, far.Position.Y, 1); // fell and rests on the floor
        Assert.True(log.Lines.Any(l => l.StartsWith("physics: refused") || l.StartsWith("transform: refused")), "no refusal logged");
    }

    [Fact]
    public void A_body_whose_velocity_overflows_is_stopped_alone_not_the_body_it_rests_on()
    {
        Rigidbody top = null!, bottom = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            bottom = PhysicsScene.Box(e, "bottom", new Vector3(0f, 0.5f, 0f), Vector3.One);
            top = PhysicsScene.Box(e, "top", new Vector3(0f, 1.5f, 0f), Vector3.One);
        });
        host.Steps(10);
        // Each push is finite; their sum is not.
        top.AddForce(new Vector3(0f, -3e38f, 0f), ForceMode.VelocityChange);
        top.AddForce(new Vector3(0f, -3e38f, 0f), ForceMode.VelocityChange);
        host.Steps(10);
        var log = host.World.Log;
        Assert.True(log.Contains("physics: body 'top' lost its numbers and was stopped"));
        Assert.False(log.Contains("physics: body 'bottom' lost its numbers and was stopped"));
        Assert.True(MathX.IsFinite(top.Position) && MathX.IsFinite(bottom.Position));
        Assert.Equal(0.5f, bottom.Position.Y, 1);
        Assert.Equal(1.5f, top.Position.Y, 1);
    }

    public static TheoryData<string, float> FastHits => new()
    {
        // what, speed (m/s)
        { "small ball at 45 degrees down", 100f },
        { "small ball at 45 degrees down", 200f },
        { "small ball at 45 degrees up", 150f },
        { "small ball into a wall turned 45 degrees", 100f },
        { "small ball into a wall turned 45 degrees", 200f },
        { "tilted capsule down onto the floor", 100f },
        { "tilted capsule down onto the floor", 200f },
        { "tilted free capsule down onto the floor", 150f },
        // Launched from rest a hand's breadth above the floor: the whole speed comes within the step.
        { "tilted capsule pushed from just above the floor", 100f },
        { "tilted capsule pushed from just above the floor", 200f },
        { "box corner first down onto the floor", 200f },
    };

    [Theory]
    [MemberData(nameof(FastHits))]
    public void Fast_bodies_never_pass_into_a_wall_or_floor(string what, float speed)
    {
        Rigidbody rb = null!;
        BoxCollider wall = null!;
        bool floorCase = what.Contains("floor");
        using var host = PhysicsScene.Host(e =>
        {
            // A 1 m floor (top at y = 0) and a 0.2 m wall whose near face stands at x = 5 (or turned about its centre).
            PhysicsScene.Floor(e);
            wall = PhysicsScene.StaticBox(e, "wall", new Vector3(5.1f, 5f, 0f), new Vector3(0.2f, 10f, 4f));
            if (what.Contains("turned")) wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
            var o = e.CreateObject(what);
            if (floorCase)
            {
                o.Transform.Position = new Vector3(0f, what.Contains("pushed") ? 0.2f : 6f, 0f);
                if (what.StartsWith("box"))
                {
                    o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0.7f);
                    o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.25f, 0.3f);
                }
                else
                {
                    // The fighter's upright body, a few degrees off upright.
                    o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f);
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = 0.28f;
                    c.Height = 1.72f;
                    c.Center = new Vector3(0f, 0.86f, 0f);
                }
            }
            else
            {
                o.Transform.Position = new Vector3(1f, what.Contains("up") ? 2f : (what.Contains("down") ? 8f : 5f), 0f);
                o.AddComponent<SphereCollider>().Radius = 0.05f;
            }
            rb = o.AddComponent<Rigidbody>();
            if (what.StartsWith("tilted capsule")) rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
            float s = speed * MathF.Sqrt(0.5f);
            if (what.Contains("pushed")) rb.AddForce(new Vector3(0f, -speed / PhysicsScene.Step, 0f), ForceMode.Acceleration);
            else rb.Velocity = floorCase ? new Vector3(0f, -speed, 0f)
                : what.Contains("up") ? new Vector3(s, s, 0f)
                : what.Contains("turned") ? new Vector3(speed, 0f, 0f)
                : new Vector3(s, -s, 0f);
        });
        var col = rb.SceneObject.GetComponent<Collider>()!;
        float deepest = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            // Through: the centre past the middle of the floor or wall, within its extent.
            var p = rb.Position;
            var local = wall.Transform.InverseTransformPoint(p);
            bool overFloor = MathF.Abs(p.X) < 10f && MathF.Abs(p.Z) < 5f;
            bool through = floorCase ? p.Y < -0.5f && overFloor : local.X > 0f && MathF.Abs(local.Y) < 5f && MathF.Abs(local.Z) < 2f;
            if (floorCase && overFloor) deepest = MathF.Max(deepest, -Shape(col).Min.Y);
            else if (!floorCase) deepest = MathF.Max(deepest, Depth(wall, p, 0.05f));
            Assert.False(through, $"{what} passed through at step {i}: {rb.Position}");
        }
        Assert.True(deepest <= 0.05f, $"{what} sank {deepest} m in");
    }

    [Theory]
    [InlineData(0)] // 14 cm in
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(21)]
    public void A_box_spinning_at_nineteen_turns_a_second_lands_on_the_floor_not_in_it(int pose)
    {
        // Its contacts are made where it stood: turning two radians in the step, it landed on a corner they never saw.
        Rigidbody box = null!;
        BoxCollider floor = null!;
        using var host = PhysicsScene.Host(e =>
        {
            floor = PhysicsScene.Floor(e);
            box = PhysicsScene.Box(e, "helmet", new Vector3(0f, 0.6f + pose * 0.0047f, 0f), new Vector3(0.3f, 0.28f, 0.32f), mass: 1.2f);
            box.AngularDrag = 0.3f;
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(pose * 0.37f, pose * 0.23f, pose * 0.71f);
        });
        host.Steps(1);
        box.Velocity = new Vector3(3.8f, -14f, 0f);
        box.AngularVelocity = new Vector3(-2.4f, 7f, 119f);
        var col = box.SceneObject.GetComponent<Collider>()!;
        float deepest = DeepestOver(host, 30, col, floor);
        Assert.True(deepest <= 0.05f, $"the box went {deepest:F3} m into the floor");
    }

    [Theory]
    [InlineData("head", 19f, 50f)]
    [InlineData("head", 19f, 66f)]
    [InlineData("forearm", 7f, 60f)]
    [InlineData("forearm", 10f, 40f)]
    public void A_round_part_spinning_fast_as_it_lands_stays_on_the_floor(string part, float speed, float spin)
    {
        // A ragdoll's head (a ball) or forearm (a capsule) whipped round by its joints as it lands: a point held to the
        // body turned with it, off the bottom of the ball or the capsule's end, and read a gap that was not there.
        float deepest = 0f;
        // From a few heights, so the landing falls at every part of a step.
        for (int k = 0; k < 6; k++) deepest = MathF.Max(deepest, LandSpinning(part, 2f + k * speed * PhysicsScene.Step / 6f, speed, spin));
        Assert.True(deepest <= 0.05f, $"the {part} went {deepest:F3} m into the floor");
    }

    // The deepest a collider reaches into another over that many steps, one step at a time.
    private static float DeepestOver(GameHost host, int steps, Collider col, Collider other)
    {
        float deepest = 0f;
        for (int i = 0; i < steps; i++)
        {
            host.Steps(1);
            if (host.World.Physics.ComputePenetration(col, other, out _, out float d)) deepest = MathF.Max(deepest, d);
        }
        return deepest;
    }

    private static float LandSpinning(string part, float height, float speed, float spin)
    {
        Rigidbody rb = null!;
        BoxCollider floor = null!;
        using var host = PhysicsScene.Host(e =>
        {
            floor = PhysicsScene.Floor(e);
            if (part == "head")
            {
                rb = PhysicsScene.Ball(e, part, new Vector3(0f, height, 0f), radius: 0.15f, mass: 4.5f);
            }
            else
            {
                var o = e.CreateObject(part);
                o.Transform.Position = new Vector3(0f, height, 0f);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.05f;
                c.Height = 0.34f;
                rb = o.AddComponent<Rigidbody>();
                rb.Mass = 2f;
            }
        });
        var col = rb.SceneObject.GetComponent<Collider>()!;
        float deepest = 0f;
        for (int i = 0; i < 40; i++)
        {
            // Falling fast and spinning, as the joints keep it while the rest of the body comes down.
            if (rb.Position.Y > 0.5f)
            {
                rb.Velocity = new Vector3(1f, -speed, 0f);
                rb.AngularVelocity = new Vector3(0.3f * spin, 0.2f * spin, -0.93f * spin);
            }
            host.Steps(1);
            if (host.World.Physics.ComputePenetration(col, floor, out _, out float d)) deepest = MathF.Max(deepest, d);
        }
        return deepest;
    }

    [Fact]
    public void A_box_turning_fast_onto_a_kinematic_body_by_a_wall_is_not_moved_out_into_the_wall()
    {
        // A ragdoll's chest falling on the other fighter's posed body, turning as it comes: where the step left it, it
        // was deep in the body, and moved out of it the shortest way, sideways, it went 25 cm into the wall beside.
        Rigidbody box = null!;
        BoxCollider wall = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            wall = PhysicsScene.StaticBox(e, "wall", new Vector3(0.98f, 5f, 0f), new Vector3(1f, 10f, 4f));
            var fighter = e.CreateObject("fighter");
            var c = fighter.AddComponent<CapsuleCollider>();
            c.Radius = 0.28f;
            c.Height = 1.72f;
            c.Center = new Vector3(0f, 0.86f, 0f);
            fighter.AddComponent<Rigidbody>().IsKinematic = true;
            box = PhysicsScene.Box(e, "chest", new Vector3(0.2f, 2.08f, 0f), new Vector3(0.36f, 0.32f, 0.22f), mass: 12f);
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        });
        host.Steps(1);
        box.Velocity = new Vector3(0f, -12f, 0f);
        box.AngularVelocity = new Vector3(0f, 0f, -40f);
        var col = box.SceneObject.GetComponent<Collider>()!;
        float deepest = DeepestOver(host, 10, col, wall);
        Assert.True(deepest <= 0.05f, $"the box went {deepest:F3} m into the wall");
    }

    [Theory]
    [InlineData(0.04f, 16f)] // 10 cm in: the wall was no pair of its, its own motion leading nowhere near it
    [InlineData(0f, 16f)] // touching it
    public void A_body_standing_by_a_wall_shoved_into_it_by_a_fast_one_stays_out_of_it(float gap, float speed)
    {
        // Two boxers' upright bodies: one stands a little way from the wall's face at x = 5, the other flies at it.
        Rigidbody Upright(World e, string name, float x)
        {
            var o = e.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0f, 0f);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.28f;
            c.Height = 1.72f;
            c.Center = new Vector3(0f, 0.86f, 0f);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 70f;
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
            return rb;
        }
        Rigidbody standing = null!, flying = null!;
        BoxCollider wall = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            wall = PhysicsScene.StaticBox(e, "wall", new Vector3(5.5f, 5f, 0f), new Vector3(1f, 10f, 4f));
            standing = Upright(e, "standing", 5f - 0.28f - gap);
            flying = Upright(e, "flying", 5f - 0.28f - gap - 0.6f);
        });
        host.Steps(1);
        flying.Velocity = new Vector3(speed, 0f, 0f);
        var col = standing.SceneObject.GetComponent<Collider>()!;
        float deepest = DeepestOver(host, 30, col, wall);
        Assert.True(deepest <= 0.05f, $"the standing body went {deepest:F3} m into the wall");
    }

    /// <summary>Exact world extent of a shape (without the broad phase's margins).</summary>
    private static (Vector3 Min, Vector3 Max) Shape(Collider c)
    {
        var t = c.Transform;
        var centre = t.TransformPoint(c.Center);
        switch (c)
        {
            case SphereCollider s: return (centre - new Vector3(s.Radius), centre + new Vector3(s.Radius));
            case CapsuleCollider k:
                var axis = t.TransformDirection(Vector3.UnitY) * (0.5f * k.Height - k.Radius);
                return (Vector3.Min(centre - axis, centre + axis) - new Vector3(k.Radius), Vector3.Max(centre - axis, centre + axis) + new Vector3(k.Radius));
            default:
                var h = 0.5f * ((BoxCollider)c).Size;
                var r = Matrix4x4.CreateFromQuaternion(t.Rotation);
                var ext = new Vector3(
                    MathF.Abs(r.M11) * h.X + MathF.Abs(r.M21) * h.Y + MathF.Abs(r.M31) * h.Z,
                    MathF.Abs(r.M12) * h.X + MathF.Abs(r.M22) * h.Y + MathF.Abs(r.M32) * h.Z,
                    MathF.Abs(r.M13) * h.X + MathF.Abs(r.M23) * h.Y + MathF.Abs(r.M33) * h.Z);
                return (centre - ext, centre + ext);
        }
    }

    /// <summary>How far a ball of radius r at p reaches into a box (0 when outside).</summary>
    private static float Depth(BoxCollider box, Vector3 p, float r)
    {
        var local = box.Transform.InverseTransformPoint(p);
        var h = 0.5f * box.Size;
        var outside = Vector3.Abs(local) - h;
        if (outside.X > 0f || outside.Y > 0f || outside.Z > 0f)
            return MathF.Max(0f, r - Vector3.Max(outside, Vector3.Zero).Length());
        return r - MathF.Max(outside.X, MathF.Max(outside.Y, outside.Z));
    }

    [Theory]
    [InlineData(1e9f)]
    [InlineData(1e30f)]
    [InlineData(float.MaxValue)]
    public void A_body_of_any_mass_rests_on_the_floor(float mass)
    {
        Rigidbody heavy = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            heavy = PhysicsScene.Box(e, "heavy", new Vector3(0f, 0.6f, 0f), Vector3.One, mass);
        });
        host.Steps(100);
        Assert.Equal(Rigidbody.MaxMass, heavy.Mass);
        Assert.InRange(heavy.Position.Y, 0.49f, 0.51f);
    }
}
