using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Net;

/// <summary>What a headless fight ended with: the physics state hash after its last frame and its winner (0 for none).</summary>
public readonly record struct MatchOutcome(ulong StateHash, int Winner, ReplayData? Replay);

/// <summary>
/// Whole fights without a window, for tests and tooling: a two-player fight of scripted random
/// thumbs, recorded, and the replay of a recording. Both end on the frame the winner is shown.
/// </summary>
public static class HeadlessMatch
{
    public const float FrameTime = 1f / 60f;

    /// <summary>A fight that has not been decided after this much game time is stuck.</summary>
    public const double MaxSeconds = 1800;

    /// <summary>Plays and records one fight; <paramref name="prefs"/> may bring stored values (the rooms drawn last, say).</summary>
    public static MatchOutcome Record(int seed, int scriptSeed, IPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.InBot, 0);
        prefs.SetInt(PrefKeys.P1Rounds, 0);
        prefs.SetInt(PrefKeys.P2Rounds, 0);
        using var host = new GameHost(new HostOptions
        {
            Seed = seed, Preferences = prefs, Backend = new RandomThumbs(scriptSeed), FrameTime = FrameTime,
        });
        GameScenes.Register(host);
        var feed = MatchFeed.Of(host.World);
        ReplayData? recorded = null;
        feed.MatchRecorded += r => recorded = r;
        host.Start(SceneIndex.Fight);
        double end = host.World.Time.UnscaledElapsed + MaxSeconds;
        while (recorded is null)
        {
            if (host.World.Time.UnscaledElapsed > end) throw new TimeoutException($"no winner after {MaxSeconds} s");
            host.RunFrame(FrameTime);
        }
        return new MatchOutcome(host.World.Physics.StateHash(), recorded.Winner, recorded);
    }

    /// <summary>Plays a recording to its last frame in a world of its own, with nothing in its store.</summary>
    public static MatchOutcome Replay(ReplayData replay)
    {
        using var host = new GameHost(new HostOptions { Preferences = new MemoryPreferenceStore(), FrameTime = FrameTime });
        GameScenes.Register(host);
        return Replay(host, replay);
    }

    /// <summary>Plays a recording to its last frame on a host whose scenes are registered.</summary>
    public static MatchOutcome Replay(GameHost host, ReplayData replay)
    {
        var feed = MatchFeed.Of(host.World);
        feed.PlayReplay(replay);
        host.Start(SceneIndex.Fight);
        while (feed.ReplayFramesLeft > 0) host.RunFrame(FrameTime);
        var c = host.World.FindObjectOfType<GameControl>();
        int winner = c is null ? 0 : c.WinPanel1!.ActiveSelf ? 1 : c.WinPanel2!.ActiveSelf ? 2 : 0;
        return new MatchOutcome(host.World.Physics.StateHash(), winner, replay);
    }
}
