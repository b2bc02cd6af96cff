/*
 * Drives the menu controller in a small hand-built scene and checks the demo, the mode buttons,
 * the panels and the time scale. Build registers that scene and a bare fight scene, starts the
 * menu and returns the host with a Menu holder, which the scene callback fills. The tests then
 * call the controller's button methods or run the host on, and read back panels, preferences and
 * the current scene. Delays are checked from both sides: one run stops just short, a second goes
 * just past. The test that called Build owns the host and disposes it.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Game.Bot;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Shell;

namespace Knockabout.Game.Tests.Match;

/// <summary>The menu controller on a small menu: two plain demo fighters, the panels, a manager.</summary>
public class MenuControlTests
{
    /// <summary>
    /// Carries the scene's components out of the callback in Build. The fields are null until the
    /// menu scene has been built, so they may be read only after Start.
    /// </summary>
    private sealed class Menu
    {
        public MenuControl Control = null!;
        public PlayerController A = null!, B = null!;
        public AdManager Ads = null!;
    }

    /// <summary>
    /// The demo flag goes to InBot, which decides whether the second fighter is started too.
    /// </summary>
    private static (GameHost, Menu) Build(bool demo)
    {
        var m = new Menu();
        var host = new GameHost(new HostOptions { Seed = 3, RethrowExceptions = true, FrameTime = SmallWorld.Frame });
        host.Register(SceneIndex.Menu, e =>
        {
            m.Ads = e.CreateObject("ads").AddComponent<AdManager>();
            m.A = Fighter(e, "demo1", -3f);
            m.B = Fighter(e, "demo2", 3f);
            m.B.Botcontroller = m.B.SceneObject.AddComponent<BotController>();
            var c = e.CreateObject("menu");
            m.Control = c.AddComponent<MenuControl>();
            m.Control.GameTime = 1f;
            m.Control.InBot = demo;
            m.Control.BotPlayer1 = m.A;
            m.Control.BotPlayer2 = m.B;
            m.Control.MenuPanel = e.CreateObject("menuPanel");
            m.Control.SettingsPanel = e.CreateObject("settingsPanel");
            m.Control.SettingsPanel.SetActive(false);
            m.Control.GoPanel = e.CreateObject("goPanel");
            m.Control.GoPanel.SetActive(false);
            m.Control.MusicAnimator = c.AddComponent<Animator>();
            m.Control.LoadingAnim = c.AddComponent<ClipPlayer>();
        });
        // The fight needs no content here: it is registered only so that the load has a scene to
        // reach.
        host.Register(SceneIndex.Fight, e => e.CreateObject("fight"));
        host.Start(SceneIndex.Menu);
        return (host, m);
    }

    // A fighter that stands on a kinematic body: enough for the controller's calls.
    private static PlayerController Fighter(World e, string name, float x)
    {
        var o = e.CreateObject(name);
        o.Position = new Vector3(x, 0f, 0f);
        var p = o.AddComponent<PlayerController>();
        p.Rb = o.AddComponent<Rigidbody>();
        p.Rb.IsKinematic = true;
        p.Animator = o.AddComponent<Animator>();
        // Set by hand, as this scene has no floor that could ground the fighter.
        p.IsGrounded = true;
        return p;
    }

    /// <summary>
    /// The start is due at 0.5 s: after 0.45 s nothing has begun, after 0.55 s it has.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_demo_starts_half_a_second_in_and_feeds_the_second_fighter_only_in_demo_mode(bool demo)
    {
        var (host, m) = Build(demo);
        using var _ = host;
        // Build does not link the advert manager to the menu, so this link must come from the
        // components themselves.
        Assert.Same(m.Control, m.Ads.Menucontrol);
        Assert.True(m.Ads.BannerCheck);
        host.RunFor(0.45f);
        Assert.False(m.A.IsStarted);
        host.RunFor(0.1f);
        Assert.True(m.Control.IsStarted);
        Assert.True(m.A.IsStarted);
        Assert.Equal(demo, m.B.IsStarted);

        host.RunFrames(1);
        // The fighters stand at x = -3 and x = 3, so a fed bot reads a gap of 6; without the demo
        // the distance keeps its 0.
        Assert.Equal(demo ? 6f : 0f, m.B.Botcontroller!.WhatDistance, 4);
        Assert.Equal(demo ? -1 : 0, m.Control.WherePl1());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Choosing_a_fight_stores_the_mode_and_clear_counts_and_loads_the_fight_a_second_later(bool onePlayer, int mode)
    {
        var (host, m) = Build(demo: true);
        using var _ = host;
        // Counts other than zero, so that the clearing below can be seen.
        host.World.Prefs.SetInt(PrefKeys.P1Rounds, 2);
        host.World.Prefs.SetInt(PrefKeys.P2Rounds, 1);
        if (onePlayer) m.Control.SinglePlayer(); else m.Control.TwoPlayer();
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(mode, host.World.Prefs.GetInt(PrefKeys.InBot, -1));
        Assert.Equal(0, host.World.Prefs.GetInt(PrefKeys.P1Rounds, -1));
        Assert.Equal(0, host.World.Prefs.GetInt(PrefKeys.P2Rounds, -1));
        Assert.False(m.Ads.BannerCheck);
        host.RunFor(0.95f);
        Assert.Equal(SceneIndex.Menu, host.World.CurrentScene);
        host.RunFor(0.1f);
        Assert.Equal(SceneIndex.Fight, host.World.CurrentScene);
    }

    [Fact]
    public void Settings_swap_the_panels_without_disturbing_the_demo_and_escape_is_ignored()
    {
        var (host, m) = Build(demo: true);
        using var _ = host;
        // Past the half second, so the demo is running before the panels are swapped.
        host.RunFor(0.6f);
        m.Control.SettingsOpen();
        Assert.False(m.Control.MenuPanel.ActiveSelf);
        Assert.True(m.Control.SettingsPanel.ActiveSelf);
        host.PressKey(Key.Escape);
        host.RunFrames(2);
        Assert.Equal(1f, host.World.Time.Scale);
        m.Control.SettingsClose();
        Assert.True(m.Control.MenuPanel.ActiveSelf);
        Assert.False(m.Control.SettingsPanel.ActiveSelf);
        Assert.True(m.A.IsStarted);
        Assert.True(m.B.IsStarted);
    }

    [Fact]
    public void Go_button_hides_the_go_panel_and_leaves_the_time_scale()
    {
        var (host, m) = Build(demo: false);
        using var _ = host;
        m.Control.AfterAds();
        Assert.True(m.Control.GoPanel.ActiveSelf);
        // A stopped clock makes it visible if the button sets the scale: it must still be 0
        // afterwards.
        host.World.Time.Scale = 0f;
        m.Control.GoButton();
        Assert.False(m.Control.GoPanel.ActiveSelf);
        Assert.Equal(0f, host.World.Time.Scale);
    }
}
