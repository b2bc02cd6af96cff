using System.Diagnostics;
using System.Runtime.InteropServices;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Net;
using Knockabout.Game.Scenes;

namespace Knockabout.Bench;

/// <summary>
/// A whole scripted online fight between two games in this process, over the loopback address with
/// a line of 100 ms round trip (50 ± 10 ms each way) that loses 5 % of the unreliable datagrams.
/// Each game runs on a thread of its own, as on a machine of its own, through the game's own
/// online loop at the real 60 Hz: did it finish, did it stay in step, what delay it chose, how
/// often a frame had to wait for the other side and what went over the wire.
/// </summary>
public static partial class NetBench
{
    private const double TickSeconds = 1.0 / 60.0;

    // One side: its game, its online loop and what its thread saw of its own timing.
    private sealed class Side(GameHost game, OnlinePlay play)
    {
        public readonly GameHost Game = game;
        public readonly OnlinePlay Play = play;
        public OnlineMatch? Match;
        public ulong? EndHash;
        public int LateTicks;
        public long WireAtStart, PayloadAtStart, PacketsAtStart;
        public double StartedAt = -1;
    }

    // Two machines would not share their processors with each other or with whatever else runs
    // here: where the system allows it, the bench's threads (the games', the network library's,
    // made after this) run at a raised priority, so a busy machine delays them less.
    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int priority);

    private static bool RaisePriority()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // PRIO_PROCESS of this thread: the threads it starts take its priority.
            return SetPriority(0, 0, -10) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static void Run()
    {
        bool raised = RaisePriority();
        var line = new LinkOptions { SimulatedMinLatencyMs = 40, SimulatedMaxLatencyMs = 60, SimulatedLossPercent = 5 };
        using var hostGame = Game(seed: 21, thumbs: 31);
        using var joinGame = Game(seed: 22, thumbs: 32);
        // As in the game, the menu is up (its content made) while the two sides find each other.
        hostGame.Start(SceneIndex.Menu);
        joinGame.Start(SceneIndex.Menu);
        using var hostPlay = OnlinePlay.Attach(hostGame);
        using var joinPlay = OnlinePlay.Attach(joinGame);
        hostPlay.Options = line;
        joinPlay.Options = line;
        if (hostPlay.Host(0) is { } why) throw new InvalidOperationException(why);
        joinPlay.Join("127.0.0.1", hostPlay.Match!.Link.Port);
        var host = new Side(hostGame, hostPlay) { Match = hostPlay.Match };
        var join = new Side(joinGame, joinPlay) { Match = joinPlay.Match };
        MatchFeed.Of(hostGame.World).MatchRecorded += _ => host.EndHash = hostGame.World.Physics.StateHash();
        MatchFeed.Of(joinGame.World).MatchRecorded += _ => join.EndHash = joinGame.World.Physics.StateHash();

        var clock = Stopwatch.StartNew();
        int gcBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        const double limitSeconds = 900;
        bool Done() => host.EndHash is not null && join.EndHash is not null
            || host.Play.Match is null || join.Play.Match is null || clock.Elapsed.TotalSeconds > limitSeconds;
        // Both "machines" tick on the same 60 Hz beat, as two screens refreshing together would.
        var threads = new[] { host, join }.Select(side => new Thread(() => Loop(side, clock, Done))
        {
            Name = "net bench side", IsBackground = true, Priority = ThreadPriority.AboveNormal,
        }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var hm = host.Match!;
        var jm = join.Match!;
        double seconds = clock.Elapsed.TotalSeconds - Math.Max(Math.Max(host.StartedAt, join.StartedAt), 0);
        bool completed = host.EndHash is not null && join.EndHash is not null;
        bool desync = hm.Session?.DesyncFrame is not null || jm.Session?.DesyncFrame is not null || (completed && host.EndHash != join.EndHash);
        int stalls = (hm.Session?.Stalls ?? 0) + (jm.Session?.Stalls ?? 0);
        double PerSecond(long v) => v / Math.Max(seconds, 1e-9);
        Report.Figure("net.fight_completed", completed ? 1 : 0, "", "F0");
        Report.Figure("net.desyncs", desync ? 1 : 0, "", "F0");
        Report.Figure("net.input_delay_frames", Math.Max(hm.Session?.InputDelay ?? 0, jm.Session?.InputDelay ?? 0), "frames", "F0");
        // The delay a press really met at the end: how far ahead of the running frame presses were scheduled.
        Report.Figure("net.presses_scheduled_ahead", Math.Max(hm.Session?.ScheduledAhead ?? 0, jm.Session?.ScheduledAhead ?? 0), "frames", "F0");
        // Each machine's stalls (ticks in which the frame due could not run for want of the other side's presses), per minute.
        Report.Figure("net.stall_frames_per_minute", stalls / 2.0 / Math.Max(seconds / 60.0, 1e-9), "/min");
        Report.Figure("net.stalls_host", hm.Session?.Stalls ?? 0, "", "F0");
        Report.Figure("net.stalls_joiner", jm.Session?.Stalls ?? 0, "", "F0");
        // Everything on the wire each way: every datagram with the library's headers and the IPv4 and UDP ones.
        long hostWire = hm.Link.WireBytesSent - host.WireAtStart, joinWire = jm.Link.WireBytesSent - join.WireAtStart;
        Report.Figure("net.bytes_per_second", PerSecond(Math.Max(hostWire, joinWire)), "B/s", "F0");
        Report.Figure("net.wire_bytes_per_second_host", PerSecond(hostWire), "B/s", "F0");
        Report.Figure("net.wire_bytes_per_second_joiner", PerSecond(joinWire), "B/s", "F0");
        Report.Figure("net.payload_bytes_per_second", PerSecond(Math.Max(hm.Link.BytesSent - host.PayloadAtStart, jm.Link.BytesSent - join.PayloadAtStart)), "B/s", "F0");
        Report.Figure("net.packets_per_second", PerSecond(Math.Max(hm.Link.WirePacketsSent - host.PacketsAtStart, jm.Link.WirePacketsSent - join.PacketsAtStart)), "/s", "F0");
        Report.Figure("net.input_copies", hm.CopyingInputs || jm.CopyingInputs ? 1 : 0, "", "F0");
        Report.Figure("net.loss_seen", Math.Max(hm.Session?.LossSeen ?? 0, jm.Session?.LossSeen ?? 0) * 100, "%", "F1");
        // Ticks a side held its clock to keep in line with the other's (one frame shown twice, like a stall).
        Report.Figure("net.clock_holds", (hm.Session?.ClockHolds ?? 0) + (jm.Session?.ClockHolds ?? 0), "", "F0");
        Report.Figure("net.margin_ms_host", hm.Session?.MarginMs ?? 0, "ms", "F1");
        Report.Figure("net.margin_ms_joiner", jm.Session?.MarginMs ?? 0, "ms", "F1");
        Report.Figure("net.lags_dropped", (hm.Session?.LagsDropped ?? 0) + (jm.Session?.LagsDropped ?? 0), "", "F0");
        Report.Figure("net.priority_raised", raised ? 1 : 0, "", "F0");
        Report.Figure("net.late_ticks", host.LateTicks + join.LateTicks, "", "F0");
        // Collections pause both games at once, as no two machines would be: one may show as a stall on both sides.
        Report.Figure("net.collections", GC.CollectionCount(0) - gcBefore, "", "F0");
        Report.Figure("net.allocated_bytes_per_second", PerSecond(GC.GetTotalAllocatedBytes() - allocatedBefore), "B/s", "F0");
        Report.Figure("net.round_trip_ms", hm.Link.RoundTripMs, "ms", "F0");
        Report.Figure("net.fight_seconds", seconds, "s", "F0");
        if (!completed || desync) Program.ExitCode = 1;
    }

    // A side's loop: it sleeps to each tick of the beat (the last stretch spun, so it wakes on time)
    // and hands the game's online loop the real time since the last, as the window's loop does.
    private static void Loop(Side side, Stopwatch clock, Func<bool> done)
    {
        long tick = (long)(clock.Elapsed.TotalSeconds / TickSeconds) + 1;
        double last = clock.Elapsed.TotalSeconds;
        while (!done())
        {
            double due = tick * TickSeconds;
            double now = clock.Elapsed.TotalSeconds;
            if (now < due)
            {
                if (due - now > 0.002) Thread.Sleep(1);
                else Thread.SpinWait(20);
                continue;
            }
            // This side's own lateness (a busy machine waking it late) is counted apart from the line's;
            // the game's loop then runs the ticks it owes.
            if (now - due > TickSeconds) side.LateTicks++;
            tick = Math.Max(tick + 1, (long)(now / TickSeconds) + 1);
            side.Play.Frame((float)(now - last));
            last = now;
            if (side.StartedAt < 0 && side.Match is { Phase: OnlinePhase.Playing } m)
            {
                side.StartedAt = clock.Elapsed.TotalSeconds;
                side.WireAtStart = m.Link.WireBytesSent;
                side.PayloadAtStart = m.Link.BytesSent;
                side.PacketsAtStart = m.Link.WirePacketsSent;
            }
        }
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
