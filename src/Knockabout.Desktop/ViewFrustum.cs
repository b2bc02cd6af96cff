using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Desktop;

/// <summary>The six planes of what a camera sees, for leaving out what lies wholly outside.</summary>
internal struct ViewFrustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From world to clip space, row-vector convention (view × projection).</summary>
    public static ViewFrustum From(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            _left = Normalized(c3 + c0),
            _right = Normalized(c3 - c0),
            _bottom = Normalized(c3 + c1),
            _top = Normalized(c3 - c1),
            _near = Normalized(c3 + c2),
            _far = Normalized(c3 - c2),
        };
    }

    private static Vector4 Normalized(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>False only when the ball lies wholly outside one plane.</summary>
    public readonly bool Sees(Vector3 centre, float radius) =>
        Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius) &&
        Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);

    private static bool Inside(Vector4 plane, Vector3 c, float r) => plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W >= -r;

    /// <summary>A ball holding a primitive drawn with <paramref name="m"/> (centred on the origin at scale one).</summary>
    public static float Radius(Primitive primitive, in Matrix4x4 m)
    {
        float local = primitive switch
        {
            Primitive.Box => 0.8661f,
            Primitive.Sphere => 0.5f,
            Primitive.Capsule => 1f,
            Primitive.Cylinder => 1.1181f,
            _ => 0.7072f,
        };
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return local * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
