using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Knockabout.Engine.Physics;

/// <summary>
/// Velocity and pose change of a body during one step (the hot data of the solver). Sixteen floats, so the
/// wide solver reads a lane's body in two or four aligned rows.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 64)]
internal struct SolverBody
{
    public Vector3 V, W;
    /// <summary>Movement of the centre of mass since the step began.</summary>
    public Vector3 DP;
    public Quaternion Q;
}

internal struct SolverMass
{
    /// <summary>Inverse mass per world axis (zero on frozen axes and for kinematic bodies).</summary>
    public Vector3 InvMass;
    public Mat3 InvI;
    public Vector3 LinearAccel, AngularAccel;
    public Vector3 LinearFree, AngularFree;
    public float LinearDrag, AngularDrag;
    public bool Dynamic;
}

internal struct Softness
{
    public float BiasRate, MassScale, ImpulseScale;

    /// <summary>A spring of <paramref name="hertz"/> with damping ratio <paramref name="zeta"/>, solved implicitly over h.</summary>
    public static Softness Make(float hertz, float zeta, float h)
    {
        if (hertz <= 0f) return new Softness { BiasRate = 0f, MassScale = 1f, ImpulseScale = 0f };
        float omega = 2f * MathF.PI * hertz;
        float a1 = 2f * zeta + h * omega;
        float a2 = h * omega * a1;
        float a3 = 1f / (1f + a2);
        return new Softness { BiasRate = omega / a1, MassScale = a2 * a3, ImpulseScale = a3 };
    }
}

// The solver's lane structs run to hundreds of bytes a call, and zeroing them on entry took a tenth of a step.
// Every local here is written before it is read.
[SkipLocalsInit]
public sealed partial class PhysicsWorld
{
    // Solver bodies, 16 floats each from a 64-byte boundary (see AlignedFloats): St(i) is body i.
    private float[] _stateRaw = [];
    private int _stateBase, _stateCapacity;
    private const int SolverBodyFloats = 16;
    private SolverMass[] _smass = new SolverMass[64];
    private Rigidbody?[] _solverOwner = new Rigidbody?[64];
    /// <summary>Per solver slot, 1 where the solver moves the body (<see cref="SolverMass.Dynamic"/>), packed tight for the constraints' set-up.</summary>
    private int[] _slotMoves = new int[64];
    private int _solverCount;
    private Softness _contactSoft, _jointSoft, _limitSoft;
    private float _invH;

    private void Solve(float dt)
    {
        BuildSolverBodies(dt);
        if (_solverCount <= 1) return;
        int substeps = Math.Max(1, Substeps);
        float h = dt / substeps;
        _invH = 1f / h;
        _contactSoft = Softness.Make(MathF.Min(ContactHertz, 0.25f * _invH), ContactDampingRatio, h);
        _jointSoft = Softness.Make(MathF.Min(JointHertz, 0.5f * _invH), JointDampingRatio, h);
        _limitSoft = Softness.Make(MathF.Min(LimitHertz, 0.5f * _invH), LimitDampingRatio, h);

        PrepareContacts();
        PrepareJoints();
        MarkAnchoredContacts();
        LinkJointTree();
        ValidateConstraints();
        for (int s = 0; s < substeps; s++)
        {
            IntegrateVelocities(h);
            WarmStartContacts();
            WarmStartJoints();
            // Contacts first, joints last: a limb pressed into the floor by a heavy body keeps its limits.
            // After the first sub-step the gaps are the ones the relax pass left: nothing moves the bodies in between.
            SolveContacts(true, readGap: s > 0);
            SolveJoints(true);
            SolveAnchoredContacts();
            SolveHeldLimits();
            IntegratePositions(h);
            UpdateJointGeometry(h);
            ProjectJointLimits();
            SolveContacts(false, readGap: false);
            SolveJoints(false);
        }
        ApplyRestitution();
        StoreContactImpulses();
        StoreJointImpulses();
        FinishBodies();
    }

    /// <summary>The solver's lane buffers, each from a 64-byte boundary (see <see cref="AlignedFloats"/>).</summary>
    private void AllocateSolverBuffers()
    {
        _stateCapacity = 64;
        _stateRaw = AlignedFloats.Allocate(_stateCapacity * SolverBodyFloats, out _stateBase);
        _bodyPrep = AlignedFloats.Allocate(_stateCapacity * BodyPrepStride, out _prepBase);
        _bodyMotion = AlignedFloats.Allocate(_stateCapacity * BodyMotionStride, out _motionBase);
        _motionRows = AlignedFloats.Allocate(BodyMotionStride * 8, out _motionRowsBase);
        _prepStage = AlignedFloats.Allocate(StageRows * 8, out _stageBase);
        _prepA = AlignedFloats.Allocate(BodyPrepStride * 8, out _prepABase);
        _prepB = AlignedFloats.Allocate(BodyPrepStride * 8, out _prepBBase);
        _contactData = AlignedFloats.Allocate(BlockRows * 64, out _contactBase);
        _jointData = AlignedFloats.Allocate(JointRows * 64, out _jointBase);
    }

    /// <summary>Solver body i.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref SolverBody St(int i) => ref Unsafe.As<float, SolverBody>(ref _stateRaw[_stateBase + i * SolverBodyFloats]);

    private void BuildSolverBodies(float dt)
    {
        int needed = _bodies.Count + 1;
        if (_stateCapacity < needed)
        {
            int size = Math.Max(needed, _stateCapacity * 2);
            // Every slot is written afresh below: nothing to keep.
            _stateRaw = AlignedFloats.Allocate(size * SolverBodyFloats, out _stateBase);
            _stateCapacity = size;
            Array.Resize(ref _smass, size);
            Array.Resize(ref _solverOwner, size);
            Array.Resize(ref _slotMoves, size);
        }
        if (_bodyPrep.Length - _prepBase < needed * BodyPrepStride) _bodyPrep = AlignedFloats.Allocate(_stateCapacity * BodyPrepStride, out _prepBase);
        if (_bodyMotion.Length - _motionBase < needed * BodyMotionStride) _bodyMotion = AlignedFloats.Allocate(_stateCapacity * BodyMotionStride, out _motionBase);
        if (_identity.Length < needed + 8)
        {
            // Solver slots in order, so consecutive bodies are read as lanes like any others.
            _identity = new int[_stateCapacity + 8];
            for (int i = 0; i < _identity.Length; i++) _identity[i] = i;
        }
        // Slot 0 stands for the world: static colliders and sleeping bodies.
        St(0) = new SolverBody { Q = Quaternion.Identity };
        _smass[0] = default;
        _solverOwner[0] = null;
        _slotMoves[0] = 0;
        WriteBodyPrep(0, Vector3.Zero, Quaternion.Identity, default);
        int n = 1;
        var g = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b is null) continue;
            if (!b.Awake) { b.SolverIndex = 0; continue; }
            b.SolverIndex = n;
            _solverOwner[n] = b;
            ref var st = ref St(n);
            st.V = b.LinVel;
            st.W = b.AngVel;
            st.DP = Vector3.Zero;
            st.Q = b.Rot;
            ref var sm = ref _smass[n];
            if (b.IsKinematic)
            {
                sm = default;
            }
            else
            {
                var r = Mat3.FromQuaternion(b.Rot);
                var invI = b.InvInertiaLocal.Rotated(r).Masked(b.AngularFree);
                sm.Dynamic = true;
                sm.InvMass = b.InvMassScalar * b.LinearFree;
                sm.InvI = invI;
                sm.LinearFree = b.LinearFree;
                sm.AngularFree = b.AngularFree;
                sm.LinearAccel = ((b.UseGravity ? g : Vector3.Zero) + b.ForceAcc * b.InvMassScalar) * b.LinearFree;
                sm.AngularAccel = invI.Transform(b.TorqueAcc);
                sm.LinearDrag = b.Drag;
                sm.AngularDrag = b.AngularDrag;
                if (!MathX.IsFinite(st.V) || !MathX.IsFinite(st.W) || !MathX.IsFinite(sm.LinearAccel) || !MathX.IsFinite(sm.AngularAccel))
                {
                    // Velocities or summed forces that overflowed: stop this body before it meets any other.
                    World.Log.WriteOnce($"physics: body '{b.Name}' lost its numbers and was stopped");
                    st.V = st.W = sm.LinearAccel = sm.AngularAccel = Vector3.Zero;
                }
            }
            _slotMoves[n] = sm.Dynamic ? 1 : 0;
            WriteBodyPrep(n, b.Com, b.Rot, sm);
            WriteBodyMotion(n, sm);
            n++;
        }
        _solverCount = n;
        Debug.Assert(_solverCount <= _stateCapacity && _solverCount <= _smass.Length && _solverCount <= _solverOwner.Length);
    }

    // What integrating reads of each solver body, 16 floats a record.
    private const int BodyMotionStride = 16;
    private const int MLinearAccel = 0, MAngularAccel = 3, MLinearFree = 6, MAngularFree = 9, MLinearDrag = 12, MAngularDrag = 13, MDynamic = 14;
    private float[] _bodyMotion = [];
    private int _motionBase;
    private float[] _motionRows = [];
    private int _motionRowsBase;
    private int[] _identity = [];

    private void WriteBodyMotion(int i, in SolverMass sm)
    {
        var f = _bodyMotion.AsSpan(_motionBase + i * BodyMotionStride, BodyMotionStride);
        f[MLinearAccel] = sm.LinearAccel.X; f[MLinearAccel + 1] = sm.LinearAccel.Y; f[MLinearAccel + 2] = sm.LinearAccel.Z;
        f[MAngularAccel] = sm.AngularAccel.X; f[MAngularAccel + 1] = sm.AngularAccel.Y; f[MAngularAccel + 2] = sm.AngularAccel.Z;
        f[MLinearFree] = sm.LinearFree.X; f[MLinearFree + 1] = sm.LinearFree.Y; f[MLinearFree + 2] = sm.LinearFree.Z;
        f[MAngularFree] = sm.AngularFree.X; f[MAngularFree + 1] = sm.AngularFree.Y; f[MAngularFree + 2] = sm.AngularFree.Z;
        f[MLinearDrag] = sm.LinearDrag;
        f[MAngularDrag] = sm.AngularDrag;
        f[MDynamic] = sm.Dynamic ? BitConverter.Int32BitsToSingle(-1) : 0f;
    }

    // What preparing a contact reads of each solver body, a record of 32 floats so lanes read it in whole rows.
    private const int BodyPrepStride = 32;
    private const int BCom = 0, BQ = 3, BInvMass = 7, BInvI = 10, BV = 19, BW = 22;
    private float[] _bodyPrep = [];
    private int _prepBase;

    private void WriteBodyPrep(int i, Vector3 com, Quaternion q, in SolverMass sm)
    {
        var st = St(i);
        var f = _bodyPrep.AsSpan(_prepBase + i * BodyPrepStride, BodyPrepStride);
        f[BCom] = com.X; f[BCom + 1] = com.Y; f[BCom + 2] = com.Z;
        f[BQ] = q.X; f[BQ + 1] = q.Y; f[BQ + 2] = q.Z; f[BQ + 3] = q.W;
        f[BInvMass] = sm.InvMass.X; f[BInvMass + 1] = sm.InvMass.Y; f[BInvMass + 2] = sm.InvMass.Z;
        ref readonly var m = ref sm.InvI;
        f[BInvI] = m.M11; f[BInvI + 1] = m.M12; f[BInvI + 2] = m.M13;
        f[BInvI + 3] = m.M21; f[BInvI + 4] = m.M22; f[BInvI + 5] = m.M23;
        f[BInvI + 6] = m.M31; f[BInvI + 7] = m.M32; f[BInvI + 8] = m.M33;
        f[BV] = st.V.X; f[BV + 1] = st.V.Y; f[BV + 2] = st.V.Z;
        f[BW] = st.W.X; f[BW + 1] = st.W.Y; f[BW + 2] = st.W.Z;
    }

    /// <summary>Fastest linear speed of a body (m/s); a safety net, far above anything the game does.</summary>
    private const float MaxSpeed = 200f;

    private void IntegrateVelocities(float h)
    {
        int width = SolverWidths.Resolve(LaneWidth);
        int i = 1;
        if (width == 8) for (; i + 8 <= _solverCount; i += 8) IntegrateVelocities<Lanes8>(i, h);
        if (width >= 4) for (; i + 4 <= _solverCount; i += 4) IntegrateVelocities<Lanes4>(i, h);
        for (; i < _solverCount; i++) IntegrateVelocities<Lanes1>(i, h);
    }

    private void IntegratePositions(float h)
    {
        int width = SolverWidths.Resolve(LaneWidth);
        int i = 1;
        if (width == 8) for (; i + 8 <= _solverCount; i += 8) IntegratePositions<Lanes8>(i, h);
        if (width >= 4) for (; i + 4 <= _solverCount; i += 4) IntegratePositions<Lanes4>(i, h);
        for (; i < _solverCount; i++) IntegratePositions<Lanes1>(i, h);
    }

    /// <summary>Gravity, forces and drag for the bodies first..first + Width, capped at the safety speeds; only moving bodies change.</summary>
    private void IntegrateVelocities<T>(int first, float h) where T : struct, ILanes<T>
    {
        ref var bodies = ref St(0);
        ref int idx = ref _identity[first];
        T.Gather(ref bodies, ref idx, out var b);
        ref float m = ref _motionRows[_motionRowsBase];
        T.GatherRows(ref _bodyMotion[_motionBase], BodyMotionStride, ref idx, BodyMotionStride, ref m);
        T hh = T.Splat(h), one = T.Splat(1f);
        T linearScale = one / (one + hh * Row<T>(ref m, MLinearDrag));
        T angularScale = one / (one + hh * Row<T>(ref m, MAngularDrag));
        T vx = (b.Vx + hh * Row<T>(ref m, MLinearAccel)) * linearScale;
        T vy = (b.Vy + hh * Row<T>(ref m, MLinearAccel + 1)) * linearScale;
        T vz = (b.Vz + hh * Row<T>(ref m, MLinearAccel + 2)) * linearScale;
        T wx = (b.Wx + hh * Row<T>(ref m, MAngularAccel)) * angularScale;
        T wy = (b.Wy + hh * Row<T>(ref m, MAngularAccel + 1)) * angularScale;
        T wz = (b.Wz + hh * Row<T>(ref m, MAngularAccel + 2)) * angularScale;
        T maxV = T.Splat(MaxSpeed);
        T v2 = vx * vx + vy * vy + vz * vz;
        T fastV = T.Greater(v2, T.Splat(MaxSpeed * MaxSpeed));
        T sv = maxV / T.Sqrt(v2);
        vx = T.Select(fastV, vx * sv, vx);
        vy = T.Select(fastV, vy * sv, vy);
        vz = T.Select(fastV, vz * sv, vz);
        float maxWf = 0.25f * MathF.PI / h;
        T maxW = T.Splat(maxWf);
        T w2 = wx * wx + wy * wy + wz * wz;
        T fastW = T.Greater(w2, T.Splat(maxWf * maxWf));
        T sw = maxW / T.Sqrt(w2);
        wx = T.Select(fastW, wx * sw, wx);
        wy = T.Select(fastW, wy * sw, wy);
        wz = T.Select(fastW, wz * sw, wz);
        T moves = Row<T>(ref m, MDynamic);
        b.Vx = T.Select(moves, vx * Row<T>(ref m, MLinearFree), b.Vx);
        b.Vy = T.Select(moves, vy * Row<T>(ref m, MLinearFree + 1), b.Vy);
        b.Vz = T.Select(moves, vz * Row<T>(ref m, MLinearFree + 2), b.Vz);
        b.Wx = T.Select(moves, wx * Row<T>(ref m, MAngularFree), b.Wx);
        b.Wy = T.Select(moves, wy * Row<T>(ref m, MAngularFree + 1), b.Wy);
        b.Wz = T.Select(moves, wz * Row<T>(ref m, MAngularFree + 2), b.Wz);
        T.ScatterAll(ref bodies, ref idx, b);
    }

    /// <summary>Moves and turns the bodies first..first + Width by their velocities (kinematic ones too, towards their targets).</summary>
    private void IntegratePositions<T>(int first, float h) where T : struct, ILanes<T>
    {
        ref var bodies = ref St(0);
        ref int idx = ref _identity[first];
        T.Gather(ref bodies, ref idx, out var b);
        T hh = T.Splat(h);
        b.DPx = b.DPx + hh * b.Vx;
        b.DPy = b.DPy + hh * b.Vy;
        b.DPz = b.DPz + hh * b.Vz;
        // q + ½h (w, 0) q, renormalised, as Geo.Integrate spells it out.
        T zero = T.Zero;
        T qx = b.Qx, qy = b.Qy, qz = b.Qz, qw = b.Qw;
        T dx = zero * qx + b.Wx * qw + (b.Wy * qz - b.Wz * qy);
        T dy = zero * qy + b.Wy * qw + (b.Wz * qx - b.Wx * qz);
        T dz = zero * qz + b.Wz * qw + (b.Wx * qy - b.Wy * qx);
        T dw = zero * qw - (b.Wx * qx + b.Wy * qy + b.Wz * qz);
        T half = T.Splat(0.5f * h);
        T rx = qx + half * dx, ry = qy + half * dy, rz = qz + half * dz, rw = qw + half * dw;
        T len = (rx * rx + ry * ry) + (rz * rz + rw * rw);
        T ok = T.Greater(len, zero);
        T s = T.Splat(1f) / T.Sqrt(len);
        b.Qx = T.Select(ok, rx * s, zero);
        b.Qy = T.Select(ok, ry * s, zero);
        b.Qz = T.Select(ok, rz * s, zero);
        b.Qw = T.Select(ok, rw * s, T.Splat(1f));
        T.ScatterAll(ref bodies, ref idx, b);
    }

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        float l2 = v.LengthSquared();
        return l2 > max * max ? v * (max / MathF.Sqrt(l2)) : v;
    }

    private void FinishBodies()
    {
        float maxW = 0.25f * MathF.PI * _invH;
        for (int i = 1; i < _solverCount; i++)
        {
            var b = _solverOwner[i]!;
            Debug.Assert(b is not null && b.SolverIndex == i, "solver slot and body disagree");
            ref var st = ref St(i);
            if (b.IsKinematic)
            {
                b.Com = b.TargetCom;
                b.Rot = b.TargetRot;
                continue;
            }
            var com = b.Com + st.DP;
            if (MathX.IsFinite(com) && MathX.IsFinite(st.Q) && MathX.IsFinite(st.V) && MathX.IsFinite(st.W))
            {
                b.Com = com;
                b.Rot = st.Q;
                b.LinVel = ClampLength(st.V, MaxSpeed);
                b.AngVel = ClampLength(st.W, maxW);
            }
            else
            {
                World.Log.WriteOnce($"physics: body '{b.Name}' lost its numbers and was stopped");
                b.LinVel = b.AngVel = Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// Checks the solver's indices and counts after the constraints are prepared: every constraint names
    /// solver slots in range, at least one of them moving, and the counts fit their buffers. Debug builds only.
    /// </summary>
    [Conditional("DEBUG")]
    private void ValidateConstraints()
    {
        Debug.Assert(_contactConsCount == _solvePairCount, "contact constraint count");
        Debug.Assert(_jointConsCount <= _jointCons.Length, "joint constraint count");
        int contacts = 0;
        for (int i = 0; i < _contactBlockCount; i++)
        {
            var blk = _contactBlocks[i];
            Debug.Assert(blk.Lane + blk.Width <= _laneCount && blk.Points is > 0 and <= 4, "contact block");
            for (int l = 0; l < blk.Width; l++)
            {
                int lane = blk.Lane + l;
                if (_lanePair[lane] < 0) continue;
                contacts++;
                int a = _laneA[lane], b = _laneB[lane];
                Debug.Assert(IsSolverSlot(a) && IsSolverSlot(b) && a != b, "contact solver index");
                Debug.Assert(_smass[a].Dynamic || _smass[b].Dynamic, "contact without a moving body");
                Debug.Assert((_laneWriteA[lane] != 0) == _smass[a].Dynamic && (_laneWriteB[lane] != 0) == _smass[b].Dynamic, "contact write flags");
                Debug.Assert(_pairs[_lanePair[lane]].Manifold.Count <= blk.Points, "contact point count");
                // A colour's lanes share no moving body.
                for (int o = 0; o < l && blk.Width > 1; o++)
                {
                    int other = blk.Lane + o;
                    if (_lanePair[other] < 0) continue;
                    Debug.Assert(!(_laneWriteA[lane] != 0 && (a == _laneA[other] || a == _laneB[other])), "two lanes move one body");
                    Debug.Assert(!(_laneWriteB[lane] != 0 && (b == _laneA[other] || b == _laneB[other])), "two lanes move one body");
                }
            }
        }
        Debug.Assert(contacts == _contactConsCount, "every contact has a lane");
        for (int c = 0; c < _jointConsCount; c++)
        {
            ref var jc = ref _jointCons[c];
            Debug.Assert(IsSolverSlot(jc.A) && IsSolverSlot(jc.B), "joint solver index");
            Debug.Assert(jc.A == 0 || jc.Joint.BodyA?.SolverIndex == jc.A, "joint body A moved slot");
            Debug.Assert(_smass[jc.A].Dynamic || _smass[jc.B].Dynamic, "joint without a moving body");
        }
    }

    private bool IsSolverSlot(int i) => i >= 0 && i < _solverCount && (i == 0 || _solverOwner[i]!.SolverIndex == i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float InverseOrZero(float k) => k > 1e-12f ? 1f / k : 0f;

    internal Mat3 InverseInertiaWorld(Rigidbody b)
    {
        EnsureMass(b);
        if (b.IsKinematic) return default;
        return b.InvInertiaLocal.Rotated(Mat3.FromQuaternion(b.Rot)).Masked(b.AngularFree);
    }
}
