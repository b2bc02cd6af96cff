/*
 * Runs the advert manager in a bare host with two small scenes and drives it through its public
 * calls, checking the engine's advert service, clock, audio, log and preferences. Most tests first
 * run frames until the service is initialized, then request or show an advert and look at what is
 * on screen. Loading takes frames, so the tests wait on a readiness flag before they expect an
 * advert to appear.
 */
using Knockabout.Engine.Ads;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Shell;

namespace Knockabout.Game.Tests.Shell;

public class AdManagerTests
{
    // Scene 0 and 1 each bring a manager and a controller (disabled, so only its presence counts).
    private static GameHost Host()
    {
        var host = new GameHost(new HostOptions { Seed = 1, RethrowExceptions = true, FrameTime = 1f / 60f });
        host.Register(0, e => Scene<MenuControl>(e, "menu"));
        host.Register(1, e => Scene<GameControl>(e, "fight"));
        host.Start(0);
        return host;
    }

    private static void Scene<T>(World e, string name) where T : Behaviour, new()
    {
        e.CreateObject(name + " ads").AddComponent<AdManager>();
        e.CreateObject(name + " control").AddComponent<T>().Enabled = false;
    }

    private static AdManager Manager(GameHost h) => h.World.FindObjectOfType<AdManager>()!;

    /// <summary>
    /// Gives up after 600 frames, 10 s of game time at 1/60 s each. A condition that already holds
    /// runs no frame, and the final assertion turns a timeout into a failure.
    /// </summary>
    private static void RunUntil(GameHost h, Func<bool> condition)
    {
        for (int i = 0; i < 600 && !condition(); i++) h.RunFrame(1f / 60f);
        Assert.True(condition());
    }

    [Fact]
    public void One_manager_survives_scene_loads_and_points_at_the_new_scenes_controller()
    {
        using var h = Host();
        var first = Manager(h);
        Assert.NotNull(first.Menucontrol);
        Assert.Null(first.Gamecontrol);

        h.World.LoadScene(1);
        h.RunFrames(1);
        var all = new List<AdManager>();
        // Inactive objects are included so that a second manager that was only switched off would
        // be found too.
        h.World.FindObjectsOfType(all, includeInactive: true);
        Assert.Single(all);
        Assert.Same(first, all[0]);
        Assert.False(first.IsDestroyed);
        Assert.Null(first.Menucontrol);
        Assert.NotNull(first.Gamecontrol);
        Assert.Same(h.World.FindObjectOfType<GameControl>(), first.Gamecontrol);
    }

    [Fact]
    public void A_banner_wanted_before_the_package_is_ready_is_asked_for_in_the_first_frame_after()
    {
        using var h = Host();
        var m = Manager(h);
        // Setting the flag is the whole request: InBanner stays false through the frame in which
        // the service becomes ready and turns true one frame later.
        m.BannerCheck = true;
        h.RunFrames(1);
        Assert.False(h.World.Ads.IsInitialized);
        Assert.False(m.InBanner);
        RunUntil(h, () => h.World.Ads.IsInitialized);
        Assert.False(m.InBanner);
        h.RunFrames(1);
        Assert.True(m.InBanner);
        RunUntil(h, () => h.World.Ads.IsBannerVisible);

        m.HideBanner();
        Assert.False(m.InBanner);
        Assert.False(m.BannerCheck);
        Assert.False(h.World.Ads.IsBannerVisible);
        // Hiding also cleared BannerCheck, so these further frames must not bring the request
        // back.
        h.RunFrames(5);
        Assert.False(m.InBanner);
    }

    [Fact]
    public void Interstitial_not_loaded_shows_nothing_and_loads_one_for_the_next_call()
    {
        using var h = Host();
        var m = Manager(h);
        var ads = h.World.Ads;
        RunUntil(h, () => ads.IsInitialized);
        // With nothing loaded this call only starts a load. The test asks for none itself, so the
        // wait below would time out without it.
        m.ShowInterstitialAds();
        Assert.Null(ads.Showing);
        RunUntil(h, () => ads.IsInterstitialReady);
        m.ShowInterstitialAds();
        Assert.Equal(AdKind.Interstitial, ads.Showing);
    }

    [Fact]
    public void After_removal_interstitials_stay_away_while_rewarded_adverts_still_show()
    {
        using var h = Host();
        var m = Manager(h);
        var ads = h.World.Ads;
        RunUntil(h, () => ads.IsInitialized);
        m.LoadInterstitial();
        m.LoadRewardedInterstitial();
        RunUntil(h, () => ads.IsInterstitialReady && ads.IsRewardedInterstitialReady);

        m.RemoveAds();
        // The repeated call must change nothing: the log line is still counted once.
        m.RemoveAds();
        Assert.Equal(1, h.World.Log.Count("Ads were removed."));
        m.ShowInterstitialAds();
        Assert.Null(ads.Showing);
        m.ShowRewardedInterstitialAds();
        Assert.Equal(AdKind.RewardedInterstitial, ads.Showing);

        // The rewarded advert has to leave the screen first, or Showing could not reveal what the
        // next call does. No frame runs after the reset, so the interstitial shown is the one
        // loaded at the start, which the refused call left unused.
        ads.Skip();
        m.ResetAds();
        m.ShowInterstitialAds();
        Assert.Equal(AdKind.Interstitial, ads.Showing);
    }

    /// <summary>
    /// Kind 1 shows its advert without leaving a mark, and kind 2 with no advert ready leaves none
    /// either. The requested kind is recorded in Rewardint in all four cases.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    [InlineData(2, false, false)]
    public void Rewarded_request_marks_kinds_2_and_3_only_when_an_advert_is_ready(int kind, bool ready, bool marked)
    {
        using var h = Host();
        var m = Manager(h);
        var ads = h.World.Ads;
        RunUntil(h, () => ads.IsInitialized);
        if (ready)
        {
            ads.LoadRewarded();
            RunUntil(h, () => ads.IsRewardedReady);
        }
        m.ShowRewardedAds(kind);
        Assert.Equal(kind, m.Rewardint);
        Assert.Equal(marked, h.World.Prefs.HasKey(PrefKeys.FromRewarded));
        Assert.Equal(ready ? AdKind.Rewarded : null, ads.Showing);
        if (!ready)
        {
            // No load is asked for either.
            h.RunFrames(120);
            Assert.False(ads.IsRewardedReady);
        }
    }

    /// <summary>
    /// Each row holds the advert kind, the log line expected exactly once, and whether the advert
    /// is skipped instead of ending normally.
    /// </summary>
    public static TheoryData<AdKind, string, bool> Closes => new()
    {
        { AdKind.Interstitial, "Interstitial ad has been closed.", false },
        { AdKind.Rewarded, "Rewarded ad has completed. The user should be rewarded now.", false },
        { AdKind.Rewarded, "Rewarded ad was skipped. The user should NOT be rewarded.", true },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void Closing_an_advert_restores_sound_and_a_time_scale_of_one_and_loads_the_next(AdKind kind, string line, bool skip)
    {
        using var h = Host();
        var m = Manager(h);
        var ads = h.World.Ads;
        RunUntil(h, () => ads.IsInitialized);
        // The two kinds are loaded differently: an interstitial show with nothing ready starts a
        // load, while a rewarded show does not, so that one is loaded through the service
        // directly.
        if (kind == AdKind.Interstitial) m.ShowInterstitialAds(); else ads.LoadRewarded();
        RunUntil(h, () => kind == AdKind.Interstitial ? ads.IsInterstitialReady : ads.IsRewardedReady);
        // A scale other than 1 tells the two outcomes apart: putting back the earlier value would
        // give 0.7, but closing must give 1.
        h.World.Time.Scale = 0.7f;
        if (kind == AdKind.Interstitial) m.ShowInterstitialAds(); else m.ShowRewardedAds(1);
        Assert.Equal(0f, h.World.Time.Scale);
        Assert.True(h.World.Audio.Paused);

        // An interstitial stays up until it may be closed and Close is called, whereas a rewarded
        // advert left alone finishes by itself as frames run.
        if (skip) ads.Skip();
        else if (kind == AdKind.Interstitial) { RunUntil(h, () => ads.CanClose); ads.Close(); }
        else RunUntil(h, () => ads.Showing is null);

        Assert.Equal(1f, h.World.Time.Scale);
        Assert.False(h.World.Audio.Paused);
        Assert.Equal(1, h.World.Log.Count(line));
        // The test requests no load after the close, so readiness here has to come without its
        // help.
        RunUntil(h, () => kind == AdKind.Interstitial ? ads.IsInterstitialReady : ads.IsRewardedReady);
    }
}
