/*
 * Loads the real fight scene with chosen stored settings and checks what the fight controller
 * makes of them. Load writes the settings first and starts the scene after, since the controller
 * reads mode and round counts during set-up. Tests then either let the intro run to its own start
 * or call StartFight, PauseFight and ResumeFight directly to skip the wait. Many results depend on
 * the mode, which decides whether player 1 faces the bot or player 2 and which button panel
 * appears.
 */
using Knockabout.Engine.Input;
using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

/// <summary>The fight controller's set-up, start, bot feed and pause, on the real fight scene.</summary>
public class FightSetupTests
{
    /// <summary>
    /// A null mode leaves the key unwritten, which tests the controller's own default, unlike a
    /// stored 0.
    /// </summary>
    private static GameWorld Load(int? inBot, int p1Rounds = 0, int p2Rounds = 0)
    {
        var w = new GameWorld();
        if (inBot is { } mode) w.Prefs.SetInt(PrefKeys.InBot, mode);
        w.Prefs.SetInt(PrefKeys.P1Rounds, p1Rounds);
        w.Prefs.SetInt(PrefKeys.P2Rounds, p2Rounds);
        w.Host.Start(SceneIndex.Fight);
        return w;
    }

    public static TheoryData<int?, bool, bool, bool> Modes => new()
    {
        // stored "inBot", bot fighter active, player 2 active, one-player panel (else two-player)
        { 1, true, false, true },
        { 0, false, true, false },
        { null, false, true, false },
        { 2, false, true, false }, // any other mode is two players (once it built player 1 alone)
        { -1, false, true, false },
    };

    /// <summary>
    /// Only a stored 1 brings in the bot. A missing key, 0, 2 and -1 all give two players.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Stored_mode_picks_the_opponent_and_the_button_panel_after_one_and_a_half_seconds(
        int? stored, bool botActive, bool player2Active, bool onePlayerPanel)
    {
        using var w = Load(stored);
        var gc = w.Find<GameControl>();
        Assert.Equal(botActive, gc.BotPlayer2.SceneObject.ActiveSelf);
        Assert.Equal(player2Active, gc.Player2.SceneObject.ActiveSelf);
        Assert.Equal(botActive, gc.InBot);
        Assert.Equal(botActive, gc.Player1.InBot);
        Assert.True(gc.IntroPanel.ActiveSelf);
        // The stored mode is normalised too: 2 and -1 are written back as 0. The fallback of -9
        // matches neither result, so a missing key cannot pass.
        if (stored is not null) Assert.Equal(botActive ? 1 : 0, w.Prefs.GetInt(PrefKeys.InBot, -9));

        // 1.4 s and then 1.6 s lie on either side of the 1.5 s delay, so a panel that comes early
        // fails as surely as one that comes late.
        w.Run(1.4f);
        Assert.False(gc.ButtonPanel1.ActiveSelf);
        Assert.False(gc.ButtonPanel2.ActiveSelf);
        w.Run(0.2f);
        Assert.Equal(onePlayerPanel, gc.ButtonPanel1.ActiveSelf);
        Assert.Equal(!onePlayerPanel, gc.ButtonPanel2.ActiveSelf);
    }

    public static TheoryData<int, int, int, int> StoredRounds => new()
    {
        // stored p1, p2 → counts after set-up (and stored), markers shown per side
        { 0, 0, 0, 0 },
        { 1, 0, 1, 0 },
        { 1, 1, 1, 1 },   // deciding round: no reset
        { 2, 0, 0, 0 },   // a finished fight left behind
        { 1, 2, 0, 0 },
    };

    /// <summary>
    /// Two wins on either side mean the stored fight is over, and then both counts go back to zero:
    /// 1 and 2 become 0 and 0, while 1 and 1 stay. The reset must also reach the stored values, or
    /// the next load would find the finished fight again.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredRounds))]
    public void Round_counts_are_read_reset_when_finished_and_shown_as_markers(int p1, int p2, int e1, int e2)
    {
        using var w = Load(0, p1, p2);
        var gc = w.Find<GameControl>();
        Assert.Equal(e1, gc.PlayerRounds1);
        Assert.Equal(e2, gc.PlayerRounds2);
        Assert.Equal(e1, w.Prefs.GetInt(PrefKeys.P1Rounds, -1));
        Assert.Equal(e2, w.Prefs.GetInt(PrefKeys.P2Rounds, -1));
        // Markers fill from the first: a count of 1 shows index 0 and hides the rest.
        for (int i = 0; i < gc.RoundImages1.Length; i++) Assert.Equal(i < e1, gc.RoundImages1[i].ActiveSelf);
        for (int i = 0; i < gc.RoundImages2.Length; i++) Assert.Equal(i < e2, gc.RoundImages2[i].ActiveSelf);
    }

    [Fact]
    public void Every_fighter_gets_its_sides_sounds_and_all_share_the_footsteps()
    {
        using var w = Load(0);
        var gc = w.Find<GameControl>();
        var p1 = gc.Player1;
        // Both possible opponents are checked, although the bot is inactive in this mode. They
        // share the second side's sounds, so the set-up may not depend on who is playing.
        foreach (var f in new[] { p1, gc.Player2, gc.BotPlayer2 })
        {
            bool side1 = f == p1;
            Assert.Same(gc.StepSound1, f.StepSound1);
            Assert.Same(gc.StepSound2, f.StepSound2);
            Assert.Same(side1 ? gc.GroundJumpSound1 : gc.GroundJumpSound2, f.GroundJumpSound);
            Assert.Same(side1 ? gc.AirJumpSound1 : gc.AirJumpSound2, f.AirJumpSound);
            Assert.Same(side1 ? gc.WallJumpSound1 : gc.WallJumpSound2, f.WallJumpSound);
            Assert.Same(side1 ? gc.PunchSounds1 : gc.PunchSounds2, f.PunchSounds);
            Assert.Same(side1 ? gc.HitSounds1 : gc.HitSounds2, f.HitSounds);
            Assert.Same(side1 ? gc.AhhSounds1 : gc.AhhSounds2, f.AhhSounds);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fight_start_sounds_the_gong_and_gives_both_fighters_one_upper_stance(bool inBot)
    {
        using var w = Load(inBot ? 1 : 0);
        var gc = w.Find<GameControl>();
        var opponent = inBot ? gc.BotPlayer2 : gc.Player2;
        // Taken as a baseline so that the check below counts only the gong from this start.
        int gongs = w.Engine.Audio.PlayCount(gc.GongSound.Name);
        gc.StartFight();
        Assert.Equal(gongs + 1, w.Engine.Audio.PlayCount(gc.GongSound.Name));
        Assert.True(gc.IsStarted);
        // The stance is drawn from 1 to 4, both included, so the test compares the fighters with
        // the drawn value instead of a fixed one.
        Assert.InRange(gc.UpperInt, 1, 4);
        Assert.True(gc.Player1.IsStarted);
        Assert.True(opponent.IsStarted);
        Assert.Equal(gc.UpperInt, gc.Player1.Animator!.GetInteger("Upper"));
        Assert.Equal(gc.UpperInt, opponent.Animator!.GetInteger("Upper"));
        Assert.Equal(inBot, gc.CamControl.InBot);
        Assert.True(gc.GamePanel.ActiveSelf);
    }

    /// <summary>
    /// StartFight is not called here: the start has to come from the intro through the relay, which
    /// must therefore hold this same controller.
    /// </summary>
    [Fact]
    public void The_intro_clicks_through_its_count_and_starts_the_fight_once_through_the_relay()
    {
        using var w = Load(0);
        var gc = w.Find<GameControl>();
        var relay = w.Find<IntroControl>();
        Assert.Same(gc, relay.Gamecontrol);
        Assert.False(gc.IsStarted);
        Assert.False(gc.GamePanel.ActiveSelf);

        Assert.True(w.RunUntil(() => gc.IsStarted, 10f));
        Assert.True(w.Engine.Audio.PlayCount(relay.ClickSound.Name) >= 1);
        Assert.Equal(1, w.Engine.Audio.PlayCount(gc.GongSound.Name));
        Assert.True(gc.GamePanel.ActiveSelf);
        Assert.True(gc.Player1.IsStarted && gc.Player2.IsStarted);
        // Five more seconds would expose an intro that runs on and starts the fight again, since
        // each start adds a gong.
        w.Run(5f);
        Assert.Equal(1, w.Engine.Audio.PlayCount(gc.GongSound.Name));
    }

    [Fact]
    public void Escape_is_ignored_before_the_start_then_pauses_and_resumes_one_press_at_a_time()
    {
        using var w = Load(0);
        var gc = w.Find<GameControl>();
        w.Run(0.2f);
        w.Host.PressKey(Key.Escape);
        // Each press is followed by two frames. If one press counted in every frame, the second
        // would undo the first and the checks below would see no change.
        w.Host.RunFrames(2);
        // The running time scale is the controller's GameTime, so the test compares with that and
        // does not assume 1.
        Assert.Equal(gc.GameTime, w.Engine.Time.Scale);
        Assert.False(gc.PausePanel.ActiveSelf);

        Assert.True(w.RunUntil(() => gc.IsStarted, 10f));
        w.Host.PressKey(Key.Escape);
        w.Host.RunFrames(2);
        Assert.Equal(0f, w.Engine.Time.Scale);
        Assert.True(gc.PausePanel.ActiveSelf);
        Assert.False(gc.GamePanel.ActiveSelf);
        Assert.True(gc.Music!.Mute);

        // Time stands still at scale 0 here, so the key has to be read in a way that does not
        // depend on game time passing; otherwise the pause could never be left.
        w.Host.PressKey(Key.Escape);
        w.Host.RunFrames(2);
        Assert.Equal(gc.GameTime, w.Engine.Time.Scale);
        Assert.False(gc.PausePanel.ActiveSelf);
        Assert.True(gc.GamePanel.ActiveSelf);
        Assert.True(gc.ButtonPanel2.ActiveSelf);
        Assert.False(gc.Music.Mute);
    }

    [Fact]
    public void Pause_holds_physics_and_delayed_calls_until_resumed()
    {
        using var w = Load(0);
        var gc = w.Find<GameControl>();
        gc.StartFight();
        // Stops well before the 1.5 s at which the button panel is due, so its delayed call is
        // still pending when the pause begins.
        w.Run(0.5f);
        gc.PauseFight();
        var p1 = gc.Player1.Transform.Position;
        var p2 = gc.Player2.Transform.Position;
        // Twice the panel's full delay passes while paused. A call that ignored the time scale
        // would fire in this span.
        w.Run(3f);
        Assert.Equal(p1, gc.Player1.Transform.Position);
        Assert.Equal(p2, gc.Player2.Transform.Position);
        // The button panel's delayed call (due at 1.5 s) has not run: pausing hid the panel.
        Assert.False(gc.ButtonPanel2.ActiveSelf);

        gc.ResumeFight();
        // 0.5 s before the pause and 1.2 s after it make 1.7 s of play, past the 1.5 s delay, so
        // the held call has had its turn.
        w.Run(1.2f);
        Assert.NotEqual(p1, gc.Player1.Transform.Position);
        Assert.True(gc.ButtonPanel2.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Resume_unmutes_the_music_only_when_music_is_on(int whatMusic, bool mutedAfter)
    {
        using var w = Load(0);
        // Written after loading, so the resume has to go by the value stored now and not by one
        // remembered from set-up. Here 1 means music on and 0 means off.
        w.Prefs.SetInt(PrefKeys.WhatMusic, whatMusic);
        var gc = w.Find<GameControl>();
        gc.StartFight();
        gc.PauseFight();
        Assert.True(gc.Music!.Mute);
        gc.ResumeFight();
        Assert.Equal(mutedAfter, gc.Music.Mute);
    }

    /// <summary>
    /// The result is 1 for a greater x and -1 for a smaller or equal one. NaN fails every ordered
    /// comparison, so neither case applies and the answer stays 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 1)]
    [InlineData(false, 0f, 0f, -1)]     // equal x counts as "less"
    [InlineData(false, -1f, 0f, -1)]
    [InlineData(false, float.NaN, 0f, 0)]
    [InlineData(true, 2f, 1f, 1)]
    [InlineData(true, 0f, float.NaN, 0)]
    public void Side_of_player_1_compares_x_with_the_modes_opponent(bool inBot, float x1, float xOpponent, int expected)
    {
        using var w = Load(inBot ? 1 : 0);
        var gc = w.Find<GameControl>();
        var opponent = inBot ? gc.BotPlayer2 : gc.Player2;
        var other = inBot ? gc.Player2 : gc.BotPlayer2;
        gc.Player1.Transform.Position = new Vector3(x1, 0f, 0f);
        opponent.Transform.Position = new Vector3(xOpponent, 0f, 0f);
        other.Transform.Position = new Vector3(-50f, 0f, 0f); // the fighter of the other mode must not count
        // Player 1 at -1 against an opponent at 0 gives -1; measured by mistake against the
        // fighter at -50 it would give 1.
        Assert.Equal(expected, gc.WherePl1());
    }

    /// <summary>
    /// The limit itself is excluded. Heights of 1.5 and 1 are exact in floating point, so the first
    /// row lies precisely on the limit and must be false, while 0.51 passes.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(-1f, false)]
    public void Player_1_is_above_only_when_more_than_half_a_unit_higher(float dy, bool above)
    {
        using var w = Load(1);
        var gc = w.Find<GameControl>();
        gc.BotPlayer2.Transform.Position = new Vector3(0f, 1f, 0f);
        gc.Player1.Transform.Position = new Vector3(0f, 1f + dy, 0f);
        Assert.Equal(above, gc.UpPl());
    }

    [Fact]
    public void The_bot_is_fed_every_frame_once_the_fight_has_started()
    {
        using var w = Load(1);
        var gc = w.Find<GameControl>();
        var bot = gc.BotPlayer2.Botcontroller!;
        w.Run(0.2f);
        // Before the start the distance is still 0 although the two fighters stand apart, which
        // shows that the feed has not begun.
        Assert.Equal(0f, bot.WhatDistance);

        gc.StartFight();
        // One frame is enough, because the feed runs each frame. The expected values are worked
        // out from the positions after it, and the distance is compared to four decimals.
        w.Host.RunFrames(1);
        var d = Vector3.Distance(gc.Player1.Transform.Position, gc.BotPlayer2.Transform.Position);
        Assert.Equal(d, bot.WhatDistance, 4);
        Assert.Equal(gc.WherePl1(), bot.WherePl1);
        Assert.Equal(gc.UpPl(), bot.UpPl);
    }

    [Fact]
    public void Go_panel_and_sound_after_adverts()
    {
        using var w = Load(0);
        var gc = w.Find<GameControl>();
        gc.AfterAds();
        Assert.True(gc.GoPanel.ActiveSelf);
        // Stops time by hand so that the check on GoButton proves it sets the scale itself.
        w.Engine.Time.Scale = 0f;
        gc.GoButton();
        Assert.False(gc.GoPanel.ActiveSelf);
        Assert.Equal(gc.GameTime, w.Engine.Time.Scale);

        // Pauses all audio as the state to recover from: SetSoundAfterAds must lift the pause and
        // also leave the music playing.
        w.Engine.Audio.Paused = true;
        gc.SetSoundAfterAds();
        Assert.False(w.Engine.Audio.Paused);
        Assert.True(gc.Music!.IsPlaying);
    }
}
