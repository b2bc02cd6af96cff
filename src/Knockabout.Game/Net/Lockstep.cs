using System.Buffers.Binary;

namespace Knockabout.Game.Net;

/// <summary>
/// One frame of an online fight as both machines run it: both sides' presses, the frame's panel
/// choice (player 1's when both chose), and each side's own choice (a rematch needs both).
/// </summary>
public readonly record struct LockstepFrame(int Frame, byte Buttons, byte Choice, byte Choice1 = 0, byte Choice2 = 0);

/// <summary>
/// Lockstep with input delay for two machines. Each side schedules its own presses a few frames
/// ahead and sends every frame the other side has not acknowledged yet, so a lost datagram costs
/// nothing; frame N is run only when both sides' presses for N are known. Every
/// <see cref="HashInterval"/> frames the sides compare their state hashes. Nothing that arrives is
/// trusted: a packet that is short, long, of an unknown kind, claims a frame far ahead or carries a
/// press of the other side's buttons is dropped and counted.
/// </summary>
public sealed class LockstepSession
{
    public const int HashInterval = 60;

    /// <summary>Unacknowledged frames a packet carries at most.</summary>
    public const int MaxFramesPerPacket = 32;

    /// <summary>The largest input delay: a link slower than this is not worth fighting over.</summary>
    public const int MaxInputDelay = 12;

    public const byte KindInputs = 1;
    public const byte KindHash = 2;

    // Bits of the match buttons each side may press (jump and punch of its own fighter, and Escape).
    public const byte Side1Buttons = 1 | 2 | 16;
    public const byte Side2Buttons = 4 | 8 | 16;
    public const byte MaxChoice = 5;

    private const int Window = 512;
    private const int InputsHeader = 1 + 4 + 4 + 1;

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

    /// <summary>Times a frame was due but the other side's presses were not there yet.</summary>
    public int Stalls { get; private set; }

    /// <summary>Packets refused as malformed or out of range.</summary>
    public int Dropped { get; private set; }

    /// <summary>The first frame whose state hashes differed, once one did.</summary>
    public int? DesyncFrame { get; private set; }

    /// <summary>The input delay that suits a round trip: the one-way trip in whole frames, one more for the jitter, at least 2.</summary>
    public static int DelayFor(double roundTripMs) =>
        Math.Clamp((int)Math.Round(roundTripMs / 2.0 / (1000.0 / 60.0), MidpointRounding.AwayFromZero) + 1, 2, MaxInputDelay);

    /// <summary>Adds this frame's local presses; they are scheduled <see cref="InputDelay"/> frames ahead.</summary>
    public void AddLocal(byte buttons, byte choice)
    {
        byte own = LocalSide == 1 ? Side1Buttons : Side2Buttons;
        // Keep the schedule no further ahead than the delay: a side that ran ahead waits for the other.
        if (!CanAddLocal) return;
        int i = _localHead % Window;
        _localButtons[i] = (byte)(buttons & own);
        _localChoice[i] = choice <= MaxChoice ? choice : (byte)0;
        _localHead++;
    }

    /// <summary>Schedules presses one frame further ahead from now on (the link got worse); the gap frame is empty.</summary>
    public void GrowDelay()
    {
        if (InputDelay >= MaxInputDelay) return;
        InputDelay++;
        int i = _localHead % Window;
        _localButtons[i] = 0;
        _localChoice[i] = 0;
        _localHead++;
    }

    /// <summary>The next frame, when both sides' presses for it are known; a miss counts as a stall.</summary>
    public bool TryAdvance(out LockstepFrame frame)
    {
        int f = NextFrame;
        if (f >= _localHead || f >= _remoteHead)
        {
            Stalls++;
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
        return true;
    }

    /// <summary>True while this side's presses may be scheduled (no further than the delay ahead).</summary>
    public bool CanAddLocal => _localHead - NextFrame <= InputDelay && _localHead - _peerAck < Window - MaxFramesPerPacket;

    /// <summary>True when the next frame could run now.</summary>
    public bool Ready => NextFrame < _localHead && NextFrame < _remoteHead;

    /// <summary>The state hash this side reached after running <paramref name="frame"/> (a multiple of the interval).</summary>
    public void RecordHash(int frame, ulong hash)
    {
        if (frame % HashInterval != 0) return;
        _localHashes[frame] = hash;
        _hashesToSend.Enqueue((frame, hash));
        Compare(frame);
    }

    /// <summary>Writes the packet of presses the other side has not acknowledged; returns its length.</summary>
    public int WriteInputs(Span<byte> dst)
    {
        int first = Math.Max(_peerAck, _localHead - MaxFramesPerPacket);
        int count = _localHead - first;
        if (count <= 0 || dst.Length < InputsHeader + 2 * count) return 0;
        dst[0] = KindInputs;
        BinaryPrimitives.WriteInt32LittleEndian(dst[1..], _remoteHead);
        BinaryPrimitives.WriteInt32LittleEndian(dst[5..], first);
        dst[9] = (byte)count;
        for (int k = 0; k < count; k++)
        {
            int i = (first + k) % Window;
            dst[InputsHeader + 2 * k] = _localButtons[i];
            dst[InputsHeader + 2 * k + 1] = _localChoice[i];
        }
        return InputsHeader + 2 * count;
    }

    /// <summary>Writes the next hash report waiting to go; returns its length, 0 when none waits.</summary>
    public int WriteHash(Span<byte> dst)
    {
        if (_hashesToSend.Count == 0 || dst.Length < 13) return 0;
        var (frame, hash) = _hashesToSend.Dequeue();
        dst[0] = KindHash;
        BinaryPrimitives.WriteInt32LittleEndian(dst[1..], frame);
        BinaryPrimitives.WriteUInt64LittleEndian(dst[5..], hash);
        return 13;
    }

    /// <summary>Takes in a packet from the other side; false (and counted) when it was refused.</summary>
    public bool Receive(ReadOnlySpan<byte> packet)
    {
        bool ok = packet.Length > 0 && packet[0] switch
        {
            KindInputs => ReceiveInputs(packet),
            KindHash => ReceiveHash(packet),
            _ => false,
        };
        if (!ok) Dropped++;
        return ok;
    }

    private bool ReceiveInputs(ReadOnlySpan<byte> p)
    {
        if (p.Length < InputsHeader) return false;
        int ack = BinaryPrimitives.ReadInt32LittleEndian(p[1..]);
        int first = BinaryPrimitives.ReadInt32LittleEndian(p[5..]);
        int count = p[9];
        if (count is 0 or > MaxFramesPerPacket || p.Length != InputsHeader + 2 * count) return false;
        // An acknowledgement of frames never sent, or frames far outside the window, is not believed.
        if (ack < 0 || ack > _localHead || first < 0 || first > _remoteHead + MaxInputDelay + MaxFramesPerPacket) return false;
        if (first + count > NextFrame + Window - MaxFramesPerPacket) return false;
        byte theirs = LocalSide == 1 ? Side2Buttons : Side1Buttons;
        for (int k = 0; k < count; k++)
        {
            if ((p[InputsHeader + 2 * k] & ~theirs) != 0 || p[InputsHeader + 2 * k + 1] > MaxChoice) return false;
        }
        if (ack > _peerAck) _peerAck = ack;
        for (int k = 0; k < count; k++)
        {
            int f = first + k;
            if (f < _remoteHead && f >= NextFrame) continue; // already known
            if (f < NextFrame) continue;                      // already run
            int i = f % Window;
            _remoteButtons[i] = p[InputsHeader + 2 * k];
            _remoteChoice[i] = p[InputsHeader + 2 * k + 1];
            _remoteKnown[i] = true;
        }
        while (_remoteKnown[_remoteHead % Window] && _remoteHead - NextFrame < Window - 1) _remoteHead++;
        return true;
    }

    private bool ReceiveHash(ReadOnlySpan<byte> p)
    {
        if (p.Length != 13) return false;
        int frame = BinaryPrimitives.ReadInt32LittleEndian(p[1..]);
        if (frame < 0 || frame % HashInterval != 0 || frame > NextFrame + Window) return false;
        _remoteHashes[frame] = BinaryPrimitives.ReadUInt64LittleEndian(p[5..]);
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
