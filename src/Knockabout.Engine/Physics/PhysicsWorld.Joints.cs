using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

internal struct JointConstraint
{
    public int A, B;
    /// <summary>Whether the solver moves each side (moving bodies only) and the joint's colour.</summary>
    public bool WriteA, WriteB;
    public int Colour;
    /// <summary>The joint's lane: its rows start at Data, Width floats apart.</summary>
    public int Data, Width;
    public CharacterJoint Joint;
    public Vector3 LocalA, LocalB, DeltaCenter;
    public Quaternion FrameA, FrameB;
    public float TwistLow, TwistHigh, Swing1, Swing2;
    public bool LimitSwing;

    // Geometry at the current pose (positions do not move between the relax pass of one sub-step and the
    // solve of the next).
    public Vector3 RA, RB;
    public Mat3 InvK;
    /// <summary>Radians the two bodies have turned since InvK was made (negative: make it now).</summary>
    public float KTurn;
    /// <summary>Radians the bodies have turned against each other since the limits were last measured.</summary>
    public float LimitTurn;
    public Vector3 TwistAxis, TwistIA, TwistIB;
    public float Twist, AxialMass;
    public Vector3 SwingAxis, SwingIA, SwingIB;
    public float SwingC, SwingMass;
}

public sealed partial class PhysicsWorld
{
    private JointConstraint[] _jointCons = new JointConstraint[32];
    private int[] _jointOrder = new int[32];
    private readonly int[] _jointColourStart = new int[ConstraintGraph.ColourCount + 2];
    private int _jointConsCount;

    private void PrepareJoints()
    {
        int count = 0;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j?.BodyA is null) continue;
            var a = j.BodyA;
            var b = j.BodyB;
            int ia = a.SolverIndex;
            int ib = b?.SolverIndex ?? 0;
            bool dynA = ia > 0 && _smass[ia].Dynamic;
            bool dynB = ib > 0 && _smass[ib].Dynamic;
            if (!dynA && !dynB) continue;
            if (count == _jointCons.Length) Array.Resize(ref _jointCons, count * 2);
            ref var jc = ref _jointCons[count++];
            jc.Joint = j;
            jc.A = ia;
            jc.B = ib;
            jc.WriteA = dynA;
            jc.WriteB = dynB;
            // Body-axis anchors from the centre of mass; a side outside the solver is expressed in world space.
            Vector3 comA, comB;
            BodyFrame(j, a, true, out var anchorA, out var frameA);
            if (ia > 0)
            {
                jc.LocalA = anchorA - a.LocalCom;
                jc.FrameA = frameA;
                comA = a.Com;
            }
            else
            {
                var originA = a.Com - Geo.Rotate(a.Rot, a.LocalCom);
                jc.LocalA = originA + Geo.Rotate(a.Rot, anchorA);
                jc.FrameA = Geo.Mul(a.Rot, frameA);
                comA = Vector3.Zero;
            }
            Vector3 anchorB = j.LocalAnchorB;
            Quaternion frameB = j.FrameB;
            if (b is not null) BodyFrame(j, b, false, out anchorB, out frameB);
            if (b is not null && ib > 0)
            {
                jc.LocalB = anchorB - b.LocalCom;
                jc.FrameB = frameB;
                comB = b.Com;
            }
            else if (b is not null)
            {
                var originB = b.Com - Geo.Rotate(b.Rot, b.LocalCom);
                jc.LocalB = originB + Geo.Rotate(b.Rot, anchorB);
                jc.FrameB = Geo.Mul(b.Rot, frameB);
                comB = Vector3.Zero;
            }
            else
            {
                jc.LocalB = j.LocalAnchorB;
                jc.FrameB = j.FrameB;
                comB = Vector3.Zero;
            }
            jc.DeltaCenter = comB - comA;
            jc.TwistLow = Math.Clamp(j.LowTwistLimit, -180f, 180f) * MathX.Deg2Rad;
            jc.TwistHigh = Math.Clamp(j.HighTwistLimit, -180f, 180f) * MathX.Deg2Rad;
            if (jc.TwistHigh < jc.TwistLow) (jc.TwistLow, jc.TwistHigh) = (jc.TwistHigh, jc.TwistLow);
            jc.Swing1 = Math.Clamp(j.Swing1Limit, 0.5f, 180f) * MathX.Deg2Rad;
            jc.Swing2 = Math.Clamp(j.Swing2Limit, 0.5f, 180f) * MathX.Deg2Rad;
            jc.LimitSwing = jc.Swing1 < 179f * MathX.Deg2Rad || jc.Swing2 < 179f * MathX.Deg2Rad;
            jc.KTurn = -1f;
            jc.LimitTurn = -1f;
        }
        _jointConsCount = count;
        SortJointsByColour();
        BuildJointBlocks();
        UpdateJointGeometry(0f);
    }

    /// <summary>Colours the joints and lists them colour by colour, the overflow last (stable, so deterministic).</summary>
    private void SortJointsByColour()
    {
        int n = _jointConsCount;
        _graph.Reset(_solverCount);
        var start = _jointColourStart;
        Array.Clear(start);
        for (int c = 0; c < n; c++)
        {
            ref var jc = ref _jointCons[c];
            jc.Colour = _graph.Add(jc.A, jc.WriteA, jc.B, jc.WriteB);
            start[jc.Colour + 1]++;
        }
        for (int i = 1; i < start.Length; i++) start[i] += start[i - 1];
        if (_jointOrder.Length < n) _jointOrder = new int[_jointCons.Length];
        for (int c = 0; c < n; c++) _jointOrder[start[_jointCons[c].Colour]++] = c;
    }

    /// <summary>
    /// A joint's anchor and frame in one body's axes, mirrored when the body's figure has been mirrored
    /// since the joint took its rest pose. With M the mirror in body axes and J the mirror of the joint's
    /// x axis, the frame becomes M·F·J: the relative rotation is then the joint-space mirror of the
    /// unmirrored one, so the twist angle is kept and the swing only changes sign (the cone is symmetric).
    /// </summary>
    private static void BodyFrame(CharacterJoint j, Rigidbody body, bool isA, out Vector3 anchor, out Quaternion frame)
    {
        var s = body.MirrorSigns * (isA ? j.SignsA : j.SignsB);
        anchor = isA ? j.LocalAnchorA : j.LocalAnchorB;
        frame = isA ? j.FrameA : j.FrameB;
        if (s == Vector3.One) return;
        anchor *= s;
        if (s.X * s.Y * s.Z > 0f)
        {
            frame = Geo.Mul(HalfTurn(s), frame); // two axes flipped: a half turn, no mirror at all
        }
        else
        {
            frame = Geo.Mul(MathX.Mirror(frame, s), HalfTurn(new Vector3(-s.X, s.Y, s.Z)));
        }
    }

    /// <summary>The rotation diag(d) for signs with none or two negative: identity or a half turn.</summary>
    private static Quaternion HalfTurn(Vector3 d) =>
        d.X > 0f && d.Y > 0f && d.Z > 0f ? Quaternion.Identity
        : d.X > 0f ? new Quaternion(1f, 0f, 0f, 0f)
        : d.Y > 0f ? new Quaternion(0f, 1f, 0f, 0f)
        : new Quaternion(0f, 0f, 1f, 0f);

    /// <summary>
    /// Twist angle about the joint axis and the swing cone's error, from the two bodies' rotations.
    /// <paramref name="swingC"/> is how far inside the cone the swing is (radians, negative outside).
    /// </summary>
    private static void JointAngular(ref JointConstraint jc, Quaternion qa, Quaternion qb,
        out Vector3 twistAxis, out float twist, out Vector3 swingAxis, out float swingC)
    {
        var fa = Geo.Mul(qa, jc.FrameA);
        var fb = Geo.Mul(qb, jc.FrameB);
        var rel = Geo.MulConj(fb, fa);
        if (rel.W < 0f) rel = Quaternion.Negate(rel);

        // Swing-twist split about x: twist = (x, 0, 0, w) / t, swing = rel · twist⁻¹ written out.
        float t = MathF.Sqrt(rel.X * rel.X + rel.W * rel.W);
        twist = 2f * Geo.Atan2(rel.X, rel.W);
        float sy, sz, sw;
        if (t > 1e-6f)
        {
            float it = 1f / t;
            sy = (rel.Y * rel.W - rel.Z * rel.X) * it;
            sz = (rel.X * rel.Y + rel.Z * rel.W) * it;
            sw = t;
        }
        else
        {
            sy = rel.Y;
            sz = rel.Z;
            sw = 0f;
        }

        // Joint axes in world space: columns of the frames' rotation matrices.
        var axA = new Vector3(1f - 2f * (fa.Y * fa.Y + fa.Z * fa.Z), 2f * (fa.X * fa.Y + fa.W * fa.Z), 2f * (fa.X * fa.Z - fa.W * fa.Y));
        var axB = new Vector3(1f - 2f * (fb.Y * fb.Y + fb.Z * fb.Z), 2f * (fb.X * fb.Y + fb.W * fb.Z), 2f * (fb.X * fb.Z - fb.W * fb.Y));
        var ayB = new Vector3(2f * (fb.X * fb.Y - fb.W * fb.Z), 1f - 2f * (fb.X * fb.X + fb.Z * fb.Z), 2f * (fb.Y * fb.Z + fb.W * fb.X));
        var azB = new Vector3(2f * (fb.X * fb.Z + fb.W * fb.Y), 2f * (fb.Y * fb.Z - fb.W * fb.X), 1f - 2f * (fb.X * fb.X + fb.Y * fb.Y));
        var sum = axA + axB;
        float sl2 = sum.LengthSquared();
        twistAxis = sl2 > 1e-6f ? sum * (1f / MathF.Sqrt(sl2)) : axA;

        float s = MathF.Sqrt(sy * sy + sz * sz);
        float ry, rz;
        if (s > 1e-7f)
        {
            float f = 2f * Geo.Atan2(s, sw) / s;
            ry = sy * f;
            rz = sz * f;
        }
        else
        {
            ry = 2f * sy;
            rz = 2f * sz;
        }
        float l1 = jc.Swing1, l2 = jc.Swing2;
        float il1 = 1f / (l1 * l1), il2 = 1f / (l2 * l2);
        float e = ry * ry * il1 + rz * rz * il2;
        if (e < 1e-10f)
        {
            swingC = MathF.Min(l1, l2);
            swingAxis = ayB;
            return;
        }
        float k = 1f / MathF.Sqrt(e);
        float by = ry * k, bz = rz * k;   // the cone's edge along the same direction
        float ny = by * il1, nz = bz * il2; // the edge's outward normal
        float nl = 1f / MathF.Sqrt(ny * ny + nz * nz);
        ny *= nl;
        nz *= nl;
        swingC = ny * (by - ry) + nz * (bz - rz);
        // The cone's normal in B's axes, made square to the twist axis so turning about the bone itself
        // does not read as swing (the two rows would fight and never come to rest).
        var n0 = ayB * ny + azB * nz;
        var n = n0 - twistAxis * Vector3.Dot(twistAxis, n0);
        float n2 = n.LengthSquared();
        swingAxis = n2 > 1e-12f ? n * (1f / MathF.Sqrt(n2)) : n0;
    }

    /// <summary>
    /// Joint geometry at the current pose: anchors, the point constraint's mass matrix, limit axes, errors
    /// and masses. Worked out before the first sub-step and after each sub-step's positions moved (they do
    /// not move between the relax pass of one sub-step and the solve of the next).
    /// </summary>
    private void UpdateJointGeometry(float h)
    {
        for (int c = 0; c < _jointConsCount; c++)
        {
            ref var jc = ref _jointCons[c];
            ref var sa = ref _state[jc.A];
            ref var sb = ref _state[jc.B];
            ref var ma = ref _smass[jc.A];
            ref var mb = ref _smass[jc.B];
            ref readonly var iA = ref ma.InvI;
            ref readonly var iB = ref mb.InvI;
            jc.RA = Geo.Rotate(sa.Q, jc.LocalA);
            jc.RB = Geo.Rotate(sb.Q, jc.LocalB);
            PublishJointAnchors(jc);
            // The mass matrix follows the anchors; re-made once the bodies have turned enough to matter
            // (a fast-spinning bone needs it every sub-step, a resting one hardly ever).
            jc.KTurn += h * (sa.W.Length() + sb.W.Length());
            if (jc.KTurn < 0f || jc.KTurn > 0.05f)
            {
                var k = Mat3.Diagonal(ma.InvMass + mb.InvMass) + CrossSandwich(jc.RA, iA) + CrossSandwich(jc.RB, iB);
                jc.InvK = k.Inverse();
                PublishJointMass(jc);
                jc.KTurn = 0f;
            }

            // Measuring the limits exactly costs the most. Between measurements the errors move on by the rows' own
            // rates (exact to second order for small turns): for up to 0.3 degrees of relative turn well inside the
            // limits, and only 0.06 near one, since a loaded limit chatters on longer estimates.
            var dw = sa.W - sb.W;
            jc.LimitTurn += h * dw.Length();
            float room = MathF.Min(MathF.Min(jc.Twist - jc.TwistLow, jc.TwistHigh - jc.Twist), jc.LimitSwing ? jc.SwingC : float.MaxValue);
            if (jc.LimitTurn >= 0f && jc.LimitTurn < (room > 0.05f ? 0.005f : 0.001f))
            {
                jc.Twist += h * Vector3.Dot(jc.TwistAxis, dw);
                jc.SwingC -= h * Vector3.Dot(jc.SwingAxis, dw);
                PublishJointAngles(jc);
                continue;
            }
            jc.LimitTurn = 0f;
            JointAngular(ref jc, sa.Q, sb.Q, out var twistAxis, out float twist, out var swingAxis, out float swingC);
            jc.Twist = twist;
            jc.TwistAxis = twistAxis;
            jc.TwistIA = iA.Transform(twistAxis);
            jc.TwistIB = iB.Transform(twistAxis);
            jc.AxialMass = InverseOrZero(Vector3.Dot(twistAxis, jc.TwistIA + jc.TwistIB));
            jc.SwingC = swingC;
            jc.SwingAxis = swingAxis;
            jc.SwingIA = iA.Transform(swingAxis);
            jc.SwingIB = iB.Transform(swingAxis);
            jc.SwingMass = InverseOrZero(Vector3.Dot(swingAxis, jc.SwingIA + jc.SwingIB));
            PublishJointLimits(jc);
        }
    }

    /// <summary>[r]ₓ · I · [r]ₓᵀ for a symmetric I: the angular part of a point constraint's mass matrix.</summary>
    private static Mat3 CrossSandwich(Vector3 r, in Mat3 i)
    {
        float x = r.X, y = r.Y, z = r.Z;
        float a = i.M11, b = i.M12, c = i.M13, d = i.M22, e = i.M23, f = i.M33;
        float m11 = z * z * d - 2f * y * z * e + y * y * f;
        float m12 = -z * z * b + y * z * c + x * z * e - x * y * f;
        float m13 = y * z * b - y * y * c - x * z * d + x * y * e;
        float m22 = z * z * a - 2f * x * z * c + x * x * f;
        float m23 = -y * z * a + x * z * b + x * y * c - x * x * e;
        float m33 = y * y * a - 2f * x * y * b + x * x * d;
        return new Mat3 { M11 = m11, M12 = m12, M13 = m13, M21 = m12, M22 = m22, M23 = m23, M31 = m13, M32 = m23, M33 = m33 };
    }
    internal static Mat3 CrossSandwichForTests(Vector3 r, in Mat3 i) => CrossSandwich(r, i);

    internal (float, float, float) JointAngles(CharacterJoint j)
    {
        if (j.BodyA is null) return default;
        BodyFrame(j, j.BodyA, true, out _, out var frameA);
        var frameB = j.FrameB;
        if (j.BodyB is not null) BodyFrame(j, j.BodyB, false, out _, out frameB);
        var jc = new JointConstraint { FrameA = frameA, FrameB = frameB, Swing1 = 1f, Swing2 = 1f };
        var qa = j.BodyA.Rot;
        var qb = j.BodyB?.Rot ?? Quaternion.Identity;
        JointAngular(ref jc, qa, qb, out _, out float twist, out _, out _);
        var rel = Geo.MulConj(Geo.Mul(qb, frameB), Geo.Mul(qa, frameA));
        if (rel.W < 0f) rel = Quaternion.Negate(rel);
        float tl = MathF.Sqrt(rel.X * rel.X + rel.W * rel.W);
        var twistQ = tl > 1e-6f ? new Quaternion(rel.X / tl, 0f, 0f, rel.W / tl) : Quaternion.Identity;
        var swing = Geo.Mul(rel, Quaternion.Conjugate(twistQ));
        var rv = Geo.RotationVector(swing);
        return (twist * MathX.Rad2Deg, rv.Y * MathX.Rad2Deg, rv.Z * MathX.Rad2Deg);
    }

    internal float JointGap(CharacterJoint j)
    {
        if (j.BodyA is null) return 0f;
        var a = j.BodyA;
        BodyFrame(j, a, true, out var anchorA, out _);
        var pa = a.Com - Geo.Rotate(a.Rot, a.LocalCom) + Geo.Rotate(a.Rot, anchorA);
        Vector3 pb;
        if (j.BodyB is { } b)
        {
            BodyFrame(j, b, false, out var anchorB, out _);
            pb = b.Com - Geo.Rotate(b.Rot, b.LocalCom) + Geo.Rotate(b.Rot, anchorB);
        }
        else
        {
            pb = j.LocalAnchorB;
        }
        return Vector3.Distance(pa, pb);
    }

}
