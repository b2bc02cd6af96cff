/*
 * Checks which panel may show over which in the real fight scene, what Escape, an advert or a lost
 * window does to time, and which pads shake on a blow. Most tests begin with the Fight helper,
 * which starts the round and runs past the button panel, then report health or a knock-out
 * straight to the controller instead of fighting for it. Panels, time scale, sort orders and
 * pending rumbles are read back afterwards. Each test disposes the world it was given.
 */
using Knockabout.Engine.Ads;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

/// <summary>The pause over the other panels of the fight, adverts over everything, and losing the window.</summary>
public class PauseOverPanelsTests
{
    /// <summary>
    /// p1 and p2 are the rounds each side has already won. With p1 at 1, a knock-out of player 2
    /// decides the fight and leads to the winner's card instead of another round.
    /// </summary>
    private static (GameWorld, GameControl) Fight(bool inBot = false, int p1 = 0, int p2 = 0)
    {
        var w = GameWorld.Fight(inBot, p1, p2);
        var gc = w.Find<GameControl>();
        gc.StartFight();
        w.Run(1.6f); // past the button panel
        return (w, gc);
    }

    /// <summary>
    /// Sends one press and runs two frames, so that the fight has handled it before the test looks
    /// at the panels. Called twice, it pauses and then resumes.
    /// </summary>
    private static void Escape(GameWorld w)
    {
        w.Host.PressKey(Key.Escape);
        w.Host.RunFrames(2);
    }

    public enum Moment { MidRound, KnockedOut, WinnerShown }

    /// <summary>
    /// The panels' states are noted before the pause and compared after it. A resume that simply
    /// switched the controls back on would pass mid-round but fail after the knock-out, when
    /// ButtonPanel2 was already hidden.
    /// </summary>
    [Theory]
    [InlineData(Moment.MidRound)]
    [InlineData(Moment.KnockedOut)]
    [InlineData(Moment.WinnerShown)]
    public void Resuming_brings_back_what_the_pause_covered_and_nothing_else(Moment when)
    {
        var (w, gc) = Fight(false, 1, 0);
        using var _ = w;
        if (when != Moment.MidRound) gc.Player2RagdollCheck(ZoneLevel.Head);
        // The card comes some time after the knock-out, so the test waits for it, up to 6 s.
        if (when == Moment.WinnerShown) Assert.True(w.RunUntil(() => gc.WinPanel1.ActiveSelf, 6f));
        var panels = new[] { gc.ButtonPanel2, gc.GamePanel, gc.PauseButton, gc.WinPanel1 };
        var before = panels.Select(p => p.ActiveSelf).ToArray();

        Escape(w);
        Assert.True(gc.PausePanel.ActiveSelf);
        // Nothing of the fight shows beside the pause: one set of controls at a time.
        Assert.False(gc.ButtonPanel2.ActiveSelf);
        Assert.False(gc.WinPanel1.ActiveSelf);
        Escape(w);

        Assert.False(gc.PausePanel.ActiveSelf);
        Assert.Equal(before, panels.Select(p => p.ActiveSelf).ToArray());
        // Guards the comparison itself: the noted states must be the ones this moment is meant to
        // have, not just equal before and after.
        Assert.Equal(when == Moment.MidRound, gc.ButtonPanel2.ActiveSelf);
        Assert.Equal(when == Moment.WinnerShown, gc.WinPanel1.ActiveSelf);
    }

    [Fact]
    public void The_pause_panel_is_drawn_over_every_other_panel_of_the_fight()
    {
        var (w, gc) = Fight();
        using var _ = w;
        var siblings = gc.PausePanel.Transform.Parent!.Children;
        // Within one canvas later siblings are drawn on top, so the last place puts the pause over
        // its neighbours. Panels on other canvases are compared by sort order below.
        Assert.Same(gc.PausePanel.Transform, siblings[^1]);
        var own = gc.PausePanel.GetComponentInParent<Canvas>()!;
        foreach (var p in new[] { gc.WinPanel1, gc.WinPanel2, gc.GoPanel, gc.GamePanel, gc.ButtonPanel1, gc.ButtonPanel2 })
            Assert.True(p.GetComponentInParent<Canvas>()!.SortOrder <= own.SortOrder);
        // Paused in the knock-out, "K.O.!" and the replay's bars stay under it too, and so does the curtain;
        // only a full-screen advert goes over it.
        var canvases = new List<Canvas>();
        // Inactive canvases are included, because a title or curtain hidden now could still appear
        // during a pause.
        w.Engine.FindObjectsOfType(canvases, includeInactive: true);
        foreach (var c in canvases)
            if (c != own && !c.Modal)
                Assert.True(c.SortOrder < own.SortOrder, $"{c.SceneObject.Name} ({c.SortOrder}) is drawn over the pause panel ({own.SortOrder})");
    }

    [Fact]
    public void The_winners_card_hides_the_pause_control_and_the_name_tags_but_Escape_still_pauses()
    {
        var (w, gc) = Fight(false, 1, 0);
        using var _ = w;
        Assert.True(gc.PauseButton.ActiveInHierarchy);
        Assert.True(gc.Player1.Names2p!.ActiveSelf);
        gc.Player2RagdollCheck(ZoneLevel.Head);
        // Gone with the knock-out's title already.
        Assert.False(gc.Player1.Names2p.ActiveSelf);
        Assert.True(w.RunUntil(() => gc.WinPanel1.ActiveSelf, 6f));
        Assert.False(gc.PauseButton.ActiveInHierarchy);
        Assert.False(gc.Player1.Names2p.ActiveSelf);
        Assert.False(gc.Player2.Names2p!.ActiveSelf);
        Escape(w);
        Assert.True(gc.PausePanel.ActiveSelf);
    }

    /// <summary>
    /// FightAgain opens the advert, which stops time, and the reload it asked for has to wait until
    /// the advert is closed.
    /// </summary>
    [Fact]
    public void Under_a_full_screen_advert_Escape_does_nothing_and_only_the_close_gives_time_back()
    {
        var (w, gc) = Fight(false, 1, 0);
        using var _ = w;
        var ads = w.Engine.Ads;
        ads.LoadInterstitial();
        // The advert takes time to load, and it must be ready before FightAgain is called for it
        // to be shown.
        Assert.True(w.RunUntil(() => ads.IsInterstitialReady, 5f));
        gc.Player2RagdollCheck(ZoneLevel.Head);
        Assert.True(w.RunUntil(() => gc.WinPanel1.ActiveSelf, 6f));
        gc.FightAgain();
        Assert.Equal(AdKind.Interstitial, ads.Showing);

        // The player mashes Escape while the advert shows: the fight behind it stays as it was.
        for (int i = 0; i < 3; i++) Escape(w);
        // Three presses are an odd number: if each one toggled the pause, the panel would be open
        // now.
        Assert.False(gc.PausePanel.ActiveSelf);
        Assert.Equal(0f, w.Engine.Time.Scale);
        Assert.True(w.Engine.Audio.Paused);
        // Longer than the reload's delay of about a second, so a fight that still ran behind the
        // advert would have been replaced by now. It also brings the advert to where it may be
        // closed.
        w.Run(3.2f);
        Assert.Same(gc, w.Find<GameControl>());

        Assert.True(ads.CanClose);
        ads.Close();
        Assert.Equal(1f, w.Engine.Time.Scale);
        Assert.False(gc.PausePanel.ActiveSelf);
        // Time runs again, so the delayed reload comes and a new controller takes the old one's
        // place.
        w.Run(1.2f);
        Assert.NotSame(gc, w.Find<GameControl>());
    }

    [Fact]
    public void Losing_the_window_mid_round_pauses_the_fight()
    {
        var (w, gc) = Fight();
        using var _ = w;
        // The window must have had the focus once, or losing it does not count; the next test
        // covers that case.
        w.Host.SetFocus(true);
        w.Host.RunFrames(1);
        Assert.False(gc.PausePanel.ActiveSelf);
        w.Host.SetFocus(false);
        w.Host.RunFrames(2);
        Assert.True(gc.PausePanel.ActiveSelf);
        Assert.Equal(0f, w.Engine.Time.Scale);
        // Coming back leaves it paused until the player resumes.
        w.Host.SetFocus(true);
        w.Host.RunFrames(2);
        Assert.True(gc.PausePanel.ActiveSelf);
    }

    [Fact]
    public void A_window_that_never_had_the_keyboard_does_not_pause()
    {
        // A virtual screen without a window manager never focuses the window.
        var (w, gc) = Fight();
        using var _ = w;
        w.Host.SetFocus(false);
        w.Host.RunFrames(3);
        Assert.False(gc.PausePanel.ActiveSelf);
    }

    /// <summary>
    /// The columns are: against the computer, the side struck, the rumble setting, then whether pad
    /// index 0 and pad index 1 should shake. In the row false, 2, 1, false, true, player 2 is
    /// struck with two players, so only index 1 is expected.
    /// </summary>
    public static TheoryData<bool, int, int, bool, bool> Rumbles => new()
    {
        // one player: both pads are player 1's; a blow to the computer shakes nothing
        { true, 1, 1, true, true },
        { true, 2, 1, false, false },
        // two players: pad 1 is side 1, pad 2 side 2
        { false, 1, 1, true, false },
        { false, 2, 1, false, true },
        // switched off
        { false, 1, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Rumbles))]
    public void A_landed_blow_shakes_the_pads_of_the_side_that_took_it(bool inBot, int struck, int rumbleOn, bool pad1, bool pad2)
    {
        var (w, gc) = Fight(inBot);
        using var _ = w;
        w.Prefs.SetInt(PrefKeys.WhatRumble, rumbleOn);
        w.Engine.Input.SetPad(0, true);
        w.Engine.Input.SetPad(1, true);
        // Drops whatever was pending, so that only the blow below is counted.
        w.Engine.Input.ClearRumbles();
        if (struck == 1) gc.Player1HealthCheck(80f);
        else gc.Player2HealthCheck(80f);
        var pads = w.Engine.Input.PendingRumbles.Select(r => r.Pad).ToList();
        Assert.Equal(pad1, pads.Contains(0));
        Assert.Equal(pad2, pads.Contains(1));
    }

    /// <summary>
    /// Two players, so the blow to side 1 shakes one pad while the knock-out shakes both. The
    /// blow's rumble is read before the clear empties the list, then both knock-out rumbles are
    /// measured against it.
    /// </summary>
    [Fact]
    public void A_knock_out_shakes_every_players_pad_harder_and_longer_than_a_blow()
    {
        var (w, gc) = Fight();
        using var _ = w;
        w.Engine.Input.SetPad(0, true);
        w.Engine.Input.SetPad(1, true);
        gc.Player1HealthCheck(80f);
        var blow = w.Engine.Input.PendingRumbles[0];
        w.Engine.Input.ClearRumbles();
        gc.Player2RagdollCheck(ZoneLevel.Head);
        var ko = w.Engine.Input.PendingRumbles;
        // Sorted first, since the order in which the pads are shaken does not matter. The
        // comparison also fails if a pad is shaken twice.
        Assert.Equal([0, 1], ko.Select(r => r.Pad).Order());
        Assert.All(ko, r => Assert.True(r.Strength > blow.Strength && r.Seconds > blow.Seconds));
    }

    public static TheoryData<bool, string, string, string> Words => new()
    {
        { true, "YOU WIN", "CPU WINS", "CPU" },
        { false, "PLAYER 1 WINS", "PLAYER 2 WINS", "PLAYER 2" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void The_computer_has_one_name_and_the_one_player_is_you(bool inBot, string win1, string win2, string bar2)
    {
        using var w = GameWorld.Fight(inBot);
        // Finds the named child at any depth under the object and returns its text, so the checks
        // do not depend on how the panels are nested.
        string Say(string obj, string child) => w.Object(obj).Transform.FindDeep(child)!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Equal(win1, Say("WinPanel1", "Title"));
        Assert.Equal(win2, Say("WinPanel2", "Title"));
        Assert.Equal(bar2, Say("HealthBar2", "Name"));
    }
}
