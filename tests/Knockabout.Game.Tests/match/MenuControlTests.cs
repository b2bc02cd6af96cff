/*
 * Checks MenuControl on a hand-built menu: the demo start, the mode choice, the settings panels
 * and the go panel. Build registers a menu scene and an almost empty fight scene, starts the menu
 * and returns its parts in a Menu holder. The demo begins half a second in, and a mode choice
 * writes the preferences at once but loads the fight a second later, so the tests run the host to
 * just before and just after each moment.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Game.bot;
using Knockabout.Game.common;
using Knockabout.Game.fighter;
using Knockabout.Game.match;
using Knockabout.Game.shell;

namespace Knockabout.Game.Tests.match;

/// <summary>The menu controller on a small menu: two plain demo fighters, the panels, a manager.</summary>
public class MenuControlTests
{
    /// <summary>
    /// Holds the references made inside the scene callback, so they are filled only once the host
    /// has started the menu.
    /// </summary>
    private sealed class Menu
    {
        public MenuControl Control = null!;
        public playerController A = null!, B = null!;
        public AdManager Ads = null!;
    }

    private static (GameHost, Menu) Build(bool demo)
    {
        var m = new Menu();
        var host = new GameHost(new HostOptions { Seed = 3, RethrowExceptions = true, FrameTime = SmallWorld.Frame });
        host.Register(Scenes.Menu, e =>
        {
            m.Ads = e.CreateObject("ads").AddComponent<AdManager>();
            m.A = Fighter(e, "demo1", -3f);
            m.B = Fighter(e, "demo2", 3f);
            // Only the second fighter gets a bot controller; it is the one the menu feeds with a
            // distance in demo mode.
            m.B.botcontroller = m.B.SceneObject.AddComponent<BotController>();
            var c = e.CreateObject("menu");
            m.Control = c.AddComponent<MenuControl>();
            m.Control.gameTime = 1f;
            m.Control.inBot = demo;
            m.Control.botPlayer1 = m.A;
            m.Control.botPlayer2 = m.B;
            m.Control.menuPanel = e.CreateObject("menuPanel");
            m.Control.settingsPanel = e.CreateObject("settingsPanel");
            // Starts hidden, as does the go panel, so that a later ActiveSelf of true can only
            // come from the menu controller.
            m.Control.settingsPanel.SetActive(false);
            m.Control.goPanel = e.CreateObject("goPanel");
            m.Control.goPanel.SetActive(false);
            m.Control.musicAnimator = c.AddComponent<Animator>();
            m.Control.loadingAnim = c.AddComponent<ClipPlayer>();
        });
        // Gives the scene change a target to load; the tests look only at the current scene
        // number.
        host.Register(Scenes.Fight, e => e.CreateObject("fight"));
        host.Start(Scenes.Menu);
        return (host, m);
    }

    // A fighter that stands on a kinematic body: enough for the controller's calls.
    private static playerController Fighter(World e, string name, float x)
    {
        var o = e.CreateObject(name);
        o.Position = new Vector3(x, 0f, 0f);
        var p = o.AddComponent<playerController>();
        p.rb = o.AddComponent<Rigidbody>();
        // Without gravity or collisions acting on it, the fighter stays at its x, which keeps the
        // measured distance exact.
        p.rb.IsKinematic = true;
        p.animator = o.AddComponent<Animator>();
        // Set by hand, because there is no floor here for the fighter to land on.
        p.isGrounded = true;
        return p;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_demo_starts_half_a_second_in_and_feeds_the_second_fighter_only_in_demo_mode(bool demo)
    {
        var (host, m) = Build(demo);
        using var _ = host;
        // The menu registers itself with the ad manager at start and asks for the banner.
        Assert.Same(m.Control, m.Ads.menucontrol);
        Assert.True(m.Ads.bannerCheck);
        host.RunFor(0.45f);
        Assert.False(m.A.isStarted);
        // 0.45 plus 0.1 gives 0.55 seconds, just past the half-second start.
        host.RunFor(0.1f);
        Assert.True(m.Control.IsStarted);
        Assert.True(m.A.isStarted);
        // The first fighter starts in either mode, the second only when inBot is set.
        Assert.Equal(demo, m.B.isStarted);

        host.RunFrames(1);
        // The fighters stand at -3 and 3, so the distance is 6. Outside demo mode the field keeps
        // its default of 0.
        Assert.Equal(demo ? 6f : 0f, m.B.botcontroller!.whatDistance, 4);
        // -1 means the first fighter has the smaller x; 0 means the side was never worked out.
        Assert.Equal(demo ? -1 : 0, m.Control.wherePl1());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Choosing_a_fight_stores_the_mode_and_clear_counts_and_loads_the_fight_a_second_later(bool onePlayer, int mode)
    {
        var (host, m) = Build(demo: true);
        using var _ = host;
        // Counts left over from an earlier fight, so the zeros below must have been written by the
        // choice.
        host.World.Prefs.SetInt(PrefKeys.P1Rounds, 2);
        host.World.Prefs.SetInt(PrefKeys.P2Rounds, 1);
        if (onePlayer) m.Control.singlePlayer(); else m.Control.twoPlayer();
        // The -1 default would expose a mode that was not stored, which 0 would hide in the
        // two-player case.
        Assert.Equal(mode, host.World.Prefs.GetInt(PrefKeys.InBot, -1));
        Assert.Equal(0, host.World.Prefs.GetInt(PrefKeys.P1Rounds, -1));
        Assert.Equal(0, host.World.Prefs.GetInt(PrefKeys.P2Rounds, -1));
        Assert.False(m.Ads.bannerCheck);
        host.RunFor(0.95f);
        // Still the menu at 0.95 seconds; the load follows between here and 1.05.
        Assert.Equal(Scenes.Menu, host.World.CurrentScene);
        host.RunFor(0.1f);
        Assert.Equal(Scenes.Fight, host.World.CurrentScene);
    }

    [Fact]
    public void Settings_swap_the_panels_without_disturbing_the_demo_and_escape_is_ignored()
    {
        var (host, m) = Build(demo: true);
        using var _ = host;
        // Past the half-second start, so there is a running demo that the panels could disturb.
        host.RunFor(0.6f);
        m.Control.settingsOpen();
        Assert.False(m.Control.menuPanel!.ActiveSelf);
        Assert.True(m.Control.settingsPanel!.ActiveSelf);
        host.PressKey(Key.Escape);
        host.RunFrames(2);
        // A scale of 1 shows that escape did not pause the game from the menu.
        Assert.Equal(1f, host.World.Time.Scale);
        m.Control.settingsClose();
        Assert.True(m.Control.menuPanel.ActiveSelf);
        Assert.False(m.Control.settingsPanel.ActiveSelf);
        Assert.True(m.A.isStarted);
        Assert.True(m.B.isStarted);
    }

    [Fact]
    public void Go_button_hides_the_go_panel_and_leaves_the_time_scale()
    {
        var (host, m) = Build(demo: false);
        using var _ = host;
        m.Control.afterAds();
        Assert.True(m.Control.goPanel!.ActiveSelf);
        // Frozen beforehand, so a button that set the scale back to 1 would be caught.
        host.World.Time.Scale = 0f;
        m.Control.goButton();
        Assert.False(m.Control.goPanel.ActiveSelf);
        Assert.Equal(0f, host.World.Time.Scale);
    }
}
