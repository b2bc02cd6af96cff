using Knockabout.Engine.Input;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Net;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Match;

/// <summary>
/// The knock-out shown again: after "K.O.!", slowed, once per knock-out, skipped by any press, with
/// the fight held while it plays; and whatever the viewer does with it, the fight stays the same.
/// </summary>
[Collection(MemoryChecks.Name)]
public class KnockOutReplayTests
{
    private const float Frame = GameWorld.Frame;

    // The frame loop as the window runs it: the director holds the fight while a replay plays.
    private static void Tick(GameHost host, KnockOutDirector director)
    {
        if (director.Hold(Frame)) return;
        host.RunFrame(Frame);
        director.AfterFrame();
    }

    private static void Ticks(GameWorld w, KnockOutDirector d, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) Tick(w.Host, d);
    }

    private static bool TickUntil(GameWorld w, KnockOutDirector d, Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / Frame); i++)
        {
            if (condition()) return true;
            Tick(w.Host, d);
        }
        return condition();
    }

    // A round under way for a few seconds, then the bot's fighter takes a blow to the head it cannot survive.
    private static (GameWorld W, KnockOutDirector D, GameControl C, KnockOutReplay R) KnockedOut(int p1 = 0, int p2 = 0, bool online = false)
    {
        var w = new GameWorld();
        w.Prefs.SetInt(PrefKeys.InBot, online ? 0 : 1);
        w.Prefs.SetInt(PrefKeys.P1Rounds, p1);
        w.Prefs.SetInt(PrefKeys.P2Rounds, p2);
        // The host's side of an online match, its frames run as the lockstep would run them.
        if (online) MatchFeed.Of(w.Engine).BeginOnline(1, hostStart: null);
        w.Host.Start(SceneIndex.Fight);
        var d = new KnockOutDirector(w.Host);
        var c = w.Find<GameControl>();
        Assert.True(TickUntil(w, d, () => c.IsStarted, 10f), "the round never started");
        Ticks(w, d, 3.5f);
        var loser = c.Opponent;
        loser.HealthControl!.Health = 1f;
        loser.GetHit(ZoneLevel.Head, HitSide.LeftFist, loser.Transform.Position + new Vector3(0f, 1.6f, 0f));
        Assert.Equal(1, c.KnockOuts);
        return (w, d, c, w.Find<KnockOutReplay>());
    }

    [Theory]
    [InlineData(0, 0)] // a round that hands over to the next
    [InlineData(1, 1)] // the deciding round: the replay comes before the winner's card
    public void After_the_KO_beat_the_last_seconds_play_once_slowed_while_the_fight_stands_still(int p1, int p2)
    {
        var (w, d, c, replay) = KnockedOut(p1, p2);
        using var _ = w;
        var world = w.Engine;

        // "K.O.!" has its moment first, live.
        Tick(w.Host, d);
        Assert.False(d.Showing);
        Assert.True(TickUntil(w, d, () => d.Showing, c.Titles!.KoTime + 0.2f), "no replay after the knock-out's beat");
        Assert.False(c.InKnockOutBeat);
        Assert.True(replay.Overlay.ActiveSelf);
        Assert.False(w.Object("HudCanvas").ActiveSelf);
        Assert.NotNull(world.Rendering.Playback);
        // Lower and closer than the fight's own lens.
        var view = world.Rendering.PlaybackView!.Value;
        var lens = world.Rendering.ActiveCamera!.Transform.Position;
        Assert.True(view.Position.Y < lens.Y, $"replay lens at {view.Position.Y:F2} m, the fight's at {lens.Y:F2} m");
        Assert.True(MathF.Abs(view.Position.Z) < MathF.Abs(lens.Z) / 2f, $"replay lens {view.Position.Z:F1} m out, the fight's {lens.Z:F1} m");
        // It starts 2.5 s before the blow (the tape had them) and ends just into the fall.
        Assert.Equal(replay.BlowStamp - 2.5, replay.From, 3);
        Assert.Equal(replay.BlowStamp + 0.5, replay.To, 3);

        // Held: no frame of the fight runs, so no clock, timer or body moves.
        double elapsed = world.Time.Elapsed, real = world.Time.UnscaledElapsed;
        long frames = world.Time.FrameCount;
        ulong hash = world.Physics.StateHash();
        double start = replay.Playhead;
        Ticks(w, d, 3f);
        Assert.True(d.Showing);
        Assert.Equal(elapsed, world.Time.Elapsed);
        Assert.Equal(real, world.Time.UnscaledElapsed);
        Assert.Equal(frames, world.Time.FrameCount);
        Assert.Equal(hash, world.Physics.StateHash());
        Assert.False(c.Titles.RoundText!.SceneObject.ActiveSelf);
        Assert.False(c.WinPanel1.ActiveSelf || c.WinPanel2.ActiveSelf);
        // 0.35 of the pace.
        Assert.Equal(3.0 * 0.35, replay.Playhead - start, 2);

        // At the blow its sound comes again, slowed to the replay's pace.
        Assert.True(TickUntil(w, d, () => replay.Playhead >= replay.BlowStamp + 0.01, 5f));
        var slow = replay.SlowSounds.Where(s => s.IsPlaying).ToList();
        Assert.NotEmpty(slow);
        Assert.All(slow, s => Assert.Equal(0.35f, s.Pitch));
        Assert.Contains(slow, s => c.Opponent.HitSounds.Any(h => h.Clip == s.Clip));

        // 3 s of the replay clock at 0.35: about 8.6 s in all, then the round goes on as before.
        Assert.True(TickUntil(w, d, () => !d.Showing, 3f), "the replay did not end");
        Assert.Equal(1, replay.Shows);
        Assert.Null(world.Rendering.Playback);
        Assert.False(replay.Overlay.ActiveSelf);
        Assert.True(w.Object("HudCanvas").ActiveSelf);
        if (p1 + p2 < 2)
        {
            Assert.True(TickUntil(w, d, () => c.Titles.RoundText.SceneObject.ActiveSelf, 3f), "the round change did not go on");
            Assert.True(TickUntil(w, d, () => world.FindObjectOfType<GameControl>() != c, 3f), "the next round did not load");
            Assert.Equal(0, w.Find<KnockOutReplay>().Shows);
        }
        else
        {
            Assert.True(TickUntil(w, d, () => c.WinPanel1.ActiveSelf, 3f), "no winner's card after the replay");
        }
        Assert.Equal(1, replay.Shows);
    }

    public static TheoryData<string> Presses => ["key", "escape", "click", "pad"];

    [Theory]
    [MemberData(nameof(Presses))]
    public void Any_key_or_click_skips_it_and_changes_nothing_else(string press)
    {
        var (w, d, c, replay) = KnockedOut();
        using var _ = w;
        Assert.True(TickUntil(w, d, () => d.Showing, 2f));
        // Presses in the first moment are the fight's mashing, not a skip.
        w.Host.PressKey(Key.S);
        Ticks(w, d, 0.1f);
        Assert.True(d.Showing, "a press right at the start skipped the replay");
        Ticks(w, d, 0.5f);

        switch (press)
        {
            case "key": w.Host.PressKey(Key.X); break;
            case "escape": w.Host.PressKey(Key.Escape); break;
            case "click": w.Host.Click(new Vector2(640f, 360f)); break;
            case "pad": w.Host.PressPad(0, PadButton.A); break;
        }
        Tick(w.Host, d);
        Assert.False(d.Showing);
        Assert.Null(w.Engine.Rendering.Playback);
        Assert.All(replay.SlowSounds, s => Assert.False(s.IsPlaying));
        // The press was the replay's: Escape does not pause the fight as it goes on.
        Ticks(w, d, 0.5f);
        Assert.False(c.Paused);
        Assert.Equal(1, replay.Shows);
        Assert.True(TickUntil(w, d, () => c.Titles!.RoundText!.SceneObject.ActiveSelf, 3f), "the round change did not go on");
    }

    [Fact]
    public void An_online_fight_is_never_held_for_it()
    {
        // Both machines run the same frames in step: one holding its fight would hold the other's.
        var (w, d, c, replay) = KnockedOut(online: true);
        using var _ = w;
        Assert.False(TickUntil(w, d, () => d.Showing, c.Titles!.KoTime + 1f), "an online fight was held for a replay");
        Assert.Equal(0, replay.Shows);
    }

    [Fact]
    public void A_replayed_fight_ends_the_same_with_its_knock_outs_shown_and_a_live_fight_with_them_skipped_records_what_replays()
    {
        // A recorded fight watched with every knock-out shown in full gives the fight's own hash.
        var recorded = HeadlessMatch.Record(seed: 5, scriptSeed: 7);
        using (var watch = new GameWorld())
        {
            var d = new KnockOutDirector(watch.Host);
            var feed = MatchFeed.Of(watch.Engine);
            feed.PlayReplay(recorded.Replay!);
            watch.Host.Start(SceneIndex.Fight);
            int shows = 0, knockOuts = 0;
            bool was = false;
            KnockOutReplay? round = null;
            while (feed.ReplayFramesLeft > 0)
            {
                Tick(watch.Host, d);
                if (d.Showing && !was) shows++;
                was = d.Showing;
                if (d.Replay is { } r && r != round && r.Control.KnockOuts > 0)
                {
                    round = r;
                    knockOuts++;
                }
            }
            // Once for every knock-out of the fight.
            Assert.True(knockOuts >= 2);
            Assert.Equal(knockOuts, shows);
            Assert.Equal(recorded.StateHash, watch.Engine.Physics.StateHash());
        }

        // A live fight of random thumbs, whose presses skip the replays whenever they come: what it
        // recorded replays to where it ended.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.InBot, 0);
        using var host = new GameHost(new HostOptions { Seed = 9, Preferences = prefs, Backend = new RandomThumbs(3), FrameTime = Frame });
        GameScenes.Register(host);
        var director = new KnockOutDirector(host);
        ReplayData? live = null;
        MatchFeed.Of(host.World).MatchRecorded += r => live = r;
        host.Start(SceneIndex.Fight);
        int held = 0;
        for (int i = 0; live is null && i < 200_000; i++)
        {
            if (director.Showing) held++;
            Tick(host, director);
        }
        Assert.NotNull(live);
        Assert.True(held > 0, "no knock-out was replayed");
        Assert.Equal(host.World.Physics.StateHash(), HeadlessMatch.Replay(live).StateHash);
    }
}
