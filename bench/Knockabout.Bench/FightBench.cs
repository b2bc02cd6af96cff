using System.Diagnostics;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Scenes;

namespace Knockabout.Bench;

/// <summary>
/// Whole fights, headless, scene reloads included: two scripted fighters punch every 0.3 to 0.8 s
/// and jump now and then until one side has won two rounds, then fight again. Allocation is counted
/// inside rounds only: the frames that load a scene are left out.
/// </summary>
public static class FightBench
{
    private const int Seed = 7;
    private const int WarmUpFights = 1;
    private const double WarmUpSeconds = 3;
    private const int MeasuredFights = 8;

    /// <summary>A stuck fight must not hang the bench.</summary>
    private const double MaxGameSecondsPerFight = 900;

    private sealed class Tally
    {
        public int Fights;
        public int Loads;
        public long RoundBytes;
        public double RoundSeconds;
        public readonly List<double> RoundLengths = [];
        public readonly List<double> LoadMs = [];
    }

    public static void Run()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.InBot, 0);
        // Full-screen adverts would hold game time until someone closes them.
        prefs.SetInt(AdService.RemovedKey, 1);
        using var host = new GameHost(new HostOptions { Seed = Seed, Preferences = prefs });
        GameScenes.Register(host);
        host.Start(SceneIndex.Fight);
        var script = new FightScript(Seed) { FightAgain = true };
        var engine = host.World;

        // Warm up until the JIT has settled too: the tiered compiler needs a second or two of play
        // before the hot paths (animators above all) run optimised code.
        var warm = Stopwatch.StartNew();
        do Play(host, script, WarmUpFights);
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds);

        var sw = Stopwatch.StartNew();
        double gameStart = engine.Time.Elapsed;
        var t = Play(host, script, MeasuredFights);
        sw.Stop();
        double gameSeconds = engine.Time.Elapsed - gameStart;

        Report.Figure("fight.fights_per_second", t.Fights / sw.Elapsed.TotalSeconds, "fights/s");
        Report.Figure("fight.game_seconds_per_second", gameSeconds / sw.Elapsed.TotalSeconds, "s/s", "F0");
        Report.Figure("fight.bytes_per_game_second", t.RoundSeconds > 0 ? t.RoundBytes / t.RoundSeconds : 0, "B/s", "F0");
        Report.Figure("fight.game_seconds_per_fight", t.Fights > 0 ? gameSeconds / t.Fights : 0, "s", "F1");
        Report.Figure("fight.round_seconds_median", Report.Median([.. t.RoundLengths]), "s", "F1");
        Report.Figure("fight.scene_loads", t.Loads, "", "F0");
        Report.Figure("fight.load_frame_ms_median", Report.Median([.. t.LoadMs]), "ms", "F1");
    }

    // Plays until that many fights have been won.
    private static Tally Play(GameHost host, FightScript script, int fights)
    {
        var engine = host.World;
        var prefs = engine.Prefs;
        var t = new Tally();
        bool wasOver = false;
        double roundStart = engine.Time.Elapsed;
        int scored = prefs.GetInt(PrefKeys.P1Rounds) + prefs.GetInt(PrefKeys.P2Rounds);
        double limit = engine.Time.Elapsed + MaxGameSecondsPerFight * fights;
        while (t.Fights < fights && engine.Time.Elapsed < limit)
        {
            var before = script.Control;
            double t0 = engine.Time.Elapsed;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            host.RunFrame(host.FrameTime);
            script.Step(engine);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (script.Control != before && before is not null)
            {
                t.Loads++;
                t.LoadMs.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
                roundStart = engine.Time.Elapsed;
                continue;
            }
            t.RoundBytes += b1 - b0;
            t.RoundSeconds += engine.Time.Elapsed - t0;

            int nowScored = prefs.GetInt(PrefKeys.P1Rounds) + prefs.GetInt(PrefKeys.P2Rounds);
            if (nowScored > scored) t.RoundLengths.Add(engine.Time.Elapsed - roundStart);
            scored = nowScored;

            var c = script.Control;
            bool over = c is not null && (c.WinPanel1.ActiveSelf || c.WinPanel2.ActiveSelf);
            if (over && !wasOver) t.Fights++;
            wasOver = over;
        }
        return t;
    }
}
