using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Knockabout.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Radians a limit may stand past its edge before the bones are turned back: the soft limit takes what is
    /// within it (a heap at rest leans a few degrees into its limits, and turning those kept it from sleeping);
    /// one step of a figure landing hard can fold a joint by tens of degrees, and that is turned back.
    /// </summary>
    private const float ProjectionSlack = 6f * MathX.Deg2Rad;

    /// <summary>Depth (m) a turned bone's point may reach on another body; deeper points hold the turn.</summary>
    private const float ProjectionDepth = 0.01f;

    // Per solver slot: the first child joint (by joint constraint) and the next sibling, so a bone's subtree
    // (the bones hanging from it) turns with it and the joints inside it stay as they are.
    private int[] _childJoint = new int[64], _siblingJoint = new int[32];
    private int[] _projectStamp = new int[64];
    private int _projectPass;

    private int[] _subtree = new int[64];
    private int _subtreeCount;
    // Per solver slot, its contact lanes in lane order: _bodyLanes[_bodyLaneStart[s] .. _bodyLaneStart[s + 1]); and per lane its block.
    private int[] _bodyLaneStart = new int[65], _bodyLanes = new int[64], _bodyLaneFill = new int[64], _laneBlock = new int[64], _fitLanes = new int[64];
    /// <summary>
    /// Per solver slot, how far (m) turning back may move the body this step, less what it has been turned: half the
    /// speculative margin past the collider's sweep, so it stays where its contacts were looked for.
    /// </summary>
    private float[] _projectReach = new float[64];

    /// <summary>Links every joint to its parent side, once the joints are prepared, and gives each body its reach.</summary>
    private void LinkJointTree()
    {
        if (_childJoint.Length < _solverCount)
        {
            _childJoint = new int[_stateCapacity];
            _projectStamp = new int[_stateCapacity];
            _subtree = new int[_stateCapacity];
            _projectPass = 0;
        }
        // Each body's reach from its colliders was taken with the contacts' pass over the colliders (see ReadColliders).
        for (int s = 1; s < _solverCount; s++)
        {
            ref var sm = ref _smass[s];
            bool free = sm.Dynamic && sm.LinearFree == System.Numerics.Vector3.One && sm.AngularFree == System.Numerics.Vector3.One;
            // A body held on an axis is never turned: the turn would move it along the held axis.
            _projectReach[s] = free ? 0.5f * SpeculativeDistance + _projectReach[s] : 0f;
        }
        LinkBodyLanes();
        if (_siblingJoint.Length < _jointConsCount) _siblingJoint = new int[_jointCons.Length];
        Array.Fill(_childJoint, -1, 0, _solverCount);
        // Backwards, so each list runs in constraint order.
        for (int c = _jointConsCount - 1; c >= 0; c--)
        {
            ref var jc = ref _jointCons[c];
            _siblingJoint[c] = -1;
            if (jc.B == 0 || !jc.WriteA || !jc.WriteB) continue;
            _siblingJoint[c] = _childJoint[jc.B];
            _childJoint[jc.B] = c;
        }
    }

    /// <summary>Lists each moving body's contact lanes, so turning a bone back looks at its own points only.</summary>
    private void LinkBodyLanes()
    {
        if (_bodyLaneStart.Length < _solverCount + 1) _bodyLaneStart = new int[_stateCapacity + 1];
        if (_laneBlock.Length < _laneCount) _laneBlock = new int[_laneA.Length];
        if (_bodyLanes.Length < 2 * _laneCount) _bodyLanes = new int[2 * _laneA.Length];
        Array.Clear(_bodyLaneStart, 0, _solverCount + 1);
        for (int i = 0; i < _contactBlockCount; i++)
        {
            ref var blk = ref _contactBlocks[i];
            for (int lane = blk.Lane; lane < blk.Lane + blk.Width; lane++)
            {
                _laneBlock[lane] = i;
                if (_lanePair[lane] < 0) continue;
                if (_laneA[lane] > 0) _bodyLaneStart[_laneA[lane] + 1]++;
                if (_laneB[lane] > 0) _bodyLaneStart[_laneB[lane] + 1]++;
            }
        }
        for (int s = 1; s <= _solverCount; s++) _bodyLaneStart[s] += _bodyLaneStart[s - 1];
        if (_bodyLaneFill.Length < _solverCount) _bodyLaneFill = new int[_stateCapacity];
        Array.Copy(_bodyLaneStart, _bodyLaneFill, _solverCount);
        for (int lane = 0; lane < _laneCount; lane++)
        {
            if (_lanePair[lane] < 0) continue;
            int a = _laneA[lane], b = _laneB[lane];
            if (a > 0) _bodyLanes[_bodyLaneFill[a]++] = lane;
            if (b > 0) _bodyLanes[_bodyLaneFill[b]++] = lane;
        }
    }

    /// <summary>
    /// Turns bones whose joint stands more than <see cref="ProjectionSlack"/> past a limit back towards it, about
    /// the joint's anchor, with everything hanging from them; never further than keeps their points on walls,
    /// the floor and kinematic bodies from going in. Runs after the positions move and before the relax pass, so
    /// contacts are solved on the turned pose. Joints in colour order, one at a time: the same on every width.
    /// </summary>
    private void ProjectJointLimits()
    {
        _projected = false;
        ForEachBlock(_jointBlocks, _jointBlockCount, new ProjectionPass());
        if (_projected) ForEachBlock(_jointBlocks, _jointBlockCount, new JointRemeasurePass());
    }

    private bool _projected;

    private struct ProjectionPass : IBlockPass
    {
        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T> => world.ProjectBlock<T>(blk);
    }

    /// <summary>Finds the block's lanes past a limit by more than the slack (the rows are exact near a limit), then turns those back one by one.</summary>
    private void ProjectBlock<T>(in ContactBlock blk) where T : struct, ILanes<T>
    {
        ref float d = ref _jointData[blk.Data];
        T zero = T.Zero, slack = T.Splat(ProjectionSlack);
        T twist = Row<T>(ref d, JTwist);
        T twistPast = T.Select(T.Greater(Row<T>(ref d, JTwistLow) - slack, twist), T.Greater(T.Splat(1f), zero), T.Greater(twist, Row<T>(ref d, JTwistHigh) + slack));
        T past = T.And(T.Greater(Row<T>(ref d, JAxialMass), zero), twistPast);
        T swingPast = T.And(T.And(Row<T>(ref d, JLimitSwing), T.Greater(Row<T>(ref d, JSwingMass), zero)), T.Greater(T.Neg(slack), Row<T>(ref d, JSwingC)));
        if (!T.Any(T.Select(past, past, swingPast))) return;
        for (int l = 0; l < blk.Width; l++)
        {
            int c = _jlaneJoint[blk.Lane + l];
            if (c < 0) continue;
            ref var jc = ref _jointCons[c];
            if (!jc.WriteA) continue;
            var f = _jointData;
            int at = jc.Data, w = jc.Width;
            float tw = f[at + JTwist * w];
            bool over = f[at + JAxialMass * w] > 0f && (tw < f[at + JTwistLow * w] - ProjectionSlack || tw > f[at + JTwistHigh * w] + ProjectionSlack);
            over |= f[at + JLimitSwing * w] != 0f && f[at + JSwingMass * w] > 0f && f[at + JSwingC * w] < -ProjectionSlack;
            if (over && ProjectJoint(ref jc)) _projected = true;
        }
    }

    private bool ProjectJoint(ref JointConstraint jc)
    {
        var f = _jointData;
        int d = jc.Data, w = jc.Width;
        ref var sa = ref St(jc.A);
        ref var sb = ref St(jc.B);
        var qa = new QuatLanes<Lanes1>(Lanes1.Splat(sa.Q.X), Lanes1.Splat(sa.Q.Y), Lanes1.Splat(sa.Q.Z), Lanes1.Splat(sa.Q.W));
        var qb = new QuatLanes<Lanes1>(Lanes1.Splat(sb.Q.X), Lanes1.Splat(sb.Q.Y), Lanes1.Splat(sb.Q.Z), Lanes1.Splat(sb.Q.W));
        var fa = new QuatLanes<Lanes1>(Lanes1.Splat(f[d + JFrameA * w]), Lanes1.Splat(f[d + (JFrameA + 1) * w]), Lanes1.Splat(f[d + (JFrameA + 2) * w]), Lanes1.Splat(f[d + (JFrameA + 3) * w]));
        var fb = new QuatLanes<Lanes1>(Lanes1.Splat(f[d + JFrameB * w]), Lanes1.Splat(f[d + (JFrameB + 1) * w]), Lanes1.Splat(f[d + (JFrameB + 2) * w]), Lanes1.Splat(f[d + (JFrameB + 3) * w]));
        MeasureJoint(qa, qb, fa, fb, Lanes1.Splat(f[d + JInvSwing1Sq * w]), Lanes1.Splat(f[d + JInvSwing2Sq * w]), Lanes1.Splat(f[d + JMinSwing * w]), out var m);

        // The turn of A that brings the joint back to within the slack: twist grows with A's turn about the
        // twist axis, the swing cone's room with A's turn against the swing axis.
        float rx = 0f, ry = 0f, rz = 0f;
        float twist = m.Twist.V, low = f[d + JTwistLow * w], high = f[d + JTwistHigh * w];
        float dt = twist < low - ProjectionSlack ? low - ProjectionSlack - twist : twist > high + ProjectionSlack ? high + ProjectionSlack - twist : 0f;
        if (f[d + JAxialMass * w] > 0f && dt != 0f)
        {
            rx = m.TwistX.V * dt;
            ry = m.TwistY.V * dt;
            rz = m.TwistZ.V * dt;
        }
        float ds = m.SwingC.V < -ProjectionSlack ? -ProjectionSlack - m.SwingC.V : 0f;
        if (f[d + JLimitSwing * w] != 0f && ds > 0f)
        {
            rx -= m.SwingX.V * ds;
            ry -= m.SwingY.V * ds;
            rz -= m.SwingZ.V * ds;
        }
        if (rx == 0f && ry == 0f && rz == 0f) return false;

        // The anchor: A's centre of mass now plus its arm.
        int ba = _prepBase + jc.A * BodyPrepStride;
        var armA = Geo.Rotate(sa.Q, new System.Numerics.Vector3(f[d + JLocalA * w], f[d + (JLocalA + 1) * w], f[d + (JLocalA + 2) * w]));
        float ox = _bodyPrep[ba + BCom] + sa.DP.X + armA.X;
        float oy = _bodyPrep[ba + BCom + 1] + sa.DP.Y + armA.Y;
        float oz = _bodyPrep[ba + BCom + 2] + sa.DP.Z + armA.Z;

        // A and the bones hanging from it.
        int stamp = ++_projectPass;
        int count = 0;
        _subtree[count++] = jc.A;
        _projectStamp[jc.A] = stamp;
        for (int i = 0; i < count; i++)
        {
            for (int c = _childJoint[_subtree[i]]; c >= 0; c = _siblingJoint[c])
            {
                int child = _jointCons[c].A;
                if (_projectStamp[child] == stamp) continue;
                _projectStamp[child] = stamp;
                _subtree[count++] = child;
            }
        }

        // No body goes further than its reach: points out there were not looked for.
        float angle = MathF.Sqrt((rx * rx + ry * ry) + rz * rz);
        float most = angle;
        for (int i = 0; i < count; i++)
        {
            int s = _subtree[i];
            ref var st = ref St(s);
            int bp = _prepBase + s * BodyPrepStride;
            float cx = _bodyPrep[bp + BCom] + st.DP.X - ox, cy = _bodyPrep[bp + BCom + 1] + st.DP.Y - oy, cz = _bodyPrep[bp + BCom + 2] + st.DP.Z - oz;
            float lever = MathF.Sqrt((cx * cx + cy * cy) + cz * cz) + _solverOwner[s]!.Extent;
            // What the body has moved this step already counts against it.
            float reach = _projectReach[s] - MathF.Sqrt((st.DP.X * st.DP.X + st.DP.Y * st.DP.Y) + st.DP.Z * st.DP.Z);
            if (angle * lever > reach) most = MathF.Min(most, MathF.Max(0f, reach) / lever);
        }
        if (!(most > 0f)) return false;
        if (most < angle)
        {
            float k = most / angle;
            rx *= k;
            ry *= k;
            rz *= k;
        }

        _subtreeCount = count;

        // What the turn may do to the limit: its part along the limit's own direction.
        float gx = rx, gy = ry, gz = rz;
        float want = (gx * gx + gy * gy) + gz * gz;
        if (!FitTurn(stamp, ox, oy, oz, ref rx, ref ry, ref rz)) return false;
        // Turned so as to spare the contacts, it must still bring the joint back.
        if (!((rx * gx + ry * gy) + rz * gz > 0.05f * want)) return false;

        var turn = TurnQuaternion(rx, ry, rz);
        float turned = MathF.Sqrt((rx * rx + ry * ry) + rz * rz);
        for (int i = 0; i < count; i++)
        {
            int s = _subtree[i];
            ref var st = ref St(s);
            int bp = _prepBase + s * BodyPrepStride;
            var com = new System.Numerics.Vector3(_bodyPrep[bp + BCom] + st.DP.X, _bodyPrep[bp + BCom + 1] + st.DP.Y, _bodyPrep[bp + BCom + 2] + st.DP.Z);
            var arm = new System.Numerics.Vector3(com.X - ox, com.Y - oy, com.Z - oz);
            var moved = Geo.Rotate(turn, arm);
            st.DP = new System.Numerics.Vector3(st.DP.X + (moved.X - arm.X), st.DP.Y + (moved.Y - arm.Y), st.DP.Z + (moved.Z - arm.Z));
            var q = Geo.Mul(turn, st.Q);
            float l = 1f / MathF.Sqrt((q.X * q.X + q.Y * q.Y) + (q.Z * q.Z + q.W * q.W));
            st.Q = new System.Numerics.Quaternion(q.X * l, q.Y * l, q.Z * l, q.W * l);
            float lever = MathF.Sqrt((arm.X * arm.X + arm.Y * arm.Y) + arm.Z * arm.Z) + _solverOwner[s]!.Extent;
            _projectReach[s] = MathF.Max(0f, _projectReach[s] - turned * lever);
        }
        // Every joint on a turned bone is measured afresh.
        for (int c = 0; c < _jointConsCount; c++)
        {
            ref var other = ref _jointCons[c];
            if (_projectStamp[other.A] != stamp && _projectStamp[other.B] != stamp) continue;
            f[other.Data + JLimitTurn * other.Width] = -1f;
            f[other.Data + JKTurn * other.Width] = -1f;
        }
        return true;
    }

    // The points of turned bodies on unmoved ones: the turn's closing rate per radian about each axis, and the
    // depth each may still go.
    private float[] _fitRows = new float[FitStride * 64];
    // Per point: closing per radian about x, y, z; the depth left; the point from o; the normal, signed to point out of the wall.
    private const int FitStride = 10;

    /// <summary>
    /// Fits the turn (rx, ry, rz) about o of the marked bodies to their points on every other body: the parts that
    /// would push a point in past <see cref="ProjectionDepth"/> are taken out (a forearm on the floor may still roll
    /// back about itself), then what is left is cut short where a point would still go in.
    /// False when nothing is left.
    /// </summary>
    private bool FitTurn(int stamp, float ox, float oy, float oz, ref float rx, ref float ry, ref float rz)
    {
        int n = 0;
        var cd = _contactData;
        // The turned bodies' lanes, in lane order (as a scan of every block would meet them).
        int found = 0;
        for (int i = 0; i < _subtreeCount; i++)
        {
            int s = _subtree[i];
            for (int k = _bodyLaneStart[s]; k < _bodyLaneStart[s + 1]; k++)
            {
                if (_fitLanes.Length == found) Array.Resize(ref _fitLanes, 2 * found);
                int lane = _bodyLanes[k];
                int at = found++;
                while (at > 0 && _fitLanes[at - 1] > lane)
                {
                    _fitLanes[at] = _fitLanes[at - 1];
                    at--;
                }
                _fitLanes[at] = lane;
            }
        }
        for (int f = 0; f < found; f++)
        {
            int lane = _fitLanes[f];
            if (f > 0 && _fitLanes[f - 1] == lane) continue;
            ref var blk = ref _contactBlocks[_laneBlock[lane]];
            int w = blk.Width, l = lane - blk.Lane;
            {
                // A point between a turned body and one that is not (a wall, the floor, a helmet it would press into them).
                bool onA = _projectStamp[_laneA[lane]] == stamp, onB = _projectStamp[_laneB[lane]] == stamp;
                if (onA == onB) continue;
                int slot = onA ? _laneA[lane] : _laneB[lane];
                ref var st = ref St(slot);
                ref var other = ref St(onA ? _laneB[lane] : _laneA[lane]);
                int bp = _prepBase + slot * BodyPrepStride;
                float cx = _bodyPrep[bp + BCom] + st.DP.X - ox, cy = _bodyPrep[bp + BCom + 1] + st.DP.Y - oy, cz = _bodyPrep[bp + BCom + 2] + st.DP.Z - oz;
                int dd = blk.Data + l;
                float nx = cd[dd + CNx * w], ny = cd[dd + CNy * w], nz = cd[dd + CNz * w];
                // Depth grows as the moving side goes against the normal (A) or along it (B).
                float sign = onA ? 1f : -1f;
                int local = onA ? PLocalA : PLocalB, otherLocal = onA ? PLocalB : PLocalA;
                for (int j = 0; j < blk.Points; j++)
                {
                    int p = dd + (CRows + j * PRows) * w;
                    if (cd[p + PMask * w] == 0f) continue;
                    var r = Geo.Rotate(st.Q, new System.Numerics.Vector3(cd[p + local * w], cd[p + (local + 1) * w], cd[p + (local + 2) * w]));
                    var ro = Geo.Rotate(other.Q, new System.Numerics.Vector3(cd[p + otherLocal * w], cd[p + (otherLocal + 1) * w], cd[p + (otherLocal + 2) * w]));
                    // The gap as the solver reads it: the bodies' movement and arms along the normal.
                    float dpx = other.DP.X - st.DP.X, dpy = other.DP.Y - st.DP.Y, dpz = other.DP.Z - st.DP.Z;
                    float rx0 = ro.X - r.X, ry0 = ro.Y - r.Y, rz0 = ro.Z - r.Z;
                    float s = sign * (((dpx * nx + dpy * ny) + dpz * nz) + ((rx0 * nx + ry0 * ny) + rz0 * nz)) + cd[p + PSeparation * w];
                    // Closing per radian of turn about each axis: n · (e × (point − o)) = e · ((point − o) × n).
                    float px = cx + r.X, py = cy + r.Y, pz = cz + r.Z;
                    if (_fitRows.Length < FitStride * (n + 1)) Array.Resize(ref _fitRows, _fitRows.Length * 2);
                    int at = FitStride * n;
                    _fitRows[at] = sign * (py * nz - pz * ny);
                    _fitRows[at + 1] = sign * (pz * nx - px * nz);
                    _fitRows[at + 2] = sign * (px * ny - py * nx);
                    _fitRows[at + 3] = MathF.Max(0f, s + ProjectionDepth);
                    _fitRows[at + 4] = px;
                    _fitRows[at + 5] = py;
                    _fitRows[at + 6] = pz;
                    _fitRows[at + 7] = sign * nx;
                    _fitRows[at + 8] = sign * ny;
                    _fitRows[at + 9] = sign * nz;
                    n++;
                }
            }
        }
        if (n == 0) return true;
        var fr = _fitRows;
        // Take out what closes a point too far, point by point, twice over.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                int at = FitStride * i;
                float ex = fr[at], ey = fr[at + 1], ez = fr[at + 2];
                float closing = (ex * rx + ey * ry) + ez * rz;
                float excess = closing - fr[at + 3];
                float e2 = (ex * ex + ey * ey) + ez * ez;
                if (!(excess > 0f) || !(e2 > 1e-12f)) continue;
                float k = excess / e2;
                rx -= k * ex;
                ry -= k * ey;
                rz -= k * ez;
            }
        }
        // Whatever still closes a point too far is cut short, by the rates first, then checked on the turn itself (a
        // large turn also swings a point in towards the anchor).
        float share = 1f;
        for (int i = 0; i < n; i++)
        {
            int at = FitStride * i;
            float closing = (fr[at] * rx + fr[at + 1] * ry) + fr[at + 2] * rz;
            if (closing > fr[at + 3]) share = MathF.Min(share, fr[at + 3] / closing);
        }
        rx *= share;
        ry *= share;
        rz *= share;
        if (!(share > 0f)) return false;
        for (int tries = 0; tries < 4; tries++)
        {
            var turn = TurnQuaternion(rx, ry, rz);
            bool fits = true;
            for (int i = 0; i < n && fits; i++)
            {
                int at = FitStride * i;
                var arm = new System.Numerics.Vector3(fr[at + 4], fr[at + 5], fr[at + 6]);
                var moved = Geo.Rotate(turn, arm);
                float closing = ((moved.X - arm.X) * fr[at + 7] + (moved.Y - arm.Y) * fr[at + 8]) + (moved.Z - arm.Z) * fr[at + 9];
                fits = !(closing > fr[at + 3]);
            }
            if (fits) return true;
            rx *= 0.5f;
            ry *= 0.5f;
            rz *= 0.5f;
        }
        return false;
    }

    /// <summary>A turn by the rotation vector r as a unit quaternion: (r / 2, 1) made unit (a little short for large turns).</summary>
    private static System.Numerics.Quaternion TurnQuaternion(float rx, float ry, float rz)
    {
        float hx = 0.5f * rx, hy = 0.5f * ry, hz = 0.5f * rz;
        float inv = 1f / MathF.Sqrt(((hx * hx + hy * hy) + hz * hz) + 1f);
        return new System.Numerics.Quaternion(hx * inv, hy * inv, hz * inv, inv);
    }

    private struct JointRemeasurePass : IBlockPass
    {
        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T> => world.JointRemeasureBlock<T>(blk);
    }

    /// <summary>Anchors for every lane, and the mass matrix and limits of the lanes marked for it (a turned bone's joints).</summary>
    private void JointRemeasureBlock<T>(in ContactBlock blk) where T : struct, ILanes<T>
    {
        ref float d = ref _jointData[blk.Data];
        T zero = T.Zero;
        T remake = T.Greater(zero, Row<T>(ref d, JKTurn));
        T exact = T.Greater(zero, Row<T>(ref d, JLimitTurn));
        if (!T.Any(T.Select(remake, remake, exact))) return;
        ref var bodies = ref St(0);
        T.Gather(ref bodies, ref _jlaneA[blk.Lane], out var a);
        T.Gather(ref bodies, ref _jlaneB[blk.Lane], out var b);
        SetRow(ref d, JKTurn, T.Select(remake, zero, Row<T>(ref d, JKTurn)));
        JointAnchors(ref d, a, b, remake);
        SetRow(ref d, JLimitTurn, T.Select(exact, zero, Row<T>(ref d, JLimitTurn)));
        if (T.Any(exact)) JointLimitRows(ref d, a, b, exact);
    }
}
