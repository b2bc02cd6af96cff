/*
 * Copies each primitive's generated vertex data into raylib-allocated arrays, uploads it and hands
 * the meshes out by primitive until disposal. Construction and disposal both need the window's
 * OpenGL context alive.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Raylib_cs;

namespace Knockabout.Desktop;

/// <summary>The primitives on the graphics card, generated once when the window opens.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>
    /// Indexed by the enum's numeric value, so Primitive must run from 0 without gaps.
    /// </summary>
    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<Primitive>().Length];

    public GpuMeshes()
    {
        foreach (var p in Enum.GetValues<Primitive>()) _meshes[(int)p] = Upload(MeshData.For(p));
    }

    public Mesh this[Primitive p] => _meshes[(int)p];

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            v[i] = data.Positions[i];
            n[i] = data.Normals[i];
            t[i] = data.TexCoords[i];
        }
        for (int i = 0; i < data.Indices.Count; i++) idx[i] = data.Indices[i];
        // By ref because raylib writes the buffer ids into the struct, so the return must follow;
        // false asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        // Frees the CPU arrays too, so Mesh copies from the indexer dangle afterwards.
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
    }
}
