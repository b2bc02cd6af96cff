/*
 * Opens real OnlineLink pairs over loopback UDP and checks connecting, refusing, losing an
 * opponent and surviving junk, then checks the address parser on its own. Pair makes a connected
 * host and joiner, and PollUntil keeps the links moving until a condition holds or time runs out.
 * Fight puts a LockstepSession on top of each link and returns the frames that each side ran,
 * which must be equal. The links make progress here only while the test polls them, so a test
 * chooses who takes part by which links it passes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Knockabout.Game.Net;

namespace Knockabout.Game.Tests.Net;

/// <summary>The link over the loopback address: a bad line, refusals, a vanished opponent, garbage datagrams.</summary>
public class OnlineLinkTests
{
    /// <summary>
    /// Pair gives this id to both ends, so they match. The refusal test adds 0x7000_0000_0000_0000,
    /// which changes the first eight hex digits from 00000000 to 70000000, the part shown in the
    /// message.
    /// </summary>
    private const ulong Build = 0x1234;

    private static readonly LinkOptions BadLine = new()
    {
        SimulatedMinLatencyMs = 40, SimulatedMaxLatencyMs = 60, SimulatedLossPercent = 5,
    };

    /// <summary>
    /// The condition is tested before the clock, so one that already holds succeeds without a poll.
    /// Pass every link whose progress the condition depends on, since a link left out is not polled
    /// here.
    /// </summary>
    private static bool PollUntil(Func<bool> done, double seconds, params OnlineLink[] links)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            foreach (var l in links) l.Poll();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the joiner has to read host.Port. The caller
    /// owns both links and must dispose or close them.
    /// </summary>
    private static (OnlineLink Host, OnlineLink Join) Pair(LinkOptions? options = null)
    {
        var host = OnlineLink.Host(0, Build, options);
        var join = OnlineLink.Join("127.0.0.1", host.Port, Build, options);
        Assert.True(PollUntil(() => host.State == LinkState.Connected && join.State == LinkState.Connected, 5, host, join),
            $"host {host.State}, joiner {join.State} {join.Message}");
        return (host, join);
    }

    // Runs lockstep frames over the two links in real time at 60 Hz and returns what each side ran.
    private static (List<LockstepFrame> A, List<LockstepFrame> B) Fight(OnlineLink hostLink, OnlineLink joinLink, int frames, Action<int>? everyTick = null)
    {
        var a = new LockstepSession(1, LockstepSession.DelayFor(100));
        var b = new LockstepSession(2, LockstepSession.DelayFor(100));
        var ra = new List<LockstepFrame>();
        var rb = new List<LockstepFrame>();
        var buf = new byte[256];
        // One seeded source serves both sides in turn, so the two fighters get different presses.
        // The sides can only agree if the inputs really cross the line.
        var press = new Random(11);
        var clock = Stopwatch.StartNew();
        int tick = 0;
        // The 30 second cap ends the loop without an exception and may leave short lists, so
        // callers check the frame count as well as equality.
        while ((ra.Count < frames || rb.Count < frames) && clock.Elapsed.TotalSeconds < 30)
        {
            // Tick pacing: after 60 ticks the next one waits until a full second has passed. If
            // the loop falls behind, it runs ticks without sleeping until it has caught up.
            if (clock.Elapsed.TotalSeconds * 60 < tick) { Thread.Sleep(1); continue; }
            tick++;
            everyTick?.Invoke(tick);
            foreach (var (s, link, got) in new[] { (a, hostLink, ra), (b, joinLink, rb) })
            {
                // Everything that has arrived goes into the session before it tries to advance, so
                // a frame can run in the same tick that its missing input came in.
                link.Poll();
                while (link.TryReceive(out var p)) s.Receive(p);
                s.BeginTick();
                while (got.Count < frames && s.TryAdvance(out var f)) got.Add(f);
                // A side that already has its frames still adds and sends input, because the other
                // side may be waiting for it. Next(32) gives 0 to 31, so only the low five bits
                // are used.
                s.AddLocal((byte)press.Next(32), 0);
                // WriteInputs fills the buffer first and returns its length, and the span then
                // covers just those bytes.
                link.SendUnreliable(buf.AsSpan(0, s.WriteInputs(buf)));
                s.EndTick();
            }
        }
        return (ra, rb);
    }

    [Fact]
    public void Over_a_slow_lossy_line_both_sides_run_the_same_frames()
    {
        var (host, join) = Pair(BadLine);
        using (host)
        using (join)
        {
            var (a, b) = Fight(host, join, 240);
            // Without the count, two equally short lists from a timed-out run would pass the
            // comparison below.
            Assert.Equal(240, a.Count);
            Assert.Equal(a, b);
            // A bare loopback trip takes far less than 60 ms, so the lower bound shows that the
            // simulated delay is applied.
            Assert.InRange(host.RoundTripMs, 60, 250);
        }
    }

    [Fact]
    public void A_joiner_of_another_build_is_refused_with_both_versions_named()
    {
        using var host = OnlineLink.Host(0, Build, version: "1.4.0");
        using var join = OnlineLink.Join("127.0.0.1", host.Port, Build + 0x7000_0000_0000_0000, version: "1.3.2");
        Assert.True(PollUntil(() => join.State == LinkState.Refused, 5, host, join), join.State.ToString());
        // Both versions by the name a player reads: the game's version and the start of the build id.
        Assert.Equal("version mismatch: the host has Knockabout 1.4.0 (build 00000000), you have 1.3.2 (build 70000000)", join.Message);
        Assert.Contains("1.3.2 (build 70000000)", host.LastRefusal);
        // Turning a joiner away does not use up the host: it still waits for an opponent.
        Assert.Equal(LinkState.Waiting, host.State);
    }

    [Fact]
    public void A_third_machine_is_refused_while_a_match_is_on()
    {
        var (host, join) = Pair();
        using (host)
        using (join)
        using (var third = OnlineLink.Join("127.0.0.1", host.Port, Build))
        {
            // The host is polled too, as the refusal has to come from it.
            Assert.True(PollUntil(() => third.State == LinkState.Refused, 5, host, join, third));
            Assert.Contains("already on", third.Message);
            Assert.Equal(LinkState.Connected, join.State);
        }
    }

    [Fact]
    public void An_opponent_that_vanishes_is_noticed_within_six_seconds()
    {
        var (host, join) = Pair(new LinkOptions { TimeoutMs = 5000 });
        using (host)
        using (join)
        {
            // The joiner's machine goes away without a word: its socket simply stops answering.
            join.Vanish();
            var clock = Stopwatch.StartNew();
            // Only the host is polled. The limit leaves 1.5 seconds beyond the 5000 ms timeout.
            Assert.True(PollUntil(() => host.State == LinkState.Lost, 6.5, host), host.State.ToString());
            Assert.True(clock.Elapsed.TotalSeconds < 6.5);
            Assert.Equal("connection lost", host.Message);
        }
    }

    [Fact]
    public void Leaving_tells_the_other_side_at_once()
    {
        var (host, join) = Pair();
        using (host)
        {
            join.Close("went to the menu");
            // The joiner is not polled again, so Close itself has to get the reason out.
            Assert.True(PollUntil(() => host.State == LinkState.Lost, 2, host));
            Assert.Contains("went to the menu", host.Message);
        }
    }

    [Fact]
    public void Garbage_datagrams_at_the_host_port_are_dropped_and_the_match_goes_on()
    {
        var (host, join) = Pair();
        using (host)
        using (join)
        using (var udp = new UdpClient())
        {
            var random = new Random(5);
            // One datagram of 1 to 1399 random bytes goes to the host before each tick, from a
            // socket that is not the joiner's.
            var (a, b) = Fight(host, join, 120, tick =>
            {
                var junk = new byte[random.Next(1, 1400)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, host.Port));
            });
            Assert.Equal(a, b);
            Assert.Equal(120, a.Count);
            Assert.Equal(LinkState.Connected, host.State);
        }
    }

    /// <summary>
    /// Outer spaces are trimmed, brackets are stripped, and a missing port becomes DefaultPort.
    /// Bare "::1" is taken as a whole address, not as a host with port 1.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20:27000", "192.168.1.20", 27000)]
    [InlineData("example.net", "example.net", OnlineLink.DefaultPort)]
    [InlineData(" 10.0.0.2:27960 ", "10.0.0.2", 27960)]
    [InlineData("[::1]:4000", "::1", 4000)]
    [InlineData("::1", "::1", OnlineLink.DefaultPort)]
    public void Addresses_parse_with_or_without_a_port(string text, string address, int port)
    {
        Assert.True(OnlineLink.TryParseAddress(text, out var a, out var p));
        Assert.Equal(address, a);
        Assert.Equal(port, p);
    }

    /// <summary>
    /// The cases cover empty text, a port that is missing, zero, above 65535 or not a number, a
    /// missing host, a space inside the host, and an unclosed bracket.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:port")]
    [InlineData(":27960")]
    [InlineData("two words:1")]
    [InlineData("[::1")]
    public void Bad_addresses_are_refused(string text) => Assert.False(OnlineLink.TryParseAddress(text, out _, out _));
}
