using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Desktop;

/// <summary>
/// Vertex data of a primitive, built on the CPU before it goes to the graphics card. Sizes follow
/// <see cref="Primitive"/>: everything centred on the origin, capsule and cylinder along y.
/// </summary>
internal sealed class MeshData
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<ushort> _indices = [];

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;
    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> TexCoords => _uvs;
    public IReadOnlyList<ushort> Indices => _indices;

    // Software rendering pays for every triangle; at the size fighters appear, 10 rings of 16 slices
    // look round and cost a third of 16 × 24 (100 parts: about 18 ms a frame against 33).
    private const int Rings = 10, Slices = 16;

    public static MeshData For(Primitive primitive) => primitive switch
    {
        Primitive.Box => Box(),
        Primitive.Sphere => Sphere(Rings, Slices),
        Primitive.Capsule => Capsule(Rings, Slices),
        Primitive.Cylinder => Cylinder(Slices),
        Primitive.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(primitive)),
    };

    public static MeshData Box()
    {
        var m = new MeshData();
        // Each face: its normal and two axes spanning it, so that (u × v) = normal (counter-clockwise outside).
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            int b = m.VertexCount;
            var c = n * 0.5f;
            // u runs against the face's axis: the game's camera sees the world mirrored against these axes.
            m.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            m.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            m.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            m.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            m.Quad(b, b + 1, b + 2, b + 3);
        }
        return m;
    }

    /// <summary>A quad in the x-y plane facing −z, 1 × 1.</summary>
    public static MeshData Quad()
    {
        var m = new MeshData();
        var n = -Vector3.UnitZ;
        // The game's camera sees +x on the right, so u grows with x.
        m.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        m.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        m.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        m.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        m.Quad(0, 1, 2, 3);
        return m;
    }

    public static MeshData Sphere(int rings, int slices) => Rounded(rings, slices, 0f);

    /// <summary>Two half spheres of radius 0.5 joined by a straight part: 2 tall in all.</summary>
    public static MeshData Capsule(int rings, int slices) => Rounded(Math.Max(2, rings & ~1), slices, 0.5f);

    /// <summary>
    /// A sphere of radius 0.5; with a straight part, cut at the equator and pulled apart by twice
    /// <paramref name="halfStraight"/>. The normals stay the sphere's, so the straight part gets side normals.
    /// </summary>
    private static MeshData Rounded(int rings, int slices, float halfStraight)
    {
        var m = new MeshData();
        bool split = halfStraight > 0f;
        int half = rings / 2;
        // Split, the equator ring appears twice: once closing the top half, once opening the bottom one.
        int rows = split ? rings + 2 : rings + 1;
        float total = 1f + 2f * halfStraight;
        for (int row = 0; row < rows; row++)
        {
            bool bottom = split && row > half;
            int ring = bottom ? row - 1 : row;
            float theta = MathF.PI * ring / rings;
            float y = MathF.Cos(theta);
            float r = MathF.Sin(theta);
            float shift = split ? (bottom ? -halfStraight : halfStraight) : 0f;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                var n = new Vector3(r * MathF.Cos(phi), y, -r * MathF.Sin(phi));
                var p = n * 0.5f + new Vector3(0, shift, 0);
                m.Add(p, n, new Vector2((float)s / slices, (0.5f * total - p.Y) / total));
            }
        }
        int stride = slices + 1;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = row * stride + s, b = a + stride;
                // At a pole a quad is one triangle: the other has no area, and a software renderer
                // would still shade its corners and set it up, twice a slice.
                if (row != rows - 2) m.Tri(a, b, b + 1);
                if (row != 0) m.Tri(a, b + 1, a + 1);
            }
        }
        return m;
    }

    /// <summary>Radius 0.5, from y = −1 to y = 1, with flat caps.</summary>
    public static MeshData Cylinder(int slices)
    {
        var m = new MeshData();
        for (int s = 0; s <= slices; s++)
        {
            float phi = 2f * MathF.PI * s / slices;
            var n = new Vector3(MathF.Cos(phi), 0, -MathF.Sin(phi));
            m.Add(n * 0.5f + Vector3.UnitY, n, new Vector2((float)s / slices, 0));
            m.Add(n * 0.5f - Vector3.UnitY, n, new Vector2((float)s / slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = s * 2, b = a + 2;
            m.Quad(a + 1, b + 1, b, a);
        }
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, side, 0);
            int centre = m.VertexCount;
            m.Add(n, n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                var d = new Vector3(MathF.Cos(phi), 0, -MathF.Sin(phi));
                m.Add(d * 0.5f + n, n, new Vector2(0.5f + 0.5f * d.X, 0.5f - 0.5f * d.Z));
            }
            for (int s = 0; s < slices; s++)
            {
                if (side > 0) m.Tri(centre, centre + 1 + s, centre + 2 + s);
                else m.Tri(centre, centre + 2 + s, centre + 1 + s);
            }
        }
        return m;
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
    }

    private void Tri(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    // a, b, c, d counter-clockwise seen from outside.
    private void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }
}
