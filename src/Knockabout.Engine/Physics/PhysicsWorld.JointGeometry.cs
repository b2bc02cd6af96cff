using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Knockabout.Engine.Physics;

/// <summary>A quaternion per lane.</summary>
internal struct QuatLanes<T> where T : struct, ILanes<T>
{
    public T X, Y, Z, W;

    public QuatLanes(T x, T y, T z, T w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>a · b, spelled out as <see cref="Geo.Mul"/> does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static QuatLanes<T> Mul(in QuatLanes<T> a, in QuatLanes<T> b) => new(
        a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
        a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
        a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
        a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));
}

/// <summary>What measuring a joint's angles gives, per lane: the twist and its axis, the swing cone's error and its axis.</summary>
internal struct JointAngleLanes<T> where T : struct, ILanes<T>
{
    public T TwistX, TwistY, TwistZ, Twist;
    public T SwingX, SwingY, SwingZ, SwingC;
}

public sealed partial class PhysicsWorld
{
    private struct JointGeometryPass : IBlockPass
    {
        public float H;

        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T> => world.JointGeometryBlock<T>(blk, H);
    }

    /// <summary>
    /// Joint geometry at the current pose, colour by colour in lanes: anchors, the point constraint's mass matrix,
    /// limit axes, errors and masses. Worked out before the first sub-step (h = 0, everything exact) and after each
    /// sub-step's positions moved over h (they do not move between the relax pass of one sub-step and the solve of
    /// the next). The mass matrix is made anew once the two bodies have turned 0.05 rad since it was made (a
    /// fast-spinning bone needs it every sub-step, a resting one hardly ever). Measuring the limits exactly costs the
    /// most: between measurements the errors move on by the rows' own rates (exact to second order for small turns),
    /// for up to 0.3 degrees of relative turn well inside the limits and only 0.06 near one, since a loaded limit
    /// chatters on longer estimates.
    /// </summary>
    private void UpdateJointGeometry(float h) => ForEachBlock(_jointBlocks, _jointBlockCount, new JointGeometryPass { H = h });

    private void JointGeometryBlock<T>(in ContactBlock blk, float h) where T : struct, ILanes<T>
    {
        ref float d = ref _jointData[blk.Data];
        ref var bodies = ref St(0);
        T.Gather(ref bodies, ref _jlaneA[blk.Lane], out var a);
        T.Gather(ref bodies, ref _jlaneB[blk.Lane], out var b);
        T zero = T.Zero, hh = T.Splat(h);
        T kTurn = Row<T>(ref d, JKTurn) + hh * (Length(a.Wx, a.Wy, a.Wz) + Length(b.Wx, b.Wy, b.Wz));
        T remake = T.Select(T.Greater(zero, kTurn), T.Greater(T.Splat(1f), zero), T.Greater(kTurn, T.Splat(0.05f)));
        SetRow(ref d, JKTurn, T.Select(remake, zero, kTurn));
        JointAnchors(ref d, a, b, remake);

        T dwx = a.Wx - b.Wx, dwy = a.Wy - b.Wy, dwz = a.Wz - b.Wz;
        T limitTurn = Row<T>(ref d, JLimitTurn) + hh * Length(dwx, dwy, dwz);
        T twist = Row<T>(ref d, JTwist);
        T room = T.Min(T.Min(twist - Row<T>(ref d, JTwistLow), Row<T>(ref d, JTwistHigh) - twist),
            T.Select(Row<T>(ref d, JLimitSwing), Row<T>(ref d, JSwingC), T.Splat(float.MaxValue)));
        T reach = T.Select(T.Greater(room, T.Splat(0.05f)), T.Splat(0.005f), T.Splat(0.001f));
        T estimate = T.AndNot(T.Greater(reach, limitTurn), T.Greater(zero, limitTurn));
        SetRow(ref d, JLimitTurn, T.Select(estimate, limitTurn, zero));
        SetRow(ref d, JTwist, twist + hh * Dot(Row<T>(ref d, JTwistAxis), Row<T>(ref d, JTwistAxis + 1), Row<T>(ref d, JTwistAxis + 2), dwx, dwy, dwz));
        SetRow(ref d, JSwingC, Row<T>(ref d, JSwingC) - hh * Dot(Row<T>(ref d, JSwingAxis), Row<T>(ref d, JSwingAxis + 1), Row<T>(ref d, JSwingAxis + 2), dwx, dwy, dwz));
        // Lanes that estimate keep their axes and masses; the rest are measured.
        T exact = T.AndNot(T.Greater(T.Splat(1f), zero), estimate);
        if (T.Any(exact)) JointLimitRows(ref d, a, b, exact);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Length<T>(T x, T y, T z) where T : struct, ILanes<T> => T.Sqrt(x * x + y * y + z * z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetRowWhere<T>(ref float d, int row, T mask, T v) where T : struct, ILanes<T> => SetRow(ref d, row, T.Select(mask, v, Row<T>(ref d, row)));

    /// <summary>v turned by q: v + 2w(u × v) + 2u × (u × v), as <see cref="Geo.Rotate"/> spells it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rotate<T>(T qx, T qy, T qz, T qw, T vx, T vy, T vz, out T rx, out T ry, out T rz) where T : struct, ILanes<T>
    {
        T two = T.Splat(2f);
        T tx = two * (qy * vz - qz * vy);
        T ty = two * (qz * vx - qx * vz);
        T tz = two * (qx * vy - qy * vx);
        rx = vx + qw * tx + (qy * tz - qz * ty);
        ry = vy + qw * ty + (qz * tx - qx * tz);
        rz = vz + qw * tz + (qx * ty - qy * tx);
    }

    /// <summary>The anchors from each centre of mass and the inverse of the point constraint's mass matrix.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void JointAnchors<T>(ref float d, in BodyLanes<T> a, in BodyLanes<T> b, T remake) where T : struct, ILanes<T>
    {
        Rotate(a.Qx, a.Qy, a.Qz, a.Qw, Row<T>(ref d, JLocalA), Row<T>(ref d, JLocalA + 1), Row<T>(ref d, JLocalA + 2), out var rax, out var ray, out var raz);
        Rotate(b.Qx, b.Qy, b.Qz, b.Qw, Row<T>(ref d, JLocalB), Row<T>(ref d, JLocalB + 1), Row<T>(ref d, JLocalB + 2), out var rbx, out var rby, out var rbz);
        SetRow(ref d, JRA, rax); SetRow(ref d, JRA + 1, ray); SetRow(ref d, JRA + 2, raz);
        SetRow(ref d, JRB, rbx); SetRow(ref d, JRB + 1, rby); SetRow(ref d, JRB + 2, rbz);
        if (!T.Any(remake)) return;
        // K = diag(mA + mB) + [rA]ₓ IA [rA]ₓᵀ + [rB]ₓ IB [rB]ₓᵀ, symmetric, so six entries.
        CrossSandwich(ref d, JIA, rax, ray, raz, out var a11, out var a12, out var a13, out var a22, out var a23, out var a33);
        CrossSandwich(ref d, JIB, rbx, rby, rbz, out var b11, out var b12, out var b13, out var b22, out var b23, out var b33);
        T k11 = Row<T>(ref d, JMA) + Row<T>(ref d, JMB) + a11 + b11;
        T k22 = Row<T>(ref d, JMA + 1) + Row<T>(ref d, JMB + 1) + a22 + b22;
        T k33 = Row<T>(ref d, JMA + 2) + Row<T>(ref d, JMB + 2) + a33 + b33;
        T k12 = a12 + b12, k13 = a13 + b13, k23 = a23 + b23;
        T c11 = k22 * k33 - k23 * k23;
        T c12 = k23 * k13 - k12 * k33;
        T c13 = k12 * k23 - k22 * k13;
        T det = k11 * c11 + k12 * c12 + k13 * c13;
        // A singular or overflowed matrix gives no impulse (det − det is NaN for infinities and NaN).
        T ok = T.AndNot(T.Equal(det - det, T.Zero), T.Equal(det, T.Zero));
        T inv = T.Select(ok, T.Splat(1f) / det, T.Zero);
        SetRowWhere(ref d, JInvK, remake, c11 * inv);
        SetRowWhere(ref d, JInvK + 1, remake, (k13 * k23 - k12 * k33) * inv);
        SetRowWhere(ref d, JInvK + 2, remake, (k12 * k23 - k13 * k22) * inv);
        SetRowWhere(ref d, JInvK + 3, remake, c12 * inv);
        SetRowWhere(ref d, JInvK + 4, remake, (k11 * k33 - k13 * k13) * inv);
        SetRowWhere(ref d, JInvK + 5, remake, (k13 * k12 - k11 * k23) * inv);
        SetRowWhere(ref d, JInvK + 6, remake, c13 * inv);
        SetRowWhere(ref d, JInvK + 7, remake, (k12 * k13 - k11 * k23) * inv);
        SetRowWhere(ref d, JInvK + 8, remake, (k11 * k22 - k12 * k12) * inv);
    }

    /// <summary>[r]ₓ · I · [r]ₓᵀ for a symmetric I held as nine rows: the upper triangle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CrossSandwich<T>(ref float d, int row, T x, T y, T z, out T m11, out T m12, out T m13, out T m22, out T m23, out T m33)
        where T : struct, ILanes<T>
    {
        T a = Row<T>(ref d, row), b = Row<T>(ref d, row + 1), c = Row<T>(ref d, row + 2);
        T dd = Row<T>(ref d, row + 4), e = Row<T>(ref d, row + 5), f = Row<T>(ref d, row + 8);
        T two = T.Splat(2f);
        m11 = z * z * dd - two * y * z * e + y * y * f;
        m12 = T.Neg(z * z * b) + y * z * c + x * z * e - x * y * f;
        m13 = y * z * b - y * y * c - x * z * dd + x * y * e;
        m22 = z * z * a - two * x * z * c + x * x * f;
        m23 = T.Neg(y * z * a) + x * z * b + x * y * c - x * x * e;
        m33 = y * y * a - two * x * y * b + x * x * dd;
    }

    /// <summary>The limits' axes, errors and masses at the current pose.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void JointLimitRows<T>(ref float d, in BodyLanes<T> a, in BodyLanes<T> b, T exact) where T : struct, ILanes<T>
    {
        var qa = new QuatLanes<T>(a.Qx, a.Qy, a.Qz, a.Qw);
        var qb = new QuatLanes<T>(b.Qx, b.Qy, b.Qz, b.Qw);
        var fa = new QuatLanes<T>(Row<T>(ref d, JFrameA), Row<T>(ref d, JFrameA + 1), Row<T>(ref d, JFrameA + 2), Row<T>(ref d, JFrameA + 3));
        var fb = new QuatLanes<T>(Row<T>(ref d, JFrameB), Row<T>(ref d, JFrameB + 1), Row<T>(ref d, JFrameB + 2), Row<T>(ref d, JFrameB + 3));
        MeasureJoint(qa, qb, fa, fb, Row<T>(ref d, JInvSwing1Sq), Row<T>(ref d, JInvSwing2Sq), Row<T>(ref d, JMinSwing), out var m);
        SetRowWhere(ref d, JTwist, exact, m.Twist);
        SetRowWhere(ref d, JSwingC, exact, m.SwingC);
        SetRowWhere(ref d, JTwistAxis, exact, m.TwistX); SetRowWhere(ref d, JTwistAxis + 1, exact, m.TwistY); SetRowWhere(ref d, JTwistAxis + 2, exact, m.TwistZ);
        // The swing's impulse was gathered along the cone's normal where the swing stood; sliding along the edge turns
        // the normal, and only the part along the new one still holds (in full it pushed the bone round the edge).
        T along = Dot(Row<T>(ref d, JSwingAxis), Row<T>(ref d, JSwingAxis + 1), Row<T>(ref d, JSwingAxis + 2), m.SwingX, m.SwingY, m.SwingZ);
        SetRowWhere(ref d, JSwingImpulse, exact, Row<T>(ref d, JSwingImpulse) * T.Positive(along));
        SetRowWhere(ref d, JSwingAxis, exact, m.SwingX); SetRowWhere(ref d, JSwingAxis + 1, exact, m.SwingY); SetRowWhere(ref d, JSwingAxis + 2, exact, m.SwingZ);
        T axial = AxisThroughInertia(ref d, exact, m.TwistX, m.TwistY, m.TwistZ, JTwistIA, JTwistIB);
        SetRowWhere(ref d, JAxialMass, exact, InverseOrZero(axial));
        T swing = AxisThroughInertia(ref d, exact, m.SwingX, m.SwingY, m.SwingZ, JSwingIA, JSwingIB);
        SetRowWhere(ref d, JSwingMass, exact, InverseOrZero(swing));
    }

    /// <summary>Writes IA·axis and IB·axis to their rows (lanes in the mask); returns axis · (IA + IB) · axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T AxisThroughInertia<T>(ref float d, T mask, T x, T y, T z, int rowA, int rowB) where T : struct, ILanes<T>
    {
        MatRows(ref d, JIA, x, y, z, out var iax, out var iay, out var iaz);
        MatRows(ref d, JIB, x, y, z, out var ibx, out var iby, out var ibz);
        SetRowWhere(ref d, rowA, mask, iax); SetRowWhere(ref d, rowA + 1, mask, iay); SetRowWhere(ref d, rowA + 2, mask, iaz);
        SetRowWhere(ref d, rowB, mask, ibx); SetRowWhere(ref d, rowB + 1, mask, iby); SetRowWhere(ref d, rowB + 2, mask, ibz);
        return Dot(x, y, z, iax + ibx, iay + iby, iaz + ibz);
    }

    /// <summary>
    /// Twist angle about the joint axis and the swing cone's error, from the two bodies' rotations and the joint's
    /// frames in them. <c>SwingC</c> is how far inside the cone the swing is (radians, negative outside).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MeasureJoint<T>(in QuatLanes<T> qa, in QuatLanes<T> qb, in QuatLanes<T> frameA, in QuatLanes<T> frameB,
        T invSwing1Sq, T invSwing2Sq, T minSwing, out JointAngleLanes<T> m) where T : struct, ILanes<T>
    {
        T zero = T.Zero, one = T.Splat(1f), two = T.Splat(2f);
        var fa = QuatLanes<T>.Mul(qa, frameA);
        var fb = QuatLanes<T>.Mul(qb, frameB);
        var rel = QuatLanes<T>.Mul(new QuatLanes<T>(T.Neg(fb.X), T.Neg(fb.Y), T.Neg(fb.Z), fb.W), fa);
        T flip = T.Greater(zero, rel.W);
        T rx = T.Select(flip, T.Neg(rel.X), rel.X), ry = T.Select(flip, T.Neg(rel.Y), rel.Y);
        T rz = T.Select(flip, T.Neg(rel.Z), rel.Z), rw = T.Select(flip, T.Neg(rel.W), rel.W);

        // Swing-twist split about x: twist = (x, 0, 0, w) / t, swing = rel · twist⁻¹ written out.
        T t = T.Sqrt(rx * rx + rw * rw);
        Unsafe.SkipInit(out m); // every field is written below
        m.Twist = two * Atan2(rx, rw);
        T split = T.Greater(t, T.Splat(1e-6f));
        T it = one / t;
        var swing = new QuatLanes<T>(zero, T.Select(split, (ry * rw - rz * rx) * it, ry), T.Select(split, (rx * ry + rz * rw) * it, rz), T.Select(split, t, zero));

        // The twist axis halfway between the frames' x axes (columns of their rotation matrices).
        T axAx = one - two * (fa.Y * fa.Y + fa.Z * fa.Z), axAy = two * (fa.X * fa.Y + fa.W * fa.Z), axAz = two * (fa.X * fa.Z - fa.W * fa.Y);
        T sumX = axAx + (one - two * (fb.Y * fb.Y + fb.Z * fb.Z));
        T sumY = axAy + two * (fb.X * fb.Y + fb.W * fb.Z);
        T sumZ = axAz + two * (fb.X * fb.Z - fb.W * fb.Y);
        T sl2 = sumX * sumX + sumY * sumY + sumZ * sumZ;
        T averaged = T.Greater(sl2, T.Splat(1e-6f));
        T isl = one / T.Sqrt(sl2);
        m.TwistX = T.Select(averaged, sumX * isl, axAx);
        m.TwistY = T.Select(averaged, sumY * isl, axAy);
        m.TwistZ = T.Select(averaged, sumZ * isl, axAz);
        SwingCone(swing, fb, invSwing1Sq, invSwing2Sq, minSwing, ref m);
    }

    /// <summary>How far inside the elliptic cone the swing (0, y, z, w) is, and the cone's normal there in world space.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SwingCone<T>(in QuatLanes<T> swing, in QuatLanes<T> fb, T invSwing1Sq, T invSwing2Sq, T minSwing, ref JointAngleLanes<T> m)
        where T : struct, ILanes<T>
    {
        T one = T.Splat(1f), two = T.Splat(2f);
        T sy = swing.Y, sz = swing.Z;
        // The swing as a rotation vector in the cone's plane.
        T s = T.Sqrt(sy * sy + sz * sz);
        T f = T.Select(T.Greater(s, T.Splat(1e-7f)), two * Atan2(s, swing.W) / s, two);
        T ry = sy * f, rz = sz * f;
        T e = ry * ry * invSwing1Sq + rz * rz * invSwing2Sq;
        T centred = T.Greater(T.Splat(1e-10f), e);
        T k = one / T.Sqrt(e);
        T by = ry * k, bz = rz * k;                           // the cone's edge along the same direction
        T ny = by * invSwing1Sq, nz = bz * invSwing2Sq;       // the edge's outward normal
        T nl = one / T.Sqrt(ny * ny + nz * nz);
        ny *= nl;
        nz *= nl;
        m.SwingC = T.Select(centred, minSwing, ny * (by - ry) + nz * (bz - rz));
        // B's y and z axes; the cone's normal in them, made square to the twist axis so turning about the bone
        // itself does not read as swing (the two rows would fight and never come to rest).
        T ayBx = two * (fb.X * fb.Y - fb.W * fb.Z), ayBy = one - two * (fb.X * fb.X + fb.Z * fb.Z), ayBz = two * (fb.Y * fb.Z + fb.W * fb.X);
        T azBx = two * (fb.X * fb.Z + fb.W * fb.Y), azBy = two * (fb.Y * fb.Z - fb.W * fb.X), azBz = one - two * (fb.X * fb.X + fb.Y * fb.Y);
        T n0x = ayBx * ny + azBx * nz, n0y = ayBy * ny + azBy * nz, n0z = ayBz * ny + azBz * nz;
        T along = Dot(m.TwistX, m.TwistY, m.TwistZ, n0x, n0y, n0z);
        T nx = n0x - m.TwistX * along, nyy = n0y - m.TwistY * along, nzz = n0z - m.TwistZ * along;
        T n2 = nx * nx + nyy * nyy + nzz * nzz;
        T square = T.Greater(n2, T.Splat(1e-12f));
        T inl = one / T.Sqrt(n2);
        m.SwingX = T.Select(centred, ayBx, T.Select(square, nx * inl, n0x));
        m.SwingY = T.Select(centred, ayBy, T.Select(square, nyy * inl, n0y));
        m.SwingZ = T.Select(centred, ayBz, T.Select(square, nzz * inl, n0z));
    }

    /// <summary><see cref="Geo.Atan2"/> lane by lane, the same operations in the same order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Atan2<T>(T y, T x) where T : struct, ILanes<T>
    {
        T zero = T.Zero;
        T ax = T.Abs(x), ay = T.Abs(y);
        T mx = T.Max(ax, ay);
        T a = T.Min(ax, ay) / mx;
        T s = a * a;
        T r = ((((((T.Splat(-0.0040540580f) * s + T.Splat(0.0218612288f)) * s - T.Splat(0.0559098861f)) * s + T.Splat(0.0964200441f)) * s
            - T.Splat(0.1390853351f)) * s + T.Splat(0.1994653599f)) * s - T.Splat(0.3332985605f)) * s * a + a;
        r = T.Select(T.Greater(ay, ax), T.Splat(1.5707963268f) - r, r);
        r = T.Select(T.Greater(zero, x), T.Splat(3.1415926536f) - r, r);
        r = T.Select(T.Greater(zero, y), T.Neg(r), r);
        return T.Select(T.Equal(mx, zero), zero, r);
    }
}
