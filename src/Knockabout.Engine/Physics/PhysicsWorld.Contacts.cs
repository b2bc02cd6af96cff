using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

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

public sealed partial class PhysicsWorld
{
    private ContactConstraint[] _contactCons = new ContactConstraint[64];
    private int _contactConsCount;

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

    private void WarmStartContacts()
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

    private void StoreContactImpulses()
    {
        for (int c = 0; c < _contactConsCount; c++)
        {
            ref var cc = ref _contactCons[c];
            ref var m = ref _pairs[cc.Pair].Manifold;
            Debug.Assert(cc.Count <= m.Count, "manifold shrank during the solve");
            for (int j = 0; j < cc.Count; j++)
            {
                ref var cp = ref cc.Points[j];
                ref var mp = ref m.Points[j];
                mp.NormalImpulse = cp.NormalImpulse;
                mp.FrictionImpulse = cp.TangentImpulse1 * cc.Tangent1 + cp.TangentImpulse2 * cc.Tangent2;
                mp.MaxNormalImpulse = cp.MaxNormalImpulse;
            }
        }
    }
}
