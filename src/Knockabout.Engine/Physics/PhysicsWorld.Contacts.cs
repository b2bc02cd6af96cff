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
    private const int PRows = 52;
    private const int BlockRows = CRows + 4 * PRows;
    /// <summary>The first point's mask row: set on every lane that holds a contact.</summary>
    private const int CMask0 = CRows + PMask;

    private static readonly float AllBits = BitConverter.Int32BitsToSingle(-1);

    private readonly ConstraintGraph _graph = new();
    private float[] _contactData = new float[BlockRows * 64];
    private ContactBlock[] _contactBlocks = new ContactBlock[16];
    private int _contactBlockCount;
    // Per lane: solver slots, whether the solver may write them (moving bodies), the pair (-1 on padding).
    private int[] _laneA = new int[64], _laneB = new int[64], _laneWriteA = new int[64], _laneWriteB = new int[64], _lanePair = new int[64];
    private int _laneCount;
    private int[] _contactKey = new int[64], _contactOrder = new int[64];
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
        _graph.Reset(_solverCount);
        Array.Clear(_keyStart);
        for (int k = 0; k < n; k++)
        {
            ref var pair = ref _pairs[_solvePairs[k]];
            int a = _colliders[pair.A]!.Body?.SolverIndex ?? 0;
            int b = _colliders[pair.B]!.Body?.SolverIndex ?? 0;
            int colour = _graph.Add(a, _smass[a].Dynamic, b, _smass[b].Dynamic);
            int key = colour * 4 + (4 - pair.Manifold.Count);
            _contactKey[k] = key;
            _keyStart[key + 1]++;
        }
        for (int i = 1; i < _keyStart.Length; i++) _keyStart[i] += _keyStart[i - 1];
        for (int k = 0; k < n; k++) _contactOrder[_keyStart[_contactKey[k]]++] = k;
        // _keyStart[key] is now the end of key's run: the start of key + 1.

        int width = SolverWidths.Resolve(LaneWidth);
        int blocks = 0, lanes = 0, data = 0;
        int at = 0;
        for (int colour = 0; colour <= ConstraintGraph.Overflow; colour++)
        {
            int end = _keyStart[colour * 4 + 3];
            int w = colour == ConstraintGraph.Overflow ? 1 : width;
            while (at < end)
            {
                int used = Math.Min(w, end - at);
                EnsureContactRoom(blocks + 1, lanes + w, data + BlockRows * w);
                ref var blk = ref _contactBlocks[blocks++];
                blk.Data = data;
                blk.Lane = lanes;
                blk.Width = w;
                blk.Colour = colour;
                blk.Points = _pairs[_solvePairs[_contactOrder[at]]].Manifold.Count;
                for (int l = 0; l < w; l++)
                {
                    if (l < used) PrepareContact(_solvePairs[_contactOrder[at + l]], data + l, w, lanes + l, blk.Points);
                    else PadContact(data + l, w, lanes + l);
                }
                lanes += w;
                data += BlockRows * w;
                at += used;
            }
        }
        _contactBlockCount = blocks;
        _laneCount = lanes;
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
        }
        if (_contactData.Length < data) Array.Resize(ref _contactData, Math.Max(data, _contactData.Length * 2));
    }

    private void PadContact(int d, int w, int lane)
    {
        _laneA[lane] = _laneB[lane] = 0;
        _laneWriteA[lane] = _laneWriteB[lane] = 0;
        _lanePair[lane] = -1;
        ref float f = ref _contactData[d];
        for (int r = 0; r < BlockRows; r++) Unsafe.Add(ref f, r * w) = 0f;
    }

    /// <summary>Fills one lane from its pair's manifold: anchors, Jacobians, masses and the warm-start impulses.</summary>
    private void PrepareContact(int pi, int d, int w, int lane, int rows)
    {
        ref var pair = ref _pairs[pi];
        var ca = _colliders[pair.A]!;
        var cb = _colliders[pair.B]!;
        int ia = ca.Body?.SolverIndex ?? 0;
        int ib = cb.Body?.SolverIndex ?? 0;
        _laneA[lane] = ia;
        _laneB[lane] = ib;
        _laneWriteA[lane] = _smass[ia].Dynamic ? 1 : 0;
        _laneWriteB[lane] = _smass[ib].Dynamic ? 1 : 0;
        _lanePair[lane] = pi;
        ref float f = ref _contactData[d];
        var n = pair.Manifold.Normal;
        Geo.Tangents(n, out var t1, out var t2);
        Put(ref f, w, CNx, n);
        Put(ref f, w, CT1x, t1);
        Put(ref f, w, CT2x, t2);
        Put(ref f, w, CFriction, MathF.Sqrt(ca.Friction * cb.Friction));
        Put(ref f, w, CRestitution, MathF.Max(ca.Restitution, cb.Restitution));

        ref var sa = ref _state[ia];
        ref var sb = ref _state[ib];
        ref var ma = ref _smass[ia];
        ref var mb = ref _smass[ib];
        Put(ref f, w, CMAx, ma.InvMass);
        Put(ref f, w, CMBx, mb.InvMass);
        var comA = ia > 0 ? _solverOwner[ia]!.Com : Vector3.Zero;
        var comB = ib > 0 ? _solverOwner[ib]!.Com : Vector3.Zero;
        var mSum = ma.InvMass + mb.InvMass;
        int count = pair.Manifold.Count;
        for (int j = 0; j < rows; j++)
        {
            ref float p = ref Unsafe.Add(ref f, (CRows + j * PRows) * w);
            if (j >= count)
            {
                for (int r = 0; r < PRows; r++) Unsafe.Add(ref p, r * w) = 0f;
                continue;
            }
            ref var mp = ref pair.Manifold.Points[j];
            var ra = mp.Position - comA;
            var rb = mp.Position - comB;
            var rnA = Vector3.Cross(ra, n);
            var rnB = Vector3.Cross(rb, n);
            var irnA = ma.InvI.Transform(rnA);
            var irnB = mb.InvI.Transform(rnB);
            var rt1A = Vector3.Cross(ra, t1);
            var rt1B = Vector3.Cross(rb, t1);
            var irt1A = ma.InvI.Transform(rt1A);
            var irt1B = mb.InvI.Transform(rt1B);
            var rt2A = Vector3.Cross(ra, t2);
            var rt2B = Vector3.Cross(rb, t2);
            var irt2A = ma.InvI.Transform(rt2A);
            var irt2B = mb.InvI.Transform(rt2B);
            Put(ref p, w, PRnA, rnA);
            Put(ref p, w, PRnB, rnB);
            Put(ref p, w, PIRnA, irnA);
            Put(ref p, w, PIRnB, irnB);
            Put(ref p, w, PRt1A, rt1A);
            Put(ref p, w, PRt1B, rt1B);
            Put(ref p, w, PIRt1A, irt1A);
            Put(ref p, w, PIRt1B, irt1B);
            Put(ref p, w, PRt2A, rt2A);
            Put(ref p, w, PRt2B, rt2B);
            Put(ref p, w, PIRt2A, irt2A);
            Put(ref p, w, PIRt2B, irt2B);
            Put(ref p, w, PLocalA, Geo.InvRotate(sa.Q, ra));
            Put(ref p, w, PLocalB, Geo.InvRotate(sb.Q, rb));
            Put(ref p, w, PSeparation, mp.Separation - Vector3.Dot(rb - ra, n));
            Put(ref p, w, PNormalMass, InverseOrZero(Vector3.Dot(n * n, mSum) + Vector3.Dot(rnA, irnA) + Vector3.Dot(rnB, irnB)));
            Put(ref p, w, PTangentMass1, InverseOrZero(Vector3.Dot(t1 * t1, mSum) + Vector3.Dot(rt1A, irt1A) + Vector3.Dot(rt1B, irt1B)));
            Put(ref p, w, PTangentMass2, InverseOrZero(Vector3.Dot(t2 * t2, mSum) + Vector3.Dot(rt2A, irt2A) + Vector3.Dot(rt2B, irt2B)));
            Put(ref p, w, PNormalImpulse, mp.NormalImpulse);
            Put(ref p, w, PTangentImpulse1, Vector3.Dot(mp.FrictionImpulse, t1));
            Put(ref p, w, PTangentImpulse2, Vector3.Dot(mp.FrictionImpulse, t2));
            Put(ref p, w, PMaxNormalImpulse, 0f);
            Put(ref p, w, PRelativeVelocity, Vector3.Dot(n, sb.V - sa.V) + Vector3.Dot(sb.W, rnB) - Vector3.Dot(sa.W, rnA));
            Put(ref p, w, PMask, AllBits);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref float lane, int w, int row, Vector3 v)
    {
        Unsafe.Add(ref lane, row * w) = v.X;
        Unsafe.Add(ref lane, (row + 1) * w) = v.Y;
        Unsafe.Add(ref lane, (row + 2) * w) = v.Z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref float lane, int w, int row, float v) => Unsafe.Add(ref lane, row * w) = v;

    private void WarmStartContacts()
    {
        for (int i = 0; i < _contactBlockCount; i++)
        {
            ref var blk = ref _contactBlocks[i];
            switch (blk.Width)
            {
                case 8: WarmStartBlock<Lanes8>(blk); break;
                case 4: WarmStartBlock<Lanes4>(blk); break;
                default: WarmStartBlock<Lanes1>(blk); break;
            }
        }
    }

    private void SolveContacts(bool useBias)
    {
        var soft = useBias ? _contactSoft : new Softness { BiasRate = 0f, MassScale = 1f, ImpulseScale = 0f };
        var t1 = Terms<Lanes1>(useBias, soft);
        var t4 = Terms<Lanes4>(useBias, soft);
        var t8 = Terms<Lanes8>(useBias, soft);
        for (int i = 0; i < _contactBlockCount; i++)
        {
            ref var blk = ref _contactBlocks[i];
            switch (blk.Width)
            {
                case 8: SolveBlock(blk, t8); break;
                case 4: SolveBlock(blk, t4); break;
                default: SolveBlock(blk, t1); break;
            }
        }
    }

    private SolveTerms<T> Terms<T>(bool useBias, in Softness soft) where T : struct, ILanes<T> => new()
    {
        InvH = T.Splat(_invH),
        NegMaxPush = T.Splat(-MaxPushVelocity),
        Slop = T.Splat(LinearSlop),
        BiasRate = T.Splat(soft.BiasRate),
        MassScale = T.Splat(soft.MassScale),
        ImpulseScale = T.Splat(soft.ImpulseScale),
        UseBias = useBias,
    };

    private void ApplyRestitution()
    {
        for (int i = 0; i < _contactBlockCount; i++)
        {
            ref var blk = ref _contactBlocks[i];
            switch (blk.Width)
            {
                case 8: RestitutionBlock<Lanes8>(blk); break;
                case 4: RestitutionBlock<Lanes4>(blk); break;
                default: RestitutionBlock<Lanes1>(blk); break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Row<T>(ref float d, int row) where T : struct, ILanes<T> => T.Load(ref Unsafe.Add(ref d, row * T.Width));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetRow<T>(ref float d, int row, T v) where T : struct, ILanes<T> => T.Store(ref Unsafe.Add(ref d, row * T.Width), v);

    /// <summary>A block's manifold rows, read once and shared by its points' solves.</summary>
    private struct ManifoldLanes<T> where T : struct, ILanes<T>
    {
        public T Nx, Ny, Nz, T1x, T1y, T1z, T2x, T2y, T2z;
        public T MAx, MAy, MAz, MBx, MBy, MBz;
        public T Dpn, NAx, NAy, NAz, NBx, NBy, NBz;
        public T Mu, Restitution, Bias;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ReadManifold<T>(ref float d, out ManifoldLanes<T> m) where T : struct, ILanes<T>
    {
        m = default;
        m.Nx = Row<T>(ref d, CNx); m.Ny = Row<T>(ref d, CNy); m.Nz = Row<T>(ref d, CNz);
        m.T1x = Row<T>(ref d, CT1x); m.T1y = Row<T>(ref d, CT1y); m.T1z = Row<T>(ref d, CT1z);
        m.T2x = Row<T>(ref d, CT2x); m.T2y = Row<T>(ref d, CT2y); m.T2z = Row<T>(ref d, CT2z);
        m.MAx = Row<T>(ref d, CMAx); m.MAy = Row<T>(ref d, CMAy); m.MAz = Row<T>(ref d, CMAz);
        m.MBx = Row<T>(ref d, CMBx); m.MBy = Row<T>(ref d, CMBy); m.MBz = Row<T>(ref d, CMBz);
        m.Mu = Row<T>(ref d, CFriction);
        m.Restitution = Row<T>(ref d, CRestitution);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref float PointRows(ref float d, int j, int width) => ref Unsafe.Add(ref d, (CRows + j * PRows) * width);

    private void WarmStartBlock<T>(in ContactBlock blk) where T : struct, ILanes<T>
    {
        ref float d = ref _contactData[blk.Data];
        ref var bodies = ref MemoryMarshal.GetArrayDataReference(_state);
        ref int ia = ref _laneA[blk.Lane];
        ref int ib = ref _laneB[blk.Lane];
        T.Gather(ref bodies, ref ia, out var a);
        T.Gather(ref bodies, ref ib, out var b);
        ReadManifold<T>(ref d, out var m);
        for (int j = 0; j < blk.Points; j++) WarmStartPoint(ref PointRows(ref d, j, T.Width), ref a, ref b, m);
        T.ScatterVelocities(ref bodies, ref ia, ref _laneWriteA[blk.Lane], a);
        T.ScatterVelocities(ref bodies, ref ib, ref _laneWriteB[blk.Lane], b);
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
        public bool UseBias;
    }

    private void SolveBlock<T>(in ContactBlock blk, in SolveTerms<T> terms) where T : struct, ILanes<T>
    {
        ref float d = ref _contactData[blk.Data];
        ref var bodies = ref MemoryMarshal.GetArrayDataReference(_state);
        ref int ia = ref _laneA[blk.Lane];
        ref int ib = ref _laneB[blk.Lane];
        T.Gather(ref bodies, ref ia, out var a);
        T.Gather(ref bodies, ref ib, out var b);
        ReadManifold<T>(ref d, out var m);
        // Current gaps from the motion so far: the normal turned into each body's axes once per manifold.
        m.Dpn = Dot(b.DPx - a.DPx, b.DPy - a.DPy, b.DPz - a.DPz, m.Nx, m.Ny, m.Nz);
        InvRotate(a.Qx, a.Qy, a.Qz, a.Qw, m.Nx, m.Ny, m.Nz, out m.NAx, out m.NAy, out m.NAz);
        InvRotate(b.Qx, b.Qy, b.Qz, b.Qw, m.Nx, m.Ny, m.Nz, out m.NBx, out m.NBy, out m.NBz);
        for (int j = 0; j < blk.Points; j++) SolveNormal(ref PointRows(ref d, j, T.Width), ref a, ref b, m, terms);
        T rubs = T.Greater(m.Mu, T.Zero);
        if (T.Any(rubs))
        {
            for (int j = 0; j < blk.Points; j++) SolveFriction(ref PointRows(ref d, j, T.Width), ref a, ref b, m, rubs);
        }
        T.ScatterVelocities(ref bodies, ref ia, ref _laneWriteA[blk.Lane], a);
        T.ScatterVelocities(ref bodies, ref ib, ref _laneWriteB[blk.Lane], b);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SolveNormal<T>(ref float p, ref BodyLanes<T> a, ref BodyLanes<T> b, in ManifoldLanes<T> m, in SolveTerms<T> terms)
        where T : struct, ILanes<T>
    {
        T zero = T.Zero;
        T mask = Row<T>(ref p, PMask);
        T s = m.Dpn + DotRow(ref p, PLocalB, m.NBx, m.NBy, m.NBz) - DotRow(ref p, PLocalA, m.NAx, m.NAy, m.NAz) + Row<T>(ref p, PSeparation);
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
            massScale = T.Splat(1f);
            impulseScale = zero;
        }
        T vn = Dot(b.Vx - a.Vx, b.Vy - a.Vy, b.Vz - a.Vz, m.Nx, m.Ny, m.Nz) + DotRow(ref p, PRnB, b.Wx, b.Wy, b.Wz) - DotRow(ref p, PRnA, a.Wx, a.Wy, a.Wz);
        T ni = Row<T>(ref p, PNormalImpulse);
        T impulse = T.Neg(Row<T>(ref p, PNormalMass)) * massScale * (vn + bias) - impulseScale * ni;
        T newImpulse = T.Max(ni + impulse, zero);
        impulse = newImpulse - ni;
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
        ref var bodies = ref MemoryMarshal.GetArrayDataReference(_state);
        ref int ia = ref _laneA[blk.Lane];
        ref int ib = ref _laneB[blk.Lane];
        T.Gather(ref bodies, ref ia, out var a);
        T.Gather(ref bodies, ref ib, out var b);
        ReadManifold<T>(ref d, out var m);
        m.Bias = T.Splat(-RestitutionThreshold);
        for (int j = 0; j < blk.Points; j++) RestitutionPoint(ref PointRows(ref d, j, T.Width), ref a, ref b, m, bounces);
        T.ScatterVelocities(ref bodies, ref ia, ref _laneWriteA[blk.Lane], a);
        T.ScatterVelocities(ref bodies, ref ib, ref _laneWriteB[blk.Lane], b);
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
        T newImpulse = T.Max(ni + impulse, zero);
        impulse = newImpulse - ni;
        SetRow(ref p, PNormalImpulse, T.Select(mask, newImpulse, ni));
        ApplyNormal(ref p, ref a, ref b, m, mask, impulse);
    }

    private void StoreContactImpulses()
    {
        var f = _contactData;
        for (int i = 0; i < _contactBlockCount; i++)
        {
            ref var blk = ref _contactBlocks[i];
            int w = blk.Width;
            for (int l = 0; l < w; l++)
            {
                int pi = _lanePair[blk.Lane + l];
                if (pi < 0) continue;
                ref var m = ref _pairs[pi].Manifold;
                int d = blk.Data + l;
                var t1 = new Vector3(f[d + CT1x * w], f[d + CT1y * w], f[d + CT1z * w]);
                var t2 = new Vector3(f[d + CT2x * w], f[d + CT2y * w], f[d + CT2z * w]);
                Debug.Assert(m.Count <= blk.Points, "manifold grew during the solve");
                for (int j = 0; j < m.Count; j++)
                {
                    int p = d + (CRows + j * PRows) * w;
                    ref var mp = ref m.Points[j];
                    mp.NormalImpulse = f[p + PNormalImpulse * w];
                    mp.FrictionImpulse = f[p + PTangentImpulse1 * w] * t1 + f[p + PTangentImpulse2 * w] * t2;
                    mp.MaxNormalImpulse = f[p + PMaxNormalImpulse * w];
                }
            }
        }
    }
}
