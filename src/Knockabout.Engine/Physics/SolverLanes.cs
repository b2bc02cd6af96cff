/*
 * Packs the body records and constraint tables of a physics solver into registers, so that code
 * written once over ILanes runs on 1, 4 or 8 bodies at a time. A pass reads the bodies named by an
 * index list with Gather or GatherVelocities, does its arithmetic and masking on BodyLanes, then
 * writes back with the matching Scatter. Lanes4 and Lanes8 view a SolverBody as a row of floats
 * and turn rows into fields by transposing, so they depend on the order of its fields in memory,
 * while Lanes1 goes by field name. SolverWidths picks the width for the processor and the narrower
 * blocks for a short remainder. Nothing here checks bounds, so each index and buffer length must
 * be right beforehand.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Knockabout.Engine.Physics;

/// <summary>
/// The body state of one lane's bodies, a field per row: velocities, the movement so far and the rotation.
/// </summary>
internal struct BodyLanes<T> where T : struct, ILanes<T>
{
    /// <summary>
    /// The order is that of floats 0 to 12 of a SolverBody as the wide gathers read it: V, W, DP,
    /// then Q. A field added or moved here needs the same change in each Transpose call of Lanes4
    /// and Lanes8.
    /// </summary>
    public T Vx, Vy, Vz, Wx, Wy, Wz, DPx, DPy, DPz, Qx, Qy, Qz, Qw;
}

/// <summary>
/// Floats side by side, solved as one: 1 (the overflow and the plain path), 4 or 8 lanes. Every operation is the
/// single IEEE operation a scalar float does (no fused multiply-add, no approximations, the library's Max and
/// Min rules for zeros and NaN), so a lane gives the bits the scalar path gives, whatever the width.
/// </summary>
internal interface ILanes<T> where T : struct, ILanes<T>
{
    /// <summary>
    /// Number of floats in one T. An index list or a row of gathered data must hold this many
    /// entries, unused lanes included.
    /// </summary>
    static abstract int Width { get; }
    static abstract T Zero { get; }
    static abstract T Splat(float f);
    /// <summary>
    /// Reads Width consecutive floats starting at the reference. No alignment is needed, but the
    /// whole width must lie inside the buffer even if only some lanes matter.
    /// </summary>
    static abstract T Load(ref float at);
    static abstract void Store(ref float at, T v);
    static abstract T operator +(T a, T b);
    static abstract T operator -(T a, T b);
    static abstract T operator *(T a, T b);
    static abstract T operator /(T a, T b);
    /// <summary>Flips the sign bit, as the scalar minus does (0 − x would turn −0 into +0).</summary>
    static abstract T Neg(T a);
    static abstract T Max(T a, T b);
    static abstract T Min(T a, T b);
    static abstract T Sqrt(T a);
    /// <summary>All bits set in the lanes where a &gt; b.</summary>
    static abstract T Greater(T a, T b);
    /// <summary>
    /// Gives a mask as Greater does. NaN equals nothing, itself included, and +0 equals −0.
    /// </summary>
    static abstract T Equal(T a, T b);
    /// <summary>
    /// Meant for two masks: the wide types combine bits, while Lanes1 answers with all bits set or
    /// zero, so a mask combined with a plain number would differ between widths.
    /// </summary>
    static abstract T And(T a, T b);
    /// <summary>a and not b.</summary>
    static abstract T AndNot(T a, T b);
    /// <summary>
    /// Takes a where the mask is set and b elsewhere. Both operands are already computed, so this
    /// replaces a branch but does not skip work such as a division by zero in an unwanted lane.
    /// </summary>
    static abstract T Select(T mask, T a, T b);
    /// <summary>
    /// True when at least one lane is set. Padding lanes count too, so their mask has to be clear
    /// if they are not to keep a loop going.
    /// </summary>
    static abstract bool Any(T mask);
    static abstract T Abs(T a);
    /// <summary>a &gt; 0 ? a : 0 (what the processor's max gives; the same as the library's Max but for NaN).</summary>
    static abstract T Positive(T a);

    /// <summary>
    /// Reads <paramref name="rows"/> floats (a multiple of 8) of the records idx[0..Width) of a table with
    /// <paramref name="stride"/> floats a record, and writes them as rows: dest[r · Width + lane].
    /// </summary>
    static abstract void GatherRows(ref float table, int stride, ref int idx, int rows, ref float dest);

    /// <summary>Reads the bodies named by idx[0..Width).</summary>
    static abstract void Gather(ref SolverBody bodies, ref int idx, out BodyLanes<T> b);

    /// <summary>Reads only the velocities of the bodies named by idx[0..Width) (the rest of b is left zero), for passes that need no more.</summary>
    static abstract void GatherVelocities(ref SolverBody bodies, ref int idx, out BodyLanes<T> b);

    /// <summary>Writes velocities, movement and rotation back to the bodies idx[0..Width).</summary>
    static abstract void ScatterAll(ref SolverBody bodies, ref int idx, in BodyLanes<T> b);

    /// <summary>Writes the velocities back to the bodies whose write flag is set (moving bodies only).</summary>
    static abstract void ScatterVelocities(ref SolverBody bodies, ref int idx, ref int write, in BodyLanes<T> b);
}

/// <summary>One lane: a plain float.</summary>
[SkipLocalsInit]
internal struct Lanes1 : ILanes<Lanes1>
{
    /// <summary>
    /// Holds either a number or a mask; only the operation that made it tells which.
    /// </summary>
    public float V;

    private Lanes1(float v) => V = v;

    /// <summary>
    /// The mask for true. As a float this pattern is a NaN, which compares unequal even to itself,
    /// so masks are tested through Bits and never with a float comparison.
    /// </summary>
    private static readonly float AllBits = BitConverter.Int32BitsToSingle(-1);

    public static int Width => 1;
    public static Lanes1 Zero => default;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Splat(float f) => new(f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Load(ref float at) => new(at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(ref float at, Lanes1 v) => at = v.V;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 operator +(Lanes1 a, Lanes1 b) => new(a.V + b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 operator -(Lanes1 a, Lanes1 b) => new(a.V - b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 operator *(Lanes1 a, Lanes1 b) => new(a.V * b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 operator /(Lanes1 a, Lanes1 b) => new(a.V / b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Neg(Lanes1 a) => new(-a.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Max(Lanes1 a, Lanes1 b) => new(MathF.Max(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Min(Lanes1 a, Lanes1 b) => new(MathF.Min(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Sqrt(Lanes1 a) => new(MathF.Sqrt(a.V));
    /// <summary>
    /// A comparison with NaN is false, so the result is then the zero mask, as in the wide types.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Greater(Lanes1 a, Lanes1 b) => new(a.V > b.V ? AllBits : 0f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Equal(Lanes1 a, Lanes1 b) => new(a.V == b.V ? AllBits : 0f);
    /// <summary>
    /// Reduces both operands to true or false first, so the result is a full mask or zero and never
    /// a mixture of bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 And(Lanes1 a, Lanes1 b) => new(Bits(a) & Bits(b) ? AllBits : 0f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 AndNot(Lanes1 a, Lanes1 b) => new(Bits(a) & !Bits(b) ? AllBits : 0f);
    /// <summary>
    /// Returns one operand whole. This equals the bitwise select of the wide types as long as the
    /// mask is all ones or all zeros.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Select(Lanes1 mask, Lanes1 a, Lanes1 b) => Bits(mask) ? a : b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(Lanes1 mask) => Bits(mask);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Abs(Lanes1 a) => new(MathF.Abs(a.V));
    /// <summary>
    /// NaN fails the comparison and becomes 0, and −0 becomes +0. The wide versions have to match
    /// both cases.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes1 Positive(Lanes1 a) => new(a.V > 0f ? a.V : 0f);

    /// <summary>
    /// With one lane, dest[r · Width + lane] is dest[r], so the record is simply copied.
    /// </summary>
    public static void GatherRows(ref float table, int stride, ref int idx, int rows, ref float dest)
    {
        ref float src = ref Unsafe.Add(ref table, idx * stride);
        for (int r = 0; r < rows; r++) Unsafe.Add(ref dest, r) = Unsafe.Add(ref src, r);
    }

    /// <summary>
    /// Looks at the bit pattern, so any non-zero pattern counts as set, −0 among them. Only values
    /// made by the comparison and mask operations should come here.
    /// </summary>
    private static bool Bits(Lanes1 m) => BitConverter.SingleToInt32Bits(m.V) != 0;

    /// <summary>
    /// Copies by field name, so this path does not depend on the memory layout. Since b is an out
    /// parameter, the compiler reports a field of BodyLanes that is forgotten here.
    /// </summary>
    public static void Gather(ref SolverBody bodies, ref int idx, out BodyLanes<Lanes1> b)
    {
        ref var s = ref Unsafe.Add(ref bodies, idx);
        b.Vx = new(s.V.X); b.Vy = new(s.V.Y); b.Vz = new(s.V.Z);
        b.Wx = new(s.W.X); b.Wy = new(s.W.Y); b.Wz = new(s.W.Z);
        b.DPx = new(s.DP.X); b.DPy = new(s.DP.Y); b.DPz = new(s.DP.Z);
        b.Qx = new(s.Q.X); b.Qy = new(s.Q.Y); b.Qz = new(s.Q.Z); b.Qw = new(s.Q.W);
    }

    public static void GatherVelocities(ref SolverBody bodies, ref int idx, out BodyLanes<Lanes1> b)
    {
        // SkipInit stops the compiler from checking that b is filled, so the lines below must set
        // all thirteen fields; one left out would hold whatever was in that memory.
        Unsafe.SkipInit(out b);
        b.DPx = b.DPy = b.DPz = b.Qx = b.Qy = b.Qz = b.Qw = default;
        ref var s = ref Unsafe.Add(ref bodies, idx);
        b.Vx = new(s.V.X); b.Vy = new(s.V.Y); b.Vz = new(s.V.Z);
        b.Wx = new(s.W.X); b.Wy = new(s.W.Y); b.Wz = new(s.W.Z);
    }

    /// <summary>
    /// Takes no write flags: the body is overwritten whatever it is, so b must hold a full state
    /// from Gather and not the partial one from GatherVelocities.
    /// </summary>
    public static void ScatterAll(ref SolverBody bodies, ref int idx, in BodyLanes<Lanes1> b)
    {
        ref var s = ref Unsafe.Add(ref bodies, idx);
        s.V = new(b.Vx.V, b.Vy.V, b.Vz.V);
        s.W = new(b.Wx.V, b.Wy.V, b.Wz.V);
        s.DP = new(b.DPx.V, b.DPy.V, b.DPz.V);
        s.Q = new(b.Qx.V, b.Qy.V, b.Qz.V, b.Qw.V);
    }

    public static void ScatterVelocities(ref SolverBody bodies, ref int idx, ref int write, in BodyLanes<Lanes1> b)
    {
        // A body whose flag is zero is not touched at all, so several blocks may refer to it
        // without one storing over another.
        if (write == 0) return;
        ref var s = ref Unsafe.Add(ref bodies, idx);
        s.V = new(b.Vx.V, b.Vy.V, b.Vz.V);
        s.W = new(b.Wx.V, b.Wy.V, b.Wz.V);
    }
}

/// <summary>Four lanes in a 128-bit register.</summary>
[SkipLocalsInit]
internal struct Lanes4 : ILanes<Lanes4>
{
    /// <summary>
    /// Not readonly, because the gathers pass this field as an out argument and let Transpose fill
    /// it in place.
    /// </summary>
    public Vector128<float> V;

    private Lanes4(Vector128<float> v) => V = v;

    public static int Width => 4;
    public static Lanes4 Zero => default;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Splat(float f) => new(Vector128.Create(f));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Load(ref float at) => new(Vector128.LoadUnsafe(ref at));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(ref float at, Lanes4 v) => v.V.StoreUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator +(Lanes4 a, Lanes4 b) => new(a.V + b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator -(Lanes4 a, Lanes4 b) => new(a.V - b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator *(Lanes4 a, Lanes4 b) => new(a.V * b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 operator /(Lanes4 a, Lanes4 b) => new(a.V / b.V);
    /// <summary>
    /// The only bit set in −0f is the sign bit, so the exclusive or flips the sign of each lane and
    /// leaves the rest of the number alone, for zeros and NaN too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Neg(Lanes4 a) => new(a.V ^ Vector128.Create(-0f));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Max(Lanes4 a, Lanes4 b) => new(Vector128.Max(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Min(Lanes4 a, Lanes4 b) => new(Vector128.Min(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Sqrt(Lanes4 a) => new(Vector128.Sqrt(a.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Greater(Lanes4 a, Lanes4 b) => new(Vector128.GreaterThan(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Equal(Lanes4 a, Lanes4 b) => new(Vector128.Equals(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 And(Lanes4 a, Lanes4 b) => new(a.V & b.V);
    /// <summary>
    /// Vector128.AndNot keeps a and inverts b. The processor intrinsic Sse.AndNot inverts its first
    /// operand instead, so swapping one for the other needs the arguments exchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 AndNot(Lanes4 a, Lanes4 b) => new(Vector128.AndNot(a.V, b.V));
    /// <summary>
    /// Chooses bit by bit, so each mask lane must be all ones or all zeros; a partial mask would
    /// mix the bits of two numbers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Select(Lanes4 mask, Lanes4 a, Lanes4 b) => new(Vector128.ConditionalSelect(mask.V, a.V, b.V));
    /// <summary>
    /// Compared as integers so that any set bit counts, as Lanes1.Bits does. As floats, a lane
    /// holding only the sign bit would equal zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(Lanes4 mask) => mask.V.AsInt32() != Vector128<int>.Zero;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Abs(Lanes4 a) => new(Vector128.Abs(a.V));
    /// <summary>
    /// The order of operands matters: Sse.Max returns the second one when either is NaN or both are
    /// zero, so zero in second place turns NaN and −0 into +0, just like a &gt; 0 ? a : 0. The
    /// other branch spells out that comparison for processors without SSE.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes4 Positive(Lanes4 a) => new(Sse.IsSupported ? Sse.Max(a.V, Vector128<float>.Zero)
        : Vector128.ConditionalSelect(Vector128.GreaterThan(a.V, Vector128<float>.Zero), a.V, Vector128<float>.Zero));

    /// <summary>
    /// Takes four records and four of their floats at a time, and transposes each 4 by 4 square.
    /// dest must have room for rows · 4 floats.
    /// </summary>
    public static void GatherRows(ref float table, int stride, ref int idx, int rows, ref float dest)
    {
        ref float s0 = ref Unsafe.Add(ref table, idx * stride);
        ref float s1 = ref Unsafe.Add(ref table, Unsafe.Add(ref idx, 1) * stride);
        ref float s2 = ref Unsafe.Add(ref table, Unsafe.Add(ref idx, 2) * stride);
        ref float s3 = ref Unsafe.Add(ref table, Unsafe.Add(ref idx, 3) * stride);
        for (int r = 0; r < rows; r += 4)
        {
            // Each input is floats r to r + 3 of one record; each output is one of those floats
            // across the four records.
            Transpose(Vector128.LoadUnsafe(ref s0, (nuint)r), Vector128.LoadUnsafe(ref s1, (nuint)r), Vector128.LoadUnsafe(ref s2, (nuint)r), Vector128.LoadUnsafe(ref s3, (nuint)r),
                out var c0, out var c1, out var c2, out var c3);
            // Row r starts at r · 4 because each row holds four lanes. Row 5 of lane 2 comes from
            // the pass with r = 4 as lane 2 of c1, and lands at 16 + 4 + 2 = 22, which is 5 · 4 +
            // 2.
            ref float d = ref Unsafe.Add(ref dest, r * 4);
            c0.StoreUnsafe(ref d);
            c1.StoreUnsafe(ref d, 4);
            c2.StoreUnsafe(ref d, 8);
            c3.StoreUnsafe(ref d, 12);
        }
    }

    /// <summary>
    /// Three transposes cover floats 0 to 11 of the four bodies, four fields each, and the
    /// thirteenth is fetched singly. The out arguments must stay in record order, since only their
    /// position ties them to the fields of SolverBody.
    /// </summary>
    public static void Gather(ref SolverBody bodies, ref int idx, out BodyLanes<Lanes4> b)
    {
        ref float s0 = ref Row(ref bodies, idx);
        ref float s1 = ref Row(ref bodies, Unsafe.Add(ref idx, 1));
        ref float s2 = ref Row(ref bodies, Unsafe.Add(ref idx, 2));
        ref float s3 = ref Row(ref bodies, Unsafe.Add(ref idx, 3));
        Transpose(Vector128.LoadUnsafe(ref s0), Vector128.LoadUnsafe(ref s1), Vector128.LoadUnsafe(ref s2), Vector128.LoadUnsafe(ref s3),
            out b.Vx.V, out b.Vy.V, out b.Vz.V, out b.Wx.V);
        Transpose(Vector128.LoadUnsafe(ref s0, 4), Vector128.LoadUnsafe(ref s1, 4), Vector128.LoadUnsafe(ref s2, 4), Vector128.LoadUnsafe(ref s3, 4),
            out b.Wy.V, out b.Wz.V, out b.DPx.V, out b.DPy.V);
        Transpose(Vector128.LoadUnsafe(ref s0, 8), Vector128.LoadUnsafe(ref s1, 8), Vector128.LoadUnsafe(ref s2, 8), Vector128.LoadUnsafe(ref s3, 8),
            out b.DPz.V, out b.Qx.V, out b.Qy.V, out b.Qz.V);
        // Float 12 is the last one needed. Picking it out of each record alone avoids a fourth
        // transpose for a single field.
        b.Qw.V = Vector128.Create(Unsafe.Add(ref s0, 12), Unsafe.Add(ref s1, 12), Unsafe.Add(ref s2, 12), Unsafe.Add(ref s3, 12));
    }

    public static void GatherVelocities(ref SolverBody bodies, ref int idx, out BodyLanes<Lanes4> b)
    {
        // Leaves b unset without a compiler error, so the line below and the two transposes have
        // to cover every field between them.
        Unsafe.SkipInit(out b);
        b.DPz = b.Qx = b.Qy = b.Qz = b.Qw = default; // the rows below fill the rest
        ref float s0 = ref Row(ref bodies, idx);
        ref float s1 = ref Row(ref bodies, Unsafe.Add(ref idx, 1));
        ref float s2 = ref Row(ref bodies, Unsafe.Add(ref idx, 2));
        ref float s3 = ref Row(ref bodies, Unsafe.Add(ref idx, 3));
        Transpose(Vector128.LoadUnsafe(ref s0), Vector128.LoadUnsafe(ref s1), Vector128.LoadUnsafe(ref s2), Vector128.LoadUnsafe(ref s3),
            out b.Vx.V, out b.Vy.V, out b.Vz.V, out b.Wx.V);
        // Velocities end at float 5, but a register takes floats 4 to 7, so DPx and DPy come along
        // with their real values. ScatterVelocities stores them back and relies on them being
        // unchanged.
        Transpose(Vector128.LoadUnsafe(ref s0, 4), Vector128.LoadUnsafe(ref s1, 4), Vector128.LoadUnsafe(ref s2, 4), Vector128.LoadUnsafe(ref s3, 4),
            out b.Wy.V, out b.Wz.V, out b.DPx.V, out b.DPy.V);
    }

    /// <summary>
    /// A transpose is its own inverse, so the calls of Gather with inputs and outputs exchanged
    /// give back one row per body. All four bodies are written without regard to flags; if an index
    /// occurs twice, the later lane wins.
    /// </summary>
    public static void ScatterAll(ref SolverBody bodies, ref int idx, in BodyLanes<Lanes4> b)
    {
        Transpose(b.Vx.V, b.Vy.V, b.Vz.V, b.Wx.V, out var a0, out var a1, out var a2, out var a3);
        Transpose(b.Wy.V, b.Wz.V, b.DPx.V, b.DPy.V, out var c0, out var c1, out var c2, out var c3);
        Transpose(b.DPz.V, b.Qx.V, b.Qy.V, b.Qz.V, out var e0, out var e1, out var e2, out var e3);
        PutAll(ref bodies, idx, a0, c0, e0, b.Qw.V[0]);
        PutAll(ref bodies, Unsafe.Add(ref idx, 1), a1, c1, e1, b.Qw.V[1]);
        PutAll(ref bodies, Unsafe.Add(ref idx, 2), a2, c2, e2, b.Qw.V[2]);
        PutAll(ref bodies, Unsafe.Add(ref idx, 3), a3, c3, e3, b.Qw.V[3]);
    }

    /// <summary>
    /// Stores floats 0 to 12 of one body, and leaves what follows them in the record as it was.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PutAll(ref SolverBody bodies, int i, Vector128<float> r0, Vector128<float> r1, Vector128<float> r2, float qw)
    {
        ref float s = ref Row(ref bodies, i);
        r0.StoreUnsafe(ref s);
        r1.StoreUnsafe(ref s, 4);
        r2.StoreUnsafe(ref s, 8);
        Unsafe.Add(ref s, 12) = qw;
    }

    /// <summary>
    /// Writes eight floats a body, two more than the velocities: DPx and DPy go back as they stand
    /// in b. A pass between GatherVelocities and this call must therefore leave them alone, or the
    /// movement of the body changes as well.
    /// </summary>
    public static void ScatterVelocities(ref SolverBody bodies, ref int idx, ref int write, in BodyLanes<Lanes4> b)
    {
        Transpose(b.Vx.V, b.Vy.V, b.Vz.V, b.Wx.V, out var a0, out var a1, out var a2, out var a3);
        Transpose(b.Wy.V, b.Wz.V, b.DPx.V, b.DPy.V, out var c0, out var c1, out var c2, out var c3);
        Put(ref bodies, idx, write, a0, c0);
        Put(ref bodies, Unsafe.Add(ref idx, 1), Unsafe.Add(ref write, 1), a1, c1);
        Put(ref bodies, Unsafe.Add(ref idx, 2), Unsafe.Add(ref write, 2), a2, c2);
        Put(ref bodies, Unsafe.Add(ref idx, 3), Unsafe.Add(ref write, 3), a3, c3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref SolverBody bodies, int i, int write, Vector128<float> lo, Vector128<float> hi)
    {
        // The flag is per lane, so a body that is not to be written can stand in several lanes of
        // one block.
        if (write == 0) return;
        ref float s = ref Row(ref bodies, i);
        lo.StoreUnsafe(ref s);
        hi.StoreUnsafe(ref s, 4);
    }

    /// <summary>
    /// Views the body at index i as floats. This holds only while SolverBody is laid out as V, W,
    /// DP, Q with no gaps between them; reordering its fields would mix up values with no error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref float Row(ref SolverBody bodies, int i) => ref Unsafe.As<SolverBody, float>(ref Unsafe.Add(ref bodies, i));

    /// <summary>
    /// Turns four rows into four columns: lane k of c0 is element 0 of row k, and so on. Used in
    /// both directions, from records to fields and back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(Vector128<float> r0, Vector128<float> r1, Vector128<float> r2, Vector128<float> r3,
        out Vector128<float> c0, out Vector128<float> c1, out Vector128<float> c2, out Vector128<float> c3)
    {
        if (Sse.IsSupported)
        {
            // Interleaves pairs of rows: t0 becomes r0[0], r1[0], r0[1], r1[1], and t1 the same
            // for r2 and r3. The high unpacks do this for elements 2 and 3.
            var t0 = Sse.UnpackLow(r0, r1);
            var t1 = Sse.UnpackLow(r2, r3);
            var t2 = Sse.UnpackHigh(r0, r1);
            var t3 = Sse.UnpackHigh(r2, r3);
            c0 = Sse.MoveLowToHigh(t0, t1);
            // MoveHighToLow puts the upper half of its second argument in the lower half of the
            // result, hence the reversed order: t0 supplies r0[1], r1[1] and t1 supplies r2[1],
            // r3[1].
            c1 = Sse.MoveHighToLow(t1, t0);
            c2 = Sse.MoveLowToHigh(t2, t3);
            c3 = Sse.MoveHighToLow(t3, t2);
            return;
        }
        // The same result element by element where SSE is missing. Values are only moved, never
        // computed, so both ways give identical bits.
        c0 = Vector128.Create(r0[0], r1[0], r2[0], r3[0]);
        c1 = Vector128.Create(r0[1], r1[1], r2[1], r3[1]);
        c2 = Vector128.Create(r0[2], r1[2], r2[2], r3[2]);
        c3 = Vector128.Create(r0[3], r1[3], r2[3], r3[3]);
    }
}

/// <summary>Eight lanes in a 256-bit register.</summary>
[SkipLocalsInit]
internal struct Lanes8 : ILanes<Lanes8>
{
    /// <summary>
    /// Writable for the same reason as in Lanes4: Transpose fills it directly through out
    /// arguments.
    /// </summary>
    public Vector256<float> V;

    private Lanes8(Vector256<float> v) => V = v;

    public static int Width => 8;
    public static Lanes8 Zero => default;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Splat(float f) => new(Vector256.Create(f));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Load(ref float at) => new(Vector256.LoadUnsafe(ref at));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(ref float at, Lanes8 v) => v.V.StoreUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator +(Lanes8 a, Lanes8 b) => new(a.V + b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator -(Lanes8 a, Lanes8 b) => new(a.V - b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator *(Lanes8 a, Lanes8 b) => new(a.V * b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 operator /(Lanes8 a, Lanes8 b) => new(a.V / b.V);
    /// <summary>
    /// Flips just the sign bit of each lane, as in Lanes4.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Neg(Lanes8 a) => new(a.V ^ Vector256.Create(-0f));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Max(Lanes8 a, Lanes8 b) => new(Vector256.Max(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Min(Lanes8 a, Lanes8 b) => new(Vector256.Min(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Sqrt(Lanes8 a) => new(Vector256.Sqrt(a.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Greater(Lanes8 a, Lanes8 b) => new(Vector256.GreaterThan(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Equal(Lanes8 a, Lanes8 b) => new(Vector256.Equals(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 And(Lanes8 a, Lanes8 b) => new(a.V & b.V);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 AndNot(Lanes8 a, Lanes8 b) => new(Vector256.AndNot(a.V, b.V));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Select(Lanes8 mask, Lanes8 a, Lanes8 b) => new(Vector256.ConditionalSelect(mask.V, a.V, b.V));
    /// <summary>
    /// An integer comparison, so that a lane with any bit set counts, in step with the narrower
    /// types.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(Lanes8 mask) => mask.V.AsInt32() != Vector256<int>.Zero;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Abs(Lanes8 a) => new(Vector256.Abs(a.V));
    /// <summary>
    /// Zero must stay the second operand: Avx.Max returns that one for NaN and for two zeros, which
    /// gives the +0 of the scalar version.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Lanes8 Positive(Lanes8 a) => new(Avx.IsSupported ? Avx.Max(a.V, Vector256<float>.Zero)
        : Vector256.ConditionalSelect(Vector256.GreaterThan(a.V, Vector256<float>.Zero), a.V, Vector256<float>.Zero));

    /// <summary>
    /// Works on squares of 8 by 8, which is why rows has to be a multiple of 8: with 12 rows the
    /// second pass would still read floats 8 to 15 of each record and write rows 8 to 15.
    /// </summary>
    public static void GatherRows(ref float table, int stride, ref int idx, int rows, ref float dest)
    {
        for (int r = 0; r < rows; r += 8)
        {
            Transpose(Load(ref table, stride, idx, r), Load(ref table, stride, Unsafe.Add(ref idx, 1), r),
                Load(ref table, stride, Unsafe.Add(ref idx, 2), r), Load(ref table, stride, Unsafe.Add(ref idx, 3), r),
                Load(ref table, stride, Unsafe.Add(ref idx, 4), r), Load(ref table, stride, Unsafe.Add(ref idx, 5), r),
                Load(ref table, stride, Unsafe.Add(ref idx, 6), r), Load(ref table, stride, Unsafe.Add(ref idx, 7), r),
                out var c0, out var c1, out var c2, out var c3, out var c4, out var c5, out var c6, out var c7);
            // Row r starts at r · 8. Row 10 of lane 3 comes from the pass with r = 8 as lane 3 of
            // c2, and lands at 64 + 16 + 3 = 83, which is 10 · 8 + 3.
            ref float d = ref Unsafe.Add(ref dest, r * 8);
            c0.StoreUnsafe(ref d);
            c1.StoreUnsafe(ref d, 8);
            c2.StoreUnsafe(ref d, 16);
            c3.StoreUnsafe(ref d, 24);
            c4.StoreUnsafe(ref d, 32);
            c5.StoreUnsafe(ref d, 40);
            c6.StoreUnsafe(ref d, 48);
            c7.StoreUnsafe(ref d, 56);
        }
    }

    /// <summary>
    /// Loads floats r to r + 7 of one record. It is an overload beside the public Load and returns
    /// the bare register that Transpose takes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Load(ref float table, int stride, int record, int r) =>
        Vector256.LoadUnsafe(ref Unsafe.Add(ref table, record * stride + r));

    /// <summary>
    /// Reads sixteen floats of each body in two halves, so a SolverBody must span at least 16
    /// floats; with a shorter one the second half would run into the next record, or past the end
    /// of the array for the last.
    /// </summary>
    public static void Gather(ref SolverBody bodies, ref int idx, out BodyLanes<Lanes8> b)
    {
        ref float s0 = ref Row(ref bodies, idx);
        ref float s1 = ref Row(ref bodies, Unsafe.Add(ref idx, 1));
        ref float s2 = ref Row(ref bodies, Unsafe.Add(ref idx, 2));
        ref float s3 = ref Row(ref bodies, Unsafe.Add(ref idx, 3));
        ref float s4 = ref Row(ref bodies, Unsafe.Add(ref idx, 4));
        ref float s5 = ref Row(ref bodies, Unsafe.Add(ref idx, 5));
        ref float s6 = ref Row(ref bodies, Unsafe.Add(ref idx, 6));
        ref float s7 = ref Row(ref bodies, Unsafe.Add(ref idx, 7));
        Transpose(Vector256.LoadUnsafe(ref s0), Vector256.LoadUnsafe(ref s1), Vector256.LoadUnsafe(ref s2), Vector256.LoadUnsafe(ref s3),
            Vector256.LoadUnsafe(ref s4), Vector256.LoadUnsafe(ref s5), Vector256.LoadUnsafe(ref s6), Vector256.LoadUnsafe(ref s7),
            out b.Vx.V, out b.Vy.V, out b.Vz.V, out b.Wx.V, out b.Wy.V, out b.Wz.V, out b.DPx.V, out b.DPy.V);
        // Floats 8 to 12 are DPz and Q. The three after them are loaded with the register and
        // discarded.
        Transpose(Vector256.LoadUnsafe(ref s0, 8), Vector256.LoadUnsafe(ref s1, 8), Vector256.LoadUnsafe(ref s2, 8), Vector256.LoadUnsafe(ref s3, 8),
            Vector256.LoadUnsafe(ref s4, 8), Vector256.LoadUnsafe(ref s5, 8), Vector256.LoadUnsafe(ref s6, 8), Vector256.LoadUnsafe(ref s7, 8),
            out b.DPz.V, out b.Qx.V, out b.Qy.V, out b.Qz.V, out b.Qw.V, out _, out _, out _);
    }

    public static void GatherVelocities(ref SolverBody bodies, ref int idx, out BodyLanes<Lanes8> b)
    {
        Unsafe.SkipInit(out b);
        // DPx and DPy are missing from this list because the single transpose below fills them,
        // along with the six velocity fields.
        b.DPz = b.Qx = b.Qy = b.Qz = b.Qw = default; // the rows below fill the rest
        ref float s0 = ref Row(ref bodies, idx);
        ref float s1 = ref Row(ref bodies, Unsafe.Add(ref idx, 1));
        ref float s2 = ref Row(ref bodies, Unsafe.Add(ref idx, 2));
        ref float s3 = ref Row(ref bodies, Unsafe.Add(ref idx, 3));
        ref float s4 = ref Row(ref bodies, Unsafe.Add(ref idx, 4));
        ref float s5 = ref Row(ref bodies, Unsafe.Add(ref idx, 5));
        ref float s6 = ref Row(ref bodies, Unsafe.Add(ref idx, 6));
        ref float s7 = ref Row(ref bodies, Unsafe.Add(ref idx, 7));
        Transpose(Vector256.LoadUnsafe(ref s0), Vector256.LoadUnsafe(ref s1), Vector256.LoadUnsafe(ref s2), Vector256.LoadUnsafe(ref s3),
            Vector256.LoadUnsafe(ref s4), Vector256.LoadUnsafe(ref s5), Vector256.LoadUnsafe(ref s6), Vector256.LoadUnsafe(ref s7),
            out b.Vx.V, out b.Vy.V, out b.Vz.V, out b.Wx.V, out b.Wy.V, out b.Wz.V, out b.DPx.V, out b.DPy.V);
    }

    /// <summary>
    /// The reverse of Gather, one row pair per body, with no write flags. Lanes are stored in
    /// order, so the last one wins if an index is repeated.
    /// </summary>
    public static void ScatterAll(ref SolverBody bodies, ref int idx, in BodyLanes<Lanes8> b)
    {
        // Fills the three places after Qw. Gather dropped what was there, so floats 13 to 15 of
        // each written body become zero, whereas the 1 and 4 lane versions leave them alone.
        // Nothing that has to last may be kept in them.
        var z = Vector256<float>.Zero;
        Transpose(b.Vx.V, b.Vy.V, b.Vz.V, b.Wx.V, b.Wy.V, b.Wz.V, b.DPx.V, b.DPy.V,
            out var r0, out var r1, out var r2, out var r3, out var r4, out var r5, out var r6, out var r7);
        Transpose(b.DPz.V, b.Qx.V, b.Qy.V, b.Qz.V, b.Qw.V, z, z, z,
            out var s0, out var s1, out var s2, out var s3, out var s4, out var s5, out var s6, out var s7);
        PutAll(ref bodies, idx, r0, s0);
        PutAll(ref bodies, Unsafe.Add(ref idx, 1), r1, s1);
        PutAll(ref bodies, Unsafe.Add(ref idx, 2), r2, s2);
        PutAll(ref bodies, Unsafe.Add(ref idx, 3), r3, s3);
        PutAll(ref bodies, Unsafe.Add(ref idx, 4), r4, s4);
        PutAll(ref bodies, Unsafe.Add(ref idx, 5), r5, s5);
        PutAll(ref bodies, Unsafe.Add(ref idx, 6), r6, s6);
        PutAll(ref bodies, Unsafe.Add(ref idx, 7), r7, s7);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PutAll(ref SolverBody bodies, int i, Vector256<float> lo, Vector256<float> hi)
    {
        ref float s = ref Row(ref bodies, i);
        lo.StoreUnsafe(ref s);
        hi.StoreUnsafe(ref s, 8);
    }

    /// <summary>
    /// One row of eight floats is the six velocity values plus DPx and DPy, so one store a body is
    /// enough. As in Lanes4, those two must still hold what GatherVelocities read.
    /// </summary>
    public static void ScatterVelocities(ref SolverBody bodies, ref int idx, ref int write, in BodyLanes<Lanes8> b)
    {
        Transpose(b.Vx.V, b.Vy.V, b.Vz.V, b.Wx.V, b.Wy.V, b.Wz.V, b.DPx.V, b.DPy.V,
            out var r0, out var r1, out var r2, out var r3, out var r4, out var r5, out var r6, out var r7);
        Put(ref bodies, idx, write, r0);
        Put(ref bodies, Unsafe.Add(ref idx, 1), Unsafe.Add(ref write, 1), r1);
        Put(ref bodies, Unsafe.Add(ref idx, 2), Unsafe.Add(ref write, 2), r2);
        Put(ref bodies, Unsafe.Add(ref idx, 3), Unsafe.Add(ref write, 3), r3);
        Put(ref bodies, Unsafe.Add(ref idx, 4), Unsafe.Add(ref write, 4), r4);
        Put(ref bodies, Unsafe.Add(ref idx, 5), Unsafe.Add(ref write, 5), r5);
        Put(ref bodies, Unsafe.Add(ref idx, 6), Unsafe.Add(ref write, 6), r6);
        Put(ref bodies, Unsafe.Add(ref idx, 7), Unsafe.Add(ref write, 7), r7);
    }

    /// <summary>
    /// Stores a whole row or nothing; a zero flag leaves the body's memory untouched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref SolverBody bodies, int i, int write, Vector256<float> row)
    {
        if (write != 0) row.StoreUnsafe(ref Row(ref bodies, i));
    }

    /// <summary>
    /// Depends on the same field order of SolverBody as the Row of Lanes4, and on the record being
    /// long enough for two registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref float Row(ref SolverBody bodies, int i) => ref Unsafe.As<SolverBody, float>(ref Unsafe.Add(ref bodies, i));

    /// <summary>
    /// Turns eight rows into eight columns in three rounds: pairs, then fours, then the two halves.
    /// AVX unpack and shuffle work within each 128-bit half, so the halves can be joined only in
    /// the last round.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(Vector256<float> r0, Vector256<float> r1, Vector256<float> r2, Vector256<float> r3,
        Vector256<float> r4, Vector256<float> r5, Vector256<float> r6, Vector256<float> r7,
        out Vector256<float> c0, out Vector256<float> c1, out Vector256<float> c2, out Vector256<float> c3,
        out Vector256<float> c4, out Vector256<float> c5, out Vector256<float> c6, out Vector256<float> c7)
    {
        if (Avx.IsSupported)
        {
            // t0 holds r0[0], r1[0], r0[1], r1[1] in its lower half, and the same for elements 4
            // and 5 in its upper half.
            var t0 = Avx.UnpackLow(r0, r1);
            var t1 = Avx.UnpackHigh(r0, r1);
            var t2 = Avx.UnpackLow(r2, r3);
            var t3 = Avx.UnpackHigh(r2, r3);
            var t4 = Avx.UnpackLow(r4, r5);
            var t5 = Avx.UnpackHigh(r4, r5);
            var t6 = Avx.UnpackLow(r6, r7);
            var t7 = Avx.UnpackHigh(r6, r7);
            // 0x44 takes the first two elements of each input and 0xEE the last two, within each
            // half. So u0 is element 0 of r0 to r3 below and element 4 of the same rows above; u4
            // is the same for r4 to r7.
            var u0 = Avx.Shuffle(t0, t2, 0x44);
            var u1 = Avx.Shuffle(t0, t2, 0xEE);
            var u2 = Avx.Shuffle(t1, t3, 0x44);
            var u3 = Avx.Shuffle(t1, t3, 0xEE);
            var u4 = Avx.Shuffle(t4, t6, 0x44);
            var u5 = Avx.Shuffle(t4, t6, 0xEE);
            var u6 = Avx.Shuffle(t5, t7, 0x44);
            var u7 = Avx.Shuffle(t5, t7, 0xEE);
            // 0x20 joins the lower halves of both inputs: element 0 of r0 to r3 from u0, then of
            // r4 to r7 from u4.
            c0 = Avx.Permute2x128(u0, u4, 0x20);
            c1 = Avx.Permute2x128(u1, u5, 0x20);
            c2 = Avx.Permute2x128(u2, u6, 0x20);
            c3 = Avx.Permute2x128(u3, u7, 0x20);
            // 0x31 joins the upper halves, which hold the elements four places further on, so the
            // same pairs of inputs now give columns 4 to 7.
            c4 = Avx.Permute2x128(u0, u4, 0x31);
            c5 = Avx.Permute2x128(u1, u5, 0x31);
            c6 = Avx.Permute2x128(u2, u6, 0x31);
            c7 = Avx.Permute2x128(u3, u7, 0x31);
            return;
        }
        // Without AVX each column is collected one element at a time, with the same bits and more
        // work.
        c0 = Column(0, r0, r1, r2, r3, r4, r5, r6, r7);
        c1 = Column(1, r0, r1, r2, r3, r4, r5, r6, r7);
        c2 = Column(2, r0, r1, r2, r3, r4, r5, r6, r7);
        c3 = Column(3, r0, r1, r2, r3, r4, r5, r6, r7);
        c4 = Column(4, r0, r1, r2, r3, r4, r5, r6, r7);
        c5 = Column(5, r0, r1, r2, r3, r4, r5, r6, r7);
        c6 = Column(6, r0, r1, r2, r3, r4, r5, r6, r7);
        c7 = Column(7, r0, r1, r2, r3, r4, r5, r6, r7);
    }

    /// <summary>
    /// Element i of each row, in row order; i must be from 0 to 7.
    /// </summary>
    private static Vector256<float> Column(int i, Vector256<float> r0, Vector256<float> r1, Vector256<float> r2, Vector256<float> r3,
        Vector256<float> r4, Vector256<float> r5, Vector256<float> r6, Vector256<float> r7) =>
        Vector256.Create(r0[i], r1[i], r2[i], r3[i], r4[i], r5[i], r6[i], r7[i]);
}

/// <summary>Which lane width the solver uses: the widest the processor runs in hardware, or one forced by a test.</summary>
internal enum SolverWidth
{
    /// <summary>
    /// The zero value, so a setting that was never assigned selects by hardware. The other values
    /// equal their lane counts.
    /// </summary>
    Auto = 0,
    Scalar = 1,
    Four = 4,
    Eight = 8,
}

/// <summary>
/// Resolve settles the widest block, and Fit then sizes each block as constraints run out. With
/// width 8 and 13 to place, the blocks are 8 and 8, the second with 3 lanes of padding; with 12
/// they are 8 and 4; with 9 they are 8 and 1. Fit gives 1 even when nothing is left, so the caller
/// has to stop at zero itself.
/// </summary>
internal static class SolverWidths
{
    /// <summary>
    /// A forced width is returned without asking the processor: the Vector128 and Vector256
    /// operations also work without hardware support, only slower, which lets a test compare widths
    /// on one machine. Auto and any undefined value take the widest accelerated width, or 1 if
    /// there is none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Resolve(SolverWidth w) => w switch
    {
        SolverWidth.Scalar => 1,
        SolverWidth.Four => 4,
        SolverWidth.Eight => 8,
        _ => Vector256.IsHardwareAccelerated ? 8 : Vector128.IsHardwareAccelerated ? 4 : 1,
    };

    /// <summary>
    /// The block width for the <paramref name="left"/> constraints still to place in a colour, at most
    /// <paramref name="width"/>: a colour's short tail goes in narrower blocks (padding costs as much as a lane).
    /// Any split gives the same bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Fit(int width, int left) => left > 4 ? width : left > 1 ? Math.Min(width, 4) : 1;
}
