/*
 * Checks how the fight controller turns health reports and collapses into bar colours, round
 * counts, scene reloads and the end of the fight. Tests report to it directly through the health
 * and ragdoll checks; the ragdoll check is what scores a round. Counts live in the preferences,
 * which is how they outlast the reload between rounds, and a reload shows as a different
 * GameControl being found. Waits use game time where a pause or the knock-out's freeze could hold
 * the clock, and stop just before and just after each delay.
 */
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Tests.Match;

/// <summary>Health reports, round scoring, the round change and the fight's end, on the real fight scene.</summary>
public class RoundTests
{
    /// <summary>
    /// p1 and p2 are the rounds already won: 1 and 1 makes the next knock-out decide the fight,
    /// while 0 and 0 leads to another round.
    /// </summary>
    private static (GameWorld, GameControl) Fight(bool inBot = false, int p1 = 0, int p2 = 0)
    {
        var w = GameWorld.Fight(inBot, p1, p2);
        var gc = w.Find<GameControl>();
        gc.StartFight();
        w.Run(1.6f); // past the button panel
        return (w, gc);
    }

    // ---------------------------------------------------------------- health reports

    [Fact]
    public void Health_falling_in_steps_walks_the_bar_through_the_bands_and_limits_keep_the_colour()
    {
        var (w, gc) = Fight();
        using var _ = w;
        // The limits cut health into bands with one colour each, and a value exactly on a limit
        // belongs to no band. So 59, between 40 and 60, turns the bar yellow, 40 leaves it yellow,
        // and 39.9 turns it orange. The top limit of 101 keeps a full 100 inside the green band.
        gc.H1 = 0f; gc.H2 = 20f; gc.H3 = 40f; gc.H4 = 60f; gc.H5 = 101f;
        var c = new[] { Color.Black, Color.Red, new Color(1f, 0.5f, 0f), Color.Yellow, Color.Green };
        gc.HealthColors = c;
        gc.RoomResistance = -1f; // keep the room move out of this test

        (float health, Color colour)[] steps =
        [
            (100f, c[4]), (80f, c[4]), (60f, c[4]) /* on a limit: unchanged */, (59f, c[3]),
            (40f, c[3]), (39.9f, c[2]), (20f, c[2]), (10f, c[1]), (0f, c[1]) /* at h1: unchanged */,
        ];
        // Order matters: a report on a limit keeps the colour of the step before it, so shuffled
        // steps would expect the wrong colours.
        foreach (var (health, colour) in steps)
        {
            gc.Player2HealthCheck(health);
            Assert.Equal(health / 100f, gc.HealthFill2.FillAmount, 5);
            Assert.Equal(colour, gc.HealthImage2.Color);
        }
    }

    /// <summary>
    /// The crowd's sound stands as the count of starts: four reports are made, three of them at or
    /// below the threshold from both sides, and the sound may be played only once more than before.
    /// </summary>
    [Fact]
    public void The_room_move_starts_once_per_scene_at_the_first_low_report_from_either_side()
    {
        var (w, gc) = Fight();
        using var _ = w;
        gc.RoomResistance = 50f;
        var crowd = gc.CrowdHelmetSound!.Name;
        int before = w.Engine.Audio.PlayCount(crowd);

        gc.Player1HealthCheck(60f);
        Assert.False(gc.InRoomMove);
        gc.Player2HealthCheck(50f); // at the threshold counts
        Assert.True(gc.InRoomMove);
        gc.Player1HealthCheck(10f);
        gc.Player2HealthCheck(0f);
        Assert.Equal(before + 1, w.Engine.Audio.PlayCount(crowd));
    }

    // ---------------------------------------------------------------- rounds

    [Fact]
    public void Side_1_winning_the_first_round_stores_it_shows_the_marker_and_reloads_two_seconds_later()
    {
        var (w, gc) = Fight();
        using var _ = w;
        // The empty bar alone scores nothing here; the ragdoll check on the next line brings the
        // round, as tests that call only that check show.
        gc.Player2HealthCheck(0f);
        gc.Player2RagdollCheck(ZoneLevel.Head);

        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.P1Rounds, -1));
        Assert.Equal(1, gc.PlayerRounds1);
        Assert.True(gc.RoundImages1[0].ActiveSelf);
        Assert.False(gc.ButtonPanel1.ActiveSelf);
        Assert.False(gc.ButtonPanel2.ActiveSelf);
        Assert.False(gc.Player1.IsStarted); // celebrating
        Assert.NotNull(gc.WaitNext);
        Assert.True(gc.MusicAnimator.GetBool("down"));

        // 1.9 s is just short of the two-second change and 2.1 s just past it.
        w.RunGame(1.9f);
        Assert.Same(gc, w.Find<GameControl>());
        w.RunGame(0.2f);
        var next = w.Find<GameControl>();
        Assert.NotSame(gc, next);
        // The new controller can know the count only from the preferences, so this checks the way
        // from one round to the next.
        Assert.Equal(1, next.PlayerRounds1);
        Assert.True(next.RoundImages1[0].ActiveSelf);
        Assert.False(next.RoundImages1[1].ActiveSelf);
        Assert.False(next.RoundImages2[0].ActiveSelf);
    }

    /// <summary>
    /// With one round each, side 1 going down gives side 2 its second. That ends the fight, so the
    /// winner's panel comes in place of a reload.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_deciding_round_for_side_2_gongs_twice_follows_the_winner_and_shows_the_panel_later(bool inBot)
    {
        var (w, gc) = Fight(inBot, 1, 1);
        using var _ = w;
        // Against the computer side 2 is a separate fighter object, so the winner has to be picked
        // by mode.
        var winner = inBot ? gc.BotPlayer2 : gc.Player2;
        var gong = gc.GongSound.Name;
        int gongs = w.Engine.Audio.PlayCount(gong);

        gc.Player1HealthCheck(0f);
        gc.Player1RagdollCheck(ZoneLevel.Chest);

        Assert.Equal(2, w.Prefs.GetInt(PrefKeys.P2Rounds, -1));
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.Punchness, -1));
        Assert.Equal(gongs + 2, w.Engine.Audio.PlayCount(gong));
        Assert.True(gc.RoundImages2[1].ActiveSelf);
        Assert.True(gc.WinPart1.ActiveSelf);
        Assert.True(gc.WinPart2.ActiveSelf);
        Assert.True(gc.CamControl.InFinish);
        Assert.Equal(2, gc.CamControl.PlayerFinish);
        Assert.False(winner.IsStarted);
        if (inBot) Assert.False(winner.Botcontroller!.IsStarted);

        // The panel is due at about 1.5 s: not there after 1.4 s, there after 1.6 s.
        w.RunGame(1.4f);
        Assert.False(gc.WinPanel2.ActiveSelf);
        w.RunGame(0.2f);
        Assert.True(gc.WinPanel2.ActiveSelf);
        Assert.False(gc.WinPanel1.ActiveSelf);
        Assert.False(gc.ButtonPanel1.ActiveSelf);
        Assert.False(gc.ButtonPanel2.ActiveSelf);

        // The camera glides onto the winner and no new round is loaded.
        w.RunGame(2f);
        // 3.6 s have passed since the knock-out, well beyond the two seconds of an ordinary round
        // change.
        Assert.Same(gc, w.Find<GameControl>());
        var cam = gc.CamControl.Transform.Position;
        // The camera eases towards its place, so being within 0.3 is enough: on X it is measured
        // against the winner, on Z against PlayerZ.
        Assert.InRange(MathF.Abs(winner.Transform.Position.X - cam.X), 0f, 0.3f);
        Assert.InRange(MathF.Abs(gc.CamControl.PlayerZ - cam.Z), 0f, 0.3f);
    }

    [Fact]
    public void Fight_again_clears_counts_and_levels_and_reloads_a_fresh_fight_a_second_later()
    {
        var (w, gc) = Fight(false, 1, 1);
        using var _ = w;
        // Levels above zero, so that the clearing has something to clear.
        w.Prefs.SetInt(PrefKeys.Punchness, 3);
        w.Prefs.SetInt(PrefKeys.Jumpness, 2);
        gc.Player2RagdollCheck(ZoneLevel.Middle);
        w.RunGame(1.6f);
        Assert.True(gc.WinPanel1.ActiveSelf);

        gc.FightAgain();
        // Read with a fallback of -1, so each key has to hold a written 0.
        foreach (var key in new[] { PrefKeys.P1Rounds, PrefKeys.P2Rounds, PrefKeys.Punchness, PrefKeys.Jumpness })
            Assert.Equal(0, w.Prefs.GetInt(key, -1));
        Assert.True(gc.MusicAnimator.GetBool("down"));
        w.RunGame(0.9f);
        Assert.Same(gc, w.Find<GameControl>());
        w.RunGame(0.2f);
        var next = w.Find<GameControl>();
        Assert.NotSame(gc, next);
        Assert.Equal(SceneIndex.Fight, w.Engine.CurrentScene);
        Assert.All(next.RoundImages1, m => Assert.False(m.ActiveSelf));
        Assert.All(next.RoundImages2, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void Fight_again_from_under_the_pause_panel_restores_time_so_the_reload_comes()
    {
        // Escape still pauses once the fight is won; the winner's fight-again control stays reachable.
        var (w, gc) = Fight(false, 1, 1);
        using var _ = w;
        gc.Player2RagdollCheck(ZoneLevel.Middle);
        w.RunGame(1.6f);
        gc.PauseFight();
        Assert.Equal(0f, w.Engine.Time.Scale);

        gc.FightAgain();
        Assert.False(gc.PausePanel.ActiveSelf);
        // The reload is timed in game time and would never come with the scale left at 0.
        Assert.Equal(gc.GameTime, w.Engine.Time.Scale);
        w.RunGame(1.2f);
        Assert.NotSame(gc, w.Find<GameControl>());
    }

    /// <summary>
    /// Leaving for the menu also drops the round already won, so a later fight does not begin at
    /// one to nil.
    /// </summary>
    [Fact]
    public void Menu_from_the_pause_panel_closes_it_restores_time_and_loads_the_menu_a_second_later()
    {
        var (w, gc) = Fight(false, 1, 0);
        using var _ = w;
        gc.PauseFight();
        Assert.Equal(0f, w.Engine.Time.Scale);
        gc.Menu();
        Assert.False(gc.PausePanel.ActiveSelf);
        Assert.Equal(gc.GameTime, w.Engine.Time.Scale);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.P1Rounds, -1));
        // The load is due after a second: 0.9 s is too early, 1.1 s is late enough.
        w.Run(0.9f);
        Assert.Equal(SceneIndex.Fight, w.Engine.CurrentScene);
        w.Run(0.2f);
        Assert.Equal(SceneIndex.Menu, w.Engine.CurrentScene);
    }

    [Fact]
    public void A_round_change_waits_while_the_fight_is_paused()
    {
        var (w, gc) = Fight();
        using var _ = w;
        gc.Player2RagdollCheck(ZoneLevel.Head);
        w.RunGame(0.5f);
        gc.PauseFight();
        // Three seconds of frames with time stopped: more than the whole delay, yet none of it may
        // count.
        w.Run(3f);
        Assert.Same(gc, w.Find<GameControl>());
        gc.ResumeFight();
        // With the 0.5 s before the pause this makes 2.1 s of game time, just over the two seconds
        // needed.
        w.RunGame(1.6f);
        Assert.NotSame(gc, w.Find<GameControl>());
    }

    [Fact]
    public void Pausing_after_a_decided_round_and_resuming_leaves_the_button_panels_hidden()
    {
        var (w, gc) = Fight();
        using var _ = w;
        gc.Player2RagdollCheck(ZoneLevel.Head);
        // The state before the pause: the decided round has already hidden the buttons, so the
        // resume must not bring them back.
        Assert.False(gc.ButtonPanel2.ActiveSelf);
        gc.PauseFight();
        gc.ResumeFight();
        Assert.False(gc.ButtonPanel2.ActiveSelf);
        Assert.False(gc.ButtonPanel1.ActiveSelf);
    }

    // ---------------------------------------------------------------- the double knock-out

    [Fact]
    public void Both_fighters_out_in_one_physics_step_score_one_round_and_both_collapse()
    {
        var (w, gc) = Fight();
        using var _ = w;
        var h1 = gc.Player1.HealthControl!;
        var h2 = gc.Player2.HealthControl!;
        // One point of health each, so a single blow finishes either fighter.
        h1.Health = 1f;
        h2.Health = 1f;
        var probe = w.Engine.CreateObject("double knock-out").AddComponent<SameStepBlows>();
        // Side 2's fighter is struck first, so the round goes to side 1; swapping the two would
        // swap the expected counts.
        probe.First = h2;
        probe.Second = h1;
        w.Host.RunFrames(3);
        // Proves that a physics step ran within those frames; without it the counts below would
        // mean nothing.
        Assert.True(probe.Done);

        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.P1Rounds, -1));
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.P2Rounds, -1));
        Assert.True(gc.RoundImages1[0].ActiveSelf);
        Assert.False(gc.RoundImages2[0].ActiveSelf);
        // A switched-off animator is the sign of the collapse: the second fighter falls too,
        // though his fall scores nothing.
        Assert.False(gc.Player1.Animator!.Enabled);
        Assert.False(gc.Player2.Animator!.Enabled);

        w.RunGame(2.1f);
        var next = w.Find<GameControl>();
        Assert.NotSame(gc, next);
        Assert.Equal(1, next.PlayerRounds1);
        Assert.Equal(0, next.PlayerRounds2);
    }

    /// <summary>
    /// Only collapses within one physics step are merged into one round. Here time passes between
    /// the two, so both sides are credited, one round each.
    /// </summary>
    [Fact]
    public void Collapses_in_different_steps_each_count_as_the_controller_trusts_the_fighters()
    {
        var (w, gc) = Fight();
        using var _ = w;
        gc.Player2RagdollCheck(ZoneLevel.Head);
        // A later physics step: the knock-out's freeze holds the steps, so wait for game time to pass.
        w.RunGame(0.05f);
        gc.Player1RagdollCheck(ZoneLevel.Head);
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.P1Rounds, -1));
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.P2Rounds, -1));
    }

    /// <summary>Lands a finishing head blow on two fighters inside one physics step.</summary>
    private sealed class SameStepBlows : Behaviour
    {
        public Knockabout.Game.Fighter.HealthControl First = null!, Second = null!;
        public bool Done;

        protected override void FixedUpdate()
        {
            // The step repeats for as long as the object lives, so the flag lets the blows land
            // once only. Both are struck in the same call, which keeps them inside one step.
            if (Done) return;
            Done = true;
            First.HeadReduce(0);
            Second.HeadReduce(0);
        }
    }
}
