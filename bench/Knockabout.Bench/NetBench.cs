using System.Diagnostics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Net;
using Knockabout.Game.Scenes;

namespace Knockabout.Bench;

/// <summary>
/// A whole scripted online fight between two games in this process, over the loopback address with
/// a line of 100 ms round trip (50 ± 10 ms each way) that loses 5 % of the presses' datagrams, run
/// at the real 60 Hz: did it finish, did it stay in step, what delay it chose, how often a frame
/// had to wait and what it sent.
/// </summary>
public static class NetBench
{
    // Ticks the loop may run back to back to catch up (the window's loop runs at most as many per frame).
    private const int MaxBehindTicks = 4;

    public static void Run()
    {
        var line = new LinkOptions { SimulatedMinLatencyMs = 40, SimulatedMaxLatencyMs = 60, SimulatedLossPercent = 5 };
        using var hostGame = Game(seed: 21, thumbs: 31);
        using var joinGame = Game(seed: 22, thumbs: 32);
        // As in the game, the menu is up (its content made) while the two sides find each other.
        hostGame.Start(SceneIndex.Menu);
        joinGame.Start(SceneIndex.Menu);
        using var host = OnlineMatch.Host(hostGame, 0, line);
        using var join = OnlineMatch.Join(joinGame, "127.0.0.1", host.Link.Port, line);
        ulong? hostEnd = null, joinEnd = null;
        MatchFeed.Of(hostGame.World).MatchRecorded += _ => hostEnd = hostGame.World.Physics.StateHash();
        MatchFeed.Of(joinGame.World).MatchRecorded += _ => joinEnd = joinGame.World.Physics.StateHash();

        var clock = Stopwatch.StartNew();
        double startedAt = -1;
        long tick = 0;
        int lateTicks = 0;
        long droppedTicks = 0;
        const double limitSeconds = 900;
        while ((hostEnd is null || joinEnd is null) && host.Phase != OnlinePhase.Over && join.Phase != OnlinePhase.Over
            && clock.Elapsed.TotalSeconds < limitSeconds)
        {
            double due = tick / 60.0;
            double now = clock.Elapsed.TotalSeconds;
            if (now < due)
            {
                // Sleep only while the tick is more than 2 ms off, then spin: a sleep often wakes
                // late, and a late tick here would count against the line.
                if (due - now > 0.002) Thread.Sleep(1);
                else Thread.SpinWait(50);
                continue;
            }
            // This loop's own lateness (a busy machine oversleeping, a scene load) is counted apart from
            // the line's; far behind, it drops the backlog as the game's loop does rather than run
            // the missed ticks back to back.
            if (now - due > 1.0 / 60.0) lateTicks++;
            if (now - due > MaxBehindTicks / 60.0)
            {
                droppedTicks += (long)((now - due) * 60.0);
                tick = (long)(now * 60.0);
            }
            tick++;
            host.Tick();
            join.Tick();
            if (startedAt < 0 && host.Phase == OnlinePhase.Playing && join.Phase == OnlinePhase.Playing) startedAt = now;
        }
        double seconds = clock.Elapsed.TotalSeconds - Math.Max(startedAt, 0);
        bool completed = hostEnd is not null && joinEnd is not null;
        bool desync = host.Session?.DesyncFrame is not null || join.Session?.DesyncFrame is not null || (completed && hostEnd != joinEnd);
        int stalls = (host.Session?.Stalls ?? 0) + (join.Session?.Stalls ?? 0);
        Report.Figure("net.fight_completed", completed ? 1 : 0, "", "F0");
        Report.Figure("net.desyncs", desync ? 1 : 0, "", "F0");
        Report.Figure("net.input_delay_frames", Math.Max(host.Session?.InputDelay ?? 0, join.Session?.InputDelay ?? 0), "frames", "F0");
        // Each machine's stalls, per minute of the fight.
        Report.Figure("net.stall_frames_per_minute", stalls / 2.0 / Math.Max(seconds / 60.0, 1e-9), "/min");
        Report.Figure("net.bytes_per_second", Math.Max(host.Link.BytesSent, join.Link.BytesSent) / Math.Max(seconds, 1e-9), "B/s", "F0");
        Report.Figure("net.bytes_per_second_host", host.Link.BytesSent / Math.Max(seconds, 1e-9), "B/s", "F0");
        Report.Figure("net.bytes_per_second_joiner", join.Link.BytesSent / Math.Max(seconds, 1e-9), "B/s", "F0");
        // On the wire each datagram also carries the UDP and IPv4 headers (28 B) and the library's own (1 to 4 B).
        const int HeaderBytes = 28 + 4;
        long wire = Math.Max(host.Link.BytesSent + HeaderBytes * host.Link.PacketsSent, join.Link.BytesSent + HeaderBytes * join.Link.PacketsSent);
        Report.Figure("net.wire_bytes_per_second", wire / Math.Max(seconds, 1e-9), "B/s", "F0");
        Report.Figure("net.packets_per_second", Math.Max(host.Link.PacketsSent, join.Link.PacketsSent) / Math.Max(seconds, 1e-9), "/s", "F0");
        Report.Figure("net.input_copies", host.CopyingInputs || join.CopyingInputs ? 1 : 0, "", "F0");
        Report.Figure("net.late_ticks", lateTicks, "", "F0");
        Report.Figure("net.dropped_ticks", droppedTicks, "", "F0");
        Report.Figure("net.round_trip_ms", host.Link.RoundTripMs, "ms", "F0");
        Report.Figure("net.fight_seconds", seconds, "s", "F0");
        if (!completed || desync) Program.ExitCode = 1;
    }

    private static GameHost Game(int seed, int thumbs)
    {
        var host = new GameHost(new HostOptions
        {
            Seed = seed, Preferences = new MemoryPreferenceStore(), Backend = new RandomThumbs(thumbs), FrameTime = MatchFeed.OnlineFrameTime,
        });
        GameScenes.Register(host);
        return host;
    }
}
