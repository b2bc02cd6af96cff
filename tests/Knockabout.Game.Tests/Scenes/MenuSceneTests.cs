/*
 * Drives the real menu scene in a GameWorld and checks what it shows, plays and stores. Menu()
 * builds the world, lets a test write preferences, and only then starts the scene; the test then
 * steps simulated time with Run, RunFrames or RunUntil and reads components, preferences and the
 * advert service. Components found before a scene load belong to the old scene, so tests look them
 * up again afterwards. The AdManager is the exception: it must stay the same instance from menu to
 * fight and back. Press and AssertSoundsMuted hold the key and mute steps that several tests
 * repeat.
 */
using Knockabout.Engine.Rendering;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Scenes;
using Knockabout.Game.Shell;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>The title screen on the real menu scene: the demo fight, the choices, the switches, the banner, the way back.</summary>
public class MenuSceneTests
{
    /// <summary>
    /// The callback runs between building the world and starting the scene, so preferences it
    /// writes are already in place when the scene loads. This method steps no frame itself, so a
    /// caller that needs a later state has to run some.
    /// </summary>
    private static GameWorld Menu(int seed = 1, Action<GameWorld>? before = null)
    {
        var w = new GameWorld(seed);
        before?.Invoke(w);
        w.Host.Start(SceneIndex.Menu);
        return w;
    }

    /// <summary>
    /// Adds up the play counters of a whole set of sources, so a play counts whichever source took
    /// it. The sum is a running total: take it before and after a stretch and compare the two.
    /// </summary>
    private static int Plays(AudioSource[] sources)
    {
        int n = 0;
        foreach (var s in sources) n += s.PlayGeneration;
        return n;
    }

    // ---------------------------------------------------------------- the demonstration fight

    [Fact]
    public void The_demo_starts_half_a_second_in_and_both_boxers_run_turn_punch_and_jump_inside_the_ring()
    {
        using var w = Menu();
        var c = w.Find<MenuControl>();
        var a = c.BotPlayer1;
        var b = c.BotPlayer2;
        Assert.True(c.InBot);
        // Neither demo boxer may carry a HealthControl. The check at the end, that both still
        // stand after twenty seconds of hits, rests on this.
        Assert.Null(a.SceneObject.GetComponent<HealthControl>());
        Assert.Null(b.SceneObject.GetComponent<HealthControl>());

        // The two runs bracket the half-second start: at 0.45 s nobody has started, at 0.55 s both
        // have.
        w.Run(0.45f);
        Assert.False(a.IsStarted);
        Assert.False(b.IsStarted);
        w.Run(0.1f);
        Assert.True(a.IsStarted);
        Assert.True(b.IsStarted);

        // The X extremes start at the far ends of the float range so the first frame replaces
        // both. The top height starts at 0, so a boxer who stays on the floor reads about 0 and
        // fails the one-metre check below.
        float[] minX = [float.MaxValue, float.MaxValue], maxX = [float.MinValue, float.MinValue], maxY = [0f, 0f];
        int[] turns = [0, 0];
        int[] lastDirect = [a.WhatDirect, b.WhatDirect];
        // Sounds may have played in the first half second, so these totals are kept as a baseline
        // and only plays above them count.
        int punches = Plays(c.PunchSounds1) + Plays(c.PunchSounds2);
        int hits = Plays(c.HitSounds1) + Plays(c.HitSounds2);
        // The loop ends by the engine's clock, not by a number of frames, so it covers twenty
        // simulated seconds whatever the frame length.
        double end = w.Engine.Time.Elapsed + 20.0;
        while (w.Engine.Time.Elapsed < end)
        {
            w.Host.RunFrame(GameWorld.Frame);
            PlayerController[] both = [a, b];
            for (int i = 0; i < 2; i++)
            {
                var p = both[i].Transform.Position;
                // Checked after every frame, so even a brief escape from the ring fails. X has no
                // slack, depth allows 0.05 either way, and height may dip 0.1 below the floor.
                Assert.InRange(p.X, -FightScene.ArenaHalfWidth, FightScene.ArenaHalfWidth);
                Assert.InRange(p.Z, -FightScene.ArenaHalfDepth - 0.05f, FightScene.ArenaHalfDepth + 0.05f);
                Assert.InRange(p.Y, -0.1f, FightScene.ArenaHeight);
                minX[i] = Math.Min(minX[i], p.X);
                maxX[i] = Math.Max(maxX[i], p.X);
                maxY[i] = Math.Max(maxY[i], p.Y);
                // A turn is a change of WhatDirect since the previous frame. The new value has to
                // be stored, or one turn would be counted again on every later frame.
                if (both[i].WhatDirect != lastDirect[i]) { turns[i]++; lastDirect[i] = both[i].WhatDirect; }
            }
        }

        for (int i = 0; i < 2; i++)
        {
            Assert.True(maxX[i] - minX[i] > 4f, $"boxer {i + 1} covered only {maxX[i] - minX[i]:F1} m");
            Assert.True(turns[i] >= 3, $"boxer {i + 1} turned {turns[i]} times");
            Assert.True(maxY[i] > 1f, $"boxer {i + 1} never jumped (top {maxY[i]:F2} m)");
        }
        // Punches must rise by ten over the baseline, while a single landed hit is enough, since
        // whether a punch connects depends on where the two boxers happen to stand.
        Assert.True(Plays(c.PunchSounds1) + Plays(c.PunchSounds2) - punches >= 10, "hardly any punches thrown");
        Assert.True(Plays(c.HitSounds1) + Plays(c.HitSounds2) > hits, "no punch landed in twenty seconds");
        // No health, no end: both spar on.
        Assert.True(a.IsStarted && b.IsStarted);
        Assert.False(a.Ragdollcontrol.InRagdoll || b.Ragdollcontrol.InRagdoll);
    }

    [Fact]
    public void The_demo_boxers_move_as_the_fights_do()
    {
        // Puts the movement settings in one fixed order so that two boxers can be compared element
        // by element. A setting left out of this list can differ between menu and fight without
        // failing the test.
        static float[] Tuning(PlayerController p) =>
        [
            p.MoveForce, p.MoveFloat, p.JumpFloat, p.AirForce, p.GravityFloatNorm, p.GravityFloatMax, p.AnimRun,
            p.HeadForceFloat, p.ChestForceFloat, p.Rb.Mass, p.Rb.Drag,
        ];

        float[] fight;
        // The fight world is disposed before the menu world is built. Only the plain numbers
        // outlive it, so nothing is read from a closed world.
        using (var f = GameWorld.Fight()) fight = Tuning(f.Find<GameControl>().Player1);
        using var w = Menu();
        var c = w.Find<MenuControl>();
        Assert.Equal(fight, Tuning(c.BotPlayer1));
        Assert.Equal(fight, Tuning(c.BotPlayer2));
    }

    [Fact]
    public void An_air_jump_of_a_demo_boxer_takes_its_effect_from_the_menus_pool()
    {
        using var w = Menu();
        var c = w.Find<MenuControl>();
        // Each pooled effect has to point back at this MenuControl, because that is the queue it
        // must return to when it has finished.
        Assert.All(c.AirJumpParts, p => Assert.Same(c, p.GetComponent<AirJumpPart>()!.Pool));
        Assert.All(c.HitParts, p => Assert.Same(c, p.GetComponent<HitPart>()!.Pool));

        w.Run(0.6f);
        var a = c.BotPlayer1;
        Assert.True(w.RunUntil(() => a.IsGrounded, 2f));
        // The first call jumps from the floor. The second comes only once the boxer has left the
        // ground, which makes it the air jump that takes an effect.
        a.JumpControl();
        Assert.True(w.RunUntil(() => !a.IsGrounded, 0.5f));
        // The head of the queue is remembered before the air jump, since taking an effect removes
        // it from the list and index 0 would then name another one.
        var first = c.AirJumpParts[0];
        a.JumpControl();
        Assert.True(first.ActiveSelf);
        Assert.DoesNotContain(first, c.AirJumpParts);
        // With the first effect out and two or more still queued, the pool holds at least three.
        Assert.True(c.AirJumpParts.Count >= 2);
        // A second later it is back in the queue, switched off.
        w.Run(1.05f);
        Assert.Contains(first, c.AirJumpParts);
        Assert.False(first.ActiveSelf);
    }

    // ---------------------------------------------------------------- choosing a fight

    public static TheoryData<Key, int> Choices => new()
    {
        { Key.D1, 1 },
        { Key.D2, 0 },
        { Key.Enter, 0 },
    };

    /// <summary>
    /// One player stores 1 and two players would store 0, so a stored 1 at the end shows that the
    /// second key changed nothing. The settings key must be ignored too while the curtain falls.
    /// </summary>
    [Fact]
    public void The_first_choice_stands_while_the_curtain_falls()
    {
        using var w = Menu();
        w.Run(1f);
        w.Host.PressKey(Key.D1);
        w.Host.RunFrames(6);
        w.Host.PressKey(Key.D2);
        w.Host.RunFrames(6);
        w.Host.PressKey(Key.S);
        w.Host.RunFrames(2);
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.InBot, -1));
        Assert.False(w.Find<MenuControl>().SettingsPanel.ActiveSelf);
        // The presses took 14 frames, about 0.23 s at sixty frames a second. Another 1.2 s carries
        // the run past the one-second wait and into the fight.
        w.Run(1.2f);
        Assert.True(w.Find<GameControl>().InBot);
    }

    /// <summary>
    /// Runs once for each key in Choices, with the mode that key should store: 1 for a fight
    /// against the bot, 0 for two players.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void A_choice_stores_the_mode_and_clean_counts_closes_the_curtain_and_loads_the_right_fight_a_second_later(Key key, int inBot)
    {
        using var w = Menu(before: x =>
        {
            // The opposite mode is stored first, so the later check passes only if the choice
            // really writes. For D1, which should store 1, the preference starts at 0. The round
            // counts start at 1 for the same reason.
            x.Prefs.SetInt(PrefKeys.InBot, 1 - inBot);
            x.Prefs.SetInt(PrefKeys.P1Rounds, 1);
            x.Prefs.SetInt(PrefKeys.P2Rounds, 1);
        });
        var c = w.Find<MenuControl>();
        w.Run(1f);
        w.Host.PressKey(key);
        w.Host.RunFrames(2);

        // The default of -1 keeps a missing key apart from a stored 0, which is a valid mode and a
        // valid count.
        Assert.Equal(inBot, w.Prefs.GetInt(PrefKeys.InBot, -1));
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.P1Rounds, -1));
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.P2Rounds, -1));
        Assert.True(c.MusicAnimator.GetBool("down"));
        Assert.True(c.LoadingAnim.IsPlayingClip("loadUp"));

        // Two frames plus 0.9 s is about 0.93 s after the key, still on the menu. The further 0.15
        // s makes about 1.08 s, by which time the fight must be loaded.
        w.Run(0.9f);
        Assert.Equal(SceneIndex.Menu, w.Engine.CurrentScene);
        w.Run(0.15f);
        Assert.Equal(SceneIndex.Fight, w.Engine.CurrentScene);
        var g = w.Find<GameControl>();
        w.Host.RunFrames(1);
        Assert.Equal(inBot == 1, g.InBot);
        // The bot and the second player share one side of the fight, so exactly one of them may be
        // active. The stored mode decides which.
        Assert.Equal(inBot == 1, g.BotPlayer2.SceneObject.ActiveSelf);
        Assert.Equal(inBot == 0, g.Player2.SceneObject.ActiveSelf);
        // The round counts were stored as 1 before the choice. A lit round image here would mean
        // the old score had leaked into the new fight.
        Assert.All(g.RoundImages1, m => Assert.False(m.ActiveSelf));
        Assert.All(g.RoundImages2, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void The_pointer_picks_too_but_not_through_the_curtain_as_it_lifts()
    {
        using var w = Menu();
        var button = w.Object("TwoPlayerButton").GetComponent<UiRect>()!;
        w.Host.RunFrames(1);
        // The same point serves both clicks, so the only thing that differs between the ignored
        // one and the accepted one is whether the curtain is still up.
        var at = button.ScreenRect.Center;

        // The curtain is still up for a moment after the load and takes the pointer.
        w.Host.Click(at);
        w.Host.RunFrames(3);
        // Reading back the default of -1 means no mode was stored at all, so the click reached
        // neither choice.
        Assert.Equal(-1, w.Prefs.GetInt(PrefKeys.InBot, -1));

        w.Run(1f);
        w.Host.Click(at);
        w.Host.RunFrames(3);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.InBot, -1));
        Assert.True(w.RunUntil(() => w.Engine.CurrentScene == SceneIndex.Fight, 1.2f));
    }

    /// <summary>
    /// TwoPlayerButton is listed twice because two keys press it, and both must be bound and shown.
    /// The caption only has to contain the expected words, so one text can name both keys.
    /// </summary>
    [Fact]
    public void The_choices_and_the_gear_show_their_keys()
    {
        using var w = Menu();
        (string Button, Key Key, string Shown)[] expected =
        [
            ("OnePlayerButton", Key.D1, "KEY 1"), ("TwoPlayerButton", Key.D2, "KEY 2"), ("TwoPlayerButton", Key.Enter, "ENTER"),
            ("SettingsButton", Key.S, "S"),
        ];
        foreach (var (name, key, shown) in expected)
        {
            var b = w.Object(name);
            Assert.Contains(key, b.GetComponent<Button>()!.BoundKeys);
            Assert.Contains(shown, b.Transform.Find("Keys")!.SceneObject.GetComponent<Text>()!.Content, StringComparison.Ordinal);
        }
    }

    // ---------------------------------------------------------------- settings

    [Fact]
    public void Settings_swap_the_panels_and_the_switches_mute_sounds_and_pause_music_until_switched_back()
    {
        using var w = Menu();
        var c = w.Find<MenuControl>();
        var s = w.Find<SettingControl>();
        // Nothing is stored in a new world, so these first checks pin the defaults: sound on,
        // music on and the menu tune playing.
        w.Run(0.6f);
        Assert.True(s.SoundOn.ActiveSelf && !s.SoundOff.ActiveSelf);
        Assert.True(s.MusicOn.ActiveSelf && !s.MusicOff.ActiveSelf);
        Assert.True(s.MenuMusic.IsPlaying);

        Press(w, Key.S);
        Assert.False(c.MenuPanel.ActiveSelf);
        Assert.True(c.SettingsPanel.ActiveSelf);

        // D1 depends on the open panel. On the menu it picks the one-player fight; with the
        // settings open it flips the sound, so S has to come first.
        Press(w, Key.D1);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.WhatSound, -1));
        Assert.True(s.SoundOff.ActiveSelf && !s.SoundOn.ActiveSelf);
        AssertSoundsMuted(w, s.MenuMusic, muted: true);

        Press(w, Key.D2);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.WhatMusic, -1));
        Assert.True(s.MusicOff.ActiveSelf && !s.MusicOn.ActiveSelf);
        // The music switch stops the tune from playing instead of muting it, which is why this
        // looks at IsPlaying while the sound switch is checked through Mute.
        Assert.False(s.MenuMusic.IsPlaying);

        Press(w, Key.D1);
        Press(w, Key.D2);
        Assert.True(s.SoundOn.ActiveSelf && s.MusicOn.ActiveSelf);
        AssertSoundsMuted(w, s.MenuMusic, muted: false);
        Assert.True(s.MenuMusic.IsPlaying);

        // The same key that opened the settings closes them, and the two panels change places
        // again.
        Press(w, Key.S);
        Assert.True(c.MenuPanel.ActiveSelf);
        Assert.False(c.SettingsPanel.ActiveSelf);
        // The panels came and went over a demo that kept sparring.
        Assert.True(c.BotPlayer1.IsStarted && c.BotPlayer2.IsStarted);
    }

    /// <summary>
    /// The switch starts from the window's own choice with no key stored. From the first press on,
    /// the stored value decides, even after the scene is loaded again.
    /// </summary>
    [Fact]
    public void Smooth_edges_show_what_the_window_chose_until_the_player_chooses_and_the_choice_is_kept()
    {
        using var w = Menu();
        var s = w.Find<SettingControl>();
        w.Run(0.3f);
        // Headless, the window chose none.
        Assert.False(w.Prefs.HasKey(RenderWorld.SmoothEdgesKey));
        Assert.True(s.SmoothOff!.ActiveSelf && !s.SmoothOn!.ActiveSelf);

        Press(w, Key.S);
        Press(w, Key.D3);
        Assert.Equal(1, w.Prefs.GetInt(RenderWorld.SmoothEdgesKey, -1));
        Assert.True(s.SmoothOn.ActiveSelf && !s.SmoothOff.ActiveSelf);

        w.Engine.LoadScene(SceneIndex.Menu);
        w.Host.RunFrames(2);
        var again = w.Find<SettingControl>();
        Assert.True(again.SmoothOn!.ActiveSelf);
        // Calls the button's handler directly, so the settings panel need not be opened again
        // after the reload. From on it must go to off and store 0.
        again.SmoothButton();
        Assert.Equal(0, w.Prefs.GetInt(RenderWorld.SmoothEdgesKey, -1));
        Assert.True(again.SmoothOff!.ActiveSelf && !again.SmoothOn.ActiveSelf);
    }

    [Fact]
    public void The_settings_card_is_opaque_and_its_rows_line_up_even_under_a_resting_pointer()
    {
        using var w = Menu();
        var s = w.Find<SettingControl>();
        var c = w.Find<MenuControl>();
        // The mouse rests in the middle of the window, where a row will appear.
        w.Host.MovePointer(new Vector2(640, 360));
        w.Run(0.6f);
        Press(w, Key.S);
        w.Host.RunFrames(2);

        // The pointer has not moved since the panel opened beneath it, so no button may count as
        // hovered.
        Assert.Null(w.Engine.UI.HoveredButton);
        // The names stand in the expected order from top to bottom. The overlap check below
        // compares each row with the one before it, so a new row has to be added at its place on
        // the card.
        var rows = new[] { "SoundButton", "MusicButton", "SmoothButton", "ShakeButton", "RumbleButton" }
            .Select(n => w.Object(n).GetComponent<Image>()!.ScreenRect).ToArray();
        // Width, height and horizontal centre must equal the first row's exactly, with no
        // tolerance.
        Assert.All(rows, r => Assert.Equal((rows[0].Width, rows[0].Height, rows[0].Center.X), (r.Width, r.Height, r.Center.X)));
        for (int i = 1; i < rows.Length; i++) Assert.True(rows[i].Y >= rows[i - 1].Bottom, "rows overlap");
        // An alpha of 1 means nothing behind the card, such as the demo fight, shows through.
        Assert.Equal(1f, c.SettingsPanel.Transform.FindDeep("Card")!.SceneObject.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void The_rumble_switch_is_kept_and_shown()
    {
        using var w = Menu();
        var s = w.Find<SettingControl>();
        w.Run(0.6f);
        // With nothing stored, rumble counts as on, so the first press stores 0 and the second
        // stores 1.
        Assert.True(s.RumbleOn!.ActiveSelf && !s.RumbleOff!.ActiveSelf);
        Press(w, Key.S);
        Press(w, Key.D5);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.WhatRumble, -1));
        Assert.True(s.RumbleOff.ActiveSelf && !s.RumbleOn.ActiveSelf);
        Press(w, Key.D5);
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.WhatRumble, -1));
    }

    [Fact]
    public void The_shake_switch_turns_the_cameras_shake_off_and_on_and_holds_through_a_reload()
    {
        using var w = Menu();
        var s = w.Find<SettingControl>();
        w.Run(0.6f);
        Assert.True(s.ShakeOn!.ActiveSelf && !s.ShakeOff!.ActiveSelf);

        Press(w, Key.S);
        Press(w, Key.D4);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.WhatShake, -1));
        Assert.True(s.ShakeOff.ActiveSelf && !s.ShakeOn.ActiveSelf);

        // The reload builds a new SettingControl, which can know of the switched-off shake only
        // from the stored preference.
        w.Engine.LoadScene(SceneIndex.Menu);
        w.Host.RunFrames(2);
        var again = w.Find<SettingControl>();
        Assert.True(again.ShakeOff!.ActiveSelf && !again.ShakeOn!.ActiveSelf);
        again.ShakeButton();
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.WhatShake, -1));
        Assert.True(again.ShakeOn.ActiveSelf && !again.ShakeOff.ActiveSelf);
    }

    [Fact]
    public void Switched_off_sound_and_music_hold_through_a_reload_of_the_menu_and_into_the_fight()
    {
        using var w = Menu();
        var s = w.Find<SettingControl>();
        w.Run(0.3f);
        // The handlers are called directly because the settings panel is closed, where D1 and D2
        // would start a fight instead.
        s.SoundButton();
        s.MusicButton();

        w.Engine.LoadScene(SceneIndex.Menu);
        w.Host.RunFrames(2);
        var again = w.Find<SettingControl>();
        // Makes sure the reload really produced a new component. Without this the checks below
        // could pass on the old one's state.
        Assert.NotSame(s, again);
        Assert.True(again.SoundOff.ActiveSelf && !again.SoundOn.ActiveSelf);
        Assert.True(again.MusicOff.ActiveSelf && !again.MusicOn.ActiveSelf);
        Assert.False(again.MenuMusic.IsPlaying);
        AssertSoundsMuted(w, again.MenuMusic, muted: true);

        w.Find<MenuControl>().TwoPlayer();
        w.Run(1.1f);
        Assert.Equal(SceneIndex.Fight, w.Engine.CurrentScene);
        // In the fight the scene's music is reached through SettingsSet, not SettingControl. The
        // extra 1.1 s gives music that starts late the time to show itself.
        var set = w.Find<SettingsSet>();
        w.Run(1.1f);
        Assert.False(set.SceneMusic.IsPlaying);
        AssertSoundsMuted(w, set.SceneMusic, muted: true);
    }

    /// <summary>
    /// Runs two frames after the key so that callers can check its effect straight away.
    /// </summary>
    private static void Press(GameWorld w, Key key)
    {
        w.Host.PressKey(key);
        w.Host.RunFrames(2);
    }

    /// <summary>
    /// Checks all audio sources against the expected mute state except the music, which must stay
    /// unmuted both times because it has a switch of its own.
    /// </summary>
    private static void AssertSoundsMuted(GameWorld w, AudioSource music, bool muted)
    {
        var all = new List<AudioSource>();
        w.Engine.FindObjectsOfType(all);
        // Guards the loop below: if the search found no sources, there would be nothing to check
        // and the test would pass for nothing.
        Assert.True(all.Count > 10);
        foreach (var a in all)
        {
            if (a == music) Assert.False(a.Mute, "the sound switch touched the music");
            else Assert.True(a.Mute == muted, $"{a.SceneObject.Name} mute {a.Mute}");
        }
    }

    // ---------------------------------------------------------------- the banner and the adverts

    [Fact]
    public void The_banner_shows_once_the_package_is_up_and_goes_when_a_fight_is_chosen()
    {
        using var w = Menu();
        var ads = w.Engine.Ads;
        var manager = w.Find<AdManager>();
        // BannerCheck says a banner is wanted and InBanner that the manager has acted on it. The
        // wish stands from the start, but acting has to wait for the advert service.
        Assert.True(manager.BannerCheck);
        Assert.Same(w.Find<MenuControl>(), manager.Menucontrol);
        Assert.False(ads.IsInitialized);
        Assert.True(w.RunUntil(() => ads.IsInitialized, 1f));
        // RunUntil stops as soon as the service is ready, and the manager has not reacted yet. It
        // does so on the next frame.
        Assert.False(manager.InBanner);
        w.Host.RunFrames(1);
        Assert.True(manager.InBanner);
        Assert.True(w.RunUntil(() => ads.IsBannerVisible, 2f));
        Assert.Equal(GameScenes.BannerMessage, ads.BannerMessage);

        w.Find<MenuControl>().SinglePlayer();
        // Checked without running a frame: choosing a fight has to drop the wish and hide the
        // banner at once, not when the scene changes.
        Assert.False(manager.BannerCheck);
        Assert.False(ads.IsBannerVisible);
        w.Run(1.1f);
        Assert.Equal(SceneIndex.Fight, w.Engine.CurrentScene);
        // Two more seconds in the fight would reveal a banner request that was still under way
        // when the choice was made.
        w.Run(2f);
        Assert.False(ads.IsBannerVisible);
        Assert.Same(manager, w.Find<AdManager>());
    }

    [Fact]
    public void The_games_own_cards_are_registered_once()
    {
        using var w = Menu();
        var cards = w.Engine.Ads.Cards;
        Assert.Contains(cards, c => c.Body.Contains("Jump again in the air", StringComparison.Ordinal));
        Assert.Contains(cards, c => c.Title == "Try two players");
        // A second registration must leave the count as it is, or cards would pile up whenever it
        // is called again.
        int n = cards.Count;
        GameScenes.RegisterAdverts(w.Engine);
        Assert.Equal(n, cards.Count);
    }

    // ---------------------------------------------------------------- there and back

    [Fact]
    public void Menu_from_the_fight_comes_back_here_and_the_second_time_an_advert_holds_the_way_until_closed()
    {
        using var w = Menu();
        var manager = w.Find<AdManager>();
        var ads = w.Engine.Ads;
        // Two trips in one world, because the first only prepares the advert that the second one
        // shows.
        for (int trip = 0; trip < 2; trip++)
        {
            w.Find<MenuControl>().TwoPlayer();
            Assert.True(w.RunUntil(() => w.Engine.CurrentScene == SceneIndex.Fight, 1.5f));
            var g = w.Find<GameControl>();
            // Waits out the intro, so that Escape pauses a running fight. M then leaves from the
            // pause panel.
            Assert.True(w.RunUntil(() => g.IsStarted, 6f));
            Press(w, Key.Escape);
            Assert.True(g.PausePanel.ActiveSelf);
            Press(w, Key.M);

            if (trip == 1)
            {
                // The first trip asked for an interstitial; now it shows and holds the game until closed.
                Assert.Equal(Knockabout.Engine.Ads.AdKind.Interstitial, ads.Showing);
                // Game time stands still, yet frames keep running, so the two seconds below pass
                // without the scene change coming any nearer.
                Assert.Equal(0f, w.Engine.Time.Scale);
                w.Run(2f);
                Assert.Equal(SceneIndex.Fight, w.Engine.CurrentScene);
                // The advert cannot be closed at once. Enter is pressed only when it allows
                // closing, and must then set the time scale back to 1.
                Assert.True(w.RunUntil(() => ads.CanClose, 2f));
                Press(w, Key.Enter);
                Assert.Null(ads.Showing);
                Assert.Equal(1f, w.Engine.Time.Scale);
            }

            Assert.True(w.RunUntil(() => w.Engine.CurrentScene == SceneIndex.Menu, 1.5f));
            var m = w.Find<MenuControl>();
            // The surviving manager has to be tied to the new menu and let go of the fight's
            // control, which belongs to a scene that has been left.
            Assert.Same(manager, w.Find<AdManager>());
            Assert.Same(m, manager.Menucontrol);
            Assert.Null(manager.Gamecontrol);
            Assert.True(manager.BannerCheck);
            Assert.True(w.RunUntil(() => m.BotPlayer1.IsStarted && ads.IsBannerVisible, 2.5f));
        }
    }

    // ---------------------------------------------------------------- the steady frame

    [Fact]
    public void A_steady_menu_frame_allocates_nothing_only_rhythm_starts_do()
    {
        using var w = Menu();
        // Past the first uses: effects size their particle buffers the first time they play.
        w.Run(30f);
        int quiet = 0;
        long total = 0;
        // Fifty seconds: hits and the bots' replies to them start sequences too, and over ten seconds
        // their count swung with every small change to the physics; over fifty it evens out.
        const int frames = 3000;
        for (int i = 0; i < frames; i++)
        {
            // The counter only grows and covers this thread alone, so the difference across one
            // frame is what that frame allocated here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Host.RunFrame(GameWorld.Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) quiet++;
            total += bytes;
        }
        // The bots' rhythms start a fresh timed sequence now and then (about a hundred bytes each);
        // anything that allocated every frame would leave no quiet frames at all.
        Assert.True(quiet >= frames * 87 / 100, $"only {quiet} of {frames} frames allocated nothing");
        // The limit is 98304 bytes. Spread over 3000 frames that is under 33 bytes each, so even a
        // small steady allocation would break it.
        Assert.True(total <= 96 * 1024, $"{total} B in {frames} frames");
    }
    // ---------------------------------------------------------------- other windows

    [Theory]
    [InlineData(480, 480)]
    [InlineData(500, 700)]
    [InlineData(800, 600)]
    [InlineData(1280, 400)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void On_any_window_the_menus_buttons_keep_apart_on_it_and_the_title_stays_whole_and_clear_of_the_gear(int width, int height)
    {
        using var w = Menu();
        var window = new System.Numerics.Vector2(width, height);
        // The size is set after the scene has started, so the layout has to follow the change.
        // UpdateLayout then brings the rectangles up to date before they are read.
        w.Engine.Input.WindowSize = window;
        w.Run(0.5f);
        w.Engine.UI.UpdateLayout();
        var buttons = new[] { "OnePlayerButton", "TwoPlayerButton", "ReplaysButton", "OnlineButton", "SettingsButton" }
            .Select(n => (Name: n, Rect: w.Object(n).GetComponent<UiRect>()!.ScreenRect)).ToArray();
        foreach (var (name, r) in buttons)
            Assert.True(r.X >= 0f && r.Y >= 0f && r.Right <= width && r.Bottom <= height, $"{name} {r} is off a {width}x{height} window");
        // Starting j after i compares each pair once and no button with itself: five buttons make
        // ten pairs.
        for (int i = 0; i < buttons.Length; i++)
        for (int j = i + 1; j < buttons.Length; j++)
        {
            var (a, b) = (buttons[i].Rect, buttons[j].Rect);
            // Two rectangles are apart when one lies wholly to the left of, right of, above or
            // below the other. Edges that just touch pass.
            Assert.True(a.Right <= b.X || b.Right <= a.X || a.Bottom <= b.Y || b.Bottom <= a.Y, $"{buttons[i].Name} {a} runs into {buttons[j].Name} {b}");
        }

        // The word as wide as it is drawn: on the window, and short of the gear in the corner.
        var fit = w.Find<MenuFit>();
        var word = fit.Title.Find("Name")!.SceneObject.GetComponent<Text>()!;
        // TitleWidth is in the text's own units and PixelScale turns it into pixels. A width of
        // 400 at scale 0.5 gives 200 pixels, so half is 100 on either side of the centre.
        float half = 0.5f * fit.TitleWidth * word.PixelScale.X;
        float centre = word.ScreenRect.Center.X;
        // The gear is the last name in the list above, so a button added after it would silently
        // take its place here.
        var gear = buttons[^1].Rect;
        Assert.True(centre - half >= 0f && centre + half <= width, $"the title runs off a {width}x{height} window");
        // Either is enough: the title ends to the left of the gear, or it starts below the gear's
        // bottom edge, as it may on a narrow window.
        Assert.True(centre + half < gear.X || word.ScreenRect.Y > gear.Bottom, $"the title reaches under the gear {gear} on a {width}x{height} window");
    }
}
