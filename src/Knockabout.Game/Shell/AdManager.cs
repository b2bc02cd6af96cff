/*
 * Wraps the world's ad service so that menu and fight code can ask for adverts without handling
 * loading or callbacks. The first manager to wake survives scene loads; a later one has the
 * survivor look up the controls again, then destroys its own object. Adverts are shown only when
 * ready, and the closing callbacks unpause sound, set game time to 1 and request the next advert.
 * The banner works by polling: Update shows it once the service is initialized and BannerCheck is
 * set.
 */
using Knockabout.Engine;
using Knockabout.Engine.Ads;
using Knockabout.Game.Common;
using Knockabout.Game.Match;

namespace Knockabout.Game.Shell;

/// <summary>
/// The game's one front to the advertising package. One lives for the whole run; a manager that a
/// later scene brings along removes itself. It restores sound and game time when an advert closes.
/// </summary>
public sealed class AdManager : Behaviour
{
    public bool InBanner;
    public bool BannerCheck;
    public int Rewardint;
    public MenuControl? Menucontrol;
    public GameControl? Gamecontrol;
    public AdManager? Orginal;

    private AdService Ads => World.Ads;

    protected override void Awake()
    {
        var found = World.FindObjectOfType<AdManager>();
        // The search can return this very component, so only a different manager counts as the
        // earlier one.
        if (found is not null && found != this)
        {
            Orginal = found;
            // The survivor outlives scene loads, so its menu and fight references must be looked
            // up afresh for the new scene.
            Orginal.FindObjects();
            Init();
            Destroy(SceneObject);
            return;
        }
        FindObjects();
        World.KeepAcrossLoads(SceneObject);
        Init();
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
        // InBanner latches after the first request, so the banner is asked for once and not on
        // every frame.
        if (Ads.IsInitialized && !InBanner && BannerCheck)
        {
            ShowBanner();
            InBanner = true;
        }
    }

    public void Init()
    {
        if (!Ads.IsInitialized) Ads.Initialize();
    }

    public void FindObjects()
    {
        Menucontrol = World.FindObjectOfType<MenuControl>();
        Gamecontrol = World.FindObjectOfType<GameControl>();
    }

    public void ShowBanner() => Ads.ShowBanner(BannerPosition.BottomCenter, BannerSize.AdaptiveFullWidth);

    public void HideBanner()
    {
        InBanner = false;
        // Clearing the request as well stops the next Update from showing the banner again; it
        // stays hidden until BannerCheck is set.
        BannerCheck = false;
        Ads.HideBanner();
    }

    public void LoadInterstitial() => Ads.LoadInterstitial();

    public void ShowInterstitialAds()
    {
        if (Ads.IsRemoved) return;
        // If no advert is ready, this call only starts a load and nothing appears; a later call
        // can show it.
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
        // Stored before the readiness check, so it changes even when no advert opens.
        Rewardint = whatreward;
        if (!Ads.IsRewardedReady) return;
        // Written before the advert opens, and only for rewards 2 and 3; a call with 1 leaves the
        // preference untouched.
        if (whatreward is 2 or 3) World.Prefs.SetInt(PrefKeys.FromRewarded, 1);
        Ads.ShowRewarded();
    }

    public void RemoveAds() => Ads.RemoveAds(keepConsentSettings: true);

    public void ResetAds() => Ads.ResetRemoveAds();

    // A full-screen advert held game time and sound; whatever they were before, the fight goes on at 1.
    private void OnInterstitialCompleted(string network, string placement)
    {
        World.Audio.Paused = false;
        World.Time.Scale = 1f;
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
        // The handler detaches itself, so it answers one removal per subscription.
        Ads.AdsRemoved -= OnAdsRemoved;
    }
}
