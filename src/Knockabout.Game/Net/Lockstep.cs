using System.Buffers.Binary;

namespace Knockabout.Game.Net;

/// <summary>
/// One frame of an online fight as both machines run it: both sides' presses, the frame's panel
/// choice (player 1's when both chose), and each side's own choice (a rematch needs both).
/// </summary>
public readonly record struct LockstepFrame(int Frame, byte Buttons, byte Choice, byte Choice1 = 0, byte Choice2 = 0);

/// <summary>
/// Lockstep with input delay for two machines. Both keep a 60 Hz clock: at each tick a side
/// schedules its presses <see cref="InputDelay"/> frames ahead and sends, in one small packet,
/// every frame the other side has not acknowledged yet, so a lost datagram costs nothing; frame N
/// runs only when both sides' presses for N are known. A frame that is due but cannot run is a
/// stall; once its presses come, the frames behind are run two a tick until the fight is back on
/// the clock, and a lag that lasts means this clock is ahead of the other side's and is given up.
/// Every <see cref="HashInterval"/> frames the sides compare their state hashes. Nothing that
/// arrives is trusted: a packet that is short, long, of an unknown kind, claims a frame far ahead
/// or carries a press of the other side's buttons is dropped and counted.
/// </summary>
public sealed class LockstepSession
{
    public const int HashInterval = 60;

    /// <summary>Unacknowledged frames a packet carries at most.</summary>
    public const int MaxFramesPerPacket = 32;

    /// <summary>The largest input delay: a link slower than this is not worth fighting over.</summary>
    public const int MaxInputDelay = 12;

    /// <summary>Frames run in one tick at most while the fight catches up with the clock.</summary>
    public const int MaxCatchUp = 2;

    /// <summary>Ticks the fight may run behind the clock before the lag is taken as this clock being ahead.</summary>
    public const int LagTicksToDrop = 30;

    // Kinds: inputs are 0b01cnnnnn (c: a copy, n: frames carried less one), a hash report is 2.
    public const byte KindInputs = 0x40;
    public const byte KindHash = 2;
    private const byte CopyBit = 0x20;

    // Bits of the match buttons each side may press (jump and punch of its own fighter, and Escape).
    public const byte Side1Buttons = 1 | 2 | 16;
    public const byte Side2Buttons = 4 | 8 | 16;
    public const byte MaxChoice = 5;

    private const int Window = 512;

    // Header of a packet of presses: kind and count, sequence, newest frame (low 16 bits), acknowledgement.
    private const int InputsHeader = 5;
    private const int HashLength = 15;

    private readonly byte[] _localButtons = new byte[Window];
    private readonly byte[] _localChoice = new byte[Window];
    private readonly byte[] _remoteButtons = new byte[Window];
    private readonly byte[] _remoteChoice = new byte[Window];
    private readonly bool[] _remoteKnown = new bool[Window];
    private readonly Dictionary<int, ulong> _localHashes = [];
    private readonly Dictionary<int, ulong> _remoteHashes = [];
    private readonly Queue<(int Frame, ulong Hash)> _hashesToSend = new();

    private int _localHead;   // next frame a local press is scheduled for
    private int _remoteHead;  // every remote frame below this is known
    private int _peerAck;     // every local frame below this the other side has
    private int _clock;       // frames due so far
    private int _lagTicks;
    private int _ranThisTick;
    private byte _sequence;
    private byte _carryButtons, _carryChoice;
    private int _frontier = -1;
    private bool _newFrontier;
    private bool _holdClock;
    private double _margin = double.NaN;

    // Datagrams of presses that came and that went missing, by their sequence numbers (a window that halves).
    private int _highestSequence = -1;
    private double _expected, _received;

    /// <param name="agreedStart">Both sides start with this same delay (the host's, sent with the start): the other
    /// side's first frames are known to be empty, so the first frames need not wait for its first packet.</param>
    public LockstepSession(int localSide, int inputDelay, bool agreedStart = false)
    {
        if (localSide is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(localSide));
        LocalSide = localSide;
        InputDelay = Math.Clamp(inputDelay, 1, MaxInputDelay);
        // The frames of the delay carry no presses; they are sent like any other, so without an
        // agreed start the two sides may choose different delays.
        _localHead = InputDelay;
        if (agreedStart) _remoteHead = InputDelay;
    }

    /// <summary>1 on the host (player 1), 2 on the joiner (player 2).</summary>
    public int LocalSide { get; }

    /// <summary>How many frames ahead this side's presses are scheduled.</summary>
    public int InputDelay { get; private set; }

    /// <summary>The next frame to run.</summary>
    public int NextFrame { get; private set; }

    /// <summary>Frames due by this side's clock.</summary>
    public int Clock => _clock;

    /// <summary>How far ahead of the frame being run this side's presses are scheduled (the delay a press really meets).</summary>
    public int ScheduledAhead => _localHead - NextFrame;

    /// <summary>Ticks in which a frame was due but none could run, the other side's presses not being there yet.</summary>
    public int Stalls { get; private set; }

    /// <summary>Times a lasting lag was given up (this clock was ahead of the other side's).</summary>
    public int LagsDropped { get; private set; }

    /// <summary>Packets refused as malformed or out of range.</summary>
    public int Dropped { get; private set; }

    /// <summary>The first frame whose state hashes differed, once one did.</summary>
    public int? DesyncFrame { get; private set; }

    /// <summary>The share of the other side's packets of presses that never came, as measured here (0 until enough came).</summary>
    public double LossSeen => _expected < 100 ? 0 : Math.Clamp(1 - _received / _expected, 0, 1);

    /// <summary>The share of this side's packets the other side measured as lost, from its last hash report.</summary>
    public double LossReported { get; private set; }

    /// <summary>The input delay that suits a round trip: the one-way trip in whole frames, one more for the jitter, at least 2.</summary>
    public static int DelayFor(double roundTripMs) =>
        Math.Clamp((int)Math.Round(roundTripMs / 2.0 / (1000.0 / 60.0), MidpointRounding.AwayFromZero) + 1, 2, MaxInputDelay);

    /// <summary>One tick of the 60 Hz clock begins: one more frame is due (none after <see cref="HoldClock"/>).</summary>
    public void BeginTick()
    {
        _ranThisTick = 0;
        if (_holdClock)
        {
            _holdClock = false;
            ClockHolds++;
            return;
        }
        _clock++;
    }

    /// <summary>Makes <paramref name="ticks"/> more frames due at once (a side that began late); they are run two a tick.</summary>
    public void SkipAhead(int ticks) => _clock += Math.Clamp(ticks, 0, LagTicksToDrop);

    /// <summary>The next tick makes no frame due: this clock steps back by a tick, towards the other side's.</summary>
    public void HoldClock() => _holdClock = true;

    /// <summary>Ticks held to bring this clock back in line with the other side's.</summary>
    public int ClockHolds { get; private set; }

    /// <summary>
    /// How early, on average, the other side's presses come before their frame is due here (in
    /// milliseconds, from the first packet that carried each newest frame); NaN until one came.
    /// </summary>
    public double MarginMs => _margin;

    /// <summary>The other side's <see cref="MarginMs"/>, from its last hash report; NaN until one came.</summary>
    public double MarginReported { get; private set; } = double.NaN;

    /// <summary>Hash reports taken in so far (each brings the other side's margin and loss).</summary>
    public int Reports { get; private set; }

    /// <summary>True once after a packet brought a frame newer than any before; gives that frame.</summary>
    public bool TakeFrontier(out int frame)
    {
        frame = _frontier;
        bool was = _newFrontier;
        _newFrontier = false;
        return was;
    }

    /// <summary>One more sample of how early the other side's presses came (milliseconds before their frame was due).</summary>
    public void NoteMargin(double ms) => _margin = double.IsNaN(_margin) ? ms : _margin + (ms - _margin) / 32;

    /// <summary>
    /// The tick is over: a tick that ran no frame though one was due is a stall; a lag behind the
    /// clock that lasts is given up, since the other side's presses come that much later than this clock.
    /// </summary>
    public void EndTick()
    {
        bool behind = NextFrame < _clock;
        if (behind && _ranThisTick == 0) Stalls++;
        _lagTicks = behind ? _lagTicks + 1 : 0;
        if (_lagTicks >= LagTicksToDrop)
        {
            _clock = NextFrame;
            _lagTicks = 0;
            LagsDropped++;
        }
    }

    /// <summary>
    /// Schedules this tick's local presses <see cref="InputDelay"/> frames past the frame due now
    /// (and empty frames for any slot left open, a grown delay's gap); none when the other side has
    /// not acknowledged enough for a packet to carry them all: then the presses wait for the next slot.
    /// </summary>
    public void AddLocal(byte buttons, byte choice)
    {
        byte own = LocalSide == 1 ? Side1Buttons : Side2Buttons;
        _carryButtons |= (byte)(buttons & own);
        if (_carryChoice == 0 && choice <= MaxChoice) _carryChoice = choice;
        int last = _clock - 1 + InputDelay;
        while (_localHead <= last && _localHead - _peerAck < MaxFramesPerPacket && _localHead - NextFrame < Window - MaxFramesPerPacket)
        {
            int i = _localHead % Window;
            _localButtons[i] = _carryButtons;
            _localChoice[i] = _carryChoice;
            _carryButtons = 0;
            _carryChoice = 0;
            _localHead++;
        }
    }

    /// <summary>Schedules presses one frame further ahead from now on (the link got worse); the gap frame is empty.</summary>
    public void GrowDelay()
    {
        if (InputDelay < MaxInputDelay) InputDelay++;
    }

    /// <summary>The next frame, when it is due and both sides' presses for it are known.</summary>
    public bool TryAdvance(out LockstepFrame frame)
    {
        int f = NextFrame;
        if (f >= _clock || f >= _localHead || f >= _remoteHead || _ranThisTick >= MaxCatchUp)
        {
            frame = default;
            return false;
        }
        int i = f % Window;
        byte buttons = (byte)(_localButtons[i] | _remoteButtons[i]);
        // One choice per frame: player 1's stands when both chose in the same frame.
        byte mine = _localChoice[i], theirs = _remoteChoice[i];
        byte choice = LocalSide == 1 ? (mine != 0 ? mine : theirs) : (theirs != 0 ? theirs : mine);
        frame = new LockstepFrame(f, buttons, choice, LocalSide == 1 ? mine : theirs, LocalSide == 1 ? theirs : mine);
        _remoteKnown[i] = false;
        NextFrame = f + 1;
        _ranThisTick++;
        return true;
    }

    /// <summary>True when both sides' presses for the next frame are known (whether or not it is due).</summary>
    public bool Ready => NextFrame < _localHead && NextFrame < _remoteHead;

    /// <summary>True when this side's presses for the next frame are scheduled and the other side's are not in yet.</summary>
    public bool Missing => NextFrame < _localHead && NextFrame >= _remoteHead;

    /// <summary>Frames this tick can run now: due, known on both sides, at most <see cref="MaxCatchUp"/>.</summary>
    public int RunnableNow => Math.Max(0, Math.Min(MaxCatchUp - _ranThisTick, Math.Min(_clock, Math.Min(_localHead, _remoteHead)) - NextFrame));

    /// <summary>The state hash this side reached after running <paramref name="frame"/> (a multiple of the interval).</summary>
    public void RecordHash(int frame, ulong hash)
    {
        if (frame % HashInterval != 0) return;
        _localHashes[frame] = hash;
        _hashesToSend.Enqueue((frame, hash));
        Compare(frame);
    }

    /// <summary>
    /// Writes the packet of presses the other side has not acknowledged; returns its length. Each
    /// frame with a press takes a byte, the rest a bit: most packets are 6 or 7 bytes.
    /// </summary>
    public int WriteInputs(Span<byte> dst, bool copy = false)
    {
        int first = Math.Max(_peerAck, _localHead - MaxFramesPerPacket);
        int count = _localHead - first;
        int masks = (count + 7) / 8;
        if (count <= 0 || dst.Length < InputsHeader + masks + count) return 0;
        int newest = _localHead - 1;
        dst[0] = (byte)(KindInputs | (copy ? CopyBit : 0) | (count - 1));
        dst[1] = _sequence++;
        BinaryPrimitives.WriteUInt16LittleEndian(dst[2..], (ushort)newest);
        // The acknowledgement as its distance back from the newest frame sent (the two run close together).
        dst[4] = (byte)(sbyte)Math.Clamp(newest + 1 - _remoteHead, sbyte.MinValue + 1, sbyte.MaxValue);
        var mask = dst.Slice(InputsHeader, masks);
        mask.Clear();
        int n = InputsHeader + masks;
        for (int k = 0; k < count; k++)
        {
            int i = (first + k) % Window;
            byte b = _localButtons[i];
            byte value = (byte)(((b & (1 | 4)) != 0 ? 1 : 0) | ((b & (2 | 8)) != 0 ? 2 : 0) | ((b & 16) != 0 ? 4 : 0) | (_localChoice[i] << 3));
            if (value == 0) continue;
            mask[k >> 3] |= (byte)(1 << (k & 7));
            dst[n++] = value;
        }
        return n;
    }

    /// <summary>Writes the next hash report waiting to go (with the loss seen here); returns its length, 0 when none waits.</summary>
    public int WriteHash(Span<byte> dst)
    {
        if (_hashesToSend.Count == 0 || dst.Length < HashLength) return 0;
        var (frame, hash) = _hashesToSend.Dequeue();
        dst[0] = KindHash;
        BinaryPrimitives.WriteInt32LittleEndian(dst[1..], frame);
        BinaryPrimitives.WriteUInt64LittleEndian(dst[5..], hash);
        dst[13] = (byte)Math.Round(LossSeen * 255);
        dst[14] = (byte)(sbyte)Math.Clamp(double.IsNaN(_margin) ? 0 : Math.Round(_margin), -127, 127);
        return HashLength;
    }

    /// <summary>Takes in a packet from the other side; false (and counted) when it was refused.</summary>
    public bool Receive(ReadOnlySpan<byte> packet)
    {
        bool ok = packet.Length > 0 && (packet[0] & 0xC0) == KindInputs ? ReceiveInputs(packet)
            : packet.Length > 0 && packet[0] == KindHash && ReceiveHash(packet);
        if (!ok) Dropped++;
        return ok;
    }

    private bool ReceiveInputs(ReadOnlySpan<byte> p)
    {
        if (p.Length < InputsHeader + 1) return false;
        int count = (p[0] & 0x1F) + 1;
        int masks = (count + 7) / 8;
        if (p.Length < InputsHeader + masks) return false;
        var mask = p.Slice(InputsHeader, masks);
        int presses = 0;
        for (int k = 0; k < count; k++) if ((mask[k >> 3] & (1 << (k & 7))) != 0) presses++;
        // Bits past the count must be clear, and every marked frame must have its byte.
        if ((count & 7) != 0 && (mask[^1] >> (count & 7)) != 0) return false;
        if (p.Length != InputsHeader + masks + presses) return false;
        // Frame numbers go as their low 16 bits: the one nearest the frames expected is meant.
        int newest = _remoteHead + (short)(BinaryPrimitives.ReadUInt16LittleEndian(p[2..]) - (ushort)_remoteHead);
        int first = newest - count + 1;
        int ack = newest + 1 - (sbyte)p[4];
        // An acknowledgement of frames never sent, or frames far outside the window, is not believed.
        // (The other side never gets further ahead of what was acknowledged than a packet carries.)
        if (first < 0 || newest > _remoteHead + MaxFramesPerPacket) return false;
        if (newest >= NextFrame + Window - MaxFramesPerPacket) return false;
        if (ack < 0 || ack > _localHead) return false;
        var values = p[(InputsHeader + masks)..];
        foreach (byte v in values)
        {
            if (v == 0 || v >> 3 > MaxChoice) return false;
        }
        if (ack > _peerAck) _peerAck = ack;
        CountSequence(p[1]);
        if (newest > _frontier)
        {
            _frontier = newest;
            _newFrontier = true;
        }
        byte jump = LocalSide == 1 ? (byte)4 : (byte)1;
        byte punch = LocalSide == 1 ? (byte)8 : (byte)2;
        int at = 0;
        for (int k = 0; k < count; k++)
        {
            byte v = (mask[k >> 3] & (1 << (k & 7))) != 0 ? values[at++] : (byte)0;
            int f = first + k;
            if (f < _remoteHead || f < NextFrame) continue; // already known or run
            int i = f % Window;
            _remoteButtons[i] = (byte)(((v & 1) != 0 ? jump : 0) | ((v & 2) != 0 ? punch : 0) | ((v & 4) != 0 ? 16 : 0));
            _remoteChoice[i] = (byte)(v >> 3);
            _remoteKnown[i] = true;
        }
        while (_remoteKnown[_remoteHead % Window] && _remoteHead - NextFrame < Window - 1) _remoteHead++;
        return true;
    }

    private void CountSequence(byte sequence)
    {
        _received++;
        if (_highestSequence < 0)
        {
            _highestSequence = sequence;
            _expected++;
        }
        else
        {
            int gap = (byte)(sequence - _highestSequence);
            // A gap of half the range or more is an old packet come late: it was counted as expected.
            if (gap is > 0 and < 128)
            {
                _expected += gap;
                _highestSequence = sequence;
            }
        }
        if (_expected >= 1200)
        {
            _expected /= 2;
            _received /= 2;
        }
    }

    private bool ReceiveHash(ReadOnlySpan<byte> p)
    {
        if (p.Length != HashLength) return false;
        int frame = BinaryPrimitives.ReadInt32LittleEndian(p[1..]);
        if (frame < 0 || frame % HashInterval != 0 || frame > NextFrame + Window) return false;
        _remoteHashes[frame] = BinaryPrimitives.ReadUInt64LittleEndian(p[5..]);
        LossReported = p[13] / 255.0;
        MarginReported = (sbyte)p[14];
        Reports++;
        Compare(frame);
        return true;
    }

    private void Compare(int frame)
    {
        if (!_localHashes.TryGetValue(frame, out var mine) || !_remoteHashes.TryGetValue(frame, out var theirs)) return;
        if (mine != theirs && DesyncFrame is null) DesyncFrame = frame;
        _localHashes.Remove(frame);
        _remoteHashes.Remove(frame);
    }
}
