using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Knockabout.Engine.Physics;

/// <summary>
/// A run of contact constraints solved side by side: Width lanes, structure of arrays. Lanes past the
/// colour's last constraint are padding on the world body and do nothing.
/// </summary>
internal struct ContactBlock
{
    /// <summary>First float of the block's data and first lane in the lane arrays.</summary>
    public int Data, Lane;
    public int Width;
    /// <summary>The colour, or <see cref="ConstraintGraph.Overflow"/>.</summary>
    public int Colour;
    /// <summary>Most points of any lane (lanes are sorted by point count within a colour).</summary>
    public int Points;
    /// <summary>
    /// Contact blocks: whether a lane holds a moving body on one the solver does not move (see <c>MarkAnchoredContacts</c>).
    /// Joint blocks: whether a lane has one side held so (see <c>MarkHeldJoints</c>).
    /// </summary>
    public bool Anchored;
    /// <summary>
    /// Contact blocks: every lane's body on that side is the world (slot 0, never moved: static colliders and sleeping
    /// bodies), so its rows are known without a gather and nothing is written back.
    /// </summary>
    public bool WorldA, WorldB;
}

public sealed partial class PhysicsWorld
{
    // Floats of a contact block, each a row of Width lanes: the manifold's rows, then four points' rows.
    private const int CNx = 0, CNy = 1, CNz = 2, CT1x = 3, CT1y = 4, CT1z = 5, CT2x = 6, CT2y = 7, CT2z = 8;
    private const int CFriction = 9, CRestitution = 10, CMAx = 11, CMAy = 12, CMAz = 13, CMBx = 14, CMBy = 15, CMBz = 16;
    private const int CRows = 17;
    // A point's rows: angular Jacobians of the normal and tangents (r × d), the same through the inverse
    // inertia, the anchors in body axes, then the scalars.
    private const int PRnA = 0, PRnB = 3, PIRnA = 6, PIRnB = 9, PRt1A = 12, PRt1B = 15, PIRt1A = 18, PIRt1B = 21;
    private const int PRt2A = 24, PRt2B = 27, PIRt2A = 30, PIRt2B = 33, PLocalA = 36, PLocalB = 39;
    private const int PSeparation = 42, PNormalMass = 43, PTangentMass1 = 44, PTangentMass2 = 45;
    private const int PNormalImpulse = 46, PTangentImpulse1 = 47, PTangentImpulse2 = 48, PMaxNormalImpulse = 49;
    private const int PRelativeVelocity = 50, PMask = 51;
    /// <summary>The point's gap at the bodies' current poses, as the last pass that worked it out left it.</summary>
    private const int PGap = 52;
    private const int PRows = 53;
    private const int BlockRows = CRows + 4 * PRows;
    /// <summary>The first point's mask row: set on every lane that holds a contact.</summary>
    private const int CMask0 = CRows + PMask;

    private static readonly float AllBits = BitConverter.Int32BitsToSingle(-1);

    private readonly ConstraintGraph _graph = new();
    private float[] _contactData = [];
    /// <summary>The first float of the contact data on a 64-byte boundary: blocks start there, every block a whole number of rows of 8.</summary>
    private int _contactBase;
    private ContactBlock[] _contactBlocks = new ContactBlock[16];
    private int _contactBlockCount;
    // Per lane: solver slots, whether the solver may write them (moving bodies), the pair (-1 on padding).
    private int[] _laneA = new int[64], _laneB = new int[64], _laneWriteA = new int[64], _laneWriteB = new int[64], _lanePair = new int[64];
    /// <summary>Per lane, 1 where the manifold's least gap is within the touch slop (a point touches, not merely near).</summary>
    private int[] _laneTouching = new int[64];
    private int _laneCount;
    private int[] _contactKey = new int[64], _contactOrder = new int[64];
    /// <summary>What a contact's set-up reads of each of its colliders, by collider slot, filled once a step.</summary>
    private struct ColliderSolve
    {
        public int Slot;
        public float Friction, Restitution, Rounding;
    }

    private ColliderSolve[] _colliderSolve = new ColliderSolve[64];
    private readonly int[] _keyStart = new int[(ConstraintGraph.ColourCount + 1) * 4 + 1];
    private int _contactConsCount;

    /// <summary>Lanes the solver works in; tests force a width to compare them.</summary>
    internal SolverWidth LaneWidth { get; set; }

    /// <summary>Colours and blocks of the last step's contacts (tests).</summary>
    internal int ContactBlockCount => _contactBlockCount;

    internal ContactBlock ContactBlockAt(int i) => _contactBlocks[i];

    internal int SolvedContactCount => _contactConsCount;

    internal (int A, int B, bool WriteA, bool WriteB, int Pair) ContactLane(int lane) =>
        (_laneA[lane], _laneB[lane], _laneWriteA[lane] != 0, _laneWriteB[lane] != 0, _lanePair[lane]);

    private void PrepareContacts()
    {
        int n = _solvePairCount;
        _contactConsCount = n;
        if (_contactKey.Length < n)
        {
            Array.Resize(ref _contactKey, Math.Max(n, _contactKey.Length * 2));
            Array.Resize(ref _contactOrder, _contactKey.Length);
        }
        // Colour in pair order, then sort by colour and, within one, by falling point count so a block's lanes
        // mostly have the same number of points.
        ReadColliders();
        var solve = _colliderSolve;
        _graph.Reset(_solverCount);
        Array.Clear(_keyStart);
        var moves = _slotMoves;
        for (int k = 0; k < n; k++)
        {
            ref var pair = ref _pairs[_solvePairs[k]];
            int a = solve[pair.A].Slot;
            int b = solve[pair.B].Slot;
            int colour = _graph.Add(a, moves[a] != 0, b, moves[b] != 0);
            int key = colour * 4 + (4 - pair.Manifold.Count);
            _contactKey[k] = key;
            _keyStart[key + 1]++;
        }
        for (int i = 1; i < _keyStart.Length; i++) _keyStart[i] += _keyStart[i - 1];
        for (int k = 0; k < n; k++) _contactOrder[_keyStart[_contactKey[k]]++] = k;
        // _keyStart[key] is now the end of key's run: the start of key + 1.

        int width = SolverWidths.Resolve(LaneWidth);
        // Room for every lane and a colour's padding up front, so the data never moves while it is laid out.
        int most = BlockRows * (n + 3 * (ConstraintGraph.ColourCount + 1));
        if (_contactData.Length - _contactBase < most) _contactData = AlignedFloats.Allocate(Math.Max(most, 2 * (_contactData.Length - 16)), out _contactBase);
        int blocks = 0, lanes = 0, data = _contactBase;
        int at = 0;
        for (int colour = 0; colour <= ConstraintGraph.Overflow; colour++)
        {
            int end = _keyStart[colour * 4 + 3];
            while (at < end)
            {
                int w = colour == ConstraintGraph.Overflow ? 1 : SolverWidths.Fit(width, end - at);
                int used = Math.Min(w, end - at);
                EnsureContactRoom(blocks + 1, lanes + w, data + BlockRows * w);
                ref var blk = ref _contactBlocks[blocks++];
                blk.Data = data;
                blk.Lane = lanes;
                blk.Width = w;
                blk.Colour = colour;
                blk.Points = _pairs[_solvePairs[_contactOrder[at]]].Manifold.Count;
                StageContacts(ref blk, at, used);
                switch (w)
                {
                    case 8: PrepareBlock<Lanes8>(blk); break;
                    case 4: PrepareBlock<Lanes4>(blk); break;
                    default: PrepareBlock<Lanes1>(blk); break;
                }
                lanes += w;
                // Only the rows of the points the block has: the solve runs through less memory.
                data += (CRows + blk.Points * PRows) * w;
                at += used;
            }
        }
        _contactBlockCount = blocks;
        _laneCount = lanes;
    }

    /// <summary>
    /// The step's one pass over the colliders for the set-up: what the contacts read of each (instead of two colliders
    /// and their bodies per contact, twice), and how far each moving body's contacts were looked for, for turning
    /// bones back at their joints (as far as its colliders may travel this step).
    /// </summary>
    private void ReadColliders()
    {
        int colliders = _colliders.Count;
        if (_colliderSolve.Length < colliders) Array.Resize(ref _colliderSolve, Math.Max(colliders, 2 * _colliderSolve.Length));
        if (_projectReach.Length < _solverCount) _projectReach = new float[_stateCapacity];
        var solve = _colliderSolve;
        var reach = _projectReach;
        for (int s = 1; s < _solverCount; s++) reach[s] = 1f;
        for (int i = 0; i < colliders; i++)
        {
            var c = _colliders[i];
            if (c is null) continue;
            var body = c.Body;
            ref var cs = ref solve[i];
            int slot = body?.SolverIndex ?? 0;
            cs.Slot = slot;
            cs.Friction = c.Friction;
            cs.Restitution = c.Restitution;
            cs.Rounding = Rounding(c);
            if (slot > 0 && !c.IsTrigger && c.Enabled) reach[slot] = MathF.Min(reach[slot], c.Sweep);
        }
    }

    private void EnsureContactRoom(int blocks, int lanes, int data)
    {
        if (_contactBlocks.Length < blocks) Array.Resize(ref _contactBlocks, Math.Max(blocks, _contactBlocks.Length * 2));
        if (_laneA.Length < lanes)
        {
            int size = Math.Max(lanes, _laneA.Length * 2);
            Array.Resize(ref _laneA, size);
            Array.Resize(ref _laneB, size);
            Array.Resize(ref _laneWriteA, size);
            Array.Resize(ref _laneWriteB, size);
            Array.Resize(ref _lanePair, size);
            Array.Resize(ref _laneTouching, size);
        }
        if (_contactData.Length < data) Array.Resize(ref _contactData, Math.Max(data, _contactData.Length * 2));
    }

    // A block's inputs as rows before the lanes prepare it: the manifold's normal, friction, restitution and the
    // shapes' rounding, and each point's position, gap and last impulses.
    private const int SN = 0, SFriction = 3, SRestitution = 4, SRoundA = 5, SRoundB = 6, SPoints = 7;
    private const int SPosition = 0, SSeparation = 3, SNormalImpulse = 4, SFrictionImpulse = 5, SShift = 8, SPointRows = 9;
    private const int StageRows = SPoints + 4 * SPointRows;
    private float[] _prepStage = [], _prepA = [], _prepB = [];
    private int _stageBase, _prepABase, _prepBBase;

    /// <summary>Lays a block's lanes out: solver slots and write flags, and the inputs as rows; padding on the world.</summary>
    private void StageContacts(ref ContactBlock blk, int first, int used)
    {
        int w = blk.Width;
        ref float st = ref _prepStage[_stageBase];
        ref int laneA = ref _laneA[blk.Lane], laneB = ref _laneB[blk.Lane];
        ref int writeA = ref _laneWriteA[blk.Lane], writeB = ref _laneWriteB[blk.Lane];
        ref int lanePair = ref _lanePair[blk.Lane];
        ref int touching = ref _laneTouching[blk.Lane];
        var moves = _slotMoves;
        var solve = _colliderSolve;
        for (int l = 0; l < w; l++)
        {
            if (l >= used)
            {
                Unsafe.Add(ref laneA, l) = Unsafe.Add(ref laneB, l) = 0;
                Unsafe.Add(ref writeA, l) = Unsafe.Add(ref writeB, l) = 0;
                Unsafe.Add(ref lanePair, l) = -1;
                Unsafe.Add(ref touching, l) = 0;
                for (int r = 0; r < StageRows; r++) Unsafe.Add(ref st, r * w + l) = 0f;
                Unsafe.Add(ref st, SN * w + l) = 1f; // a unit normal keeps the padding's numbers finite
                continue;
            }
            int k = _contactOrder[first + l];
            int pi = _solvePairs[k];
            ref var pair = ref _pairs[pi];
            ref var ca = ref solve[pair.A];
            ref var cb = ref solve[pair.B];
            int ia = ca.Slot;
            int ib = cb.Slot;
            int wa = moves[ia], wb = moves[ib];
            Unsafe.Add(ref laneA, l) = ia;
            Unsafe.Add(ref laneB, l) = ib;
            Unsafe.Add(ref writeA, l) = wa;
            Unsafe.Add(ref writeB, l) = wb;
            Unsafe.Add(ref lanePair, l) = pi;
            ref var m = ref pair.Manifold;
            ref float sl = ref Unsafe.Add(ref st, l);
            Unsafe.Add(ref sl, SN * w) = m.Normal.X;
            Unsafe.Add(ref sl, (SN + 1) * w) = m.Normal.Y;
            Unsafe.Add(ref sl, (SN + 2) * w) = m.Normal.Z;
            Unsafe.Add(ref sl, SFriction * w) = MathF.Sqrt(ca.Friction * cb.Friction);
            Unsafe.Add(ref sl, SRestitution * w) = MathF.Max(ca.Restitution, cb.Restitution);
            // Against walls, the floor and kinematic bodies, where a round part must not sink (see PreparePoint);
            // between two moving bodies the gap gives anyway, and the heaps keep the poses they have settled into.
            bool unmoved = wa == 0 || wb == 0;
            Unsafe.Add(ref sl, SRoundA * w) = unmoved ? ca.Rounding : 0f;
            Unsafe.Add(ref sl, SRoundB * w) = unmoved ? cb.Rounding : 0f;
            int count = m.Count;
            for (int j = 0; j < blk.Points; j++)
            {
                ref float r = ref Unsafe.Add(ref sl, (SPoints + j * SPointRows) * w);
                if (j >= count)
                {
                    for (int q = 0; q < SPointRows; q++) Unsafe.Add(ref r, q * w) = 0f;
                    continue;
                }
                ref var mp = ref m.Points[j];
                Unsafe.Add(ref r, SPosition * w) = mp.Position.X;
                Unsafe.Add(ref r, (SPosition + 1) * w) = mp.Position.Y;
                Unsafe.Add(ref r, (SPosition + 2) * w) = mp.Position.Z;
                Unsafe.Add(ref r, SSeparation * w) = mp.Separation;
                // A point acts halfway between the surfaces. A far speculative point against a wall or floor
                // acts at the moving body's own surface instead: a gap of metres made a lever that friction
                // spun the body with, swinging its anchor round so the gap read wide open and the body got in.
                // Both bodies share the one point, so friction makes no couple between them.
                float shift = MathF.Max(0f, 0.5f * (mp.Separation - SpeculativeDistance));
                Unsafe.Add(ref r, SShift * w) = wa == 0 ? shift : (wb == 0 ? -shift : 0f);
                Unsafe.Add(ref r, SNormalImpulse * w) = mp.NormalImpulse;
                Unsafe.Add(ref r, SFrictionImpulse * w) = mp.FrictionImpulse.X;
                Unsafe.Add(ref r, (SFrictionImpulse + 1) * w) = mp.FrictionImpulse.Y;
                Unsafe.Add(ref r, (SFrictionImpulse + 2) * w) = mp.FrictionImpulse.Z;
            }
            // Pair upkeep judged it from these points this step.
            Unsafe.Add(ref touching, l) = (pair.Flags & PairFlags.Touching) != 0 ? 1 : 0;
        }
        blk.WorldA = blk.WorldB = true;
        for (int l = 0; l < w; l++)
        {
            blk.WorldA &= Unsafe.Add(ref laneA, l) == 0;
            blk.WorldB &= Unsafe.Add(ref laneB, l) == 0;
        }
    }

    /// <summary>The radius a shape's surface is rounded by about its core (a ball's centre, a capsule's axis); none for a box.</summary>
    private static float Rounding(Collider c) => c.Geom.Kind == ShapeKind.Box ? 0f : c.Geom.Radius;

    private void PrepareBlock<T>(in ContactBlock blk) where T : struct, ILanes<T>
    {
        ref float prepA = ref _prepA[_prepABase];
        ref float prepB = ref _prepB[_prepBBase];
        T.GatherRows(ref _bodyPrep[_prepBase], BodyPrepStride, ref _laneA[blk.Lane], BodyPrepStride, ref prepA);
        T.GatherRows(ref _bodyPrep[_prepBase], BodyPrepStride, ref _laneB[blk.Lane], BodyPrepStride, ref prepB);
        ref float st = ref _prepStage[_stageBase];
        ref float d = ref _contactData[blk.Data];
        T nx = Row<T>(ref st, SN), ny = Row<T>(ref st, SN + 1), nz = Row<T>(ref st, SN + 2);
        // Tangents as the scalar code picks them: the helper axis from the normal's smallest component.
        T side = T.Greater(T.Splat(0.57735f), T.Abs(nx));
        T zero = T.Zero;
        T hx = T.Select(side, zero, ny), hy = T.Select(side, nz, T.Neg(nx)), hz = T.Select(side, T.Neg(ny), zero);
        T hl = T.Sqrt(hx * hx + hy * hy + hz * hz);
        T t1x = hx / hl, t1y = hy / hl, t1z = hz / hl;
        T t2x = ny * t1z - nz * t1y, t2y = nz * t1x - nx * t1z, t2z = nx * t1y - ny * t1x;
        SetRow(ref d, CNx, nx); SetRow(ref d, CNy, ny); SetRow(ref d, CNz, nz);
        SetRow(ref d, CT1x, t1x); SetRow(ref d, CT1y, t1y); SetRow(ref d, CT1z, t1z);
        SetRow(ref d, CT2x, t2x); SetRow(ref d, CT2y, t2y); SetRow(ref d, CT2z, t2z);
        SetRow(ref d, CFriction, Row<T>(ref st, SFriction));
        SetRow(ref d, CRestitution, Row<T>(ref st, SRestitution));
        T mAx = Row<T>(ref prepA, BInvMass), mAy = Row<T>(ref prepA, BInvMass + 1), mAz = Row<T>(ref prepA, BInvMass + 2);
        T mBx = Row<T>(ref prepB, BInvMass), mBy = Row<T>(ref prepB, BInvMass + 1), mBz = Row<T>(ref prepB, BInvMass + 2);
        SetRow(ref d, CMAx, mAx); SetRow(ref d, CMAy, mAy); SetRow(ref d, CMAz, mAz);
        SetRow(ref d, CMBx, mBx); SetRow(ref d, CMBy, mBy); SetRow(ref d, CMBz, mBz);
        var frame = new PrepFrame<T>
        {
            Nx = nx, Ny = ny, Nz = nz, T1x = t1x, T1y = t1y, T1z = t1z, T2x = t2x, T2y = t2y, T2z = t2z,
            Sx = mAx + mBx, Sy = mAy + mBy, Sz = mAz + mBz,
            RoundA = Row<T>(ref st, SRoundA), RoundB = Row<T>(ref st, SRoundB),
        };
        for (int j = 0; j < blk.Points; j++)
            PreparePoint(ref PointRows(ref d, j, T.Width), ref Unsafe.Add(ref st, (SPoints + j * SPointRows) * T.Width), ref prepA, ref prepB, frame);
        // Each lane's real points are masked in; the rest stay out of every pass.
        for (int l = 0; l < T.Width; l++)
        {
            int pi = _lanePair[blk.Lane + l];
            int count = pi < 0 ? 0 : _pairs[pi].Manifold.Count;
            for (int j = 0; j < blk.Points; j++)
                Unsafe.Add(ref d, (CRows + j * PRows + PMask) * T.Width + l) = j < count ? AllBits : 0f;
        }
    }

    /// <summary>The manifold's axes and summed inverse masses, shared by its points.</summary>
    private struct PrepFrame<T> where T : struct, ILanes<T>
    {
        public T Nx, Ny, Nz, T1x, T1y, T1z, T2x, T2y, T2z, Sx, Sy, Sz;
        public T RoundA, RoundB;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Cross<T>(T ax, T ay, T az, T bx, T by, T bz, int axis) where T : struct, ILanes<T> => axis switch
    {
        0 => ay * bz - az * by,
        1 => az * bx - ax * bz,
        _ => ax * by - ay * bx,
    };

    /// <summary>The inverse inertia (rows from the body record) times v, row by row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void InvInertia<T>(ref float body, T x, T y, T z, out T rx, out T ry, out T rz) where T : struct, ILanes<T>
    {
        rx = Row<T>(ref body, BInvI) * x + Row<T>(ref body, BInvI + 1) * y + Row<T>(ref body, BInvI + 2) * z;
        ry = Row<T>(ref body, BInvI + 3) * x + Row<T>(ref body, BInvI + 4) * y + Row<T>(ref body, BInvI + 5) * z;
        rz = Row<T>(ref body, BInvI + 6) * x + Row<T>(ref body, BInvI + 7) * y + Row<T>(ref body, BInvI + 8) * z;
    }

    /// <summary>k &gt; 1e-12 ? 1 / k : 0, lane by lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T InverseOrZero<T>(T k) where T : struct, ILanes<T> => T.Select(T.Greater(k, T.Splat(1e-12f)), T.Splat(1f) / k, T.Zero);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PreparePoint<T>(ref float p, ref float s, ref float bodyA, ref float bodyB, in PrepFrame<T> f) where T : struct, ILanes<T>
    {
        T px = Row<T>(ref s, SPosition), py = Row<T>(ref s, SPosition + 1), pz = Row<T>(ref s, SPosition + 2);
        T shift = Row<T>(ref s, SShift);
        px += shift * f.Nx;
        py += shift * f.Ny;
        pz += shift * f.Nz;
        T rax = px - Row<T>(ref bodyA, BCom), ray = py - Row<T>(ref bodyA, BCom + 1), raz = pz - Row<T>(ref bodyA, BCom + 2);
        T rbx = px - Row<T>(ref bodyB, BCom), rby = py - Row<T>(ref bodyB, BCom + 1), rbz = pz - Row<T>(ref bodyB, BCom + 2);
        T nMass = f.Nx * f.Nx * f.Sx + f.Ny * f.Ny * f.Sy + f.Nz * f.Nz * f.Sz;
        T t1Mass = f.T1x * f.T1x * f.Sx + f.T1y * f.T1y * f.Sy + f.T1z * f.T1z * f.Sz;
        T t2Mass = f.T2x * f.T2x * f.Sx + f.T2y * f.T2y * f.Sy + f.T2z * f.T2z * f.Sz;
        // Normal, then the two tangents: angular Jacobians and the same through each body's inverse inertia.
        nMass = Jacobians(ref p, ref bodyA, ref bodyB, rax, ray, raz, rbx, rby, rbz, f.Nx, f.Ny, f.Nz, PRnA, PRnB, PIRnA, PIRnB, nMass);
        t1Mass = Jacobians(ref p, ref bodyA, ref bodyB, rax, ray, raz, rbx, rby, rbz, f.T1x, f.T1y, f.T1z, PRt1A, PRt1B, PIRt1A, PIRt1B, t1Mass);
        t2Mass = Jacobians(ref p, ref bodyA, ref bodyB, rax, ray, raz, rbx, rby, rbz, f.T2x, f.T2y, f.T2z, PRt2A, PRt2B, PIRt2A, PIRt2B, t2Mass);
        // The gap is read from a point held to each body. On a round shape against a wall, the floor or a kinematic
        // body that is the centre of its rounding under the contact, which stays as far from the surface whichever
        // way the body turns: a point on the surface turned with it, off the bottom, and a head or forearm whipped
        // round by its joints (a radian in a step) as it landed read a gap up to half its radius wider than it was
        // and went 5-8 cm into the floor.
        T sep = Row<T>(ref s, SSeparation);
        T half = T.Splat(0.5f) * sep;
        T zero = T.Zero;
        T ka = T.Select(T.Greater(f.RoundA, zero), T.Neg(half + f.RoundA) - shift, zero);
        T kb = T.Select(T.Greater(f.RoundB, zero), half + f.RoundB - shift, zero);
        T qax = rax + ka * f.Nx, qay = ray + ka * f.Ny, qaz = raz + ka * f.Nz;
        T qbx = rbx + kb * f.Nx, qby = rby + kb * f.Ny, qbz = rbz + kb * f.Nz;
        InvRotate(Row<T>(ref bodyA, BQ), Row<T>(ref bodyA, BQ + 1), Row<T>(ref bodyA, BQ + 2), Row<T>(ref bodyA, BQ + 3), qax, qay, qaz, out var lax, out var lay, out var laz);
        InvRotate(Row<T>(ref bodyB, BQ), Row<T>(ref bodyB, BQ + 1), Row<T>(ref bodyB, BQ + 2), Row<T>(ref bodyB, BQ + 3), qbx, qby, qbz, out var lbx, out var lby, out var lbz);
        SetRow(ref p, PLocalA, lax); SetRow(ref p, PLocalA + 1, lay); SetRow(ref p, PLocalA + 2, laz);
        SetRow(ref p, PLocalB, lbx); SetRow(ref p, PLocalB + 1, lby); SetRow(ref p, PLocalB + 2, lbz);
        SetRow(ref p, PSeparation, sep - Dot(qbx - qax, qby - qay, qbz - qaz, f.Nx, f.Ny, f.Nz));
        SetRow(ref p, PNormalMass, InverseOrZero(nMass));
        SetRow(ref p, PTangentMass1, InverseOrZero(t1Mass));
        SetRow(ref p, PTangentMass2, InverseOrZero(t2Mass));
        SetRow(ref p, PNormalImpulse, Row<T>(ref s, SNormalImpulse));
        T fix = Row<T>(ref s, SFrictionImpulse), fiy = Row<T>(ref s, SFrictionImpulse + 1), fiz = Row<T>(ref s, SFrictionImpulse + 2);
        SetRow(ref p, PTangentImpulse1, Dot(fix, fiy, fiz, f.T1x, f.T1y, f.T1z));
        SetRow(ref p, PTangentImpulse2, Dot(fix, fiy, fiz, f.T2x, f.T2y, f.T2z));
        SetRow(ref p, PMaxNormalImpulse, T.Zero);
        T dvx = Row<T>(ref bodyB, BV) - Row<T>(ref bodyA, BV);
        T dvy = Row<T>(ref bodyB, BV + 1) - Row<T>(ref bodyA, BV + 1);
        T dvz = Row<T>(ref bodyB, BV + 2) - Row<T>(ref bodyA, BV + 2);
        T rel = Dot(f.Nx, f.Ny, f.Nz, dvx, dvy, dvz)
            + Dot(Row<T>(ref bodyB, BW), Row<T>(ref bodyB, BW + 1), Row<T>(ref bodyB, BW + 2), Row<T>(ref p, PRnB), Row<T>(ref p, PRnB + 1), Row<T>(ref p, PRnB + 2))
            - Dot(Row<T>(ref bodyA, BW), Row<T>(ref bodyA, BW + 1), Row<T>(ref bodyA, BW + 2), Row<T>(ref p, PRnA), Row<T>(ref p, PRnA + 1), Row<T>(ref p, PRnA + 2));
        SetRow(ref p, PRelativeVelocity, rel);
    }

    /// <summary>Writes r × d and I⁻¹(r × d) for both bodies; returns the row's mass, the angular parts added to the linear one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Jacobians<T>(ref float p, ref float bodyA, ref float bodyB, T rax, T ray, T raz, T rbx, T rby, T rbz,
        T dx, T dy, T dz, int rowA, int rowB, int irowA, int irowB, T linear) where T : struct, ILanes<T>
    {
        T ax = Cross(rax, ray, raz, dx, dy, dz, 0), ay = Cross(rax, ray, raz, dx, dy, dz, 1), az = Cross(rax, ray, raz, dx, dy, dz, 2);
        T bx = Cross(rbx, rby, rbz, dx, dy, dz, 0), by = Cross(rbx, rby, rbz, dx, dy, dz, 1), bz = Cross(rbx, rby, rbz, dx, dy, dz, 2);
        InvInertia(ref bodyA, ax, ay, az, out var iax, out var iay, out var iaz);
        InvInertia(ref bodyB, bx, by, bz, out var ibx, out var iby, out var ibz);
        SetRow(ref p, rowA, ax); SetRow(ref p, rowA + 1, ay); SetRow(ref p, rowA + 2, az);
        SetRow(ref p, rowB, bx); SetRow(ref p, rowB + 1, by); SetRow(ref p, rowB + 2, bz);
        SetRow(ref p, irowA, iax); SetRow(ref p, irowA + 1, iay); SetRow(ref p, irowA + 2, iaz);
        SetRow(ref p, irowB, ibx); SetRow(ref p, irowB + 1, iby); SetRow(ref p, irowB + 2, ibz);
        return linear + Dot(ax, ay, az, iax, iay, iaz) + Dot(bx, by, bz, ibx, iby, ibz);
    }

    /// <summary>One pass over blocks: the kernel for a block, at the block's width.</summary>
    private interface IBlockPass
    {
        void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T>;
    }

    /// <summary>Runs a pass over the blocks, each at its own width (the pass is a struct, so each width gets its own code).</summary>
    private void ForEachBlock<TPass>(ContactBlock[] blocks, int count, TPass pass) where TPass : struct, IBlockPass
    {
        for (int i = 0; i < count; i++)
        {
            ref var blk = ref blocks[i];
            switch (blk.Width)
            {
                case 8: pass.Run<Lanes8>(this, blk); break;
                case 4: pass.Run<Lanes4>(this, blk); break;
                default: pass.Run<Lanes1>(this, blk); break;
            }
        }
    }

    private struct WarmStartPass : IBlockPass
    {
        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T> => world.WarmStartBlock<T>(blk);
    }

    private struct SolvePass : IBlockPass
    {
        public bool UseBias, AnchoredOnly, ReadGap, DeepOnly;
        public Softness Soft;

        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T> =>
            world.SolveBlock(blk, world.Terms<T>(UseBias, Soft, AnchoredOnly, ReadGap, DeepOnly));
    }

    private struct RestitutionPass : IBlockPass
    {
        public readonly void Run<T>(PhysicsWorld world, in ContactBlock blk) where T : struct, ILanes<T> => world.RestitutionBlock<T>(blk);
    }

    private void WarmStartContacts() => ForEachBlock(_contactBlocks, _contactBlockCount, new WarmStartPass());

    /// <summary>
    /// One pass over the contacts. With <paramref name="readGap"/> the gaps are those the last pass left: the bodies
    /// have not moved since (the relax pass before this sub-step's solve, or this sub-step's solve before the walls'
    /// last word), so working them out again from the poses gives the same bits.
    /// </summary>
    private void SolveContacts(bool useBias, bool readGap) => ForEachBlock(_contactBlocks, _contactBlockCount, new SolvePass
    {
        UseBias = useBias,
        ReadGap = readGap,
        Soft = useBias ? _contactSoft : new Softness { BiasRate = 0f, MassScale = 1f, ImpulseScale = 0f },
    });

    // Per lane: all bits where a moving body touches one the solver does not move (a wall, the floor, a
    // kinematic or sleeping body).
    private float[] _laneAnchored = new float[64];
    private bool _anyAnchored;

    /// <summary>Marks the contacts of moving bodies on unmoved ones.</summary>
    private void MarkAnchoredContacts()
    {
        if (_laneAnchored.Length < _laneCount) _laneAnchored = new float[_laneA.Length];
        _anyAnchored = false;
        for (int i = 0; i < _contactBlockCount; i++)
        {
            ref var blk = ref _contactBlocks[i];
            bool any = false;
            for (int l = blk.Lane; l < blk.Lane + blk.Width; l++)
            {
                bool on = _lanePair[l] >= 0 && (_laneWriteA[l] != 0) != (_laneWriteB[l] != 0);
                _laneAnchored[l] = on ? AllBits : 0f;
                any |= on;
            }
            blk.Anchored = any;
            _anyAnchored |= any;
        }
        MarkHeldJoints();
    }

    private bool[] _slotHeld = new bool[64];
    private bool _anyHeldJoint;

    /// <summary>Marks the joints with one side held by a wall, the floor or a kinematic body (see <c>SolveHeldLimits</c>).</summary>
    private void MarkHeldJoints()
    {
        if (_slotHeld.Length < _solverCount) _slotHeld = new bool[_stateCapacity];
        Array.Clear(_slotHeld, 0, _solverCount);
        for (int l = 0; l < _laneCount; l++)
        {
            if (_laneAnchored[l] == 0f) continue;
            // Touching, not merely near: a bone a few millimetres above the floor beside a forearm lying on it left
            // the elbow with both sides "held" and no pass of its own, and the floor's last word folded it.
            if (_laneTouching[l] == 0) continue;
            _slotHeld[_laneWriteA[l] != 0 ? _laneA[l] : _laneB[l]] = true;
        }
        _anyHeldJoint = false;
        var f = _jointData;
        for (int i = 0; i < _jointBlockCount; i++)
        {
            ref var blk = ref _jointBlocks[i];
            blk.Anchored = false;
        }
        for (int c = 0; c < _jointConsCount; c++)
        {
            ref var jc = ref _jointCons[c];
            bool a = jc.WriteA && _slotHeld[jc.A], b = jc.WriteB && _slotHeld[jc.B];
            bool heldA = a && !b && jc.WriteB, heldB = b && !a && jc.WriteA;
            f[jc.Data + JHeldA * jc.Width] = heldA ? AllBits : 0f;
            f[jc.Data + JHeldB * jc.Width] = heldB ? AllBits : 0f;
            _anyHeldJoint |= heldA || heldB;
        }
        if (!_anyHeldJoint) return;
        for (int i = 0; i < _jointBlockCount; i++)
        {
            ref var blk = ref _jointBlocks[i];
            for (int l = 0; l < blk.Width && !blk.Anchored; l++)
            {
                int at = blk.Data + l;
                blk.Anchored = f[at + JHeldA * blk.Width] != 0f || f[at + JHeldB * blk.Width] != 0f;
            }
        }
    }

    /// <summary>
    /// Depth past which the last word lets a contact go no deeper at all (m): at the resting speed below, a boxer
    /// standing on a lying leg pressed it 5 cm into the floor over a few steps.
    /// </summary>
    private const float DeepContact = 0.02f;

    /// <summary>
    /// How fast a point in touch may still close after the last word (m/s): the give of a heap at rest passes
    /// (held to none, the order of a box's four floor points turned a stack), a squeeze is stopped.
    /// </summary>
    private const float RestingCloseSpeed = 0.25f;

    /// <summary>Depth (m) past the touch slop from which a point gets the last word twice (see SolveAnchoredContacts).</summary>
    private const float PressedContact = 0.01f;

    /// <summary>
    /// Contacts on walls, the floor and kinematic bodies once more, after the other contacts and the joints,
    /// so they have the last word before the bodies move: a joint dragged a limb the wall had just stopped
    /// back into it, and a ragdoll landing on a helmet drove it 16 cm into the floor, the helmet's own
    /// floor contact having been solved first. The pass only adds push: a point already leaving (pushed out
    /// softly) is left as it is, one that would close more than its gap or go in fast is stopped.
    /// </summary>
    private void SolveAnchoredContacts()
    {
        if (!_anyAnchored) return;
        var pass = new SolvePass
        {
            UseBias = false,
            AnchoredOnly = true,
            ReadGap = true, // the solve pass of this sub-step left them, and only velocities have changed since
            Soft = new Softness { BiasRate = 0f, MassScale = 1f, ImpulseScale = 0f },
        };
        ForEachBlock(_contactBlocks, _contactBlockCount, pass);
        // Once more for the points already pressed in: solved one after another, a box's later floor points tipped
        // it back in at the earlier ones, and a helmet under a ragdoll slammed down on it at 22 m/s went 5 cm in.
        pass.DeepOnly = true;
        ForEachBlock(_contactBlocks, _contactBlockCount, pass);
    }

    private void ApplyRestitution() => ForEachBlock(_contactBlocks, _contactBlockCount, new RestitutionPass());

    private SolveTerms<T> Terms<T>(bool useBias, in Softness soft, bool anchoredOnly, bool readGap, bool deepOnly) where T : struct, ILanes<T> => new()
    {
        InvH = T.Splat(_invH),
        NegMaxPush = T.Splat(-MaxPushVelocity),
        Slop = T.Splat(LinearSlop),
        BiasRate = T.Splat(soft.BiasRate),
        MassScale = T.Splat(soft.MassScale),
        ImpulseScale = T.Splat(soft.ImpulseScale),
        UseBias = useBias,
        AnchoredOnly = anchoredOnly,
        ReadGap = readGap,
        DeepOnly = deepOnly,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Row<T>(ref float d, int row) where T : struct, ILanes<T> => T.Load(ref Unsafe.Add(ref d, row * T.Width));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetRow<T>(ref float d, int row, T v) where T : struct, ILanes<T> => T.Store(ref Unsafe.Add(ref d, row * T.Width), v);

    /// <summary>
    /// A block's manifold rows, shared by its points' solves: the constant ones read where they lie in the block (a
    /// copy of them cost a block fifteen rows of loads and stores per pass), those a pass works out kept here.
    /// </summary>
    private ref struct ManifoldLanes<T> where T : struct, ILanes<T>
    {
        private readonly ref float _d;
        public T Dpn, NAx, NAy, NAz, NBx, NBy, NBz, Bias;
        /// <summary>The lanes this pass solves (all bits, or those against an unmoved body).</summary>
        public T Solved;

        public ManifoldLanes(ref float d) => _d = ref d;

        public readonly T Nx => Row<T>(ref _d, CNx);
        public readonly T Ny => Row<T>(ref _d, CNy);
        public readonly T Nz => Row<T>(ref _d, CNz);
        public readonly T T1x => Row<T>(ref _d, CT1x);
        public readonly T T1y => Row<T>(ref _d, CT1y);
        public readonly T T1z => Row<T>(ref _d, CT1z);
        public readonly T T2x => Row<T>(ref _d, CT2x);
        public readonly T T2y => Row<T>(ref _d, CT2y);
        public readonly T T2z => Row<T>(ref _d, CT2z);
        public readonly T MAx => Row<T>(ref _d, CMAx);
        public readonly T MAy => Row<T>(ref _d, CMAy);
        public readonly T MAz => Row<T>(ref _d, CMAz);
        public readonly T MBx => Row<T>(ref _d, CMBx);
        public readonly T MBy => Row<T>(ref _d, CMBy);
        public readonly T MBz => Row<T>(ref _d, CMBz);
        public readonly T Mu => Row<T>(ref _d, CFriction);
        public readonly T Restitution => Row<T>(ref _d, CRestitution);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ManifoldLanes<T> ReadManifold<T>(ref float d) where T : struct, ILanes<T>
    {
        var m = new ManifoldLanes<T>(ref d);
        m.Dpn = m.NAx = m.NAy = m.NAz = m.NBx = m.NBy = m.NBz = m.Bias = m.Solved = T.Zero;
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref float PointRows(ref float d, int j, int width) => ref Unsafe.Add(ref d, (CRows + j * PRows) * width);

    private void WarmStartBlock<T>(in ContactBlock blk) where T : struct, ILanes<T>
    {
        ref float d = ref _contactData[blk.Data];
        ref var bodies = ref St(0);
        ref int ia = ref _laneA[blk.Lane];
        ref int ib = ref _laneB[blk.Lane];
        GatherSide(blk.WorldA, false, ref bodies, ref ia, out BodyLanes<T> a);
        GatherSide(blk.WorldB, false, ref bodies, ref ib, out BodyLanes<T> b);
        var m = ReadManifold<T>(ref d);
        for (int j = 0; j < blk.Points; j++) WarmStartPoint(ref PointRows(ref d, j, T.Width), ref a, ref b, m);
        ScatterSides(blk, ref bodies, ref ia, ref ib, a, b);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarmStartPoint<T>(ref float p, ref BodyLanes<T> a, ref BodyLanes<T> b, in ManifoldLanes<T> m) where T : struct, ILanes<T>
    {
        T mask = Row<T>(ref p, PMask);
        T ni = Row<T>(ref p, PNormalImpulse), ti1 = Row<T>(ref p, PTangentImpulse1), ti2 = Row<T>(ref p, PTangentImpulse2);
        T px = ni * m.Nx + ti1 * m.T1x + ti2 * m.T2x;
        T py = ni * m.Ny + ti1 * m.T1y + ti2 * m.T2y;
        T pz = ni * m.Nz + ti1 * m.T1z + ti2 * m.T2z;
        a.Vx = T.Select(mask, a.Vx - m.MAx * px, a.Vx);
        a.Vy = T.Select(mask, a.Vy - m.MAy * py, a.Vy);
        a.Vz = T.Select(mask, a.Vz - m.MAz * pz, a.Vz);
        a.Wx = T.Select(mask, a.Wx - (ni * Row<T>(ref p, PIRnA) + ti1 * Row<T>(ref p, PIRt1A) + ti2 * Row<T>(ref p, PIRt2A)), a.Wx);
        a.Wy = T.Select(mask, a.Wy - (ni * Row<T>(ref p, PIRnA + 1) + ti1 * Row<T>(ref p, PIRt1A + 1) + ti2 * Row<T>(ref p, PIRt2A + 1)), a.Wy);
        a.Wz = T.Select(mask, a.Wz - (ni * Row<T>(ref p, PIRnA + 2) + ti1 * Row<T>(ref p, PIRt1A + 2) + ti2 * Row<T>(ref p, PIRt2A + 2)), a.Wz);
        b.Vx = T.Select(mask, b.Vx + m.MBx * px, b.Vx);
        b.Vy = T.Select(mask, b.Vy + m.MBy * py, b.Vy);
        b.Vz = T.Select(mask, b.Vz + m.MBz * pz, b.Vz);
        b.Wx = T.Select(mask, b.Wx + (ni * Row<T>(ref p, PIRnB) + ti1 * Row<T>(ref p, PIRt1B) + ti2 * Row<T>(ref p, PIRt2B)), b.Wx);
        b.Wy = T.Select(mask, b.Wy + (ni * Row<T>(ref p, PIRnB + 1) + ti1 * Row<T>(ref p, PIRt1B + 1) + ti2 * Row<T>(ref p, PIRt2B + 1)), b.Wy);
        b.Wz = T.Select(mask, b.Wz + (ni * Row<T>(ref p, PIRnB + 2) + ti1 * Row<T>(ref p, PIRt1B + 2) + ti2 * Row<T>(ref p, PIRt2B + 2)), b.Wz);
    }

    /// <summary>Dot product in the order the scalar code adds: (x + y) + z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Dot<T>(T ax, T ay, T az, T bx, T by, T bz) where T : struct, ILanes<T> => ax * bx + ay * by + az * bz;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T DotRow<T>(ref float p, int row, T x, T y, T z) where T : struct, ILanes<T> =>
        Row<T>(ref p, row) * x + Row<T>(ref p, row + 1) * y + Row<T>(ref p, row + 2) * z;

    /// <summary>v turned by the inverse of q: v + 2w(u × v) + 2u × (u × v) with u = −q.xyz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void InvRotate<T>(T qx, T qy, T qz, T qw, T vx, T vy, T vz, out T rx, out T ry, out T rz) where T : struct, ILanes<T>
    {
        T ux = T.Neg(qx), uy = T.Neg(qy), uz = T.Neg(qz);
        T two = T.Splat(2f);
        T tx = two * (uy * vz - uz * vy);
        T ty = two * (uz * vx - ux * vz);
        T tz = two * (ux * vy - uy * vx);
        rx = vx + qw * tx + (uy * tz - uz * ty);
        ry = vy + qw * ty + (uz * tx - ux * tz);
        rz = vz + qw * tz + (ux * ty - uy * tx);
    }

    /// <summary>The solve's constants, the same for every block of a pass.</summary>
    private struct SolveTerms<T> where T : struct, ILanes<T>
    {
        public T InvH, NegMaxPush, Slop, BiasRate, MassScale, ImpulseScale;
        /// <summary>ReadGap: take each point's gap from its row instead of working it out from the poses (and keeping it there).</summary>
        public bool UseBias, AnchoredOnly, ReadGap, DeepOnly;
    }

    private void SolveBlock<T>(in ContactBlock blk, in SolveTerms<T> terms) where T : struct, ILanes<T>
    {
        if (terms.AnchoredOnly && !blk.Anchored) return;
        ref float d = ref _contactData[blk.Data];
        if (terms.DeepOnly && !AnyPressed<T>(ref d, blk)) return;
        ref var bodies = ref St(0);
        ref int ia = ref _laneA[blk.Lane];
        ref int ib = ref _laneB[blk.Lane];
        BodyLanes<T> a, b;
        var m = ReadManifold<T>(ref d);
        if (terms.ReadGap)
        {
            GatherSide(blk.WorldA, false, ref bodies, ref ia, out a);
            GatherSide(blk.WorldB, false, ref bodies, ref ib, out b);
        }
        else
        {
            GatherSide(blk.WorldA, true, ref bodies, ref ia, out a);
            GatherSide(blk.WorldB, true, ref bodies, ref ib, out b);
            // Current gaps from the motion so far: the normal turned into each body's axes once per manifold.
            m.Dpn = Dot(b.DPx - a.DPx, b.DPy - a.DPy, b.DPz - a.DPz, m.Nx, m.Ny, m.Nz);
            InvRotate(a.Qx, a.Qy, a.Qz, a.Qw, m.Nx, m.Ny, m.Nz, out m.NAx, out m.NAy, out m.NAz);
            InvRotate(b.Qx, b.Qy, b.Qz, b.Qw, m.Nx, m.Ny, m.Nz, out m.NBx, out m.NBy, out m.NBz);
        }
        m.Solved = terms.AnchoredOnly ? T.Load(ref _laneAnchored[blk.Lane]) : T.Splat(AllBits);
        for (int j = 0; j < blk.Points; j++) SolveNormal(ref PointRows(ref d, j, T.Width), ref a, ref b, m, terms);
        T rubs = T.Greater(m.Mu, T.Zero);
        if (!terms.AnchoredOnly && T.Any(rubs))
        {
            for (int j = 0; j < blk.Points; j++) SolveFriction(ref PointRows(ref d, j, T.Width), ref a, ref b, m, rubs);
        }
        ScatterSides(blk, ref bodies, ref ia, ref ib, a, b);
    }

    /// <summary>
    /// One side's bodies: gathered (in full, or the velocities' rows only), or, on the world's side, what its slot holds
    /// (at rest at the origin, unturned; the velocity rows' other rows zero, as a gather of them leaves them).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void GatherSide<T>(bool world, bool full, ref SolverBody bodies, ref int idx, out BodyLanes<T> b) where T : struct, ILanes<T>
    {
        if (world)
        {
            Unsafe.SkipInit(out b);
            b.Vx = b.Vy = b.Vz = b.Wx = b.Wy = b.Wz = b.DPx = b.DPy = b.DPz = b.Qx = b.Qy = b.Qz = T.Zero;
            b.Qw = full ? T.Splat(1f) : T.Zero;
        }
        else if (full)
        {
            T.Gather(ref bodies, ref idx, out b);
        }
        else
        {
            T.GatherVelocities(ref bodies, ref idx, out b);
        }
    }

    /// <summary>Writes both sides' velocities back to their moving bodies; the world's side is never written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ScatterSides<T>(in ContactBlock blk, ref SolverBody bodies, ref int ia, ref int ib, in BodyLanes<T> a, in BodyLanes<T> b) where T : struct, ILanes<T>
    {
        if (!blk.WorldA) T.ScatterVelocities(ref bodies, ref ia, ref _laneWriteA[blk.Lane], a);
        if (!blk.WorldB) T.ScatterVelocities(ref bodies, ref ib, ref _laneWriteB[blk.Lane], b);
    }

    /// <summary>Whether any of the block's points against an unmoved body is pressed in past <see cref="PressedContact"/> (by the gaps the last pass read).</summary>
    private bool AnyPressed<T>(ref float d, in ContactBlock blk) where T : struct, ILanes<T>
    {
        T anchored = T.Load(ref _laneAnchored[blk.Lane]);
        T limit = T.Splat(-PressedContact);
        for (int j = 0; j < blk.Points; j++)
        {
            ref float p = ref PointRows(ref d, j, T.Width);
            if (T.Any(T.And(T.And(Row<T>(ref p, PMask), anchored), T.Greater(limit, Row<T>(ref p, PGap))))) return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SolveNormal<T>(ref float p, ref BodyLanes<T> a, ref BodyLanes<T> b, in ManifoldLanes<T> m, in SolveTerms<T> terms)
        where T : struct, ILanes<T>
    {
        T zero = T.Zero;
        T mask = T.And(Row<T>(ref p, PMask), m.Solved);
        T s;
        if (terms.ReadGap)
        {
            s = Row<T>(ref p, PGap);
        }
        else
        {
            s = m.Dpn + DotRow(ref p, PLocalB, m.NBx, m.NBy, m.NBz) - DotRow(ref p, PLocalA, m.NAx, m.NAy, m.NAz) + Row<T>(ref p, PSeparation);
            SetRow(ref p, PGap, s);
        }
        if (terms.DeepOnly) mask = T.And(mask, T.Greater(T.Splat(-PressedContact), s));
        // Speculative (s > 0): close the gap this sub-step, no more; else the soft push-out, capped.
        T ahead = T.Greater(s, zero);
        T bias, massScale, impulseScale;
        if (terms.UseBias)
        {
            bias = T.Select(ahead, s * terms.InvH, T.Max(terms.BiasRate * T.Min(zero, s + terms.Slop), terms.NegMaxPush));
            massScale = T.Select(ahead, T.Splat(1f), terms.MassScale);
            impulseScale = T.Select(ahead, zero, terms.ImpulseScale);
        }
        else
        {
            bias = T.Select(ahead, s * terms.InvH, zero);
            // The last word lets a point in touch close as slowly as a heap at rest gives; deeper in, not at all.
            if (terms.AnchoredOnly) bias = T.Select(ahead, bias, T.Select(T.Greater(T.Splat(-DeepContact), s), zero, T.Splat(RestingCloseSpeed)));
            massScale = T.Splat(1f);
            impulseScale = zero;
        }
        T vn = Dot(b.Vx - a.Vx, b.Vy - a.Vy, b.Vz - a.Vz, m.Nx, m.Ny, m.Nz) + DotRow(ref p, PRnB, b.Wx, b.Wy, b.Wz) - DotRow(ref p, PRnA, a.Wx, a.Wy, a.Wz);
        T ni = Row<T>(ref p, PNormalImpulse);
        T impulse = T.Neg(Row<T>(ref p, PNormalMass)) * massScale * (vn + bias) - impulseScale * ni;
        T newImpulse = T.Positive(ni + impulse);
        if (terms.AnchoredOnly)
        {
            // The last word of walls and floor on a point in touch only adds push (see SolveAnchoredContacts),
            // and leaves it out of the sum the next step starts from: kept, it made a resting ragdoll restless.
            T touch = T.AndNot(mask, ahead);
            impulse = T.Select(touch, T.Positive(impulse), newImpulse - ni);
            newImpulse = T.Select(touch, ni, newImpulse);
        }
        else
        {
            impulse = newImpulse - ni;
        }
        SetRow(ref p, PNormalImpulse, T.Select(mask, newImpulse, ni));
        T maxNi = Row<T>(ref p, PMaxNormalImpulse);
        SetRow(ref p, PMaxNormalImpulse, T.Select(mask, T.Max(maxNi, impulse), maxNi));
        ApplyNormal(ref p, ref a, ref b, m, mask, impulse);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyNormal<T>(ref float p, ref BodyLanes<T> a, ref BodyLanes<T> b, in ManifoldLanes<T> m, T mask, T impulse)
        where T : struct, ILanes<T>
    {
        T px = impulse * m.Nx, py = impulse * m.Ny, pz = impulse * m.Nz;
        a.Vx = T.Select(mask, a.Vx - m.MAx * px, a.Vx);
        a.Vy = T.Select(mask, a.Vy - m.MAy * py, a.Vy);
        a.Vz = T.Select(mask, a.Vz - m.MAz * pz, a.Vz);
        a.Wx = T.Select(mask, a.Wx - impulse * Row<T>(ref p, PIRnA), a.Wx);
        a.Wy = T.Select(mask, a.Wy - impulse * Row<T>(ref p, PIRnA + 1), a.Wy);
        a.Wz = T.Select(mask, a.Wz - impulse * Row<T>(ref p, PIRnA + 2), a.Wz);
        b.Vx = T.Select(mask, b.Vx + m.MBx * px, b.Vx);
        b.Vy = T.Select(mask, b.Vy + m.MBy * py, b.Vy);
        b.Vz = T.Select(mask, b.Vz + m.MBz * pz, b.Vz);
        b.Wx = T.Select(mask, b.Wx + impulse * Row<T>(ref p, PIRnB), b.Wx);
        b.Wy = T.Select(mask, b.Wy + impulse * Row<T>(ref p, PIRnB + 1), b.Wy);
        b.Wz = T.Select(mask, b.Wz + impulse * Row<T>(ref p, PIRnB + 2), b.Wz);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SolveFriction<T>(ref float p, ref BodyLanes<T> a, ref BodyLanes<T> b, in ManifoldLanes<T> m, T rubs)
        where T : struct, ILanes<T>
    {
        T zero = T.Zero;
        T mask = T.And(rubs, Row<T>(ref p, PMask));
        T dvx = b.Vx - a.Vx, dvy = b.Vy - a.Vy, dvz = b.Vz - a.Vz;
        T ti1 = Row<T>(ref p, PTangentImpulse1), ti2 = Row<T>(ref p, PTangentImpulse2);
        T l1 = T.Neg(Row<T>(ref p, PTangentMass1)) * (Dot(dvx, dvy, dvz, m.T1x, m.T1y, m.T1z) + DotRow(ref p, PRt1B, b.Wx, b.Wy, b.Wz) - DotRow(ref p, PRt1A, a.Wx, a.Wy, a.Wz));
        T l2 = T.Neg(Row<T>(ref p, PTangentMass2)) * (Dot(dvx, dvy, dvz, m.T2x, m.T2y, m.T2z) + DotRow(ref p, PRt2B, b.Wx, b.Wy, b.Wz) - DotRow(ref p, PRt2A, a.Wx, a.Wy, a.Wz));
        T n1 = ti1 + l1;
        T n2 = ti2 + l2;
        T maxF = m.Mu * Row<T>(ref p, PNormalImpulse);
        T len2 = n1 * n1 + n2 * n2;
        T over = T.Greater(len2, maxF * maxF);
        T f = T.Select(T.Greater(len2, zero), maxF / T.Sqrt(len2), zero);
        n1 = T.Select(over, n1 * f, n1);
        n2 = T.Select(over, n2 * f, n2);
        l1 = n1 - ti1;
        l2 = n2 - ti2;
        SetRow(ref p, PTangentImpulse1, T.Select(mask, n1, ti1));
        SetRow(ref p, PTangentImpulse2, T.Select(mask, n2, ti2));
        T px = l1 * m.T1x + l2 * m.T2x, py = l1 * m.T1y + l2 * m.T2y, pz = l1 * m.T1z + l2 * m.T2z;
        a.Vx = T.Select(mask, a.Vx - m.MAx * px, a.Vx);
        a.Vy = T.Select(mask, a.Vy - m.MAy * py, a.Vy);
        a.Vz = T.Select(mask, a.Vz - m.MAz * pz, a.Vz);
        a.Wx = T.Select(mask, a.Wx - (l1 * Row<T>(ref p, PIRt1A) + l2 * Row<T>(ref p, PIRt2A)), a.Wx);
        a.Wy = T.Select(mask, a.Wy - (l1 * Row<T>(ref p, PIRt1A + 1) + l2 * Row<T>(ref p, PIRt2A + 1)), a.Wy);
        a.Wz = T.Select(mask, a.Wz - (l1 * Row<T>(ref p, PIRt1A + 2) + l2 * Row<T>(ref p, PIRt2A + 2)), a.Wz);
        b.Vx = T.Select(mask, b.Vx + m.MBx * px, b.Vx);
        b.Vy = T.Select(mask, b.Vy + m.MBy * py, b.Vy);
        b.Vz = T.Select(mask, b.Vz + m.MBz * pz, b.Vz);
        b.Wx = T.Select(mask, b.Wx + (l1 * Row<T>(ref p, PIRt1B) + l2 * Row<T>(ref p, PIRt2B)), b.Wx);
        b.Wy = T.Select(mask, b.Wy + (l1 * Row<T>(ref p, PIRt1B + 1) + l2 * Row<T>(ref p, PIRt2B + 1)), b.Wy);
        b.Wz = T.Select(mask, b.Wz + (l1 * Row<T>(ref p, PIRt1B + 2) + l2 * Row<T>(ref p, PIRt2B + 2)), b.Wz);
    }

    private void RestitutionBlock<T>(in ContactBlock blk) where T : struct, ILanes<T>
    {
        ref float d = ref _contactData[blk.Data];
        T restitution = Row<T>(ref d, CRestitution);
        T bounces = T.AndNot(Row<T>(ref d, CMask0), T.Equal(restitution, T.Zero));
        if (!T.Any(bounces)) return;
        ref var bodies = ref St(0);
        ref int ia = ref _laneA[blk.Lane];
        ref int ib = ref _laneB[blk.Lane];
        GatherSide(blk.WorldA, false, ref bodies, ref ia, out BodyLanes<T> a);
        GatherSide(blk.WorldB, false, ref bodies, ref ib, out BodyLanes<T> b);
        var m = ReadManifold<T>(ref d);
        m.Bias = T.Splat(-RestitutionThreshold);
        for (int j = 0; j < blk.Points; j++) RestitutionPoint(ref PointRows(ref d, j, T.Width), ref a, ref b, m, bounces);
        ScatterSides(blk, ref bodies, ref ia, ref ib, a, b);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RestitutionPoint<T>(ref float p, ref BodyLanes<T> a, ref BodyLanes<T> b, in ManifoldLanes<T> m, T bounces)
        where T : struct, ILanes<T>
    {
        T zero = T.Zero;
        T relV = Row<T>(ref p, PRelativeVelocity);
        // Only points that closed fast (m.Bias holds −threshold) and pushed at all bounce.
        T mask = T.AndNot(T.AndNot(T.And(bounces, Row<T>(ref p, PMask)), T.Greater(relV, m.Bias)), T.Equal(Row<T>(ref p, PMaxNormalImpulse), zero));
        T vn = Dot(b.Vx - a.Vx, b.Vy - a.Vy, b.Vz - a.Vz, m.Nx, m.Ny, m.Nz) + DotRow(ref p, PRnB, b.Wx, b.Wy, b.Wz) - DotRow(ref p, PRnA, a.Wx, a.Wy, a.Wz);
        T ni = Row<T>(ref p, PNormalImpulse);
        T impulse = T.Neg(Row<T>(ref p, PNormalMass)) * (vn + m.Restitution * relV);
        T newImpulse = T.Positive(ni + impulse);
        impulse = newImpulse - ni;
        SetRow(ref p, PNormalImpulse, T.Select(mask, newImpulse, ni));
        ApplyNormal(ref p, ref a, ref b, m, mask, impulse);
    }

    private void StoreContactImpulses()
    {
        for (int i = 0; i < _contactBlockCount; i++)
        {
            ref var blk = ref _contactBlocks[i];
            int w = blk.Width;
            ref float data = ref _contactData[blk.Data];
            for (int l = 0; l < w; l++)
            {
                int pi = _lanePair[blk.Lane + l];
                if (pi < 0) continue;
                ref var m = ref _pairs[pi].Manifold;
                ref float d = ref Unsafe.Add(ref data, l);
                var t1 = new Vector3(Unsafe.Add(ref d, CT1x * w), Unsafe.Add(ref d, CT1y * w), Unsafe.Add(ref d, CT1z * w));
                var t2 = new Vector3(Unsafe.Add(ref d, CT2x * w), Unsafe.Add(ref d, CT2y * w), Unsafe.Add(ref d, CT2z * w));
                Debug.Assert(m.Count <= blk.Points, "manifold grew during the solve");
                for (int j = 0; j < m.Count; j++)
                {
                    ref float p = ref Unsafe.Add(ref d, (CRows + j * PRows) * w);
                    ref var mp = ref m.Points[j];
                    mp.NormalImpulse = Unsafe.Add(ref p, PNormalImpulse * w);
                    mp.FrictionImpulse = Unsafe.Add(ref p, PTangentImpulse1 * w) * t1 + Unsafe.Add(ref p, PTangentImpulse2 * w) * t2;
                    mp.MaxNormalImpulse = Unsafe.Add(ref p, PMaxNormalImpulse * w);
                }
            }
        }
    }
}
