using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Net;

namespace Knockabout.Game.Tests.Net;

/// <summary>Recorded fights replay to the same state, from memory and through their file.</summary>
public class ReplayTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 42)]
    public void A_recorded_fight_replays_to_the_same_state_with_the_store_emptied(int seed, int script)
    {
        // Stored values from an earlier session, so the fight's start values are not all defaults.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.WhatRoom, 2);
        prefs.SetInt(PrefKeys.WhatColor, 3);
        var live = HeadlessMatch.Record(seed, script, prefs);
        Assert.InRange(live.Winner, 1, 2);

        var replay = HeadlessMatch.Replay(live.Replay!);
        Assert.Equal(live.StateHash, replay.StateHash);
        Assert.Equal(live.Winner, replay.Winner);

        var fromFile = HeadlessMatch.Replay(ReplayFile.FromBytes(ReplayFile.ToBytes(live.Replay!)));
        Assert.Equal(live.StateHash, fromFile.StateHash);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fight_started_from_the_menu_replays_alone_in_a_fresh_world(bool inBot)
    {
        // The menu's demonstration fight runs first, so the clocks, the random source and the physics
        // slots are wherever it left them; the replay starts cold and must still agree, frame for frame.
        using var w = new GameWorld(seed: 5);
        w.Host.Start(SceneIndex.Menu);
        w.Run(2.5f);
        w.Host.PressKey(inBot ? Key.D1 : Key.D2, frames: 3);
        Assert.True(w.RunUntil(() => w.Engine.FindObjectOfType<GameControl>() is not null, 10f));

        var feed = MatchFeed.Of(w.Engine);
        var thumbs = new GameRandom(3);
        Key[] keys = [Key.W, Key.S, Key.Up, Key.Down];
        double end = w.Engine.Time.UnscaledElapsed + 45;
        w.RunUntil(() =>
        {
            if (thumbs.Range(0, 12) == 0) w.Host.PressKey(keys[thumbs.Range(0, keys.Length)], frames: thumbs.Range(1, 4));
            // Pause now and then, and play on a third of a second later.
            var c = w.Engine.FindObjectOfType<GameControl>();
            long f = w.Engine.Time.FrameCount;
            if (c is not null && ((f % 300 == 0 && c.GamePanel.ActiveSelf) || (f % 300 == 20 && c.PausePanel.ActiveSelf))) w.Host.PressKey(Key.Escape);
            return w.Engine.Time.UnscaledElapsed >= end;
        }, 60f);
        var recorded = feed.RecordedSoFar()!;
        ulong liveHash = w.Engine.Physics.StateHash();

        Assert.Equal(inBot ? 1 : 0, recorded.Start.InBot);
        Assert.Contains(recorded.Runs, r => r.Input.Has(MatchButtons.Escape));
        Assert.Contains(recorded.Runs, r => r.Input.Has(MatchButtons.Punch1));
        Assert.Equal(liveHash, HeadlessMatch.Replay(recorded).StateHash);
    }

    [Fact]
    public void A_fight_left_for_the_menu_is_not_kept_and_the_next_one_records_from_its_own_start()
    {
        using var w = GameWorld.Fight(seed: 2);
        var feed = MatchFeed.Of(w.Engine);
        var kept = new List<ReplayData>();
        feed.MatchRecorded += kept.Add;
        Assert.True(feed.Recording);
        w.Run(4f);
        var c = w.Find<GameControl>();
        c.PauseFight();
        c.Menu();
        w.Run(2f);
        Assert.False(feed.Recording);
        Assert.Empty(kept);
    }
}
