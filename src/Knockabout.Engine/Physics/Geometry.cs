using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

/// <summary>A 3 × 3 matrix for inertia tensors (row major; multiplies column vectors).</summary>
internal struct Mat3
{
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public static Mat3 Zero => default;

    public static Mat3 Diagonal(Vector3 d) => new() { M11 = d.X, M22 = d.Y, M33 = d.Z };

    public static Mat3 Diagonal(float d) => new() { M11 = d, M22 = d, M33 = d };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Transform(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M21 * v.X + M22 * v.Y + M23 * v.Z,
        M31 * v.X + M32 * v.Y + M33 * v.Z);

    public static Mat3 FromQuaternion(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Mat3
        {
            M11 = 1f - 2f * (yy + zz), M12 = 2f * (xy - wz), M13 = 2f * (xz + wy),
            M21 = 2f * (xy + wz), M22 = 1f - 2f * (xx + zz), M23 = 2f * (yz - wx),
            M31 = 2f * (xz - wy), M32 = 2f * (yz + wx), M33 = 1f - 2f * (xx + yy),
        };
    }

    public static Mat3 operator *(Mat3 a, Mat3 b) => new()
    {
        M11 = a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M21 = a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M31 = a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    public static Mat3 operator +(Mat3 a, Mat3 b) => new()
    {
        M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13,
        M21 = a.M21 + b.M21, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23,
        M31 = a.M31 + b.M31, M32 = a.M32 + b.M32, M33 = a.M33 + b.M33,
    };

    public static Mat3 operator *(Mat3 a, float s) => new()
    {
        M11 = a.M11 * s, M12 = a.M12 * s, M13 = a.M13 * s,
        M21 = a.M21 * s, M22 = a.M22 * s, M23 = a.M23 * s,
        M31 = a.M31 * s, M32 = a.M32 * s, M33 = a.M33 * s,
    };

    public readonly Mat3 Transposed() => new()
    {
        M11 = M11, M12 = M21, M13 = M31,
        M21 = M12, M22 = M22, M23 = M32,
        M31 = M13, M32 = M23, M33 = M33,
    };

    /// <summary>R · this · Rᵀ: an inertia tensor turned from body axes to world axes.</summary>
    public readonly Mat3 Rotated(in Mat3 r) => r * this * r.Transposed();

    /// <summary>Inverse, or zero when singular.</summary>
    public readonly Mat3 Inverse()
    {
        float c11 = M22 * M33 - M23 * M32;
        float c12 = M23 * M31 - M21 * M33;
        float c13 = M21 * M32 - M22 * M31;
        float det = M11 * c11 + M12 * c12 + M13 * c13;
        if (det == 0f || !float.IsFinite(det)) return default;
        float inv = 1f / det;
        return new Mat3
        {
            M11 = c11 * inv,
            M12 = (M13 * M32 - M12 * M33) * inv,
            M13 = (M12 * M23 - M13 * M22) * inv,
            M21 = c12 * inv,
            M22 = (M11 * M33 - M13 * M31) * inv,
            M23 = (M13 * M21 - M11 * M23) * inv,
            M31 = c13 * inv,
            M32 = (M12 * M31 - M11 * M32) * inv,
            M33 = (M11 * M22 - M12 * M21) * inv,
        };
    }

    /// <summary>The tensor of a point mass offset by <paramref name="d"/>: m (|d|² I − d dᵀ).</summary>
    public static Mat3 Steiner(Vector3 d, float m)
    {
        float dd = d.LengthSquared();
        return new Mat3
        {
            M11 = m * (dd - d.X * d.X), M12 = -m * d.X * d.Y, M13 = -m * d.X * d.Z,
            M21 = -m * d.Y * d.X, M22 = m * (dd - d.Y * d.Y), M23 = -m * d.Y * d.Z,
            M31 = -m * d.Z * d.X, M32 = -m * d.Z * d.Y, M33 = m * (dd - d.Z * d.Z),
        };
    }

    /// <summary>Keeps only the rows and columns of the free axes (1 free, 0 frozen).</summary>
    public readonly Mat3 Masked(Vector3 free) => new()
    {
        M11 = M11 * free.X * free.X, M12 = M12 * free.X * free.Y, M13 = M13 * free.X * free.Z,
        M21 = M21 * free.Y * free.X, M22 = M22 * free.Y * free.Y, M23 = M23 * free.Y * free.Z,
        M31 = M31 * free.Z * free.X, M32 = M32 * free.Z * free.Y, M33 = M33 * free.Z * free.Z,
    };

}

/// <summary>An axis-aligned box.</summary>
internal struct Aabb
{
    public Vector3 Min, Max;

    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }

    /// <summary>Inside out and beyond everything: overlaps nothing and sorts last.</summary>
    public static Aabb Nowhere => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X &&
        Min.Y <= o.Max.Y && Max.Y >= o.Min.Y &&
        Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));
}

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape placed in the world, ready for the narrow phase and queries.</summary>
internal struct ShapeGeom
{
    public ShapeKind Kind;
    /// <summary>Sphere and box centre, capsule midpoint.</summary>
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box axes in world space.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>Capsule segment ends.</summary>
    public Vector3 P0, P1;

    public readonly Aabb Bounds()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return new Aabb(Center - new Vector3(Radius), Center + new Vector3(Radius));
            case ShapeKind.Capsule:
                var r = new Vector3(Radius);
                return new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
            default:
                var e = Vector3.Abs(AxisX * HalfExtents.X) + Vector3.Abs(AxisY * HalfExtents.Y) + Vector3.Abs(AxisZ * HalfExtents.Z);
                return new Aabb(Center - e, Center + e);
        }
    }

    /// <summary>Radius of a sphere around the centre that holds the shape.</summary>
    public readonly float BoundingRadius => Kind switch
    {
        ShapeKind.Sphere => Radius,
        ShapeKind.Capsule => Radius + 0.5f * Vector3.Distance(P0, P1),
        _ => HalfExtents.Length(),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 DirToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public static ShapeGeom Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = radius, P0 = center, P1 = center,
                AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ };

    public static ShapeGeom Capsule(Vector3 center, Quaternion rotation, Vector3 localAxis, float halfSegment, float radius)
    {
        var axis = Geo.Rotate(rotation, localAxis) * halfSegment;
        return new ShapeGeom
        {
            Kind = ShapeKind.Capsule, Center = center, Rotation = rotation, Radius = radius,
            P0 = center - axis, P1 = center + axis,
            AxisX = Geo.Rotate(rotation, Vector3.UnitX), AxisY = Geo.Rotate(rotation, Vector3.UnitY),
            AxisZ = Geo.Rotate(rotation, Vector3.UnitZ),
        };
    }

    public static ShapeGeom Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = halfExtents, P0 = center, P1 = center,
        AxisX = Geo.Rotate(rotation, Vector3.UnitX), AxisY = Geo.Rotate(rotation, Vector3.UnitY),
        AxisZ = Geo.Rotate(rotation, Vector3.UnitZ),
    };
}

internal static class Geo
{
    /// <summary>Parameter 0..1 of the point of segment a→b closest to p.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var d = b - a;
        float dd = d.LengthSquared();
        if (dd < 1e-12f) return 0f;
        return Math.Clamp(Vector3.Dot(p - a, d) / dd, 0f, 1f);
    }

    /// <summary>Closest points of segments p0→p1 and q0→q1, as parameters s and t.</summary>
    public static void ClosestSegmentSegment(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out float s, out float t)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { s = 0f; t = 0f; return; }
        if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); return; }
        float c = Vector3.Dot(d1, r);
        if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); return; }
        float b = Vector3.Dot(d1, d2);
        float denom = a * e - b * b;
        s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0.5f;
        t = (b * s + f) / e;
        if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
        else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
    }

    /// <summary>Two unit vectors at right angles to a unit normal, chosen the same way every time.</summary>
    public static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // Pick the helper axis from the normal's smallest component: stable and never parallel.
        t1 = MathF.Abs(n.X) < 0.57735f ? Vector3.Normalize(new Vector3(0f, n.Z, -n.Y)) : Vector3.Normalize(new Vector3(n.Y, -n.X, 0f));
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>
    /// atan2 to within 2e-6 rad, several times cheaper than the library's (the joints take two per
    /// sub-step each). A minimax odd polynomial on [0, 1] folded out to the full circle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Atan2(float y, float x)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float mx = MathF.Max(ax, ay);
        if (mx == 0f) return 0f;
        float a = MathF.Min(ax, ay) / mx;
        float s = a * a;
        float r = ((((((-0.0040540580f * s + 0.0218612288f) * s - 0.0559098861f) * s + 0.0964200441f) * s - 0.1390853351f) * s
            + 0.1994653599f) * s - 0.3332985605f) * s * a + a;
        if (ay > ax) r = 1.5707963268f - r;
        if (x < 0f) r = 3.1415926536f - r;
        return y < 0f ? -r : r;
    }

    /// <summary>Rotation vector (axis × angle) of a unit quaternion, the short way round.</summary>
    public static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f) q = Quaternion.Negate(q);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-9f) return 2f * v;
        float angle = 2f * Atan2(s, q.W);
        return v * (angle / s);
    }

    /// <summary>Advances a rotation by angular velocity w over h seconds (first order, renormalised).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Integrate(Quaternion q, Vector3 w, float h)
    {
        var dq = Mul(new Quaternion(w.X, w.Y, w.Z, 0f), q);
        float hh = 0.5f * h;
        var r = new Quaternion(q.X + hh * dq.X, q.Y + hh * dq.Y, q.Z + hh * dq.Z, q.W + hh * dq.W);
        float len = r.LengthSquared();
        return len > 0f ? Quaternion.Multiply(r, 1f / MathF.Sqrt(len)) : Quaternion.Identity;
    }

    // The library's quaternion product, rotation and lerp may fuse multiply-adds on some CPUs; these spell the
    // arithmetic out so a step gives the same bits on every machine.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Mul(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
        a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
        a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

    /// <summary>conj(a) · b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion MulConj(Quaternion a, Quaternion b) => Mul(new Quaternion(-a.X, -a.Y, -a.Z, a.W), b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        // v + 2w(u × v) + 2u × (u × v), cheaper than building a matrix.
        var u = new Vector3(q.X, q.Y, q.Z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 InvRotate(Quaternion q, Vector3 v)
    {
        var u = new Vector3(-q.X, -q.Y, -q.Z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }
}
