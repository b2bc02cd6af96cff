/*
 * Checks the geometry of the built-in primitives and the choice of visible faces made by
 * LitBatch.FacingEye. The first tests read positions, normals and indices from MeshData and
 * confirm size, winding and the capsule's roundness. The last one moves meshes through matrices,
 * mirrors included, works out by another route which triangles face the eye, and compares these
 * with the indices the batch kept.
 */
using Knockabout.Engine.Rendering;

namespace Knockabout.Desktop.Tests;

public class MeshDataTests
{
    // Half extents of each primitive along x, y and z, as the renderers promise them.
    public static TheoryData<Primitive, Vector3> Extents => new()
    {
        { Primitive.Box, new Vector3(0.5f, 0.5f, 0.5f) },
        { Primitive.Sphere, new Vector3(0.5f, 0.5f, 0.5f) },
        { Primitive.Capsule, new Vector3(0.5f, 1f, 0.5f) },
        { Primitive.Cylinder, new Vector3(0.5f, 1f, 0.5f) },
        { Primitive.Quad, new Vector3(0.5f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void Each_primitive_has_its_promised_size_centred_on_the_origin(Primitive primitive, Vector3 half)
    {
        var m = MeshData.For(primitive);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Both corners are compared, so a mesh of the right size but off centre fails too: a box
        // moved by 0.1 along x would reach 0.6.
        Assert.True(Vector3.Distance(half, max) < 1e-4f, $"max {max}");
        Assert.True(Vector3.Distance(-half, min) < 1e-4f, $"min {min}");
    }

    [Theory]
    [MemberData(nameof(Extents))]
    public void Each_triangle_has_area_and_turns_anticlockwise_seen_from_where_its_normals_point(Primitive primitive, Vector3 half)
    {
        // The data is shared with the size test; the extents play no part here.
        _ = half;
        var m = MeshData.For(primitive);
        Assert.Equal(m.VertexCount, m.Normals.Count);
        Assert.Equal(m.VertexCount, m.TexCoords.Count);
        // Keeps each index within a ushort, the type in which FacingEye writes them.
        Assert.True(m.VertexCount < ushort.MaxValue);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 4);

        int checkedTriangles = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            Assert.True(a < m.VertexCount && b < m.VertexCount && c < m.VertexCount);
            // For corners running anticlockwise the cross product points at the viewer, and its
            // length is twice the triangle's area.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            // A triangle with no area draws nothing and still costs a software renderer its set-up.
            Assert.True(face.LengthSquared() >= 1e-12f, $"triangle {t / 3} of the {primitive} has no area");
            // Normals on a round surface differ from the flat face's own, so only the sign against
            // their sum is tested.
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"triangle {t / 3} of the {primitive} faces inward");
            checkedTriangles++;
        }
        // A quad needs two triangles; without this an empty index list would pass.
        Assert.True(checkedTriangles >= 2);
    }

    [Fact]
    public void The_capsule_is_round_everywhere_its_radius_reaches_and_straight_between_its_caps()
    {
        var m = MeshData.Capsule(16, 24);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            // The nearest point of the inner segment from y = -0.5 to 0.5 lies half a metre away.
            var axis = new Vector3(0f, Math.Clamp(p.Y, -0.5f, 0.5f), 0f);
            // A cap's top at y = 1 is measured from y = 0.5, while a point on the straight wall is
            // measured level with itself; both must give 0.5.
            Assert.Equal(0.5f, Vector3.Distance(p, axis), 4);
            Assert.True(Vector3.Distance(Vector3.Normalize(p - axis), m.Normals[i]) < 1e-4f);
        }
    }

    // A fighter faces the other through a mirror, so a sign slip would empty one of them.
    public static TheoryData<Primitive, Matrix4x4> Placements => new()
    {
        { Primitive.Sphere, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(1f, 1.5f, 0.2f) },
        { Primitive.Capsule, Matrix4x4.CreateScale(-0.12f, 0.2f, 0.12f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(-1f, 1f, 0f) },
        { Primitive.Sphere, Matrix4x4.CreateScale(0.4f, 0.15f, 0.25f) * Matrix4x4.CreateFromYawPitchRoll(0.5f, -1.1f, 2f) * Matrix4x4.CreateTranslation(0f, 2f, 1f) },
        { Primitive.Cylinder, Matrix4x4.CreateScale(0.2f, 0.05f, -0.2f) * Matrix4x4.CreateRotationX(1.3f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_moving_part_keeps_just_the_faces_turned_to_the_eye_wound_as_when_all_are_kept(Primitive primitive, Matrix4x4 m)
    {
        var mesh = MeshData.For(primitive);
        var world = new Vector3[mesh.VertexCount];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(mesh.Positions[i], m);
        var shape = mesh.Indices.ToArray();
        // A positive determinant keeps the mesh's winding, so two corners are swapped. A mirror,
        // such as the scale with -0.12 on x alone, has already reversed it, so the order stays.
        bool flip = m.GetDeterminant() > 0f;
        var eye = new Vector3(0.3f, 1.2f, -9f);
        // An offset other than zero, so that indices written without it would not match.
        const int first = 100;
        var kept = new ushort[shape.Length];
        int count = LitBatch.FacingEye(world, shape, flip, eye, kept, first);
        var written = new HashSet<(int, int, int)>();
        for (int k = 0; k < count; k += 3) written.Add((kept[k] - first, kept[k + 1] - first, kept[k + 2] - first));

        // The outside, found apart from the winding: the face normal carried by the inverse transpose.
        Assert.True(Matrix4x4.Invert(m, out var inverse));
        // Uneven scaling tilts normals, which the inverse transpose corrects. It also keeps them
        // pointing outward through a mirror, so this check does not depend on the flip.
        var normals = Matrix4x4.Transpose(inverse);
        int toward = 0, edgeOn = 0;
        for (int t = 0; t < shape.Length; t += 3)
        {
            int a = shape[t], b = shape[t + 1], c = shape[t + 2];
            var local = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            var outward = Vector3.Normalize(Vector3.TransformNormal(local, normals));
            var centre = (world[a] + world[b] + world[c]) / 3f;
            float facing = Vector3.Dot(outward, Vector3.Normalize(eye - centre));
            // As the batch winds a face when every face is kept.
            var face = flip ? (a, c, b) : (a, b, c);
            // Within 0.001 of edge-on, rounding may decide either way, so such faces are only
            // counted.
            if (facing > 1e-3f)
            {
                Assert.Contains(face, written);
                toward++;
            }
            else if (facing < -1e-3f)
            {
                Assert.DoesNotContain(face, written);
            }
            else
            {
                edgeOn++;
            }
        }
        // Any surplus over the facing and edge-on triangles fails, which also catches faces
        // written twice.
        Assert.InRange(count / 3, toward, toward + edgeOn);
        // Guards against an empty pass: of 100 triangles, 25 to 75 must face the eye.
        Assert.InRange(toward, shape.Length / 3 / 4, shape.Length / 3 * 3 / 4);
    }
}
