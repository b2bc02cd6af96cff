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
            bool dynA = _slotMoves[ia] != 0;
            bool dynB = _slotMoves[ib] != 0;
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

    /// <summary>[r]ₓ · I · [r]ₓᵀ for a symmetric I, through the solver's own kernel (tests).</summary>
    internal static Mat3 CrossSandwichForTests(Vector3 r, in Mat3 i)
    {
        float[] rows = [i.M11, i.M12, i.M13, i.M21, i.M22, i.M23, i.M31, i.M32, i.M33];
        CrossSandwich(ref rows[0], 0, Lanes1.Splat(r.X), Lanes1.Splat(r.Y), Lanes1.Splat(r.Z),
            out var m11, out var m12, out var m13, out var m22, out var m23, out var m33);
        return new Mat3 { M11 = m11.V, M12 = m12.V, M13 = m13.V, M21 = m12.V, M22 = m22.V, M23 = m23.V, M31 = m13.V, M32 = m23.V, M33 = m33.V };
    }

    internal (float, float, float) JointAngles(CharacterJoint j)
    {
        if (j.BodyA is null) return default;
        BodyFrame(j, j.BodyA, true, out _, out var frameA);
        var frameB = j.FrameB;
        if (j.BodyB is not null) BodyFrame(j, j.BodyB, false, out _, out frameB);
        var qa = j.BodyA.Rot;
        var qb = j.BodyB?.Rot ?? Quaternion.Identity;
        MeasureJoint(Lanes(qa), Lanes(qb), Lanes(frameA), Lanes(frameB), Lanes1.Splat(1f), Lanes1.Splat(1f), Lanes1.Splat(1f), out var m);
        float twist = m.Twist.V;
        var rel = Geo.MulConj(Geo.Mul(qb, frameB), Geo.Mul(qa, frameA));
        if (rel.W < 0f) rel = Quaternion.Negate(rel);
        float tl = MathF.Sqrt(rel.X * rel.X + rel.W * rel.W);
        var twistQ = tl > 1e-6f ? new Quaternion(rel.X / tl, 0f, 0f, rel.W / tl) : Quaternion.Identity;
        var swing = Geo.Mul(rel, Quaternion.Conjugate(twistQ));
        var rv = Geo.RotationVector(swing);
        return (twist * MathX.Rad2Deg, rv.Y * MathX.Rad2Deg, rv.Z * MathX.Rad2Deg);
    }

    private static QuatLanes<Lanes1> Lanes(Quaternion q) => new(Lanes1.Splat(q.X), Lanes1.Splat(q.Y), Lanes1.Splat(q.Z), Lanes1.Splat(q.W));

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
