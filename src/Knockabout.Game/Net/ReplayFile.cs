/*
 * Turns a recorded fight into bytes and back, reporting bad content as ReplayFileException. Write
 * calls ToBytes, which packs the runs, deflates them, lays the header in front and appends the
 * checksum. Read loads a file and hands it to FromBytes, which checks header, length and checksum
 * in that order before it inflates and decodes the runs. The two directions share no state but
 * must agree field by field, since nothing in the file names its fields. ReplayLibrary writes
 * files and lists them by header alone, and ReplayList reads one in full when its row is picked.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Knockabout.Engine;

namespace Knockabout.Game.Net;

/// <summary>A replay file that cannot be played, with the reason in words a player can follow.</summary>
public sealed class ReplayFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The replay file: a header (magic, format version, build id, when, who won, the start values and
/// clocks), the frames as runs of unchanged input, deflated, and a CRC-32 over all of it. Everything
/// is little-endian. Only the build that wrote a replay is trusted to play it the same.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Raise this whenever the layout changes. It is stored in 16 bits, and the reader accepts only
    /// an equal value.
    /// </summary>
    public const int FormatVersion = 1;
    public const string Extension = ".kbreplay";

    private static ReadOnlySpan<byte> Magic => "KNOCKRPL"u8;

    // Replays longer than an hour of frames, or bodies that inflate past this, are not ours.
    private const int MaxFrames = 60 * 60 * 240;
    /// <summary>
    /// This one limit, 16,777,216 bytes, bounds the file on disk, the packed length in the header
    /// and the unpacked runs.
    /// </summary>
    private const int MaxBodyBytes = 16 << 20;

    // Tag bits of a run: the five buttons, then "a choice byte follows", "a new frame time follows".
    private const byte ButtonBits = 0x1F;
    private const byte HasChoice = 0x20;
    /// <summary>
    /// After the tag comes the choice byte if flagged, then the four time bytes if flagged, then
    /// the run length. Bit 0x80 stays unused, and the reader refuses a tag that has it set.
    /// </summary>
    private const byte HasTime = 0x40;

    /// <summary>
    /// The sum is 143 bytes, with its terms in the order ToBytes writes the fields. A field added
    /// there needs its size here and a matching read in ReadHeader, or the body is looked for at
    /// the wrong offset.
    /// </summary>
    private const int FixedHeaderLength = 8 + 2 + 8 + 8 + 1 + 9 * 4 + 5 * 8 + 8 + 4 + 4 + 4 * 4 + 4 + 4;

    /// <summary>This build's id: the simulation's code (engine and game assemblies) as compiled.</summary>
    public static ulong BuildId { get; } = ComputeBuildId();

    /// <summary>
    /// Folds the module version ids of the two assemblies into one number with 64-bit FNV-1a. The
    /// order of the types matters, as swapping them would give another id for the same code.
    /// </summary>
    private static ulong ComputeBuildId()
    {
        ulong h = 14695981039346656037UL;
        foreach (var type in new[] { typeof(World), typeof(ReplayFile) })
        {
            foreach (byte b in type.Assembly.ManifestModule.ModuleVersionId.ToByteArray())
            {
                h ^= b;
                h *= 1099511628211UL;
            }
        }
        return h;
    }

    // ------------------------------------------------------------------ writing

    public static byte[] ToBytes(ReplayData replay, ulong? buildId = null, int formatVersion = FormatVersion)
    {
        ArgumentNullException.ThrowIfNull(replay);
        // The body is packed first because its length fixes the size of the output: 143 header
        // bytes, the body, and 4 for the checksum.
        byte[] body = Deflate(EncodeRuns(replay.Runs));
        var s = replay.Start;
        var c = s.Clock;
        var output = new byte[FixedHeaderLength + body.Length + 4];
        var w = new SpanWriter(output);
        w.Bytes(Magic);
        w.U16((ushort)formatVersion);
        w.U64(buildId ?? BuildId);
        // SpecifyKind relabels the time without shifting it, so RecordedAt must already be in UTC.
        // Anything finer than a millisecond is lost.
        w.I64(new DateTimeOffset(DateTime.SpecifyKind(replay.RecordedAt, DateTimeKind.Utc)).ToUnixTimeMilliseconds());
        w.U8((byte)replay.Winner);
        // Nine values of four bytes each. ReadHeader takes them back in this same order, so a swap
        // here would go unnoticed whenever both values are in range.
        foreach (int v in (ReadOnlySpan<int>)[s.Seed, s.InBot, s.P1Rounds, s.P2Rounds, s.WhatRoom, s.WhatBack, s.WhatColor, s.Punchness, s.Jumpness])
            w.I32(v);
        // The clocks, then the last punch level, which came later than the rest in the start values.
        w.F64(c.Elapsed);
        w.F64(c.UnscaledElapsed);
        w.F64(c.FixedElapsed);
        w.F64(c.Accumulator);
        w.F64(c.HitStopUntil);
        w.I64(c.FrameCount);
        w.F32(c.Scale);
        w.I32(s.LastPunchness);
        w.U32(s.Random.S0);
        w.U32(s.Random.S1);
        w.U32(s.Random.S2);
        w.U32(s.Random.S3);
        // This must equal the sum of the run counts, since DecodeRuns refuses a file that holds
        // more or fewer.
        w.I32(replay.FrameCount);
        w.I32(body.Length);
        w.Bytes(body);
        // The slice is taken before U32 moves the position, so the checksum covers header and body
        // but not itself.
        w.U32(Crc32(output.AsSpan(0, w.Position)));
        return output;
    }

    /// <summary>Writes the replay beside its final name, then moves it there, so a crash leaves no half file.</summary>
    public static void Write(string path, ReplayData replay)
    {
        // Encoding comes before any file is opened, so a failure here leaves an earlier replay at
        // this path untouched.
        var bytes = ToBytes(replay);
        // The temporary file lies in the same folder, which lets the move be a rename instead of a
        // copy across drives.
        string temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            // The bytes are forced to disk before the rename, or a power cut could leave the final
            // name on unfinished content. The stream must also be closed before the move, hence
            // the block.
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Each run becomes a tag, its optional fields and a length. With button bit 0x01 held for 120
    /// frames at a new frame time, that is 0x41, four time bytes and 0x77 (119), six bytes in all.
    /// A single frame after it with no buttons, no choice and the same time takes two: 0x00 0x00.
    /// </summary>
    private static byte[] EncodeRuns(IReadOnlyList<MatchRun> runs)
    {
        using var ms = new MemoryStream();
        Span<byte> scratch = stackalloc byte[16];
        float lastDt = 0f;
        foreach (var run in runs)
        {
            var input = run.Input;
            byte tag = (byte)((byte)input.Buttons & ButtonBits);
            // Comparing bits instead of values means that even the smallest change of time is
            // stored, so playback steps by exactly the recorded times.
            bool newTime = BitConverter.SingleToUInt32Bits(input.DeltaTime) != BitConverter.SingleToUInt32Bits(lastDt);
            if (input.Choice != MatchChoice.None) tag |= HasChoice;
            if (newTime) tag |= HasTime;
            ms.WriteByte(tag);
            if (input.Choice != MatchChoice.None) ms.WriteByte((byte)input.Choice);
            if (newTime)
            {
                BinaryPrimitives.WriteSingleLittleEndian(scratch, input.DeltaTime);
                ms.Write(scratch[..4]);
                lastDt = input.DeltaTime;
            }
            // A run holds at least one frame, so one less is stored. Up to 128 frames then fit in
            // a single length byte.
            WriteVarint(ms, (uint)(run.Count - 1));
        }
        return ms.ToArray();
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The deflate stream must be disposed before ToArray, because its last block is written
        // only then.
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with 0x80 set on all but the last. For example,
    /// 300 gives 0xAC 0x02, and ReadVarint rebuilds it as 44 + (2 &lt;&lt; 7).
    /// </summary>
    private static void WriteVarint(Stream s, uint v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a replay file; a file that is missing, not a replay, from another build or damaged throws with the reason.</summary>
    public static ReplayData Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException($"{path}: no such file");
            // The size is checked before loading, so a huge file under this name is never pulled
            // into memory.
            if (info.Length > MaxBodyBytes) throw new ReplayFileException($"{path}: not a replay file (too large)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"{path}: cannot be read ({e.Message})", e);
        }
        try
        {
            return FromBytes(bytes);
        }
        catch (ReplayFileException e)
        {
            // Puts the path in front of the reason. ReplayList relies on this shape when it drops
            // everything up to the first colon and space.
            throw new ReplayFileException($"{path}: {e.Message}", e);
        }
    }

    public static ReplayData FromBytes(ReadOnlySpan<byte> bytes)
    {
        var header = ReadHeader(bytes, out int bodyLength, out int frames);
        // ReadHeader has already capped bodyLength, so this sum cannot overflow.
        int end = FixedHeaderLength + bodyLength;
        if (bytes.Length < end + 4) throw Damaged("it ends early");
        if (bytes.Length > end + 4) throw Damaged("it has bytes after its end");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[end..]);
        // The checksum is compared before unpacking, so accidental damage is reported here and not
        // as an odd frame further on.
        if (crc != Crc32(bytes[..end])) throw Damaged("its checksum does not match");
        var runs = DecodeRuns(Inflate(bytes.Slice(FixedHeaderLength, bodyLength)), frames);
        return header with { Runs = runs };
    }

    /// <summary>The header alone (for the replay list): start values, winner and date, no frames.</summary>
    public static ReplayData ReadHeader(ReadOnlySpan<byte> bytes) => ReadHeader(bytes, out _, out _);

    /// <summary>
    /// Hands out the two counts that FromBytes needs to find and check the body. The checksum is
    /// not looked at here, so a replay can appear in the list and still be refused when it is
    /// picked.
    /// </summary>
    private static ReplayData ReadHeader(ReadOnlySpan<byte> bytes, out int bodyLength, out int frames)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFileException("not a replay file");
        // SpanReader has no length checks with readable messages, so the whole header must be
        // present before the first field is read.
        if (bytes.Length < FixedHeaderLength) throw Damaged("it ends inside its header");
        var r = new SpanReader(bytes);
        r.Skip(Magic.Length);
        int version = r.U16();
        // Version comes before build because a different layout could move every later field.
        if (version != FormatVersion)
            throw new ReplayFileException($"a replay of format version {version}; this game plays version {FormatVersion}");
        ulong build = r.U64();
        if (build != BuildId)
            throw new ReplayFileException($"made by another build of the game (build {build:x16}, this is {BuildId:x16}); only the build that recorded a fight replays it exactly");
        long when = r.I64();
        int winner = r.U8();
        int seed = r.I32(), inBot = r.I32(), p1 = r.I32(), p2 = r.I32(), room = r.I32(), back = r.I32(), color = r.I32();
        int punch = r.I32(), jump = r.I32();
        // C# evaluates arguments from left to right, so these reads follow the file's order.
        // Reordering the constructor's parameters would change what is read into each.
        var clock = new GameClock(r.F64(), r.F64(), r.F64(), r.F64(), r.F64(), r.I64(), r.F32());
        int lastPunch = r.I32();
        var random = new RandomState(r.U32(), r.U32(), r.U32(), r.U32());
        frames = r.I32();
        bodyLength = r.I32();

        if (winner is not (1 or 2) || inBot is not (0 or 1) || p1 is < 0 or > 2 || p2 is < 0 or > 2
            || punch is < 0 or > 5 || jump is < 0 or > 3 || lastPunch is < 0 or > 5 || room < 0 || back < 0 || color < 0)
            throw Damaged("its start values are out of range");
        // Zero is refused too: a replay needs at least one frame and a body that is not empty.
        if (frames is <= 0 or > MaxFrames || bodyLength is <= 0 or > MaxBodyBytes)
            throw Damaged("its frame count is out of range");
        // NaN fails every ordered comparison, so the tests for negative values would let it
        // through without the finite checks.
        if (!double.IsFinite(clock.Elapsed) || !double.IsFinite(clock.UnscaledElapsed) || !double.IsFinite(clock.FixedElapsed)
            || !double.IsFinite(clock.Accumulator) || !double.IsFinite(clock.HitStopUntil) || !float.IsFinite(clock.Scale)
            || clock.Accumulator < 0 || clock.Scale < 0 || clock.FrameCount < 0)
            throw Damaged("its clocks are out of range");
        DateTime at;
        try { at = DateTimeOffset.FromUnixTimeMilliseconds(when).UtcDateTime; }
        catch (ArgumentOutOfRangeException) { throw Damaged("its date is out of range"); }
        var start = new MatchStart(seed, inBot, p1, p2, room, back, color, punch, jump, lastPunch, clock, random);
        // Runs stay empty here, and FromBytes fills them in on a copy.
        return new ReplayData(start, winner, at, []);
    }

    private static byte[] Inflate(ReadOnlySpan<byte> body)
    {
        try
        {
            using var input = new MemoryStream(body.ToArray());
            using var z = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                // The header limits only the packed size, and a small body can inflate enormously,
                // so the total is checked before each chunk is kept.
                if (output.Length + n > MaxBodyBytes) throw Damaged("its frames do not unpack");
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFileException("damaged: its frames do not unpack", e);
        }
    }

    private static List<MatchRun> DecodeRuns(byte[] raw, int frames)
    {
        var runs = new List<MatchRun>();
        int i = 0;
        long total = 0;
        // NaN means no time has been read yet. Stored times must be finite, so none of them can be
        // mistaken for it.
        float dt = float.NaN;
        while (i < raw.Length)
        {
            byte tag = raw[i++];
            if ((tag & 0x80) != 0) throw Damaged("a frame is not readable");
            var choice = MatchChoice.None;
            if ((tag & HasChoice) != 0)
            {
                if (i >= raw.Length) throw Damaged("a frame is cut short");
                choice = (MatchChoice)raw[i++];
                // The byte is cast without a check, so the range test keeps undefined values out
                // of the game's input.
                if (choice is < MatchChoice.Pause or > MatchChoice.Go) throw Damaged("a frame is not readable");
            }
            if ((tag & HasTime) != 0)
            {
                if (i + 4 > raw.Length) throw Damaged("a frame is cut short");
                dt = BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(i));
                i += 4;
                if (!float.IsFinite(dt) || dt < 0f || dt > 10f) throw Damaged("a frame time is out of range");
            }
            if (float.IsNaN(dt)) throw Damaged("the first frame has no time");
            uint count = ReadVarint(raw, ref i) + 1u;
            total += count;
            // Checking before the run is added also keeps count within the frame limit, so the
            // cast to int below cannot overflow. The total is a long for the same reason.
            if (total > frames) throw Damaged("it holds more frames than its header says");
            runs.Add(new MatchRun(new MatchInput(dt, (MatchButtons)(tag & ButtonBits), choice), (int)count));
        }
        if (total != frames) throw Damaged("it holds fewer frames than its header says");
        return runs;
    }

    /// <summary>
    /// Leaves i just past the number. Shifts run 0, 7, 14, 21 and 28, so a fifth byte that still
    /// asks for another is refused.
    /// </summary>
    private static uint ReadVarint(byte[] raw, ref int i)
    {
        uint v = 0;
        for (int shift = 0; shift < 32; shift += 7)
        {
            if (i >= raw.Length) throw Damaged("a frame is cut short");
            byte b = raw[i++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw Damaged("a frame is not readable");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw and the compiler knows
    /// the path ends there.
    /// </summary>
    private static ReplayFileException Damaged(string why) => new($"damaged or cut short: {why}");

    /// <summary>
    /// The full name is needed because this method hides the engine class of the same name.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> data) => Knockabout.Engine.Crc32.Of(data);

    // ------------------------------------------------------------------ little-endian cursors

    private ref struct SpanWriter(Span<byte> span)
    {
        private readonly Span<byte> _span = span;
        /// <summary>
        /// The position lives in the struct itself, so a copy passed by value would advance on its
        /// own and leave the caller's behind.
        /// </summary>
        public int Position;

        public void Bytes(ReadOnlySpan<byte> b) { b.CopyTo(_span[Position..]); Position += b.Length; }
        public void U8(byte v) => _span[Position++] = v;
        public void U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(_span[Position..], v); Position += 2; }
        public void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(_span[Position..], v); Position += 4; }
        public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_span[Position..], v); Position += 4; }
        public void I64(long v) { BinaryPrimitives.WriteInt64LittleEndian(_span[Position..], v); Position += 8; }
        public void U64(ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(_span[Position..], v); Position += 8; }
        public void F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(_span[Position..], v); Position += 4; }
        public void F64(double v) { BinaryPrimitives.WriteDoubleLittleEndian(_span[Position..], v); Position += 8; }
    }

    private ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        /// <summary>
        /// Reading past the end throws from the span, not as a ReplayFileException, so lengths must
        /// be checked beforehand.
        /// </summary>
        private readonly ReadOnlySpan<byte> _span = span;
        private int _pos;

        public void Skip(int n) => _pos += n;
        public byte U8() => _span[_pos++];
        public ushort U16() { var v = BinaryPrimitives.ReadUInt16LittleEndian(_span[_pos..]); _pos += 2; return v; }
        public int I32() { var v = BinaryPrimitives.ReadInt32LittleEndian(_span[_pos..]); _pos += 4; return v; }
        public uint U32() { var v = BinaryPrimitives.ReadUInt32LittleEndian(_span[_pos..]); _pos += 4; return v; }
        public long I64() { var v = BinaryPrimitives.ReadInt64LittleEndian(_span[_pos..]); _pos += 8; return v; }
        public ulong U64() { var v = BinaryPrimitives.ReadUInt64LittleEndian(_span[_pos..]); _pos += 8; return v; }
        public float F32() { var v = BinaryPrimitives.ReadSingleLittleEndian(_span[_pos..]); _pos += 4; return v; }
        public double F64() { var v = BinaryPrimitives.ReadDoubleLittleEndian(_span[_pos..]); _pos += 8; return v; }
    }
}
