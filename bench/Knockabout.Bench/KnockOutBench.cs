using System.Diagnostics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Net;
using Knockabout.Game.Scenes;

namespace Knockabout.Bench;

/// <summary>
/// The knock-out's replay: a recorded fight watched headless through the frame loop's director,
/// every knock-out shown in full. Prints what keeping the drawn frames costs each frame the fight
/// runs, what a shown frame of the replay costs, and what either allocates once the tape has filled.
/// </summary>
public static class KnockOutBench
{
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        var recorded = HeadlessMatch.Record(seed: 5, scriptSeed: 7).Replay!;
        using var host = new GameHost(new HostOptions { Preferences = new MemoryPreferenceStore(), FrameTime = Frame });
        GameScenes.Register(host);
        var director = new KnockOutDirector(host);
        // Once to warm up (the tape's frames grow to the largest the fight draws, the JIT settles), once measured.
        Watch(host, director, recorded, out _);
        var t = Watch(host, director, recorded, out int shows);

        Report.Figure("koreplay.shows", shows, "", "F0");
        Report.Figure("koreplay.record_us_per_frame", t.RecordTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, t.Frames), "us", "F1");
        Report.Figure("koreplay.record_bytes_per_frame", (double)t.RecordBytes / Math.Max(1, t.Frames), "B", "F1");
        Report.Figure("koreplay.shown_us_per_frame", t.ShownTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, t.Shown), "us", "F1");
        Report.Figure("koreplay.shown_bytes_per_frame", (double)t.ShownBytes / Math.Max(1, t.Shown), "B", "F1");
    }

    private sealed class Tally
    {
        public long RecordTicks, RecordBytes, ShownTicks, ShownBytes;
        public int Frames, Shown;
    }

    private static Tally Watch(GameHost host, KnockOutDirector director, ReplayData replay, out int shows)
    {
        var feed = MatchFeed.Of(host.World);
        feed.PlayReplay(replay);
        if (host.World.CurrentScene < 0) host.Start(SceneIndex.Fight);
        else host.RunFrame(Frame);
        var t = new Tally();
        shows = 0;
        int sceneFrames = 0;
        var scene = host.World.FindObjectOfType<GameControl>();
        while (feed.ReplayFramesLeft > 0)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (director.Hold(Frame))
            {
                t.ShownTicks += Stopwatch.GetTimestamp() - t0;
                t.ShownBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                t.Shown++;
                continue;
            }
            host.RunFrame(Frame);
            var now = host.World.FindObjectOfType<GameControl>();
            if (now != scene) (scene, sceneFrames) = (now, 0);
            bool wasShowing = director.Showing;
            b0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            director.AfterFrame();
            long ticks = Stopwatch.GetTimestamp() - t0, bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (director.Showing && !wasShowing) shows++;
            // The frames that load a scene are left out.
            else if (++sceneFrames > 1)
            {
                t.RecordTicks += ticks;
                t.RecordBytes += bytes;
                t.Frames++;
            }
        }
        return t;
    }
}
