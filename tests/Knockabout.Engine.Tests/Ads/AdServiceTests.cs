/*
 * Drives the advert service through a scripted game host and checks loading, showing, closing,
 * skipping, the banner and removal. Start builds the host, hooks an Events recorder to the service
 * and, by default, runs past initialisation; tests then move time on with RunFor and compare state
 * and recorded lines. Load, Ready and Show turn an AdKind into the matching service call, so one
 * theory can cover three kinds. The order that matters is initialise, load, wait, show. Waits sit
 * close to the service's delays: initialisation ends between 0.4 and 0.55 s, and a load is done
 * within 1.05 s.
 */
using Knockabout.Engine.Ads;
using Knockabout.Engine.Input;
using Knockabout.Engine.Preferences;
using Knockabout.Engine.Tests.UI;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.Ads;

public class AdServiceTests
{
    private sealed class Events
    {
        /// <summary>
        /// Lines stay in the order the events were raised, so a test can check both which outcome
        /// came and that it came once.
        /// </summary>
        public readonly List<string> Lines = [];

        /// <summary>
        /// Must subscribe before the action under test, since an event raised earlier would leave
        /// no line. Start therefore creates it ahead of Initialize.
        /// </summary>
        public Events(AdService ads)
        {
            ads.InterstitialCompleted += (n, p) => Lines.Add($"interstitial completed {n}/{p}");
            ads.RewardedCompleted += (n, p) => Lines.Add($"rewarded completed {n}/{p}");
            ads.RewardedSkipped += (n, p) => Lines.Add($"rewarded skipped {n}/{p}");
            ads.AdsRemoved += () => Lines.Add("removed");
        }
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. Pass the same store to two calls to
    /// imitate a restart of the game, or initialise: false to test what happens before the service
    /// is up.
    /// </summary>
    private static (GameHost Host, AdService Ads, Events Events) Start(IPreferenceStore? prefs = null, bool initialise = true)
    {
        var host = new GameHost(new HostOptions { Backend = new ScriptBackend(), Preferences = prefs, RethrowExceptions = true });
        host.Register(0, e => e.CreateObject("ground"));
        // Scene 1 exists so that the banner test has somewhere to go when it changes scene.
        host.Register(1, e => e.CreateObject("other"));
        host.Start(0);
        var ads = host.World.Ads;
        var ev = new Events(ads);
        if (initialise)
        {
            ads.Initialize();
            // 0.6 s is just over the initialisation delay, so tests that use the default begin
            // with a service that is ready to load.
            host.RunFor(0.6f);
        }
        return (host, ads, ev);
    }

    /// <summary>
    /// Any kind other than the two named falls to the rewarded interstitial, here and in Ready and
    /// Show. A new AdKind needs its own arm in all three, or it would quietly test the wrong
    /// advert.
    /// </summary>
    private static void Load(GameHost host, AdKind kind)
    {
        var ads = host.World.Ads;
        switch (kind)
        {
            case AdKind.Interstitial: ads.LoadInterstitial(); break;
            case AdKind.Rewarded: ads.LoadRewarded(); break;
            default: ads.LoadRewardedInterstitial(); break;
        }
    }

    private static bool Ready(AdService ads, AdKind kind) => kind switch
    {
        AdKind.Interstitial => ads.IsInterstitialReady,
        AdKind.Rewarded => ads.IsRewardedReady,
        _ => ads.IsRewardedInterstitialReady,
    };

    private static bool Show(AdService ads, AdKind kind) => kind switch
    {
        AdKind.Interstitial => ads.ShowInterstitial(),
        AdKind.Rewarded => ads.ShowRewarded(),
        _ => ads.ShowRewardedInterstitial(),
    };

    /// <summary>
    /// Written out by hand, so a new kind is not covered by the theories until it is added here.
    /// </summary>
    public static TheoryData<AdKind> Kinds => [AdKind.Interstitial, AdKind.Rewarded, AdKind.RewardedInterstitial];

    [Fact]
    public void Initialisation_completes_after_a_short_real_time_delay_even_with_time_held()
    {
        var (host, ads, _) = Start(initialise: false);
        // The underscore in the deconstruction above is a discard, while this one declares a real
        // variable whose job is to dispose the host at the end of the test.
        using var _ = host;
        // With game time stopped, only a delay measured in real time can still run out.
        host.World.Time.Scale = 0f;
        Assert.False(ads.IsInitialized);
        ads.Initialize();
        host.RunFor(0.4f);
        // A second call while the first is pending must not restart the delay. If it did, just
        // 0.15 s would have passed at the last check and the service would not be initialised yet.
        ads.Initialize();
        Assert.False(ads.IsInitialized);
        host.RunFor(0.15f);
        Assert.True(ads.IsInitialized);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_loads_after_a_delay_that_counts_from_initialisation(AdKind kind)
    {
        var (host, ads, _) = Start(initialise: false);
        using var _ = host;
        // The request is made before initialisation and is not repeated later, so the service has
        // to remember it.
        Load(host, kind);
        host.RunFor(2f);
        Assert.False(Ready(ads, kind), "nothing loads before the package starts");

        ads.Initialize();
        // About 0.5 s of initialisation plus about 1 s of loading: not ready at 1.4 s, ready at
        // 1.6 s. Had the load counted from the request, the 2 s already spent would have made it
        // ready too early.
        host.RunFor(1.4f);
        Assert.False(Ready(ads, kind));
        host.RunFor(0.2f);
        Assert.True(Ready(ads, kind));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Showing_one_that_is_not_ready_shows_nothing_and_loads_it_for_next_time(AdKind kind)
    {
        var (host, ads, _) = Start();
        using var _ = host;
        // No Load call comes before this. The refused show itself starts the load, which is why
        // the advert is ready 1.05 s later.
        Assert.False(Show(ads, kind));
        Assert.Null(ads.Showing);
        host.RunFor(1.05f);
        Assert.True(Ready(ads, kind));
        Assert.True(Show(ads, kind));
        Assert.Equal(kind, ads.Showing);
        Assert.False(Ready(ads, kind), "a shown advert is used up");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_full_screen_advert_holds_game_time_and_audio_until_the_callers_restore_them(AdKind kind)
    {
        var (host, ads, ev) = Start();
        using var _ = host;
        Load(host, kind);
        host.RunFor(1.05f);
        Show(ads, kind);
        Assert.Equal((0f, true), (host.World.Time.Scale, host.World.Audio.Paused));
        double before = host.World.Time.Elapsed;
        // 6 s outlasts the 5 s of the rewarded kinds, which finish by themselves, and the 3 s
        // before an interstitial may be closed.
        host.RunFor(6f);
        // Both calls are made for every kind. Close ends the interstitial; whatever finds no
        // advert showing must do nothing, so exactly one line is recorded.
        ads.Close();
        ads.Skip();
        Assert.Null(ads.Showing);
        Assert.Single(ev.Lines);
        Assert.Equal(before, host.World.Time.Elapsed);
        // The service stops time and audio but does not start them again when the advert ends.
        // Code that shows an advert has to restore both itself.
        Assert.Equal((0f, true), (host.World.Time.Scale, host.World.Audio.Paused));
    }

    [Fact]
    public void Enter_closes_an_interstitial_once_its_close_control_shows_and_not_before()
    {
        var (host, ads, ev) = Start();
        using var _ = host;
        ads.LoadInterstitial();
        host.RunFor(1.05f);
        ads.ShowInterstitial();
        // 1 s is well short of the 3 s wait, so this first Enter must be ignored, and must not be
        // stored up to close the advert later.
        host.RunFor(1f);
        host.PressKey(Key.Enter, frames: 5);
        host.RunFrames(8);
        Assert.Equal(AdKind.Interstitial, ads.Showing);

        // Together with the first second this makes at least 3.1 s, just past the point where the
        // close control appears.
        host.RunFor(2.1f);
        host.PressKey(Key.Enter, frames: 5);
        host.RunFrames(8);
        Assert.Null(ads.Showing);
        Assert.Equal(["interstitial completed house/default"], ev.Lines);
    }

    [Fact]
    public void An_interstitial_counts_down_and_offers_its_close_control_after_3_seconds()
    {
        var (host, ads, ev) = Start();
        using var _ = host;
        ads.Cards.Add(new AdCard("Tip", "Jump again in the air.", Color.Blue));
        ads.LoadInterstitial();
        host.RunFor(1.05f);
        ads.ShowInterstitial();
        host.RunFrames(1);
        var overlay = ads.OverlayObject!;
        Text Find(string name) => overlay.Transform.FindDeep(name)!.SceneObject.GetComponent<Text>()!;
        // The added card supplies title and body, and the countdown starts at the full 3 seconds.
        Assert.Equal(("Tip", "Jump again in the air.", "3"), (Find("Title").Content, Find("Body").Content, Find("Seconds").Content));

        host.RunFor(1.5f);
        // About 1.5 s are left and the label reads 2, so the remaining time is rounded up.
        Assert.Equal("2", Find("Seconds").Content);
        Assert.False(ads.CloseButton!.IsLive);
        // Calling Close from code obeys the same wait as the button: before the control is live it
        // has no effect.
        ads.Close();
        Assert.Equal(AdKind.Interstitial, ads.Showing);

        host.RunFor(1.6f);
        Assert.True(ads.CloseButton.IsLive);
        // A real click on the close control, through the UI.
        host.Click(ads.CloseButton.ScreenRect.Center);
        host.RunFrames(3);
        Assert.Equal(["interstitial completed house/default"], ev.Lines);
        // The full-screen part is switched off rather than the overlay as a whole, which also
        // carries the banner.
        Assert.False(overlay.Transform.Find("FullScreen")!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(AdKind.Rewarded, false)]
    [InlineData(AdKind.Rewarded, true)]
    [InlineData(AdKind.RewardedInterstitial, false)]
    [InlineData(AdKind.RewardedInterstitial, true)]
    public void A_rewarded_advert_runs_5_seconds_and_can_be_skipped(AdKind kind, bool skip)
    {
        var (host, ads, ev) = Start();
        using var _ = host;
        Load(host, kind);
        host.RunFor(1.05f);
        Show(ads, kind);
        host.RunFor(2f);
        // Skipping after 2 s reports a skip and no completion, so a player who skips is not
        // recorded as having finished. Both rewarded kinds raise the same pair of events.
        if (skip)
        {
            host.Click(ads.SkipButton!.ScreenRect.Center);
            host.RunFrames(3);
            Assert.Equal(["rewarded skipped house/default"], ev.Lines);
            return;
        }
        // 2 + 2.9 = 4.9 s, just before the end; the next 0.2 s crosses the 5 s mark and the advert
        // completes without any input.
        host.RunFor(2.9f);
        Assert.Empty(ev.Lines);
        host.RunFor(0.2f);
        Assert.Equal(["rewarded completed house/default"], ev.Lines);
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void The_card_covers_the_game_from_the_pointer_and_from_bound_keys()
    {
        var (host, ads, _) = Start();
        using var _ = host;
        var clicks = 0;
        var canvas = host.World.CreateObject("game").AddComponent<Canvas>();
        // The button fills a 1280 by 720 area, so the click at (100, 100) lands on it whenever
        // nothing covers it.
        var button = UiScene.Button(canvas.Transform, "fight", new Vector2(0.5f), Vector2.Zero, new Vector2(1280, 720));
        button.AddListener(() => clicks++);
        button.BindKey(Key.Space);
        ads.LoadInterstitial();
        host.RunFor(1.05f);
        ads.ShowInterstitial();
        host.Click(new Vector2(100, 100));
        host.PressKey(Key.Space);
        host.RunFrames(4);
        Assert.Equal(0, clicks);
        host.RunFor(3f);
        // More than 3 s have passed, so Close takes effect. The click after it proves that the
        // earlier zero came from the advert and not from a badly placed button.
        ads.Close();
        host.Click(new Vector2(100, 100));
        host.RunFrames(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(BannerPosition.BottomCenter, 1280, 720)]
    [InlineData(BannerPosition.BottomCenter, 1920, 1080)]
    [InlineData(BannerPosition.TopCenter, 800, 600)]
    public void The_banner_spans_the_width_at_its_edge_once_initialised_and_stays_until_hidden(BannerPosition position, int w, int h)
    {
        var (host, ads, _) = Start(initialise: false);
        using var _ = host;
        host.World.Input.WindowSize = new Vector2(w, h);
        // Asked for before initialisation, the banner stays hidden but the request is kept, and it
        // appears after Initialize without a second call.
        ads.ShowBanner(position, BannerSize.AdaptiveFullWidth);
        host.RunFor(1f);
        Assert.False(ads.IsBannerVisible);
        ads.Initialize();
        host.RunFor(1.6f);
        Assert.True(ads.IsBannerVisible);

        // The banner has to survive a change of scene, so its overlay is looked up again only
        // after the new scene is loaded.
        host.World.LoadSceneNow(1);
        host.RunFrames(1);
        var strip = ads.OverlayObject!.Transform.Find("Banner")!.SceneObject.GetComponent<Image>()!;
        var r = strip.ScreenRect;
        Assert.Equal((0f, (float)w), (r.X, r.Width));
        Assert.True(r.Height > 0);
        // Y grows downwards: a top banner starts at 0, and a bottom banner ends at the window
        // height, for example 1080.
        Assert.Equal(position == BannerPosition.TopCenter ? 0f : h, position == BannerPosition.TopCenter ? r.Y : r.Bottom, 3);

        ads.HideBanner();
        host.RunFrames(1);
        Assert.False(ads.IsBannerVisible);
        Assert.False(strip.IsLaidOut);
    }

    [Fact]
    public void Removal_is_kept_in_the_preferences_blocks_banner_and_interstitials_and_can_be_reset()
    {
        // Shared by both hosts below, this store is the one thing that carries the removal from
        // the first run to the second.
        var prefs = new MemoryPreferenceStore();
        var (host, ads, ev) = Start(prefs);
        using (host)
        {
            ads.ShowBanner(BannerPosition.BottomCenter, BannerSize.AdaptiveFullWidth);
            ads.LoadInterstitial();
            ads.LoadRewarded();
            host.RunFor(1.05f);
            Assert.True(ads.IsBannerVisible);

            ads.RemoveAds(keepConsentSettings: true);
            Assert.Equal(["removed"], ev.Lines);
            Assert.True(ads.IsRemoved);
            Assert.False(ads.IsBannerVisible);
            // The interstitial had its 1.05 s to load, so the refusal comes from the removal and
            // not from a missing advert.
            Assert.False(ads.ShowInterstitial());
            Assert.True(ads.ShowRewarded(), "rewarded adverts are the player's choice and stay");
        }

        // The first host is disposed by now, so a removed state here can only have been read from
        // the store.
        var (again, ads2, _) = Start(prefs);
        using (again)
        {
            Assert.True(ads2.IsRemoved);
            ads2.ResetRemoveAds();
            Assert.False(ads2.IsRemoved);
            // Nothing was requested in this run before the reset, so the interstitial needs a
            // fresh load and its full delay.
            ads2.LoadInterstitial();
            again.RunFor(1.05f);
            Assert.True(ads2.ShowInterstitial());
        }
    }
}
