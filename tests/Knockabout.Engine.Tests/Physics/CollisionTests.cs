/*
 * Checks collision detection at two levels. The shape tests build pairs of ShapeGeom values, pass
 * them to NarrowPhase.Collide and read the points, normal and separations from the manifold. The
 * world tests build a scene in the callback given to PhysicsScene.Host, which fills the captured
 * body variables before the test goes on, and then step the host or query World.Physics. Case
 * names are data as well as labels: they choose the shapes, so a name in a theory table and the
 * string it is matched against must change together.
 */
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public class CollisionTests
{
    private static ShapeGeom Sphere(float x, float y, float z, float r) => ShapeGeom.Sphere(new Vector3(x, y, z), r);

    /// <summary>
    /// The half segment stops at the centres of the round ends, so the capsule reaches halfSegment
    /// + r along its axis: 1 and 0.3 give 1.3 m each way.
    /// </summary>
    private static ShapeGeom CapsuleX(float x, float y, float z, float halfSegment, float r) =>
        ShapeGeom.Capsule(new Vector3(x, y, z), Quaternion.Identity, Vector3.UnitX, halfSegment, r);

    /// <summary>
    /// Takes half extents, not full sizes. Yaw turns the box about the vertical only, so its top
    /// and bottom stay level and the gap to a box below does not change.
    /// </summary>
    private static ShapeGeom Box(float x, float y, float z, float hx, float hy, float hz, float yawRadians = 0f) =>
        ShapeGeom.Box(new Vector3(x, y, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRadians), new Vector3(hx, hy, hz));

    public static TheoryData<string, int, float> Pairs => new()
    {
        // A is always above B by the stated gap (negative: overlap). name, expected points, separation
        { "sphere-sphere", 1, 0.1f },
        { "sphere-capsule", 1, -0.05f },
        { "sphere-box", 1, 0.02f },
        { "capsule-capsule lying parallel", 2, -0.01f },
        { "capsule-capsule crossed", 1, 0.05f },
        { "capsule-box lying flat", 2, -0.02f },
        { "capsule-box standing", 1, 0.01f },
        { "box-box face", 4, -0.03f },
        { "box-box turned 45 degrees", 4, 0.01f },
    };

    /// <summary>
    /// Each height of A is the sum of the two half heights plus the gap, so the gap is the exact
    /// distance between the surfaces. For the standing capsule, 0.5 + 0.3 + 1 = 1.8. The sideways
    /// offsets keep A over B without lining up the centres. The last arm serves the 45 degree case,
    /// and would also take a misspelt name.
    /// </summary>
    private static (ShapeGeom A, ShapeGeom B) Make(string name, float gap) => name switch
    {
        "sphere-sphere" => (Sphere(0f, 1f + gap, 0f, 0.5f), Sphere(0f, 0f, 0f, 0.5f)),
        "sphere-capsule" => (Sphere(0.2f, 0.8f + gap, 0f, 0.5f), CapsuleX(0f, 0f, 0f, 1f, 0.3f)),
        "sphere-box" => (Sphere(0.3f, 1.5f + gap, 0.2f, 0.5f), Box(0f, 0f, 0f, 1f, 1f, 1f)),
        "capsule-capsule lying parallel" => (CapsuleX(0.5f, 0.6f + gap, 0f, 1f, 0.3f), CapsuleX(0f, 0f, 0f, 1f, 0.3f)),
        "capsule-capsule crossed" => (ShapeGeom.Capsule(new Vector3(0f, 0.6f + gap, 0f), Quaternion.Identity, Vector3.UnitZ, 1f, 0.3f),
            CapsuleX(0f, 0f, 0f, 1f, 0.3f)),
        "capsule-box lying flat" => (CapsuleX(0.2f, 1.3f + gap, 0f, 0.5f, 0.3f), Box(0f, 0f, 0f, 2f, 1f, 2f)),
        "capsule-box standing" => (ShapeGeom.Capsule(new Vector3(0f, 1.8f + gap, 0f), Quaternion.Identity, Vector3.UnitY, 0.5f, 0.3f),
            Box(0f, 0f, 0f, 2f, 1f, 2f)),
        "box-box face" => (Box(0.2f, 0.75f + gap, 0.1f, 0.25f, 0.25f, 0.25f), Box(0f, 0f, 0f, 1f, 0.5f, 1f)),
        _ => (Box(0f, 0.75f + gap, 0f, 0.25f, 0.25f, 0.25f, MathF.PI / 4f), Box(0f, 0f, 0f, 1f, 0.5f, 1f)),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_shape_pair_gives_its_points_gap_and_a_normal_from_a_to_b(string name, int points, float gap)
    {
        var (a, b) = Make(name, gap);
        var m = new Manifold();
        // The 0.2 margin lets shapes that do not touch yet give points, which the cases with a
        // positive gap rely on. Every gap in the table must stay below it, and the 0.5 used
        // further down must stay above it.
        NarrowPhase.Collide(a, b, 0.2f, ref m);
        Assert.Equal(points, m.Count);
        Assert.Equal(-1f, m.Normal.Y, 3);
        // The separation is signed, negative when the shapes overlap, and the facing surfaces are
        // level, so all points of a pair share one value.
        for (int i = 0; i < m.Count; i++) Assert.Equal(gap, m.Points[i].Separation, 3);

        // Swapped, the normal turns round and the points stay.
        var swapped = new Manifold();
        NarrowPhase.Collide(b, a, 0.2f, ref swapped);
        Assert.Equal(points, swapped.Count);
        Assert.Equal(1f, swapped.Normal.Y, 3);

        // Beyond the margin nothing is reported.
        var (fa, fb) = Make(name, 0.5f);
        var far = new Manifold();
        NarrowPhase.Collide(fa, fb, 0.2f, ref far);
        Assert.Equal(0, far.Count);
    }

    /// <summary>
    /// The floor's top is at 0.5, so the first box is 1 cm deep and the second 1.5 cm, shifted by 1
    /// cm and turned by 0.01 radians. The same corners touch both times, so the ids must match.
    /// </summary>
    [Fact]
    public void Feature_ids_stay_the_same_while_a_box_slides_a_little()
    {
        var floor = Box(0f, 0f, 0f, 5f, 0.5f, 5f);
        var m1 = new Manifold();
        var m2 = new Manifold();
        NarrowPhase.Collide(Box(0f, 0.99f, 0f, 0.5f, 0.5f, 0.5f), floor, 0.1f, ref m1);
        NarrowPhase.Collide(Box(0.01f, 0.985f, 0f, 0.5f, 0.5f, 0.5f, 0.01f), floor, 0.1f, ref m2);
        Assert.Equal(4, m1.Count);
        Assert.Equal(4, m2.Count);
        var ids1 = new List<uint>();
        var ids2 = new List<uint>();
        for (int i = 0; i < 4; i++) { ids1.Add(m1.Points[i].Id); ids2.Add(m2.Points[i].Id); }
        // Sorted, because only the set of ids has to match; the order of the points within a
        // manifold is left free.
        Assert.Equal(ids1.Order(), ids2.Order());
    }

    public static TheoryData<string, float> FastBodies => new()
    {
        { "ball at 30 m/s", 30f },
        { "helmet box at 20 m/s", 20f },
        { "capsule item at 20 m/s", 20f },
        { "small ball at 60 m/s", 60f },
    };

    /// <summary>
    /// A step lasts 0.02 s, so 20 m/s is 0.4 m a step and 60 m/s is 1.2 m, while the wall is only
    /// 0.2 m thick. A body checked only at the end of each step could jump right over it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FastBodies))]
    public void Fast_bodies_are_stopped_by_a_thin_wall(string what, float speed)
    {
        Rigidbody rb = null!;
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            PhysicsScene.StaticBox(e, "wall", new Vector3(5.1f, 2f, 0f), new Vector3(0.2f, 4f, 4f));
            var o = e.CreateObject(what);
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            // Tilted on all three axes, so the box and the capsule do not meet the wall squarely.
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            switch (what)
            {
                case "helmet box at 20 m/s": o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.25f, 0.3f); break;
                case "capsule item at 20 m/s":
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = 0.1f;
                    c.Height = 0.5f;
                    break;
                default: o.AddComponent<SphereCollider>().Radius = what.StartsWith("small") ? 0.05f : 0.2f; break;
            }
            rb = o.AddComponent<Rigidbody>();
            // Without gravity the body flies level at the wall instead of dropping to the floor
            // first.
            rb.UseGravity = false;
            rb.Velocity = new Vector3(speed, 0f, 0f);
        });
        for (int i = 0; i < 60; i++)
        {
            // Looked at after every single step, so a body that went in and came back out would
            // still fail. The limit of 5 is the wall's near face, and it is compared with the
            // body's centre.
            host.Steps(1);
            Assert.True(rb.Position.X < 5f, $"{what} reached x = {rb.Position.X}");
        }
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_on_the_layers_asked_for()
    {
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            var ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 3f, 0f));
            ball.IsKinematic = true;
            ball.SceneObject.Layer = 3;
            var cap = e.CreateObject("capsule");
            cap.Transform.Position = new Vector3(4f, 1f, 0f);
            var c = cap.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f;
            c.Height = 2f;
            // The zone's top is at 6.5, above the ball, so the ray from y = 10 crosses it first.
            // The default query has to skip it, and the one with includeTriggers has to return it.
            var zone = PhysicsScene.StaticBox(e, "zone", new Vector3(0f, 6f, 0f), Vector3.One);
            zone.IsTrigger = true;
        });
        var physics = host.World.Physics;
        Assert.True(physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("ball", hit.Collider.Name);
        // The ball's centre is at 3 and its radius is 0.5, so its top is at 3.5 and 10 - 3.5 =
        // 6.5.
        Assert.Equal(6.5f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.NotNull(hit.Rigidbody);

        Assert.True(physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out hit, includeTriggers: true));
        Assert.Equal("zone", hit.Collider.Name);

        // The mask has every bit set but that of layer 3, the ball's, so the ray goes on to the
        // floor at y = 0.
        Assert.True(physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out hit, layerMask: ~(1 << 3)));
        Assert.Equal("floor", hit.Collider.Name);
        Assert.Equal(10f, hit.Distance, 3);

        Assert.True(physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out hit));
        Assert.Equal("capsule", hit.Collider.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
        // The capsule's side is at 4 - 0.5 = 3.5 m, just past this limit. A ray with no direction,
        // as in the next check, hits nothing.
        Assert.False(physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out _, maxDistance: 3f));
        Assert.False(physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.Zero, out _));
    }

    [Fact]
    public void A_ray_sees_a_moving_body_where_it_is_now()
    {
        Rigidbody ball = null!;
        using var host = PhysicsScene.Host(e => ball = PhysicsScene.Ball(e, "ball", new Vector3(0f, 20f, 0f)));
        host.Steps(30);
        Assert.True(host.World.Physics.Raycast(new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var hit));
        // The ball has been falling for 30 steps, so this holds only if the query uses its present
        // place and not where it was created.
        Assert.Equal(ball.Position.Y + 0.5f, hit.Point.Y, 4);
    }

    [Fact]
    public void An_overlap_query_finds_the_colliders_touching_a_ball()
    {
        using var host = PhysicsScene.Host(e =>
        {
            PhysicsScene.Floor(e);
            PhysicsScene.Ball(e, "near", new Vector3(1f, 3f, 0f)).IsKinematic = true;
            PhysicsScene.Ball(e, "far", new Vector3(5f, 3f, 0f)).IsKinematic = true;
        });
        var found = new List<Collider>();
        // The centres are sqrt(1 + 0.04) = 1.02 m apart and the radii add up to 1.1, so the near
        // ball just touches. The far ball and the floor are well out of reach.
        int n = host.World.Physics.OverlapSphere(new Vector3(0f, 2.8f, 0f), 0.6f, found);
        Assert.Equal(1, n);
        Assert.Equal("near", found[0].Name);
        found.Clear();
        host.World.Physics.OverlapSphere(new Vector3(0f, 0.2f, 0f), 0.3f, found, layerMask: 1 << LayerTable.Default);
        Assert.Equal(["floor"], found.Select(c => c.Name));
    }
}
