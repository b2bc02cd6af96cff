using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Knockabout.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Rows of a joint block, each Width lanes. Geometry rows are refreshed by UpdateJointGeometry every
    // sub-step; anchors, frames, masses and limits are set once a step; impulses live here during the step.
    private const int JTwistAxis = 0, JTwistIA = 3, JTwistIB = 6, JSwingAxis = 9, JSwingIA = 12, JSwingIB = 15;
    private const int JRA = 18, JRB = 21, JInvK = 24, JTwist = 33, JSwingC = 34, JAxialMass = 35, JSwingMass = 36;
    private const int JDeltaCenter = 37, JTwistLow = 40, JTwistHigh = 41, JLimitSwing = 42;
    private const int JMA = 43, JMB = 46, JIA = 49, JIB = 58;
    private const int JLinearImpulse = 67, JTwistLowImpulse = 70, JTwistHighImpulse = 71, JSwingImpulse = 72;
    private const int JLocalA = 73, JLocalB = 76, JFrameA = 79, JFrameB = 83, JInvSwing1Sq = 87, JInvSwing2Sq = 88, JMinSwing = 89;
    /// <summary>Radians the bodies have turned since the mass matrix was made, and against each other since the limits were measured (negative: now).</summary>
    private const int JKTurn = 90, JLimitTurn = 91;
    /// <summary>All bits where that side is held by a wall, the floor or a kinematic body and the other is not.</summary>
    private const int JHeldA = 92, JHeldB = 93;
    private const int JointRows = 94;

    private float[] _jointData = [];
    /// <summary>The first float of the joint data on a 64-byte boundary (see <see cref="AlignedFloats"/>).</summary>
    private int _jointBase;
    private ContactBlock[] _jointBlocks = new ContactBlock[16];
    private int _jointBlockCount;
    private int[] _jlaneA = new int[64], _jlaneB = new int[64], _jlaneWriteA = new int[64], _jlaneWriteB = new int[64];
    /// <summary>Per lane, the joint constraint it holds (-1 on padding).</summary>
    private int[] _jlaneJoint = new int[64];

    /// <summary>Places the joints, colour by colour, in blocks of lanes and fills the rows that hold for the whole step.</summary>
    private void BuildJointBlocks()
    {
        int width = SolverWidths.Resolve(LaneWidth);
        int blocks = 0, lanes = 0, at = 0, n = _jointConsCount;
        int most = JointRows * (n + 3 * (ConstraintGraph.ColourCount + 1));
        if (_jointData.Length - _jointBase < most) _jointData = AlignedFloats.Allocate(Math.Max(most, 2 * (_jointData.Length - 16)), out _jointBase);
        int data = _jointBase;
        while (at < n)
        {
            int colour = _jointCons[_jointOrder[at]].Colour;
            // SortJointsByColour left each colour's start at the end of its run.
            int run = _jointColourStart[colour] - at;
            int w = colour == ConstraintGraph.Overflow ? 1 : SolverWidths.Fit(width, run);
            int used = Math.Min(w, run);
            if (_jointBlocks.Length < blocks + 1) Array.Resize(ref _jointBlocks, _jointBlocks.Length * 2);
            if (_jlaneA.Length < lanes + w)
            {
                int size = Math.Max(lanes + w, _jlaneA.Length * 2);
                Array.Resize(ref _jlaneA, size);
                Array.Resize(ref _jlaneB, size);
                Array.Resize(ref _jlaneWriteA, size);
                Array.Resize(ref _jlaneWriteB, size);
                Array.Resize(ref _jlaneJoint, size);
            }
            if (_jointData.Length < data + JointRows * w) Array.Resize(ref _jointData, Math.Max(data + JointRows * w, _jointData.Length * 2));
            ref var blk = ref _jointBlocks[blocks++];
            blk.Data = data;
            blk.Lane = lanes;
            blk.Width = w;
            blk.Colour = colour;
            blk.Points = used;
            for (int l = 0; l < w; l++)
            {
                int lane = lanes + l;
                int d = data + l;
                if (l >= used)
                {
                    _jlaneA[lane] = _jlaneB[lane] = 0;
                    _jlaneJoint[lane] = -1;
                    _jlaneWriteA[lane] = _jlaneWriteB[lane] = 0;
                    for (int r = 0; r < JointRows; r++) _jointData[d + r * w] = 0f;
                    // Unit frames and cone keep the padding's numbers finite.
                    _jointData[d + (JFrameA + 3) * w] = _jointData[d + (JFrameB + 3) * w] = 1f;
                    _jointData[d + JInvSwing1Sq * w] = _jointData[d + JInvSwing2Sq * w] = _jointData[d + JMinSwing * w] = 1f;
                    continue;
                }
                ref var jc = ref _jointCons[_jointOrder[at + l]];
                jc.Data = d;
                jc.Width = w;
                _jlaneA[lane] = jc.A;
                _jlaneJoint[lane] = _jointOrder[at + l];
                _jlaneB[lane] = jc.B;
                _jlaneWriteA[lane] = jc.WriteA ? 1 : 0;
                _jlaneWriteB[lane] = jc.WriteB ? 1 : 0;
                ref var ma = ref _smass[jc.A];
                ref var mb = ref _smass[jc.B];
                ref float f = ref _jointData[d];
                Put(ref f, w, JDeltaCenter, jc.DeltaCenter);
                Put(ref f, w, JLocalA, jc.LocalA);
                Put(ref f, w, JLocalB, jc.LocalB);
                Put(ref f, w, JFrameA, jc.FrameA);
                Put(ref f, w, JFrameB, jc.FrameB);
                Unsafe.Add(ref f, JInvSwing1Sq * w) = 1f / (jc.Swing1 * jc.Swing1);
                Unsafe.Add(ref f, JInvSwing2Sq * w) = 1f / (jc.Swing2 * jc.Swing2);
                Unsafe.Add(ref f, JMinSwing * w) = MathF.Min(jc.Swing1, jc.Swing2);
                Unsafe.Add(ref f, JKTurn * w) = Unsafe.Add(ref f, JLimitTurn * w) = -1f;
                Unsafe.Add(ref f, JTwistLow * w) = jc.TwistLow;
                Unsafe.Add(ref f, JTwistHigh * w) = jc.TwistHigh;
                Unsafe.Add(ref f, JLimitSwing * w) = jc.LimitSwing ? AllBits : 0f;
                Put(ref f, w, JMA, ma.InvMass);
                Put(ref f, w, JMB, mb.InvMass);
                Put(ref f, w, JIA, ma.InvI);
                Put(ref f, w, JIB, mb.InvI);
                // Warm start from the impulses the joint kept from the last step.
                var j = jc.Joint;
                Put(ref f, w, JLinearImpulse, j.LinearImpulse);
                Unsafe.Add(ref f, JTwistLowImpulse * w) = j.TwistLowImpulse;
                Unsafe.Add(ref f, JTwistHighImpulse * w) = j.TwistHighImpulse;
                Unsafe.Add(ref f, JSwingImpulse * w) = j.SwingImpulse;
                // The axis it was gathered along, for the first measurement to weigh it by (see JointLimitRows).
                Put(ref f, w, JSwingAxis, j.SwingImpulseAxis);
            }
            lanes += w;
            data += JointRows * w;
            at += used;
        }
        _jointBlockCount = blocks;
    }

    private void StoreJointImpulses()
    {
        var f = _jointData;
        for (int c = 0; c < _jointConsCount; c++)
        {
            ref var jc = ref _jointCons[c];
            int d = jc.Data, w = jc.Width;
            var j = jc.Joint;
            j.LinearImpulse = new Vector3(f[d + JLinearImpulse * w], f[d + (JLinearImpulse + 1) * w], f[d + (JLinearImpulse + 2) * w]);
            j.TwistLowImpulse = f[d + JTwistLowImpulse * w];
            j.TwistHighImpulse = f[d + JTwistHighImpulse * w];
            j.SwingImpulse = f[d + JSwingImpulse * w];
            j.SwingImpulseAxis = new Vector3(f[d + JSwingAxis * w], f[d + (JSwingAxis + 1) * w], f[d + (JSwingAxis + 2) * w]);
            jc.Joint = null!;
        }
    }

    // A lane's rows from its first float, Width floats apart (the bounds were made room for when the block was laid out).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref float lane, int w, int row, Vector3 v)
    {
        Unsafe.Add(ref lane, row * w) = v.X;
        Unsafe.Add(ref lane, (row + 1) * w) = v.Y;
        Unsafe.Add(ref lane, (row + 2) * w) = v.Z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref float lane, int w, int row, Quaternion q)
    {
        Unsafe.Add(ref lane, row * w) = q.X;
        Unsafe.Add(ref lane, (row + 1) * w) = q.Y;
        Unsafe.Add(ref lane, (row + 2) * w) = q.Z;
        Unsafe.Add(ref lane, (row + 3) * w) = q.W;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref float lane, int w, int row, in Mat3 m)
    {
        Unsafe.Add(ref lane, row * w) = m.M11; Unsafe.Add(ref lane, (row + 1) * w) = m.M12; Unsafe.Add(ref lane, (row + 2) * w) = m.M13;
        Unsafe.Add(ref lane, (row + 3) * w) = m.M21; Unsafe.Add(ref lane, (row + 4) * w) = m.M22; Unsafe.Add(ref lane, (row + 5) * w) = m.M23;
        Unsafe.Add(ref lane, (row + 6) * w) = m.M31; Unsafe.Add(ref lane, (row + 7) * w) = m.M32; Unsafe.Add(ref lane, (row + 8) * w) = m.M33;
    }

    private struct JointWarmStartPass : IBlockPass
    {
        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T> => world.WarmStartJointBlock<T>(blk);
    }

    private struct JointSolvePass : IBlockPass
    {
        public bool UseBias;

        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T> =>
            world.SolveJointBlock(blk, world.JointTerms<T>(UseBias));
    }

    private void WarmStartJoints() => ForEachBlock(_jointBlocks, _jointBlockCount, new JointWarmStartPass());

    private struct HeldLimitPass : IBlockPass
    {
        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T>
        {
            if (blk.Anchored) world.HeldLimitBlock(blk, world.JointTerms<T>(false));
        }
    }

    /// <summary>
    /// Radians a joint must stand past a limit before the held pass acts on it: a joint resting at its limit is left
    /// to the joint's own rows (the pass's impulses are not warm-started and push one side only, which kept a figure
    /// lying at rest on the floor from sleeping); a fold in a hard landing passes this within a sub-step.
    /// </summary>
    private const float HeldLimitGate = 2f * MathX.Deg2Rad;

    /// <summary>
    /// Limits once more after the contacts on walls, floor and kinematic bodies, for joints with one side held by
    /// them: that side is taken as fixed, so the other is stopped at the limit instead of folding the joint about a
    /// limb the floor has just stopped (a figure landing at 9 m/s folded an elbow by 30 degrees in one step).
    /// </summary>
    private void SolveHeldLimits()
    {
        if (_anyHeldJoint) ForEachBlock(_jointBlocks, _jointBlockCount, new HeldLimitPass());
    }

    private void HeldLimitBlock<T>(in ContactBlock blk, in JointPassTerms<T> terms) where T : struct, ILanes<T>
    {
        ref float d = ref _jointData[blk.Data];
        // Most held joints are within their limits: those blocks cost no gather.
        T gate = T.Splat(-HeldLimitGate), twist = Row<T>(ref d, JTwist);
        T past = T.Select(T.Greater(gate, twist - Row<T>(ref d, JTwistLow)), T.Greater(T.Splat(1f), T.Zero), T.Greater(gate, Row<T>(ref d, JTwistHigh) - twist));
        past = T.Select(past, past, T.And(Row<T>(ref d, JLimitSwing), T.Greater(gate, Row<T>(ref d, JSwingC))));
        if (!T.Any(T.And(past, T.Select(Row<T>(ref d, JHeldA), Row<T>(ref d, JHeldA), Row<T>(ref d, JHeldB))))) return;
        ref var bodies = ref St(0);
        ref int ia = ref _jlaneA[blk.Lane];
        ref int ib = ref _jlaneB[blk.Lane];
        T.GatherVelocities(ref bodies, ref ia, out var a);
        T.GatherVelocities(ref bodies, ref ib, out var b);
        SolveHeldLimits(ref d, ref a, ref b, terms);
        T.ScatterVelocities(ref bodies, ref ia, ref _jlaneWriteA[blk.Lane], a);
        T.ScatterVelocities(ref bodies, ref ib, ref _jlaneWriteB[blk.Lane], b);
    }

    /// <summary>
    /// The limit rows with the held side's inertia left out, for limits more than <see cref="HeldLimitGate"/> past;
    /// rigid, no push-out. The impulses stay out of the joint's own (warm starting them would push the held side as well).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SolveHeldLimits<T>(ref float d, ref BodyLanes<T> a, ref BodyLanes<T> b, in JointPassTerms<T> t) where T : struct, ILanes<T>
    {
        T zero = T.Zero, one = T.Splat(1f);
        T heldA = Row<T>(ref d, JHeldA), heldB = Row<T>(ref d, JHeldB);
        T held = T.Select(heldA, heldA, heldB);
        T sa = T.Select(heldA, zero, one), sb = T.Select(heldB, zero, one);
        T tax = Row<T>(ref d, JTwistAxis), tay = Row<T>(ref d, JTwistAxis + 1), taz = Row<T>(ref d, JTwistAxis + 2);
        T tiax = sa * Row<T>(ref d, JTwistIA), tiay = sa * Row<T>(ref d, JTwistIA + 1), tiaz = sa * Row<T>(ref d, JTwistIA + 2);
        T tibx = sb * Row<T>(ref d, JTwistIB), tiby = sb * Row<T>(ref d, JTwistIB + 1), tibz = sb * Row<T>(ref d, JTwistIB + 2);
        T tk = Dot(tax, tay, taz, tiax + tibx, tiay + tiby, tiaz + tibz);
        T axialMass = InverseOrZero(tk);
        T axial = T.And(held, T.And(T.Greater(Row<T>(ref d, JAxialMass), zero), T.Greater(axialMass, zero)));
        T twist = Row<T>(ref d, JTwist);
        T cdot = Dot(tax, tay, taz, a.Wx - b.Wx, a.Wy - b.Wy, a.Wz - b.Wz);
        T cLow = twist - Row<T>(ref d, JTwistLow);
        T gate = T.Splat(-HeldLimitGate);
        T low = T.And(T.And(axial, T.Greater(gate, cLow)), T.Greater(zero, cdot));
        if (T.Any(low))
        {
            T impulse = T.Positive(T.Neg(axialMass) * cdot);
            Turn(ref a, ref b, low, T.Neg(impulse), tiax, tiay, tiaz, tibx, tiby, tibz);
            cdot = T.Select(low, Dot(tax, tay, taz, a.Wx - b.Wx, a.Wy - b.Wy, a.Wz - b.Wz), cdot);
        }
        T cHigh = Row<T>(ref d, JTwistHigh) - twist;
        T high = T.And(T.And(axial, T.Greater(gate, cHigh)), T.Greater(cdot, zero));
        if (T.Any(high))
        {
            T impulse = T.Positive(axialMass * cdot);
            Turn(ref a, ref b, high, impulse, tiax, tiay, tiaz, tibx, tiby, tibz);
        }
        T cone = T.And(held, T.And(Row<T>(ref d, JLimitSwing), T.Greater(Row<T>(ref d, JSwingMass), zero)));
        if (!T.Any(cone)) return;
        T sax = Row<T>(ref d, JSwingAxis), say = Row<T>(ref d, JSwingAxis + 1), saz = Row<T>(ref d, JSwingAxis + 2);
        T siax = sa * Row<T>(ref d, JSwingIA), siay = sa * Row<T>(ref d, JSwingIA + 1), siaz = sa * Row<T>(ref d, JSwingIA + 2);
        T sibx = sb * Row<T>(ref d, JSwingIB), siby = sb * Row<T>(ref d, JSwingIB + 1), sibz = sb * Row<T>(ref d, JSwingIB + 2);
        T swingMass = InverseOrZero(Dot(sax, say, saz, siax + sibx, siay + siby, siaz + sibz));
        T sdot = Dot(sax, say, saz, b.Wx - a.Wx, b.Wy - a.Wy, b.Wz - a.Wz);
        T swingC = Row<T>(ref d, JSwingC);
        T swing = T.And(T.And(T.And(cone, T.Greater(gate, swingC)), T.Greater(swingMass, zero)), T.Greater(zero, sdot));
        if (!T.Any(swing)) return;
        T si = T.Positive(T.Neg(swingMass) * sdot);
        Turn(ref a, ref b, swing, si, siax, siay, siaz, sibx, siby, sibz);
    }

    private void SolveJoints(bool useBias) => ForEachBlock(_jointBlocks, _jointBlockCount, new JointSolvePass { UseBias = useBias });

    /// <summary>A joint pass's constants: sub-step rate, the limit correction's cap, joint and limit softness.</summary>
    private struct JointPassTerms<T> where T : struct, ILanes<T>
    {
        public T InvH, NegMaxLimit, JointBias, JointMass, JointImpulse, LimitBias, LimitMass, LimitImpulse;
        public bool UseBias;
    }

    private JointPassTerms<T> JointTerms<T>(bool useBias) where T : struct, ILanes<T> => new()
    {
        InvH = T.Splat(_invH),
        NegMaxLimit = T.Splat(-MaxLimitCorrection),
        JointBias = T.Splat(_jointSoft.BiasRate),
        JointMass = T.Splat(_jointSoft.MassScale),
        JointImpulse = T.Splat(_jointSoft.ImpulseScale),
        LimitBias = T.Splat(_limitSoft.BiasRate),
        LimitMass = T.Splat(_limitSoft.MassScale),
        LimitImpulse = T.Splat(_limitSoft.ImpulseScale),
        UseBias = useBias,
    };

    private void WarmStartJointBlock<T>(in ContactBlock blk) where T : struct, ILanes<T>
    {
        ref float d = ref _jointData[blk.Data];
        ref var bodies = ref St(0);
        ref int ia = ref _jlaneA[blk.Lane];
        ref int ib = ref _jlaneB[blk.Lane];
        T.GatherVelocities(ref bodies, ref ia, out var a);
        T.GatherVelocities(ref bodies, ref ib, out var b);
        WarmStartJoint(ref d, ref a, ref b);
        T.ScatterVelocities(ref bodies, ref ia, ref _jlaneWriteA[blk.Lane], a);
        T.ScatterVelocities(ref bodies, ref ib, ref _jlaneWriteB[blk.Lane], b);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarmStartJoint<T>(ref float d, ref BodyLanes<T> a, ref BodyLanes<T> b) where T : struct, ILanes<T>
    {
        T px = Row<T>(ref d, JLinearImpulse), py = Row<T>(ref d, JLinearImpulse + 1), pz = Row<T>(ref d, JLinearImpulse + 2);
        T twist = Row<T>(ref d, JTwistLowImpulse) - Row<T>(ref d, JTwistHighImpulse);
        T swing = Row<T>(ref d, JSwingImpulse);
        T rax = Row<T>(ref d, JRA), ray = Row<T>(ref d, JRA + 1), raz = Row<T>(ref d, JRA + 2);
        T rbx = Row<T>(ref d, JRB), rby = Row<T>(ref d, JRB + 1), rbz = Row<T>(ref d, JRB + 2);
        MatRows(ref d, JIA, Cross(rax, ray, raz, px, py, pz, 0), Cross(rax, ray, raz, px, py, pz, 1), Cross(rax, ray, raz, px, py, pz, 2),
            out var iax, out var iay, out var iaz);
        MatRows(ref d, JIB, Cross(rbx, rby, rbz, px, py, pz, 0), Cross(rbx, rby, rbz, px, py, pz, 1), Cross(rbx, rby, rbz, px, py, pz, 2),
            out var ibx, out var iby, out var ibz);
        a.Vx -= Row<T>(ref d, JMA) * px;
        a.Vy -= Row<T>(ref d, JMA + 1) * py;
        a.Vz -= Row<T>(ref d, JMA + 2) * pz;
        a.Wx += twist * Row<T>(ref d, JTwistIA) - swing * Row<T>(ref d, JSwingIA) - iax;
        a.Wy += twist * Row<T>(ref d, JTwistIA + 1) - swing * Row<T>(ref d, JSwingIA + 1) - iay;
        a.Wz += twist * Row<T>(ref d, JTwistIA + 2) - swing * Row<T>(ref d, JSwingIA + 2) - iaz;
        b.Vx += Row<T>(ref d, JMB) * px;
        b.Vy += Row<T>(ref d, JMB + 1) * py;
        b.Vz += Row<T>(ref d, JMB + 2) * pz;
        b.Wx += ibx - twist * Row<T>(ref d, JTwistIB) + swing * Row<T>(ref d, JSwingIB);
        b.Wy += iby - twist * Row<T>(ref d, JTwistIB + 1) + swing * Row<T>(ref d, JSwingIB + 1);
        b.Wz += ibz - twist * Row<T>(ref d, JTwistIB + 2) + swing * Row<T>(ref d, JSwingIB + 2);
    }

    /// <summary>A 3 × 3 matrix held as nine rows, times v, row by row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MatRows<T>(ref float d, int row, T x, T y, T z, out T rx, out T ry, out T rz) where T : struct, ILanes<T>
    {
        rx = Row<T>(ref d, row) * x + Row<T>(ref d, row + 1) * y + Row<T>(ref d, row + 2) * z;
        ry = Row<T>(ref d, row + 3) * x + Row<T>(ref d, row + 4) * y + Row<T>(ref d, row + 5) * z;
        rz = Row<T>(ref d, row + 6) * x + Row<T>(ref d, row + 7) * y + Row<T>(ref d, row + 8) * z;
    }

    private void SolveJointBlock<T>(in ContactBlock blk, in JointPassTerms<T> terms) where T : struct, ILanes<T>
    {
        ref float d = ref _jointData[blk.Data];
        ref var bodies = ref St(0);
        ref int ia = ref _jlaneA[blk.Lane];
        ref int ib = ref _jlaneB[blk.Lane];
        // Only the push-out reads how far the bodies have moved; the relax pass needs their velocities alone.
        BodyLanes<T> a, b;
        if (terms.UseBias)
        {
            T.Gather(ref bodies, ref ia, out a);
            T.Gather(ref bodies, ref ib, out b);
        }
        else
        {
            T.GatherVelocities(ref bodies, ref ia, out a);
            T.GatherVelocities(ref bodies, ref ib, out b);
        }
        SolveJointLimits(ref d, ref a, ref b, terms);
        SolveJointPoint(ref d, ref a, ref b, terms);
        T.ScatterVelocities(ref bodies, ref ia, ref _jlaneWriteA[blk.Lane], a);
        T.ScatterVelocities(ref bodies, ref ib, ref _jlaneWriteB[blk.Lane], b);
    }

    /// <summary>The terms of a limit row at error c: speculative while inside, soft and capped outside, rigid in the relax pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void LimitTerms<T>(T c, in JointPassTerms<T> t, out T bias, out T massScale, out T impulseScale) where T : struct, ILanes<T>
    {
        T inside = T.Greater(c, T.Zero);
        if (t.UseBias)
        {
            bias = T.Select(inside, c * t.InvH, T.Max(t.LimitBias * c, t.NegMaxLimit));
            massScale = T.Select(inside, T.Splat(1f), t.LimitMass);
            impulseScale = T.Select(inside, T.Zero, t.LimitImpulse);
        }
        else
        {
            bias = T.Select(inside, c * t.InvH, T.Zero);
            massScale = T.Splat(1f);
            impulseScale = T.Zero;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SolveJointLimits<T>(ref float d, ref BodyLanes<T> a, ref BodyLanes<T> b, in JointPassTerms<T> t) where T : struct, ILanes<T>
    {
        T zero = T.Zero;
        T axialMass = Row<T>(ref d, JAxialMass);
        T tax = Row<T>(ref d, JTwistAxis), tay = Row<T>(ref d, JTwistAxis + 1), taz = Row<T>(ref d, JTwistAxis + 2);
        T tiax = Row<T>(ref d, JTwistIA), tiay = Row<T>(ref d, JTwistIA + 1), tiaz = Row<T>(ref d, JTwistIA + 2);
        T tibx = Row<T>(ref d, JTwistIB), tiby = Row<T>(ref d, JTwistIB + 1), tibz = Row<T>(ref d, JTwistIB + 2);
        T axial = T.Greater(axialMass, zero);
        T twist = Row<T>(ref d, JTwist);
        T invH = t.InvH;

        // Twist range, lower then upper; speculative inside the range so a fast bone stops at the edge.
        T cdot = Dot(tax, tay, taz, a.Wx - b.Wx, a.Wy - b.Wy, a.Wz - b.Wz);
        T cLow = twist - Row<T>(ref d, JTwistLow);
        T lowImpulse = Row<T>(ref d, JTwistLowImpulse);
        T low = T.And(axial, OrGreater(lowImpulse, T.Greater(zero, cLow * invH + cdot)));
        if (T.Any(low))
        {
            LimitTerms(cLow, t, out var bias, out var massScale, out var impulseScale);
            T impulse = T.Neg(axialMass) * massScale * (cdot + bias) - impulseScale * lowImpulse;
            T newImpulse = T.Positive(lowImpulse + impulse);
            impulse = newImpulse - lowImpulse;
            SetRow(ref d, JTwistLowImpulse, T.Select(low, newImpulse, lowImpulse));
            Turn(ref a, ref b, low, T.Neg(impulse), tiax, tiay, tiaz, tibx, tiby, tibz);
            cdot = T.Select(low, Dot(tax, tay, taz, a.Wx - b.Wx, a.Wy - b.Wy, a.Wz - b.Wz), cdot);
        }
        T cHigh = Row<T>(ref d, JTwistHigh) - twist;
        T highImpulse = Row<T>(ref d, JTwistHighImpulse);
        T high = T.And(axial, OrGreater(highImpulse, T.Greater(zero, cHigh * invH - cdot)));
        if (T.Any(high))
        {
            LimitTerms(cHigh, t, out var bias, out var massScale, out var impulseScale);
            T impulse = T.Neg(axialMass) * massScale * (T.Neg(cdot) + bias) - impulseScale * highImpulse;
            T newImpulse = T.Positive(highImpulse + impulse);
            impulse = newImpulse - highImpulse;
            SetRow(ref d, JTwistHighImpulse, T.Select(high, newImpulse, highImpulse));
            Turn(ref a, ref b, high, impulse, tiax, tiay, tiaz, tibx, tiby, tibz);
        }

        T swingMass = Row<T>(ref d, JSwingMass);
        T cone = T.And(Row<T>(ref d, JLimitSwing), T.Greater(swingMass, zero));
        if (!T.Any(cone)) return;
        T sax = Row<T>(ref d, JSwingAxis), say = Row<T>(ref d, JSwingAxis + 1), saz = Row<T>(ref d, JSwingAxis + 2);
        T sdot = Dot(sax, say, saz, b.Wx - a.Wx, b.Wy - a.Wy, b.Wz - a.Wz);
        T swingC = Row<T>(ref d, JSwingC);
        T swingImpulse = Row<T>(ref d, JSwingImpulse);
        T swing = T.And(cone, OrGreater(swingImpulse, T.Greater(zero, swingC * invH + sdot)));
        if (!T.Any(swing)) return;
        {
            LimitTerms(swingC, t, out var bias, out var massScale, out var impulseScale);
            T impulse = T.Neg(swingMass) * massScale * (sdot + bias) - impulseScale * swingImpulse;
            T newImpulse = T.Positive(swingImpulse + impulse);
            impulse = newImpulse - swingImpulse;
            SetRow(ref d, JSwingImpulse, T.Select(swing, newImpulse, swingImpulse));
            Turn(ref a, ref b, swing, impulse, Row<T>(ref d, JSwingIA), Row<T>(ref d, JSwingIA + 1), Row<T>(ref d, JSwingIA + 2),
                Row<T>(ref d, JSwingIB), Row<T>(ref d, JSwingIB + 1), Row<T>(ref d, JSwingIB + 2));
        }
    }

    /// <summary>
    /// An angular impulse in the lanes of <paramref name="mask"/>: body a's spin goes down by impulse × its arm
    /// (ia), body b's up by impulse × its arm (ib). A row that pushes the other way passes the impulse negated,
    /// which gives the same bits as subtracting it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Turn<T>(ref BodyLanes<T> a, ref BodyLanes<T> b, T mask, T impulse, T iax, T iay, T iaz, T ibx, T iby, T ibz)
        where T : struct, ILanes<T>
    {
        a.Wx = T.Select(mask, a.Wx - impulse * iax, a.Wx);
        a.Wy = T.Select(mask, a.Wy - impulse * iay, a.Wy);
        a.Wz = T.Select(mask, a.Wz - impulse * iaz, a.Wz);
        b.Wx = T.Select(mask, b.Wx + impulse * ibx, b.Wx);
        b.Wy = T.Select(mask, b.Wy + impulse * iby, b.Wy);
        b.Wz = T.Select(mask, b.Wz + impulse * ibz, b.Wz);
    }

    /// <summary>impulse &gt; 0, or the other mask: the row is active when it pushes already or would be crossed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T OrGreater<T>(T impulse, T crossing) where T : struct, ILanes<T> =>
        T.Select(T.Greater(impulse, T.Zero), T.Greater(T.Splat(1f), T.Zero), crossing);

    /// <summary>The ball and socket, last, so the anchors hold best.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SolveJointPoint<T>(ref float d, ref BodyLanes<T> a, ref BodyLanes<T> b, in JointPassTerms<T> t) where T : struct, ILanes<T>
    {
        T rax = Row<T>(ref d, JRA), ray = Row<T>(ref d, JRA + 1), raz = Row<T>(ref d, JRA + 2);
        T rbx = Row<T>(ref d, JRB), rby = Row<T>(ref d, JRB + 1), rbz = Row<T>(ref d, JRB + 2);
        T cx = b.Vx + Cross(b.Wx, b.Wy, b.Wz, rbx, rby, rbz, 0) - a.Vx - Cross(a.Wx, a.Wy, a.Wz, rax, ray, raz, 0);
        T cy = b.Vy + Cross(b.Wx, b.Wy, b.Wz, rbx, rby, rbz, 1) - a.Vy - Cross(a.Wx, a.Wy, a.Wz, rax, ray, raz, 1);
        T cz = b.Vz + Cross(b.Wx, b.Wy, b.Wz, rbx, rby, rbz, 2) - a.Vz - Cross(a.Wx, a.Wy, a.Wz, rax, ray, raz, 2);
        T ix, iy, iz;
        T lix = Row<T>(ref d, JLinearImpulse), liy = Row<T>(ref d, JLinearImpulse + 1), liz = Row<T>(ref d, JLinearImpulse + 2);
        if (t.UseBias)
        {
            T sx = b.DPx - a.DPx + Row<T>(ref d, JDeltaCenter) + rbx - rax;
            T sy = b.DPy - a.DPy + Row<T>(ref d, JDeltaCenter + 1) + rby - ray;
            T sz = b.DPz - a.DPz + Row<T>(ref d, JDeltaCenter + 2) + rbz - raz;
            MatRows(ref d, JInvK, cx + t.JointBias * sx, cy + t.JointBias * sy, cz + t.JointBias * sz, out var kx, out var ky, out var kz);
            T negMass = T.Neg(t.JointMass);
            ix = negMass * kx - t.JointImpulse * lix;
            iy = negMass * ky - t.JointImpulse * liy;
            iz = negMass * kz - t.JointImpulse * liz;
        }
        else
        {
            MatRows(ref d, JInvK, cx, cy, cz, out var kx, out var ky, out var kz);
            ix = T.Neg(kx);
            iy = T.Neg(ky);
            iz = T.Neg(kz);
        }
        SetRow(ref d, JLinearImpulse, lix + ix);
        SetRow(ref d, JLinearImpulse + 1, liy + iy);
        SetRow(ref d, JLinearImpulse + 2, liz + iz);
        MatRows(ref d, JIA, Cross(rax, ray, raz, ix, iy, iz, 0), Cross(rax, ray, raz, ix, iy, iz, 1), Cross(rax, ray, raz, ix, iy, iz, 2),
            out var iax, out var iay, out var iaz);
        MatRows(ref d, JIB, Cross(rbx, rby, rbz, ix, iy, iz, 0), Cross(rbx, rby, rbz, ix, iy, iz, 1), Cross(rbx, rby, rbz, ix, iy, iz, 2),
            out var ibx, out var iby, out var ibz);
        a.Vx -= Row<T>(ref d, JMA) * ix;
        a.Vy -= Row<T>(ref d, JMA + 1) * iy;
        a.Vz -= Row<T>(ref d, JMA + 2) * iz;
        a.Wx -= iax;
        a.Wy -= iay;
        a.Wz -= iaz;
        b.Vx += Row<T>(ref d, JMB) * ix;
        b.Vy += Row<T>(ref d, JMB + 1) * iy;
        b.Vz += Row<T>(ref d, JMB + 2) * iz;
        b.Wx += ibx;
        b.Wy += iby;
        b.Wz += ibz;
    }
}
