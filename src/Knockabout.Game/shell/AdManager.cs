/*
 * Wraps the engine's ad service for the game and survives scene loads as a single instance. Awake
 * decides whether this manager stays or hands over to one that already exists, which then looks up
 * the new scene's controls. While enabled, it listens for closing adverts and sets sound and game
 * time running again. Banners work by polling: Update shows one once the service is ready and
 * bannerCheck asks for it.
 */
using Knockabout.Engine;
using Knockabout.Engine.Ads;
using Knockabout.Game.common;
using Knockabout.Game.match;

namespace Knockabout.Game.shell;

/// <summary>
/// The game's one front to the advertising package. One lives for the whole run; a manager that a
/// later scene brings along removes itself. It restores sound and game time when an advert closes.
/// </summary>
public sealed class AdManager : Behaviour
{
    public bool inBanner;
    /// <summary>
    /// The request for a banner, while inBanner records that it has been shown; Update needs both
    /// to avoid showing it every frame.
    /// </summary>
    public bool bannerCheck;
    public int rewardint;
    public MenuControl? menucontrol;
    public GameControl? gamecontrol;
    public AdManager? orginal;

    private AdService Ads => World.Ads;

    protected override void Awake()
    {
        var found = World.FindObjectOfType<AdManager>();
        // If the search returns nothing or this very object, this manager is the one that stays.
        if (found is not null && found != this)
        {
            orginal = found;
            // The surviving manager still refers to the previous scene's controls, so it searches
            // again before this one goes. Returning early also keeps the duplicate from being kept
            // across loads.
            orginal.findObjects();
            init();
            Destroy(SceneObject);
            return;
        }
        findObjects();
        World.KeepAcrossLoads(SceneObject);
        init();
    }

    protected override void OnEnable()
    {
        Ads.InterstitialCompleted += OnInterstitialCompleted;
        Ads.RewardedCompleted += OnRewardedCompleted;
        Ads.RewardedSkipped += OnRewardedSkipped;
        Ads.AdsRemoved += OnAdsRemoved;
    }

    protected override void OnDisable()
    {
        Ads.InterstitialCompleted -= OnInterstitialCompleted;
        Ads.RewardedCompleted -= OnRewardedCompleted;
        Ads.RewardedSkipped -= OnRewardedSkipped;
    }

    protected override void Update()
    {
        if (Ads.IsInitialized && !inBanner && bannerCheck)
        {
            showBanner();
            inBanner = true;
        }
    }

    public void init()
    {
        if (!Ads.IsInitialized) Ads.Initialize();
    }

    public void findObjects()
    {
        menucontrol = World.FindObjectOfType<MenuControl>();
        gamecontrol = World.FindObjectOfType<GameControl>();
    }

    public void showBanner() => Ads.ShowBanner(BannerPosition.BottomCenter, BannerSize.AdaptiveFullWidth);

    public void hideBanner()
    {
        inBanner = false;
        // Without clearing the request as well, Update would bring the banner back on its next
        // run.
        bannerCheck = false;
        Ads.HideBanner();
    }

    public void LoadInterstitial() => Ads.LoadInterstitial();

    public void ShowInterstitialAds()
    {
        if (Ads.IsRemoved) return;
        if (Ads.IsInterstitialReady) Ads.ShowInterstitial();
        else LoadInterstitial();
    }

    public void LoadRewardedInterstitial() => Ads.LoadRewardedInterstitial();

    public void ShowRewardedInterstitialAds()
    {
        if (Ads.IsRewardedInterstitialReady) Ads.ShowRewardedInterstitial();
        else LoadRewardedInterstitial();
    }

    private void LoadRewarded() => Ads.LoadRewarded();

    public void ShowRewardedAds(int whatreward)
    {
        // Stored before the readiness check, so rewardint changes even if no advert opens. The
        // preference for rewards 2 and 3 is written only when one is ready.
        rewardint = whatreward;
        if (!Ads.IsRewardedReady) return;
        if (whatreward is 2 or 3) World.Prefs.SetInt(PrefKeys.FromRewarded, 1);
        Ads.ShowRewarded();
    }

    public void removeAds() => Ads.RemoveAds(keepConsentSettings: true);

    public void resetAds() => Ads.ResetRemoveAds();

    // A full-screen advert held game time and sound; whatever they were before, the fight goes on at 1.
    private void OnInterstitialCompleted(string network, string placement)
    {
        World.Audio.Paused = false;
        World.Time.Scale = 1f;
        // Fetches the next advert now, so that the next request to show one has a chance of
        // finding it ready.
        LoadInterstitial();
        WriteLog("Interstitial ad has been closed.");
    }

    private void OnRewardedCompleted(string network, string placement)
    {
        World.Audio.Paused = false;
        World.Time.Scale = 1f;
        WriteLog("Rewarded ad has completed. The user should be rewarded now.");
        LoadRewarded();
    }

    private void OnRewardedSkipped(string network, string placement)
    {
        World.Audio.Paused = false;
        World.Time.Scale = 1f;
        WriteLog("Rewarded ad was skipped. The user should NOT be rewarded.");
        LoadRewarded();
    }

    private void OnAdsRemoved()
    {
        WriteLog("Ads were removed.");
        // Handles the event once: it unsubscribes itself, and only another OnEnable adds it again.
        Ads.AdsRemoved -= OnAdsRemoved;
    }
}
