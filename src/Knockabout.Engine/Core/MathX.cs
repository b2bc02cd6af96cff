using System.Numerics;

namespace Knockabout.Engine;

/// <summary>Small vector and quaternion helpers that never return NaN for degenerate input.</summary>
public static class MathX
{
    public const float Epsilon = 1e-6f;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Unit vector along <paramref name="v"/>, or zero when it has no usable length.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float lenSq = v.LengthSquared();
        if (!(lenSq > 1e-20f) || float.IsInfinity(lenSq)) return Vector3.Zero;
        return v / MathF.Sqrt(lenSq);
    }

    /// <summary>Unit quaternion, identity when the input is degenerate.</summary>
    public static Quaternion SafeNormalize(Quaternion q)
    {
        float lenSq = q.LengthSquared();
        if (!(lenSq > 1e-20f) || float.IsInfinity(lenSq)) return Quaternion.Identity;
        return Quaternion.Multiply(q, 1f / MathF.Sqrt(lenSq));
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static float Clamp01(float t) => t < 0f ? 0f : (t > 1f ? 1f : t);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Moves a fraction rate × dt of the way to the target, the fraction clamped to 0..1.</summary>
    public static Vector3 Approach(Vector3 from, Vector3 to, float rate, float dt) =>
        DetMath.Lerp(from, to, Clamp01(rate * dt));

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y (yaw last).</summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg) =>
        DetMath.YawPitchRoll(yDeg * Deg2Rad, xDeg * Deg2Rad, zDeg * Deg2Rad);

    public static Quaternion Euler(Vector3 deg) => Euler(deg.X, deg.Y, deg.Z);

    /// <summary>
    /// The rotation seen through a mirror with the given axis signs: M R M, still a proper rotation.
    /// </summary>
    public static Quaternion Mirror(Quaternion q, Vector3 signs)
    {
        float det = signs.X * signs.Y * signs.Z;
        return new Quaternion(det * signs.X * q.X, det * signs.Y * q.Y, det * signs.Z * q.Z, q.W);
    }

    public static Vector3 Signs(Vector3 v) =>
        new(v.X < 0f ? -1f : 1f, v.Y < 0f ? -1f : 1f, v.Z < 0f ? -1f : 1f);

    /// <summary>Component-wise division that leaves a zero divisor's axis at zero.</summary>
    public static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X != 0f ? a.X / b.X : 0f,
        b.Y != 0f ? a.Y / b.Y : 0f,
        b.Z != 0f ? a.Z / b.Z : 0f);

    /// <summary>Shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = SafeNormalize(from);
        to = SafeNormalize(to);
        if (from == Vector3.Zero || to == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            var a = SafeNormalize(axis);
            return new Quaternion(a.X, a.Y, a.Z, 0f); // half a turn
        }
        var c = Vector3.Cross(from, to);
        return SafeNormalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Rotation whose forward (+z) looks along <paramref name="forward"/> with +y as near <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = SafeNormalize(Vector3.Cross(up, f));
        if (r == Vector3.Zero) return FromToRotation(Vector3.UnitZ, f);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return SafeNormalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
