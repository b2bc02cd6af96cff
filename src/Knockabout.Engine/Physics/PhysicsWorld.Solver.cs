using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

/// <summary>Velocity and pose change of a body during one step (the hot data of the solver).</summary>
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

internal struct ContactSolverPoint
{
    /// <summary>Anchors from each centre of mass: world axes at the step's start, and body axes.</summary>
    public Vector3 RA, RB, LocalA, LocalB;
    /// <summary>Angular Jacobians (r × d) of the normal and the two tangents, and the same through the inverse inertia.</summary>
    public Vector3 RnA, RnB, IRnA, IRnB;
    public Vector3 Rt1A, Rt1B, IRt1A, IRt1B;
    public Vector3 Rt2A, Rt2B, IRt2A, IRt2B;
    public float AdjustedSeparation;
    public float NormalMass, TangentMass1, TangentMass2;
    public float NormalImpulse, TangentImpulse1, TangentImpulse2, MaxNormalImpulse;
    public float RelativeVelocity;
}

[InlineArray(4)]
internal struct ContactSolverPoints
{
    private ContactSolverPoint _p;
}

internal struct ContactConstraint
{
    public int A, B, Pair, Count;
    public Vector3 Normal, Tangent1, Tangent2;
    public float Friction, Restitution;
    public ContactSolverPoints Points;
}

internal struct JointConstraint
{
    public int A, B;
    public CharacterJoint Joint;
    public Vector3 LocalA, LocalB, DeltaCenter;
    public Quaternion FrameA, FrameB;
    public float TwistLow, TwistHigh, Swing1, Swing2;
    public bool LimitSwing;
    public Vector3 LinearImpulse;
    public float TwistLowImpulse, TwistHighImpulse, SwingImpulse;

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
    private SolverBody[] _state = new SolverBody[64];
    private SolverMass[] _smass = new SolverMass[64];
    private Rigidbody?[] _solverOwner = new Rigidbody?[64];
    private int _solverCount;
    private ContactConstraint[] _contactCons = new ContactConstraint[64];
    private int _contactConsCount;
    private JointConstraint[] _jointCons = new JointConstraint[32];
    private int _jointConsCount;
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
        for (int s = 0; s < substeps; s++)
        {
            IntegrateVelocities(h);
            WarmStart();
            // Contacts first, joints last: a limb pressed into the floor by a heavy body keeps its limits.
            SolveContacts(true);
            SolveJoints(true);
            IntegratePositions(h);
            UpdateJointGeometry(h);
            SolveContacts(false);
            SolveJoints(false);
        }
        ApplyRestitution();
        StoreImpulses();
        FinishBodies();
    }

    private void BuildSolverBodies(float dt)
    {
        int needed = _bodies.Count + 1;
        if (_state.Length < needed)
        {
            int size = Math.Max(needed, _state.Length * 2);
            Array.Resize(ref _state, size);
            Array.Resize(ref _smass, size);
            Array.Resize(ref _solverOwner, size);
        }
        // Slot 0 stands for the world: static colliders and sleeping bodies.
        _state[0] = new SolverBody { Q = Quaternion.Identity };
        _smass[0] = default;
        _solverOwner[0] = null;
        int n = 1;
        var g = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b is null) continue;
            if (!b.Awake) { b.SolverIndex = 0; continue; }
            b.SolverIndex = n;
            _solverOwner[n] = b;
            ref var st = ref _state[n];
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
            }
            n++;
        }
        _solverCount = n;
    }

    /// <summary>Fastest linear speed of a body (m/s); a safety net, far above anything the game does.</summary>
    private const float MaxSpeed = 200f;

    private void IntegrateVelocities(float h)
    {
        const float maxSpeed = MaxSpeed;
        float maxW = 0.25f * MathF.PI / h;
        for (int i = 1; i < _solverCount; i++)
        {
            ref var sm = ref _smass[i];
            if (!sm.Dynamic) continue;
            ref var st = ref _state[i];
            var v = (st.V + h * sm.LinearAccel) * (1f / (1f + h * sm.LinearDrag));
            var w = (st.W + h * sm.AngularAccel) * (1f / (1f + h * sm.AngularDrag));
            float v2 = v.LengthSquared();
            if (v2 > maxSpeed * maxSpeed) v *= maxSpeed / MathF.Sqrt(v2);
            float w2 = w.LengthSquared();
            if (w2 > maxW * maxW) w *= maxW / MathF.Sqrt(w2);
            st.V = v * sm.LinearFree;
            st.W = w * sm.AngularFree;
        }
    }

    private void IntegratePositions(float h)
    {
        for (int i = 1; i < _solverCount; i++)
        {
            ref var st = ref _state[i];
            st.DP += h * st.V;
            st.Q = Geo.Integrate(st.Q, st.W, h);
        }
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
            ref var st = ref _state[i];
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

    // ------------------------------------------------------------------ contacts

    private void PrepareContacts()
    {
        if (_contactCons.Length < _solvePairCount) Array.Resize(ref _contactCons, Math.Max(_solvePairCount, _contactCons.Length * 2));
        int count = 0;
        for (int k = 0; k < _solvePairCount; k++)
        {
            int pi = _solvePairs[k];
            ref var pair = ref _pairs[pi];
            var ca = _colliders[pair.A]!;
            var cb = _colliders[pair.B]!;
            ref var cc = ref _contactCons[count++];
            cc.Pair = pi;
            cc.A = ca.Body?.SolverIndex ?? 0;
            cc.B = cb.Body?.SolverIndex ?? 0;
            var n = pair.Manifold.Normal;
            cc.Normal = n;
            Geo.Tangents(n, out cc.Tangent1, out cc.Tangent2);
            cc.Friction = MathF.Sqrt(ca.Friction * cb.Friction);
            cc.Restitution = MathF.Max(ca.Restitution, cb.Restitution);
            cc.Count = pair.Manifold.Count;

            ref var sa = ref _state[cc.A];
            ref var sb = ref _state[cc.B];
            ref var ma = ref _smass[cc.A];
            ref var mb = ref _smass[cc.B];
            var comA = cc.A > 0 ? _solverOwner[cc.A]!.Com : Vector3.Zero;
            var comB = cc.B > 0 ? _solverOwner[cc.B]!.Com : Vector3.Zero;
            var mSum = ma.InvMass + mb.InvMass;
            for (int j = 0; j < cc.Count; j++)
            {
                ref var mp = ref pair.Manifold.Points[j];
                ref var cp = ref cc.Points[j];
                var ra = mp.Position - comA;
                var rb = mp.Position - comB;
                cp.RA = ra;
                cp.RB = rb;
                cp.LocalA = Geo.InvRotate(sa.Q, ra);
                cp.LocalB = Geo.InvRotate(sb.Q, rb);
                cp.AdjustedSeparation = mp.Separation - Vector3.Dot(rb - ra, n);
                cp.RnA = Vector3.Cross(ra, n);
                cp.RnB = Vector3.Cross(rb, n);
                cp.IRnA = ma.InvI.Transform(cp.RnA);
                cp.IRnB = mb.InvI.Transform(cp.RnB);
                cp.Rt1A = Vector3.Cross(ra, cc.Tangent1);
                cp.Rt1B = Vector3.Cross(rb, cc.Tangent1);
                cp.IRt1A = ma.InvI.Transform(cp.Rt1A);
                cp.IRt1B = mb.InvI.Transform(cp.Rt1B);
                cp.Rt2A = Vector3.Cross(ra, cc.Tangent2);
                cp.Rt2B = Vector3.Cross(rb, cc.Tangent2);
                cp.IRt2A = ma.InvI.Transform(cp.Rt2A);
                cp.IRt2B = mb.InvI.Transform(cp.Rt2B);
                cp.NormalMass = InverseOrZero(Vector3.Dot(n * n, mSum) + Vector3.Dot(cp.RnA, cp.IRnA) + Vector3.Dot(cp.RnB, cp.IRnB));
                var t1 = cc.Tangent1;
                var t2 = cc.Tangent2;
                cp.TangentMass1 = InverseOrZero(Vector3.Dot(t1 * t1, mSum) + Vector3.Dot(cp.Rt1A, cp.IRt1A) + Vector3.Dot(cp.Rt1B, cp.IRt1B));
                cp.TangentMass2 = InverseOrZero(Vector3.Dot(t2 * t2, mSum) + Vector3.Dot(cp.Rt2A, cp.IRt2A) + Vector3.Dot(cp.Rt2B, cp.IRt2B));
                cp.NormalImpulse = mp.NormalImpulse;
                cp.TangentImpulse1 = Vector3.Dot(mp.FrictionImpulse, t1);
                cp.TangentImpulse2 = Vector3.Dot(mp.FrictionImpulse, t2);
                cp.MaxNormalImpulse = 0f;
                cp.RelativeVelocity = Vector3.Dot(n, sb.V - sa.V) + Vector3.Dot(sb.W, cp.RnB) - Vector3.Dot(sa.W, cp.RnA);
            }
        }
        _contactConsCount = count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float InverseOrZero(float k) => k > 1e-12f ? 1f / k : 0f;

    private void WarmStart()
    {
        for (int c = 0; c < _contactConsCount; c++)
        {
            ref var cc = ref _contactCons[c];
            ref var sa = ref _state[cc.A];
            ref var sb = ref _state[cc.B];
            var mA = _smass[cc.A].InvMass;
            var mB = _smass[cc.B].InvMass;
            var n = cc.Normal;
            var t1 = cc.Tangent1;
            var t2 = cc.Tangent2;
            for (int j = 0; j < cc.Count; j++)
            {
                ref var cp = ref cc.Points[j];
                var p = cp.NormalImpulse * n + cp.TangentImpulse1 * t1 + cp.TangentImpulse2 * t2;
                sa.V -= mA * p;
                sa.W -= cp.NormalImpulse * cp.IRnA + cp.TangentImpulse1 * cp.IRt1A + cp.TangentImpulse2 * cp.IRt2A;
                sb.V += mB * p;
                sb.W += cp.NormalImpulse * cp.IRnB + cp.TangentImpulse1 * cp.IRt1B + cp.TangentImpulse2 * cp.IRt2B;
            }
        }
        for (int c = 0; c < _jointConsCount; c++)
        {
            ref var jc = ref _jointCons[c];
            ref var sa = ref _state[jc.A];
            ref var sb = ref _state[jc.B];
            ref var ma = ref _smass[jc.A];
            ref var mb = ref _smass[jc.B];
            var p = jc.LinearImpulse;
            float twist = jc.TwistLowImpulse - jc.TwistHighImpulse;
            sa.V -= ma.InvMass * p;
            sa.W += twist * jc.TwistIA - jc.SwingImpulse * jc.SwingIA - ma.InvI.Transform(Vector3.Cross(jc.RA, p));
            sb.V += mb.InvMass * p;
            sb.W += mb.InvI.Transform(Vector3.Cross(jc.RB, p)) - twist * jc.TwistIB + jc.SwingImpulse * jc.SwingIB;
        }
    }

    private void SolveContacts(bool useBias)
    {
        float invH = _invH;
        float maxPush = MaxPushVelocity;
        float slop = LinearSlop;
        var soft = useBias ? _contactSoft : new Softness { BiasRate = 0f, MassScale = 1f, ImpulseScale = 0f };
        for (int c = 0; c < _contactConsCount; c++)
        {
            ref var cc = ref _contactCons[c];
            ref var sa = ref _state[cc.A];
            ref var sb = ref _state[cc.B];
            var mA = _smass[cc.A].InvMass;
            var mB = _smass[cc.B].InvMass;
            var n = cc.Normal;
            var vA = sa.V; var wA = sa.W;
            var vB = sb.V; var wB = sb.W;
            // Current gaps from the motion so far: the normal turned into each body's axes once per manifold.
            float dpn = Vector3.Dot(sb.DP - sa.DP, n);
            var nA = Geo.InvRotate(sa.Q, n);
            var nB = Geo.InvRotate(sb.Q, n);
            for (int j = 0; j < cc.Count; j++)
            {
                ref var cp = ref cc.Points[j];
                float s = dpn + Vector3.Dot(cp.LocalB, nB) - Vector3.Dot(cp.LocalA, nA) + cp.AdjustedSeparation;
                float bias = 0f, massScale = 1f, impulseScale = 0f;
                if (s > 0f)
                {
                    bias = s * invH; // speculative: close the gap this sub-step, no more
                }
                else if (useBias)
                {
                    bias = MathF.Max(soft.BiasRate * MathF.Min(0f, s + slop), -maxPush);
                    massScale = soft.MassScale;
                    impulseScale = soft.ImpulseScale;
                }
                float vn = Vector3.Dot(vB - vA, n) + Vector3.Dot(wB, cp.RnB) - Vector3.Dot(wA, cp.RnA);
                float impulse = -cp.NormalMass * massScale * (vn + bias) - impulseScale * cp.NormalImpulse;
                float newImpulse = MathF.Max(cp.NormalImpulse + impulse, 0f);
                impulse = newImpulse - cp.NormalImpulse;
                cp.NormalImpulse = newImpulse;
                cp.MaxNormalImpulse = MathF.Max(cp.MaxNormalImpulse, impulse);
                var p = impulse * n;
                vA -= mA * p;
                wA -= impulse * cp.IRnA;
                vB += mB * p;
                wB += impulse * cp.IRnB;
            }

            float mu = cc.Friction;
            if (mu > 0f)
            {
                var t1 = cc.Tangent1;
                var t2 = cc.Tangent2;
                for (int j = 0; j < cc.Count; j++)
                {
                    ref var cp = ref cc.Points[j];
                    var dv = vB - vA;
                    float l1 = -cp.TangentMass1 * (Vector3.Dot(dv, t1) + Vector3.Dot(wB, cp.Rt1B) - Vector3.Dot(wA, cp.Rt1A));
                    float l2 = -cp.TangentMass2 * (Vector3.Dot(dv, t2) + Vector3.Dot(wB, cp.Rt2B) - Vector3.Dot(wA, cp.Rt2A));
                    float n1 = cp.TangentImpulse1 + l1;
                    float n2 = cp.TangentImpulse2 + l2;
                    float maxF = mu * cp.NormalImpulse;
                    float len2 = n1 * n1 + n2 * n2;
                    if (len2 > maxF * maxF)
                    {
                        float f = len2 > 0f ? maxF / MathF.Sqrt(len2) : 0f;
                        n1 *= f;
                        n2 *= f;
                    }
                    l1 = n1 - cp.TangentImpulse1;
                    l2 = n2 - cp.TangentImpulse2;
                    cp.TangentImpulse1 = n1;
                    cp.TangentImpulse2 = n2;
                    var p = l1 * t1 + l2 * t2;
                    vA -= mA * p;
                    wA -= l1 * cp.IRt1A + l2 * cp.IRt2A;
                    vB += mB * p;
                    wB += l1 * cp.IRt1B + l2 * cp.IRt2B;
                }
            }
            if (cc.A > 0) { sa.V = vA; sa.W = wA; }
            if (cc.B > 0) { sb.V = vB; sb.W = wB; }
        }
    }

    private void ApplyRestitution()
    {
        float threshold = RestitutionThreshold;
        for (int c = 0; c < _contactConsCount; c++)
        {
            ref var cc = ref _contactCons[c];
            if (cc.Restitution == 0f) continue;
            ref var sa = ref _state[cc.A];
            ref var sb = ref _state[cc.B];
            var mA = _smass[cc.A].InvMass;
            var mB = _smass[cc.B].InvMass;
            var n = cc.Normal;
            for (int j = 0; j < cc.Count; j++)
            {
                ref var cp = ref cc.Points[j];
                if (cp.RelativeVelocity > -threshold || cp.MaxNormalImpulse == 0f) continue;
                float vn = Vector3.Dot(sb.V - sa.V, n) + Vector3.Dot(sb.W, cp.RnB) - Vector3.Dot(sa.W, cp.RnA);
                float impulse = -cp.NormalMass * (vn + cc.Restitution * cp.RelativeVelocity);
                float newImpulse = MathF.Max(cp.NormalImpulse + impulse, 0f);
                impulse = newImpulse - cp.NormalImpulse;
                cp.NormalImpulse = newImpulse;
                if (cc.A > 0)
                {
                    sa.V -= mA * (impulse * n);
                    sa.W -= impulse * cp.IRnA;
                }
                if (cc.B > 0)
                {
                    sb.V += mB * (impulse * n);
                    sb.W += impulse * cp.IRnB;
                }
            }
        }
    }

    private void StoreImpulses()
    {
        for (int c = 0; c < _contactConsCount; c++)
        {
            ref var cc = ref _contactCons[c];
            ref var m = ref _pairs[cc.Pair].Manifold;
            for (int j = 0; j < cc.Count; j++)
            {
                ref var cp = ref cc.Points[j];
                ref var mp = ref m.Points[j];
                mp.NormalImpulse = cp.NormalImpulse;
                mp.FrictionImpulse = cp.TangentImpulse1 * cc.Tangent1 + cp.TangentImpulse2 * cc.Tangent2;
                mp.MaxNormalImpulse = cp.MaxNormalImpulse;
            }
        }
        for (int c = 0; c < _jointConsCount; c++)
        {
            ref var jc = ref _jointCons[c];
            var j = jc.Joint;
            j.LinearImpulse = jc.LinearImpulse;
            j.TwistLowImpulse = jc.TwistLowImpulse;
            j.TwistHighImpulse = jc.TwistHighImpulse;
            j.SwingImpulse = jc.SwingImpulse;
            jc.Joint = null!;
        }
    }

    // ------------------------------------------------------------------ joints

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
            jc.LinearImpulse = j.LinearImpulse;
            jc.TwistLowImpulse = j.TwistLowImpulse;
            jc.TwistHighImpulse = j.TwistHighImpulse;
            jc.SwingImpulse = j.SwingImpulse;
            jc.KTurn = -1f;
            jc.LimitTurn = -1f;
        }
        _jointConsCount = count;
        UpdateJointGeometry(0f);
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
            // The mass matrix follows the anchors; re-made once the bodies have turned enough to matter
            // (a fast-spinning bone needs it every sub-step, a resting one hardly ever).
            jc.KTurn += h * (sa.W.Length() + sb.W.Length());
            if (jc.KTurn < 0f || jc.KTurn > 0.05f)
            {
                var k = Mat3.Diagonal(ma.InvMass + mb.InvMass) + CrossSandwich(jc.RA, iA) + CrossSandwich(jc.RB, iB);
                jc.InvK = k.Inverse();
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
        }
    }

    private void SolveJoints(bool useBias)
    {
        float invH = _invH;
        float maxLimit = MaxLimitCorrection;
        var soft = _jointSoft;
        var limitSoft = _limitSoft;
        for (int c = 0; c < _jointConsCount; c++)
        {
            ref var jc = ref _jointCons[c];
            ref var sa = ref _state[jc.A];
            ref var sb = ref _state[jc.B];
            var vA = sa.V; var wA = sa.W;
            var vB = sb.V; var wB = sb.W;

            // Twist range, lower then upper; speculative inside the range so a fast bone stops at the edge.
            if (jc.AxialMass > 0f)
            {
                float cdot = Vector3.Dot(jc.TwistAxis, wA - wB);
                float cLow = jc.Twist - jc.TwistLow;
                if (jc.TwistLowImpulse > 0f || cLow * invH + cdot < 0f)
                {
                    LimitTerms(cLow, useBias, invH, maxLimit, limitSoft, out float bias, out float massScale, out float impulseScale);
                    float impulse = -jc.AxialMass * massScale * (cdot + bias) - impulseScale * jc.TwistLowImpulse;
                    float newImpulse = MathF.Max(jc.TwistLowImpulse + impulse, 0f);
                    impulse = newImpulse - jc.TwistLowImpulse;
                    jc.TwistLowImpulse = newImpulse;
                    wA += impulse * jc.TwistIA;
                    wB -= impulse * jc.TwistIB;
                    cdot = Vector3.Dot(jc.TwistAxis, wA - wB);
                }
                float cHigh = jc.TwistHigh - jc.Twist;
                if (jc.TwistHighImpulse > 0f || cHigh * invH - cdot < 0f)
                {
                    LimitTerms(cHigh, useBias, invH, maxLimit, limitSoft, out float bias, out float massScale, out float impulseScale);
                    float impulse = -jc.AxialMass * massScale * (-cdot + bias) - impulseScale * jc.TwistHighImpulse;
                    float newImpulse = MathF.Max(jc.TwistHighImpulse + impulse, 0f);
                    impulse = newImpulse - jc.TwistHighImpulse;
                    jc.TwistHighImpulse = newImpulse;
                    wA -= impulse * jc.TwistIA;
                    wB += impulse * jc.TwistIB;
                }
            }

            if (jc.LimitSwing && jc.SwingMass > 0f)
            {
                float cdot = Vector3.Dot(jc.SwingAxis, wB - wA);
                if (jc.SwingImpulse > 0f || jc.SwingC * invH + cdot < 0f)
                {
                    LimitTerms(jc.SwingC, useBias, invH, maxLimit, limitSoft, out float bias, out float massScale, out float impulseScale);
                    float impulse = -jc.SwingMass * massScale * (cdot + bias) - impulseScale * jc.SwingImpulse;
                    float newImpulse = MathF.Max(jc.SwingImpulse + impulse, 0f);
                    impulse = newImpulse - jc.SwingImpulse;
                    jc.SwingImpulse = newImpulse;
                    wA -= impulse * jc.SwingIA;
                    wB += impulse * jc.SwingIB;
                }
            }

            // Ball and socket last, so the anchors hold best.
            {
                ref var ma = ref _smass[jc.A];
                ref var mb = ref _smass[jc.B];
                var ra = jc.RA;
                var rb = jc.RB;
                var cdot = vB + Vector3.Cross(wB, rb) - vA - Vector3.Cross(wA, ra);
                Vector3 impulse;
                if (useBias)
                {
                    var sep = sb.DP - sa.DP + jc.DeltaCenter + rb - ra;
                    impulse = -soft.MassScale * jc.InvK.Transform(cdot + soft.BiasRate * sep) - soft.ImpulseScale * jc.LinearImpulse;
                }
                else
                {
                    impulse = -jc.InvK.Transform(cdot);
                }
                jc.LinearImpulse += impulse;
                vA -= ma.InvMass * impulse;
                wA -= ma.InvI.Transform(Vector3.Cross(ra, impulse));
                vB += mb.InvMass * impulse;
                wB += mb.InvI.Transform(Vector3.Cross(rb, impulse));
            }

            if (jc.A > 0) { sa.V = vA; sa.W = wA; }
            if (jc.B > 0) { sb.V = vB; sb.W = wB; }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void LimitTerms(float c, bool useBias, float invH, float maxCorrection, in Softness soft,
        out float bias, out float massScale, out float impulseScale)
    {
        if (c > 0f)
        {
            bias = c * invH;
            massScale = 1f;
            impulseScale = 0f;
        }
        else if (useBias)
        {
            bias = MathF.Max(soft.BiasRate * c, -maxCorrection);
            massScale = soft.MassScale;
            impulseScale = soft.ImpulseScale;
        }
        else
        {
            bias = 0f;
            massScale = 1f;
            impulseScale = 0f;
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

    // ------------------------------------------------------------------ diagnostics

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

    internal Mat3 InverseInertiaWorld(Rigidbody b)
    {
        EnsureMass(b);
        if (b.IsKinematic) return default;
        return b.InvInertiaLocal.Rotated(Mat3.FromQuaternion(b.Rot)).Masked(b.AngularFree);
    }
}
