using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), with its right axis (+x) to the
/// right of the picture and its up axis (+y) up. The first live camera of the scene is the one drawn.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest distance drawn, in metres.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn, in metres.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>What the picture is cleared to before anything is drawn.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>World to view space (right-handed view space looking down −z, as the graphics card expects).</summary>
    public Matrix4x4 ViewMatrix => MakeView(Transform.Position, Transform.Rotation);

    /// <summary>View space to clip space for a picture of the given width ÷ height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => MakeProjection(FieldOfView, aspect, NearClip, FarClip);

    /// <summary>
    /// Where a world point lands in a picture of <paramref name="size"/> pixels: x to the right and y
    /// down from the top left, z the distance in front of the camera (negative when behind).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 size)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        float depth = -view.Z;
        float f = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
        float aspect = size.X / size.Y;
        float w = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float nx = view.X * f / aspect / w;
        float ny = view.Y * f / w;
        return new Vector3((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y, depth);
    }

    /// <summary>The ray from the camera through a pixel of a picture of <paramref name="size"/> pixels.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, Vector2 size)
    {
        float f = 1f / MathF.Tan(FieldOfView * (MathF.PI / 360f));
        float aspect = size.X / size.Y;
        float nx = 2f * pixel.X / size.X - 1f;
        float ny = 1f - 2f * pixel.Y / size.Y;
        var t = Transform;
        var dir = t.Right * (nx * aspect / f) + t.Up * (ny / f) + t.Forward;
        return (t.Position, Vector3.Normalize(dir));
    }

    /// <summary>The view matrix of a camera at a pose (row-vector convention).</summary>
    public static Matrix4x4 MakeView(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(position, r), -Vector3.Dot(position, u), Vector3.Dot(position, f), 1f);
    }

    /// <summary>A perspective projection with depth mapped to −1..1 (row-vector convention).</summary>
    public static Matrix4x4 MakeProjection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    protected internal override void OnBecameLive() => World.Rendering.Add(this);

    protected internal override void OnBecameDormant() => World.Rendering.Remove(this);
}
