using System.Buffers.Binary;
using Knockabout.Game.Net;

namespace Knockabout.Game.Tests.Net;

/// <summary>Lockstep between two sessions: same frames on both sides over a lossy line, refused packets, desyncs.</summary>
public class LockstepTests
{
    // Two sessions wired back to back; each packet is lost with the given chance and arrives a few ticks late.
    private sealed class Line(int seed, double loss, int lagTicks)
    {
        private readonly Random _random = new(seed);
        private readonly List<(int Due, byte[] Packet, LockstepSession To)> _flight = [];
        private int _tick;

        public void Send(ReadOnlySpan<byte> packet, LockstepSession to)
        {
            if (packet.Length == 0 || _random.NextDouble() < loss) return;
            _flight.Add((_tick + lagTicks + _random.Next(2), packet.ToArray(), to));
        }

        public void Tick()
        {
            _tick++;
            for (int i = 0; i < _flight.Count; i++)
            {
                if (_flight[i].Due > _tick) continue;
                Assert.True(_flight[i].To.Receive(_flight[i].Packet));
                _flight.RemoveAt(i--);
            }
        }
    }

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
                // A side gathers one frame of presses per frame it runs, as the game does.
                s.AddLocal((byte)press.Next(32), (byte)(press.Next(40) == 0 ? 1 : 0));
                if (s.TryAdvance(out var f)) got.Add(f);
                var other = s == a ? b : a;
                line.Send(buf.AsSpan(0, s.WriteInputs(buf)), other);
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
        Assert.Equal(a, b[..600]);
        Assert.Equal(Enumerable.Range(0, 600), a.Select(f => f.Frame));
        // Presses of both fighters reach the shared frames, and each only its own buttons.
        Assert.Contains(a, f => (f.Buttons & 3) != 0);
        Assert.Contains(a, f => (f.Buttons & 12) != 0);
        Assert.Equal(0, sa.Dropped + sb.Dropped);
    }

    [Fact]
    public void A_side_that_hears_nothing_stalls_and_never_runs_ahead()
    {
        var a = new LockstepSession(1, 3);
        for (int i = 0; i < 20; i++)
        {
            a.AddLocal(1, 0);
            a.TryAdvance(out _);
        }
        Assert.Equal(0, a.NextFrame);
        Assert.Equal(20, a.Stalls);
    }

    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "empty", [] },
        { "unknown kind", [9, 0, 0, 0, 0] },
        { "short inputs", [LockstepSession.KindInputs, 0, 0] },
        { "no frames", Inputs(0, 0, []) },
        { "too many frames", Inputs(0, 0, new byte[2 * (LockstepSession.MaxFramesPerPacket + 1)]) },
        { "length off by one", [.. Inputs(0, 0, [4, 0]), 0] },
        { "a frame far ahead", Inputs(0, 100_000, [4, 0]) },
        { "a negative frame", Inputs(0, -5, [4, 0]) },
        { "the other side's buttons", Inputs(0, 0, [1, 0]) },
        { "a choice out of range", Inputs(0, 0, [4, 200]) },
        { "an ack of frames never sent", Inputs(9999, 0, [4, 0]) },
        { "a hash off the interval", Hash(7, 1) },
        { "a short hash", [LockstepSession.KindHash, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Malformed_and_out_of_range_packets_are_dropped_and_counted(string what, byte[] packet)
    {
        var host = new LockstepSession(1, 2);
        Assert.False(host.Receive(packet), what);
        Assert.Equal(1, host.Dropped);
        // The match goes on: a good packet after it is taken.
        Assert.True(host.Receive(Inputs(0, 0, [4, 0, 8, 0])));
    }

    [Fact]
    public void Different_state_hashes_for_a_frame_are_caught_on_both_sides()
    {
        var a = new LockstepSession(1, 2);
        var b = new LockstepSession(2, 2);
        var buf = new byte[64];
        a.RecordHash(60, 0xAAAA);
        b.RecordHash(60, 0xBBBB);
        a.RecordHash(120, 1);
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
            if (t == 50) a.GrowDelay();
            a.AddLocal(2, 0);
            b.AddLocal(8, 0);
            if (a.TryAdvance(out var fa)) ra.Add(fa);
            if (b.TryAdvance(out var fb)) rb.Add(fb);
            b.Receive(buf.AsSpan(0, a.WriteInputs(buf)));
            a.Receive(buf.AsSpan(0, b.WriteInputs(buf)));
        }
        int n = Math.Min(ra.Count, rb.Count);
        Assert.True(n > 150);
        Assert.Equal(ra[..n], rb[..n]);
        Assert.Equal(3, a.InputDelay);
    }

    private static byte[] Inputs(int ack, int first, byte[] pairs)
    {
        var p = new byte[10 + pairs.Length];
        p[0] = LockstepSession.KindInputs;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), ack);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(5), first);
        p[9] = (byte)(pairs.Length / 2);
        pairs.CopyTo(p, 10);
        return p;
    }

    private static byte[] Hash(int frame, ulong hash)
    {
        var p = new byte[13];
        p[0] = LockstepSession.KindHash;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), frame);
        BinaryPrimitives.WriteUInt64LittleEndian(p.AsSpan(5), hash);
        return p;
    }
}
