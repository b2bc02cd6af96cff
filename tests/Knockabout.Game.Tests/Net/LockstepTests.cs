/*
 * Checks LockstepSession without a game or a socket, by passing the bytes one session writes
 * straight to another. A tick follows a fixed order: BeginTick, TryAdvance for the frames that are
 * due, AddLocal for the presses, WriteInputs, then EndTick. Play sends the packets over a Line
 * that loses and delays them, while Tick delivers each one a tick later and can lose chosen ones.
 * Inputs and Hash build packets by hand for the tests of refused data, so they have to follow the
 * session's wire layout.
 */
using System.Buffers.Binary;
using Knockabout.Game.Net;

namespace Knockabout.Game.Tests.Net;

/// <summary>Lockstep between two sessions: same frames on both sides over a lossy line, refused packets, desyncs.</summary>
public class LockstepTests
{
    // Two sessions wired back to back; each packet is lost with the given chance and arrives a few ticks late.
    private sealed class Line(int seed, double loss, int lagTicks)
    {
        /// <summary>
        /// Seeded, so each run loses and delays the same packets.
        /// </summary>
        private readonly Random _random = new(seed);
        private readonly List<(int Due, byte[] Packet, LockstepSession To)> _flight = [];
        private int _tick;

        /// <summary>
        /// An empty write counts as nothing to send. With a loss of 0 no packet is lost, as
        /// NextDouble is never below 0. The packet is copied because Play reuses one buffer for
        /// both sides.
        /// </summary>
        public void Send(ReadOnlySpan<byte> packet, LockstepSession to)
        {
            if (packet.Length == 0 || _random.NextDouble() < loss) return;
            // With a lag of 3, a packet sent at tick 10 is due at 13 or 14. The spread is one
            // tick, so a later packet can catch up with an earlier one but not overtake it.
            _flight.Add((_tick + lagTicks + _random.Next(2), packet.ToArray(), to));
        }

        public void Tick()
        {
            _tick++;
            for (int i = 0; i < _flight.Count; i++)
            {
                if (_flight[i].Due > _tick) continue;
                // Every packet that arrives has to be accepted, also one whose presses came before
                // in another packet.
                Assert.True(_flight[i].To.Receive(_flight[i].Packet));
                // Steps back after the removal, or the packet that slides into this slot would be
                // skipped until the next tick.
                _flight.RemoveAt(i--);
            }
        }
    }

    /// <summary>
    /// Runs both sides until each has the wanted number of frames, and gives up after four ticks
    /// per frame so that a stuck session fails the caller's counts instead of hanging.
    /// </summary>
    private static (List<LockstepFrame> A, List<LockstepFrame> B, LockstepSession Sa, LockstepSession Sb) Play(int frames, double loss, int lag, int delay)
    {
        var a = new LockstepSession(1, delay);
        var b = new LockstepSession(2, delay);
        var line = new Line(7, loss, lag);
        var press = new Random(3);
        var ra = new List<LockstepFrame>();
        var rb = new List<LockstepFrame>();
        var buf = new byte[256];
        for (int tick = 0; tick < frames * 4 && (ra.Count < frames || rb.Count < frames); tick++)
        {
            foreach (var (s, got) in new[] { (a, ra), (b, rb) })
            {
                if (got.Count >= frames) continue;
                // A tick as the game runs it: the frames due, then this tick's presses go out.
                s.BeginTick();
                while (s.TryAdvance(out var f)) got.Add(f);
                // Buttons are any mix of five bits, 0 to 31, and about one tick in forty also
                // carries choice 1.
                s.AddLocal((byte)press.Next(32), (byte)(press.Next(40) == 0 ? 1 : 0));
                var other = s == a ? b : a;
                line.Send(buf.AsSpan(0, s.WriteInputs(buf)), other);
                s.EndTick();
            }
            line.Tick();
        }
        return (ra, rb, a, b);
    }

    [Theory]
    [InlineData(0.0, 1, 2)]
    [InlineData(0.05, 3, 4)]
    [InlineData(0.3, 2, 4)]
    public void Both_sides_run_the_same_frames_with_both_sides_presses(double loss, int lag, int delay)
    {
        var (a, b, sa, sb) = Play(600, loss, lag, delay);
        Assert.Equal(600, a.Count);
        // One tick can run several frames, so B may hold a few past the 600.
        Assert.Equal(a, b[..600]);
        // Numbers 0 to 599 in order: no frame is skipped or run twice.
        Assert.Equal(Enumerable.Range(0, 600), a.Select(f => f.Frame));
        // Presses of both fighters reach the shared frames, and each only its own buttons.
        Assert.Contains(a, f => (f.Buttons & 3) != 0);
        // Bits 1 and 2 come from side 1, bits 4 and 8 from side 2. Both sides press random bits,
        // so the session has to keep only those that belong to its own side.
        Assert.Contains(a, f => (f.Buttons & 12) != 0);
        // Packets lost on the line do not count as dropped; only refused ones do.
        Assert.Equal(0, sa.Dropped + sb.Dropped);
    }

    [Fact]
    public void A_side_that_hears_nothing_stalls_and_never_runs_ahead()
    {
        // Nothing is ever received, so not even frame 0 may run, and each of the 20 ticks counts
        // as a stall.
        var a = new LockstepSession(1, 3);
        for (int i = 0; i < 20; i++)
        {
            a.BeginTick();
            a.TryAdvance(out _);
            a.AddLocal(1, 0);
            a.EndTick();
        }
        Assert.Equal(0, a.NextFrame);
        Assert.Equal(20, a.Stalls);
    }

    // Two sessions over a line that delivers each tick's packet one tick later, losing the ones named.
    private static (LockstepSession A, LockstepSession B) Tick(LockstepSession a, LockstepSession b, int ticks, Func<int, bool>? lostToA = null)
    {
        var buf = new byte[64];
        // One slot each way: filled at the end of a tick and delivered at the start of the next,
        // before either side runs its frames.
        byte[]? toA = null, toB = null;
        for (int t = 0; t < ticks; t++)
        {
            if (toA is not null) a.Receive(toA);
            if (toB is not null) b.Receive(toB);
            foreach (var s in new[] { a, b })
            {
                s.BeginTick();
                while (s.TryAdvance(out _)) { }
                s.AddLocal(0, 0);
            }
            // The number passed to lostToA is the tick of sending; the packet would have arrived
            // one tick later.
            toA = lostToA?.Invoke(t) == true ? null : buf.AsSpan(0, b.WriteInputs(buf)).ToArray();
            toB = buf.AsSpan(0, a.WriteInputs(buf)).ToArray();
            a.EndTick();
            b.EndTick();
        }
        return (a, b);
    }

    [Fact]
    public void After_a_stall_the_frames_catch_up_with_the_clock_and_presses_keep_the_delay()
    {
        // Three packets in a row lost on their way to A: with the delay of 3 its frame waits one tick.
        var (a, b) = Tick(new LockstepSession(1, 3, agreedStart: true), new LockstepSession(2, 3, agreedStart: true), 80, t => t is >= 60 and < 63);
        // The packet of tick 59 brings B's press for frame 62. Frame 63 needs the press of tick
        // 60, which now comes only with the packet sent at 63 and delivered at 64. So tick 63 is
        // the one that waits, and tick 64 can run frames 63 and 64.
        Assert.Equal(1, a.Stalls);
        Assert.Equal(0, b.Stalls);
        // Two frames a tick ran until the fight was back on the clock: presses meet the delay chosen, no more.
        Assert.Equal(a.Clock, a.NextFrame);
        Assert.Equal(3, a.ScheduledAhead);
        Assert.Equal(3, b.ScheduledAhead);
        Assert.Equal(0, a.LagsDropped);
    }

    [Fact]
    public void A_clock_ahead_of_the_other_side_gives_up_its_lag_instead_of_stalling_again()
    {
        var a = new LockstepSession(1, 2, agreedStart: true);
        var b = new LockstepSession(2, 2, agreedStart: true);
        // A starts a few ticks before B: B's presses always come after A's frames are due.
        for (int i = 0; i < 4; i++)
        {
            // These four ticks run without B, and what A would send is never written, so A's clock
            // is four ticks ahead when the two are joined.
            a.BeginTick();
            a.TryAdvance(out _);
            a.AddLocal(0, 0);
            a.EndTick();
        }
        // The same two sessions come back from Tick, so its result is not needed.
        Tick(a, b, 200);
        Assert.Equal(1, a.LagsDropped);
        Assert.InRange(a.Stalls, 1, 3);
        Assert.Equal(a.Clock, a.NextFrame);
        // B never waits, because the side that is ahead sends its presses early.
        Assert.Equal(0, b.Stalls);
    }

    /// <summary>
    /// Each row is a label for the failure message and a raw packet. The literal ones break the
    /// layout itself, such as 0b100, which marks a third frame where only two are carried. Those
    /// from Inputs are well formed but hold a value that has to be refused.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "empty", [] },
        { "unknown kind", [9, 0, 0, 0, 0, 0] },
        { "short inputs", [LockstepSession.KindInputs, 0, 0] },
        { "a marked press without its byte", [LockstepSession.KindInputs, 0, 0, 0, 1, 1] },
        { "marks past the frames carried", [LockstepSession.KindInputs | 1, 0, 1, 0, 2, 0b100, 1] },
        { "a zero byte for a marked press", [LockstepSession.KindInputs | 1, 0, 1, 0, 0, 1, 0] },
        { "length off by one", [.. Inputs(1, 2, [1, 0]), 0] },
        { "a frame far ahead", Inputs(1000, 1001, [1]) },
        { "a negative frame", Inputs(-1, 0, [1]) },
        { "a button bit out of range", Inputs(0, 1, [0xC1]) },
        { "a choice out of range", Inputs(0, 1, [6 << 3]) },
        { "an ack of frames never sent", Inputs(0, 9999, [1]) },
        { "a hash off the interval", Hash(7, 1) },
        { "a short hash", [LockstepSession.KindHash, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Malformed_and_out_of_range_packets_are_dropped_and_counted(string what, byte[] packet)
    {
        // A fresh session for each row, so exactly one drop is expected.
        var host = new LockstepSession(1, 2);
        Assert.False(host.Receive(packet), what);
        Assert.Equal(1, host.Dropped);
        // The match goes on: a good packet after it is taken.
        Assert.True(host.Receive(Inputs(1, 0, [1, 2 | (1 << 3)])));
    }

    [Fact]
    public void Presses_cross_in_a_few_bytes_with_each_side_s_own_buttons_and_choices()
    {
        var a = new LockstepSession(1, 2, agreedStart: true);
        var b = new LockstepSession(2, 2, agreedStart: true);
        var buf = new byte[64];
        var sizes = new List<int>();
        var ran = new List<LockstepFrame>();
        for (int t = 0; t < 30; t++)
        {
            a.BeginTick();
            b.BeginTick();
            while (a.TryAdvance(out _)) { }
            while (b.TryAdvance(out var f)) ran.Add(f);
            // Side 1 jumps on tick 5, punches with Escape on tick 9 and chooses on tick 12; side 2 presses its own keys.
            a.AddLocal(t == 5 ? (byte)1 : t == 9 ? (byte)(2 | 16) : (byte)0, t == 12 ? (byte)MatchChoice.FightAgain : (byte)0);
            b.AddLocal(t == 7 ? (byte)(4 | 8) : (byte)0, 0);
            // One buffer serves both ways, so B takes A's packet before B's own is written over
            // it.
            int n = a.WriteInputs(buf);
            sizes.Add(n);
            Assert.True(b.Receive(buf.AsSpan(0, n)));
            Assert.True(a.Receive(buf.AsSpan(0, b.WriteInputs(buf))));
            a.EndTick();
            b.EndTick();
        }
        // A press runs in the frame of its tick plus the delay of 2: tick 5 is frame 7.
        Assert.Equal(1, ran.Single(f => f.Frame == 5 + 2).Buttons);
        Assert.Equal(2 | 16, ran.Single(f => f.Frame == 9 + 2).Buttons);
        Assert.Equal((byte)MatchChoice.FightAgain, ran.Single(f => f.Frame == 12 + 2).Choice1);
        Assert.Equal(4 | 8, ran.Single(f => f.Frame == 7 + 2).Buttons);
        // The frames left out are the busy ones: ticks 5, 7, 9 and 12, each plus 2.
        Assert.All(ran.Where(f => f.Frame is not (7 or 9 or 11 or 14)), f => Assert.Equal(0, f.Buttons));
        // Acknowledged at once here, so a packet carries a frame or two: header, mask, a byte a press.
        Assert.InRange(sizes.Max(), 6, 8);
    }

    [Fact]
    public void Different_state_hashes_for_a_frame_are_caught_on_both_sides()
    {
        var a = new LockstepSession(1, 2);
        var b = new LockstepSession(2, 2);
        var buf = new byte[64];
        a.RecordHash(60, 0xAAAA);
        b.RecordHash(60, 0xBBBB);
        // B has no hash for frame 120, so the desync it reports must come from A's hash of frame
        // 60.
        a.RecordHash(120, 1);
        // Receive still gives true: a hash that differs is a valid packet and shows up in
        // DesyncFrame, not in Dropped.
        Assert.True(b.Receive(buf.AsSpan(0, a.WriteHash(buf))));
        Assert.True(a.Receive(buf.AsSpan(0, b.WriteHash(buf))));
        Assert.Equal(60, a.DesyncFrame);
        Assert.Equal(60, b.DesyncFrame);

        var c = new LockstepSession(1, 2);
        var d = new LockstepSession(2, 2);
        c.RecordHash(60, 5);
        d.RecordHash(60, 5);
        d.Receive(buf.AsSpan(0, c.WriteHash(buf)));
        Assert.Null(d.DesyncFrame);
    }

    /// <summary>
    /// The rows hold both ends: 1 ms and 20 ms give the same delay of 2, and a hopeless line stops
    /// at MaxInputDelay.
    /// </summary>
    [Theory]
    [InlineData(1.0, 2)]
    [InlineData(20.0, 2)]
    [InlineData(100.0, 4)]
    [InlineData(10_000.0, LockstepSession.MaxInputDelay)]
    public void The_input_delay_follows_the_round_trip(double roundTripMs, int frames) =>
        Assert.Equal(frames, LockstepSession.DelayFor(roundTripMs));

    [Fact]
    public void A_grown_delay_leaves_an_empty_frame_and_the_sides_stay_in_step()
    {
        var a = new LockstepSession(1, 2);
        var b = new LockstepSession(2, 2);
        var buf = new byte[256];
        var ra = new List<LockstepFrame>();
        var rb = new List<LockstepFrame>();
        for (int t = 0; t < 200; t++)
        {
            // From here A's presses are scheduled 3 frames ahead instead of 2, so one frame in
            // between gets no press from A. Both sides must run that frame alike.
            if (t == 50) a.GrowDelay();
            a.BeginTick();
            b.BeginTick();
            while (a.TryAdvance(out var fa)) ra.Add(fa);
            while (b.TryAdvance(out var fb)) rb.Add(fb);
            a.AddLocal(2, 0);
            b.AddLocal(8, 0);
            b.Receive(buf.AsSpan(0, a.WriteInputs(buf)));
            a.Receive(buf.AsSpan(0, b.WriteInputs(buf)));
            a.EndTick();
            b.EndTick();
        }
        int n = Math.Min(ra.Count, rb.Count);
        // Keeps the comparison from passing on a handful of frames, or none.
        Assert.True(n > 150);
        Assert.Equal(ra[..n], rb[..n]);
        Assert.Equal(3, a.InputDelay);
    }

    // A packet of presses from side 2: frames up to newest, one value byte per frame (0: none), acknowledging frames below ack.
    private static byte[] Inputs(int newest, int ack, byte[] values)
    {
        // The low bits of the first byte hold the number of frames less one, so values must not be
        // empty: a count of -1 would set every bit.
        var p = new List<byte> { (byte)(LockstepSession.KindInputs | (values.Length - 1)), 0 };
        p.Add((byte)newest);
        // The frame goes as 16 bits, low byte first, so -1 becomes two bytes of 0xFF.
        p.Add((byte)(newest >> 8));
        // The acknowledgement goes as its distance from newest + 1, in one signed byte. For newest
        // 0 and ack 9999 the distance is held at -127, which reads as frame 128 and is still far
        // past anything sent.
        p.Add((byte)(sbyte)Math.Clamp(newest + 1 - ack, -127, 127));
        var mask = new byte[(values.Length + 7) / 8];
        // One bit per frame, set where there is a press; only those frames get a value byte. The
        // values 1, 0 give the mask 1 and a single byte after it.
        for (int k = 0; k < values.Length; k++) if (values[k] != 0) mask[k / 8] |= (byte)(1 << (k % 8));
        p.AddRange(mask);
        p.AddRange(values.Where(v => v != 0));
        return [.. p];
    }

    private static byte[] Hash(int frame, ulong hash)
    {
        // The frame takes bytes 1 to 4 and the hash bytes 5 to 12; the last two stay zero.
        var p = new byte[15];
        p[0] = LockstepSession.KindHash;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), frame);
        BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(5), hash);
        return p;
    }
}
