/*
 * Tests the transform hierarchy with a parent turned by 90 degrees and a child hung off its
 * centre, built by Figure. The tests mirror, scale or move the parent, or hang the child
 * elsewhere, and compare the resulting world poses with values worked out by hand or by matrix.
 * The central rule is that a negative scale reflects what hangs below an object, while rotations
 * remain proper ones. The last test covers the normalising helpers on input without a direction.
 */
namespace Knockabout.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the vector as a whole and not each component
    /// on its own.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The 90 degree turn about y takes a local (x, y, z) to (z, y, -x), so the child's offset
    /// (0.2, 1, 0.5) lies at (0.5, 1, -0.2) in the world.
    /// </summary>
    private static (GameHost, Transform Root, Transform Child) Figure()
    {
        Transform root = null!, child = null!;
        var host = TestWorld.Host(e =>
        {
            root = e.CreateObject("fighter").Transform;
            // Forward (+z) of the fighter points toward greater x.
            root.Rotation = MathX.Euler(0, 90, 0);
            child = e.CreateObject("glove", root).Transform;
            child.LocalPosition = new Vector3(0.2f, 1f, 0.5f);
            child.LocalRotation = MathX.Euler(0, 30, 0);
        });
        return (host, root, child);
    }

    [Fact]
    public void Mirroring_along_forward_reflects_children_but_keeps_the_objects_own_axes()
    {
        var (host, root, child) = Figure();
        using var _ = host;
        var before = child.Position;
        root.LocalScale = new Vector3(1, 1, -1);

        // The fighter still faces +x; only what hangs under it is reflected (across its local z).
        Near(Vector3.UnitX, root.Forward);
        // Flipping local z turns 0.5 into -0.5, and the parent's local z is world x, so only X
        // changes its sign: (-0.5, 1, -0.2).
        Near(new Vector3(-before.X, before.Y, before.Z), child.Position);
    }

    [Fact]
    public void A_mirrored_childs_world_rotation_stays_proper_and_matches_the_reflected_axes()
    {
        var (host, root, child) = Figure();
        using var _ = host;
        root.LocalScale = new Vector3(1, 1, -1);
        var q = child.Rotation;
        Assert.Equal(1f, q.Length(), 4);

        // Rotation-matrix determinant +1, and the child's transform of a point agrees with the full matrix.
        var m = Matrix4x4.CreateFromQuaternion(q);
        Assert.Equal(1f, m.GetDeterminant(), 4);
        // No component is zero and no two are alike, so a flipped or swapped axis cannot go
        // unnoticed.
        var p = new Vector3(0.3f, -0.2f, 0.7f);
        // Vectors are rows here, so the product reads from left to right: scale, rotate, move,
        // then the parent's matrix. Another order gives another pose.
        var local = Matrix4x4.CreateScale(child.LocalScale) * Matrix4x4.CreateFromQuaternion(child.LocalRotation) *
                    Matrix4x4.CreateTranslation(child.LocalPosition);
        var composed = local * root.WorldMatrix;
        Near(Vector3.Transform(p, composed), child.TransformPoint(p));
        Near(Vector3.Transform(p, composed), Vector3.Transform(p, child.WorldMatrix));

        // Mirroring twice gives the original pose back.
        root.LocalScale = Vector3.One;
        Near(new Vector3(0.5f, 1f, -0.2f), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_only_when_asked(bool keep)
    {
        var (host, root, child) = Figure();
        using var _ = host;
        var other = host.World.CreateObject("other").Transform;
        other.Position = new Vector3(5, 0, 0);
        var world = child.Position;
        var local = child.LocalPosition;
        child.SetParent(other, keep);
        // With keep, the local values are worked out anew. Without it they stay as they are, and
        // the child moves to (5.2, 1, 0.5) in the world.
        if (keep) Near(world, child.Position);
        else Near(local, child.LocalPosition);
        Assert.Same(other, child.Parent);
        Assert.DoesNotContain(child, root.Children);
    }

    [Fact]
    public void World_setters_round_trip_through_a_scaled_rotated_parent()
    {
        var (host, root, child) = Figure();
        using var _ = host;
        // Size and mirroring together: the setters have to undo both to find the local values.
        root.LocalScale = new Vector3(2, 2, -2);
        root.Position = new Vector3(1, 0, 0);
        var target = new Vector3(3, 4, 5);
        var rot = MathX.Euler(10, 20, 30);
        child.Position = target;
        child.Rotation = rot;
        // Read only after the rotation was written too, so this also shows that turning the child
        // does not move it.
        Near(target, child.Position);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, child.Rotation)) > 0.9999f);
        Near(target, root.TransformPoint(root.InverseTransformPoint(target)));
    }

    [Fact]
    public void Normalising_nothing_gives_nothing()
    {
        Assert.Equal(Vector3.Zero, MathX.SafeNormalize(Vector3.Zero));
        Assert.Equal(Vector3.Zero, MathX.SafeNormalize(new Vector3(float.NaN, 0, 0)));
        // The default quaternion is all zeros, which is no rotation at all, and must come back as
        // the identity.
        Assert.Equal(Quaternion.Identity, MathX.SafeNormalize(default(Quaternion)));
    }
}
