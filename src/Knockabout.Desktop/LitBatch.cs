using System.Numerics;
using Knockabout.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Knockabout.Desktop;

/// <summary>
/// Opaque lit parts drawn as a few large meshes, one per picture and kind of face (flat faces are lit
/// per vertex, round ones per pixel; more meshes only past 65 535 vertices):
/// each part's vertices are kept in world space with its colour and glow per vertex. A software
/// renderer pays dearly per draw call and hardly per vertex, so this turns a hundred draws into a few.
/// </summary>
/// <remarks>
/// Parts are laid out in the order they are added each frame; a part is written again only when it
/// moved, changed colour or glow, or a part before it in the same mesh came or went. The room stands
/// still and is written once per scene; a moving wall rewrites its own parts while it moves.
/// </remarks>
internal sealed unsafe class LitBatch : IDisposable
{
    // Indices are 16-bit.
    internal const int MaxVertices = 65535;
    private const int FirstVertices = 4096;
    // A picture's meshes are let go once no part has used them for this long (scenes come and go).
    private const int UnusedFramesBeforeUnload = 600;

    private struct Slot
    {
        public object? Key;
        public Primitive Primitive;
        public Matrix4x4 Matrix;
        public uint Color;
        public Vector3 Emission;
        public int VertexStart;
        public int IndexStart;
        public int IndexCount;
        public Vector3 Eye;
    }

    private sealed class Chunk
    {
        public Mesh Mesh;
        public Slot[] Slots = new Slot[64];
        public int SlotCount, LastSlotCount;
        public int VertexCount, IndexCount, Capacity, MaxIndices;
        public int DirtyVertexFrom = int.MaxValue, DirtyVertexTo;
        public int DirtyIndexFrom = int.MaxValue, DirtyIndexTo;
    }

    private sealed class Group
    {
        public uint TextureId;
        public bool Cull;
        public bool Flat;
        public Texture2D Texture;
        public readonly List<Chunk> Chunks = [];
        public int Current;
        public long LastUsed;
    }

    private sealed class Shape
    {
        public required Vector3[] Positions;
        public required Vector3[] Normals;
        public required Vector2[] TexCoords;
        public required ushort[] Indices;
        public bool DoubleSided;
    }

    private readonly Shape[] _shapes;
    private readonly int _maxIndicesPerVertex;
    private readonly List<Group> _groups = [];
    private long _frame;
    private RlMaterial _material;
    private readonly Texture2D _white;
    // Per pixel or per vertex (flat faces), each with and without a picture to read.
    private readonly LitShader _smooth = new(batch: true), _smoothPlain = new(batch: true, textured: false);
    private readonly LitShader _flat = new(batch: true, flat: true), _flatPlain = new(batch: true, flat: true, textured: false);

    public LitBatch()
    {
        var kinds = Enum.GetValues<Primitive>();
        _shapes = new Shape[kinds.Length];
        float ratio = 0f;
        foreach (var p in kinds)
        {
            var d = MeshData.For(p);
            _shapes[(int)p] = new Shape
            {
                Positions = [.. d.Positions],
                Normals = [.. d.Normals],
                TexCoords = [.. d.TexCoords],
                Indices = [.. d.Indices],
                DoubleSided = p == Primitive.Quad,
            };
            // Room for every part to be written facing both ways.
            ratio = MathF.Max(ratio, 2f * d.Indices.Count / d.VertexCount);
        }
        _maxIndicesPerVertex = (int)MathF.Ceiling(ratio);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _smooth.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Diffuse].Texture;
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        _smooth.SetLight(direction, color, ambient);
        _smoothPlain.SetLight(direction, color, ambient);
        _flat.SetLight(direction, color, ambient);
        _flatPlain.SetLight(direction, color, ambient);
    }

    /// <summary>Draw calls of the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Parts written again in the last frame (moved, recoloured, or shifted by others).</summary>
    public int PartsWritten { get; private set; }

    public void Begin()
    {
        PartsWritten = 0;
        _frame++;
        for (int g = _groups.Count - 1; g >= 0; g--)
        {
            var group = _groups[g];
            if (_frame - group.LastUsed > UnusedFramesBeforeUnload)
            {
                foreach (var c in group.Chunks) Raylib.UnloadMesh(c.Mesh);
                _groups.RemoveAt(g);
                continue;
            }
            group.Current = 0;
            for (int c = 0; c < group.Chunks.Count; c++)
            {
                var chunk = group.Chunks[c];
                chunk.LastSlotCount = chunk.SlotCount;
                chunk.SlotCount = chunk.VertexCount = chunk.IndexCount = 0;
            }
        }
    }

    /// <summary>Adds one opaque part, drawn at <paramref name="matrix"/> (row-vector convention).</summary>
    /// <remarks>
    /// With <paramref name="cullBackFaces"/> the faces turned away are never drawn: a software renderer
    /// saves half the triangles of round parts. Left off for flat-faced boxes, where an edge lying exactly
    /// on a row of pixel centres can open a seam one pixel wide. Given the <paramref name="eye"/> as well,
    /// the faces turned away from it are left out of the mesh, so the driver neither shades their
    /// corners nor sets them up: for parts that move every frame and are written again anyway.
    /// </remarks>
    public void Add(object key, Primitive primitive, in Matrix4x4 matrix, Raylib_cs.Color color, Vector3 emission, Texture2D? texture,
        bool cullBackFaces, Vector3? eye = null)
    {
        var shape = _shapes[(int)primitive];
        var group = GroupFor(texture ?? _white, cullBackFaces, primitive is Primitive.Box or Primitive.Quad);
        group.LastUsed = _frame;
        int indexCount = IndexCount(shape, matrix);
        var chunk = ChunkFor(group, shape.Positions.Length, indexCount);
        uint packed = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        var facing = cullBackFaces ? eye : null;

        if (chunk.SlotCount == chunk.Slots.Length) Array.Resize(ref chunk.Slots, chunk.Slots.Length * 2);
        ref var slot = ref chunk.Slots[chunk.SlotCount];
        bool same = chunk.SlotCount < chunk.LastSlotCount && ReferenceEquals(slot.Key, key) && slot.Primitive == primitive &&
                    slot.VertexStart == chunk.VertexCount && slot.IndexStart == chunk.IndexCount &&
                    slot.Color == packed && slot.Emission == emission && slot.Matrix == matrix &&
                    (facing is not Vector3 e || e == slot.Eye);
        if (!same)
        {
            slot.Key = key;
            slot.Primitive = primitive;
            slot.Matrix = matrix;
            slot.Color = packed;
            slot.Emission = emission;
            slot.Eye = facing ?? default;
            slot.VertexStart = chunk.VertexCount;
            slot.IndexStart = chunk.IndexCount;
            slot.IndexCount = Write(chunk, shape, matrix, color, emission, facing);
            PartsWritten++;
        }
        chunk.SlotCount++;
        chunk.VertexCount += shape.Positions.Length;
        chunk.IndexCount += slot.IndexCount;
    }

    private Group GroupFor(Texture2D texture, bool cull, bool flat)
    {
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].TextureId == texture.Id && _groups[i].Cull == cull && _groups[i].Flat == flat) return _groups[i];
        var g = new Group { TextureId = texture.Id, Texture = texture, Cull = cull, Flat = flat };
        _groups.Add(g);
        return g;
    }

    private Chunk ChunkFor(Group group, int vertices, int indices)
    {
        while (true)
        {
            if (group.Current == group.Chunks.Count) group.Chunks.Add(NewChunk(FirstVertices));
            var c = group.Chunks[group.Current];
            if (c.VertexCount + vertices <= c.Capacity && c.IndexCount + indices <= c.MaxIndices) return c;
            if (c.Capacity < MaxVertices)
            {
                Grow(c);
                continue;
            }
            group.Current++;
        }
    }

    private Chunk NewChunk(int capacity)
    {
        var c = new Chunk();
        Allocate(c, capacity);
        return c;
    }

    private void Allocate(Chunk c, int capacity)
    {
        int maxIndices = capacity * _maxIndicesPerVertex;
        var mesh = new Mesh(capacity, maxIndices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        c.Mesh = mesh;
        c.Capacity = capacity;
        c.MaxIndices = maxIndices / 3 * 3;
    }

    // A bigger mesh with everything the old one held (parts not yet added this frame may be kept
    // as they are); the whole of it goes up again.
    private void Grow(Chunk c)
    {
        var old = c.Mesh;
        long vertices = c.Capacity, indices = c.MaxIndices;
        Allocate(c, Math.Min(MaxVertices, c.Capacity * 2));
        var m = c.Mesh;
        Buffer.MemoryCopy(old.Vertices, m.Vertices, c.Capacity * 12L, vertices * 12);
        Buffer.MemoryCopy(old.Normals, m.Normals, c.Capacity * 12L, vertices * 12);
        Buffer.MemoryCopy(old.TexCoords, m.TexCoords, c.Capacity * 8L, vertices * 8);
        Buffer.MemoryCopy(old.Colors, m.Colors, c.Capacity * 4L, vertices * 4);
        Buffer.MemoryCopy(old.Tangents, m.Tangents, c.Capacity * 16L, vertices * 16);
        Buffer.MemoryCopy(old.Indices, m.Indices, c.MaxIndices * 2L, indices * 2);
        Raylib.UnloadMesh(old);
        c.DirtyVertexFrom = 0;
        c.DirtyVertexTo = (int)vertices;
        c.DirtyIndexFrom = 0;
        c.DirtyIndexTo = (int)indices;
    }

    private const float FlatDeterminant = 1e-9f;

    private static int IndexCount(Shape shape, in Matrix4x4 m)
    {
        int faces = shape.Indices.Length;
        return shape.DoubleSided || MathF.Abs(m.GetDeterminant()) < FlatDeterminant ? faces * 2 : faces;
    }

    // Writes the part's vertices and indices; returns how many indices it wrote.
    private static int Write(Chunk chunk, Shape shape, in Matrix4x4 m, Raylib_cs.Color color, Vector3 emission, Vector3? eye)
    {
        // Normals go through the inverse transpose, so squashed and mirrored parts keep true normals.
        if (!Matrix4x4.Invert(m, out var inv)) inv = Matrix4x4.Identity;
        var normalMatrix = Matrix4x4.Transpose(inv);
        int v0 = chunk.VertexCount, n = shape.Positions.Length;
        var pos = chunk.Mesh.VerticesAs<Vector3>().Slice(v0, n);
        var nor = chunk.Mesh.NormalsAs<Vector3>().Slice(v0, n);
        var uv = chunk.Mesh.TexCoordsAs<Vector2>().Slice(v0, n);
        var col = chunk.Mesh.ColorsAs<Raylib_cs.Color>().Slice(v0, n);
        var glow = chunk.Mesh.TangentsAs<Vector4>().Slice(v0, n);
        var glow4 = new Vector4(emission, 0f);
        for (int i = 0; i < n; i++)
        {
            pos[i] = Vector3.Transform(shape.Positions[i], m);
            nor[i] = Vector3.TransformNormal(shape.Normals[i], normalMatrix);
            uv[i] = shape.TexCoords[i];
            col[i] = color;
            glow[i] = glow4;
        }
        // The picture mirrors the world (x runs right in a left-handed world), so outside faces, wound
        // counter-clockwise, reach the screen clockwise; a mirrored part flips them back. Written so
        // that outside faces always reach the screen counter-clockwise, the back faces can be culled.
        // A quad has no inside, and a part squashed flat has no telling which side is out: both are
        // written facing both ways.
        float det = m.GetDeterminant();
        bool flip = det > 0f;
        var src = shape.Indices;
        int half = src.Length;
        bool both = shape.DoubleSided || MathF.Abs(det) < FlatDeterminant;
        int i0 = chunk.IndexCount, k = IndexCount(shape, m);
        var idx = chunk.Mesh.IndicesAs<ushort>().Slice(i0, k);
        if (eye is Vector3 at && !both)
        {
            k = FacingEye(pos, src, flip, at, idx, v0);
        }
        else
        {
            for (int i = 0; i < half; i += 3)
            {
                idx[i] = (ushort)(src[i] + v0);
                idx[i + 1] = (ushort)(src[flip ? i + 2 : i + 1] + v0);
                idx[i + 2] = (ushort)(src[flip ? i + 1 : i + 2] + v0);
            }
            if (both)
            {
                for (int i = 0; i < half; i += 3)
                {
                    idx[half + i] = (ushort)(src[i] + v0);
                    idx[half + i + 1] = (ushort)(src[flip ? i + 1 : i + 2] + v0);
                    idx[half + i + 2] = (ushort)(src[flip ? i + 2 : i + 1] + v0);
                }
            }
        }

        chunk.DirtyVertexFrom = Math.Min(chunk.DirtyVertexFrom, v0);
        chunk.DirtyVertexTo = Math.Max(chunk.DirtyVertexTo, v0 + n);
        chunk.DirtyIndexFrom = Math.Min(chunk.DirtyIndexFrom, i0);
        chunk.DirtyIndexTo = Math.Max(chunk.DirtyIndexTo, i0 + k);
        return k;
    }

    /// <summary>
    /// Writes into <paramref name="indices"/> (offset by <paramref name="first"/>) those triangles of
    /// <paramref name="shape"/>, over its corners placed at <paramref name="world"/>, whose outside turns
    /// toward <paramref name="eye"/>, wound as the batch winds every part; returns the indices written.
    /// <paramref name="flip"/> tells a matrix that keeps handedness (which the world's mirrored view
    /// turns round) from one that mirrors. A face seen exactly edge-on is kept: it covers no pixel either way.
    /// </summary>
    internal static int FacingEye(ReadOnlySpan<Vector3> world, ReadOnlySpan<ushort> shape, bool flip, Vector3 eye, Span<ushort> indices, int first)
    {
        int k = 0;
        for (int i = 0; i + 2 < shape.Length; i += 3)
        {
            var a = world[shape[i]];
            // Positive when the corners turn counter-clockwise seen from the eye.
            float toward = Vector3.Dot(Vector3.Cross(world[shape[i + 1]] - a, world[shape[i + 2]] - a), eye - a);
            if (flip ? toward < 0f : toward > 0f) continue;
            indices[k] = (ushort)(shape[i] + first);
            indices[k + 1] = (ushort)(shape[flip ? i + 2 : i + 1] + first);
            indices[k + 2] = (ushort)(shape[flip ? i + 1 : i + 2] + first);
            k += 3;
        }
        return k;
    }

    /// <summary>Uploads what changed and draws every mesh that holds parts this frame.</summary>
    public void Draw()
    {
        DrawCalls = 0;
        ref var map = ref _material.Maps[(int)MaterialMapIndex.Diffuse];
        map.Color = new Raylib_cs.Color(255, 255, 255, 255);
        for (int g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g];
            for (int c = 0; c < group.Chunks.Count; c++)
            {
                var chunk = group.Chunks[c];
                if (chunk.SlotCount == 0) continue;
                Upload(chunk);
                map.Texture = group.Texture;
                bool plain = group.TextureId == _white.Id;
                _material.Shader = group.Flat ? (plain ? _flatPlain : _flat).Shader : (plain ? _smoothPlain : _smooth).Shader;
                if (group.Cull) Rlgl.EnableBackfaceCulling();
                else Rlgl.DisableBackfaceCulling();
                var mesh = chunk.Mesh;
                mesh.VertexCount = chunk.VertexCount;
                mesh.TriangleCount = chunk.IndexCount / 3;
                Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
                DrawCalls++;
            }
        }
        map.Texture = _white;
        _material.Shader = _smooth.Shader;
        Rlgl.DisableBackfaceCulling();
    }

    private static void Upload(Chunk chunk)
    {
        if (chunk.DirtyVertexFrom < chunk.DirtyVertexTo)
        {
            int from = chunk.DirtyVertexFrom, count = chunk.DirtyVertexTo - from;
            var m = chunk.Mesh;
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, m.Vertices + from * 3, count * 12, from * 12);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, m.Normals + from * 3, count * 12, from * 12);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, m.TexCoords + from * 2, count * 8, from * 8);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, m.Colors + from * 4, count * 4, from * 4);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTangents, m.Tangents + from * 4, count * 16, from * 16);
        }
        if (chunk.DirtyIndexFrom < chunk.DirtyIndexTo)
        {
            int from = chunk.DirtyIndexFrom, count = chunk.DirtyIndexTo - from;
            Raylib.UpdateMeshBuffer(chunk.Mesh, Mesh.VboIdIndexIndices, chunk.Mesh.Indices + from, count * 2, from * 2);
        }
        chunk.DirtyVertexFrom = chunk.DirtyIndexFrom = int.MaxValue;
        chunk.DirtyVertexTo = chunk.DirtyIndexTo = 0;
    }

    /// <summary>Forgets every part and picture (a new scene): the next frame writes everything afresh.</summary>
    public void Reset()
    {
        foreach (var g in _groups)
            foreach (var c in g.Chunks) Raylib.UnloadMesh(c.Mesh);
        _groups.Clear();
    }

    public void Dispose()
    {
        Reset();
        // The shader belongs to LitShader; unload only the maps array raylib allocated.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _smooth.Dispose();
        _smoothPlain.Dispose();
        _flat.Dispose();
        _flatPlain.Dispose();
    }
}
