namespace Knockabout.Engine.Ads;

/// <summary>
/// The advertising package, served by a house network that lives inside the game: no network, no
/// identifiers, no tracking. Initialisation and loads complete after short delays of real time.
/// A full-screen advert holds game time (time scale 0) and pauses audio globally while it shows;
/// whoever handles the close events restores both. The removal of adverts is kept in the preferences.
/// </summary>
public sealed class AdService : EngineSystem
{
    /// <summary>The network named in every event.</summary>
    public const string NetworkName = "house";

    /// <summary>The placement named in every event: everything uses the default one.</summary>
    public const string DefaultPlacement = "default";

    /// <summary>Preference key of the removal (1 removed).</summary>
    public const string RemovedKey = "adsRemoved";

    private static readonly AdCard Fallback = new("Thanks for playing", "", new Color(0.95f, 0.55f, 0.2f));

    private readonly Slot[] _slots = [new(), new(), new()];
    private AdOverlay? _overlay;
    private bool _initStarted;
    private float _initLeft;
    private bool _bannerWanted;
    private bool _bannerLoaded;
    private float _bannerLeft;
    private BannerPosition _bannerPosition;
    private BannerSize _bannerSize;
    private AdKind? _showing;
    private float _shownFor;
    private int _nextCard;

    private sealed class Slot
    {
        public bool Loading;
        public bool Ready;
        public float Left;
    }

    public AdService(World engine) : base(engine) { }

    // ---------------------------------------------------------------- tuning

    /// <summary>Real seconds from <see cref="Initialize"/> until the package reports itself initialised.</summary>
    public float InitializeDelay { get; set; } = 0.5f;

    /// <summary>Real seconds a load takes, counted once the package is initialised.</summary>
    public float LoadDelay { get; set; } = 1f;

    /// <summary>Real seconds before an interstitial offers its close control.</summary>
    public float CloseDelay { get; set; } = 3f;

    /// <summary>Real seconds a rewarded advert runs before it counts as watched.</summary>
    public float RewardedLength { get; set; } = 5f;

    /// <summary>The game's own full-screen cards, shown in turn.</summary>
    public List<AdCard> Cards { get; } = [];

    /// <summary>What the banner strip says.</summary>
    public string BannerMessage { get; set; } = "";

    // ---------------------------------------------------------------- events

    /// <summary>An interstitial closed.</summary>
    public event AdEventHandler? InterstitialCompleted;

    /// <summary>A rewarded advert (or rewarded interstitial) was watched to the end.</summary>
    public event AdEventHandler? RewardedCompleted;

    /// <summary>A rewarded advert (or rewarded interstitial) was closed early.</summary>
    public event AdEventHandler? RewardedSkipped;

    /// <summary>Adverts were removed.</summary>
    public event Action? AdsRemoved;

    // ---------------------------------------------------------------- operations

    /// <summary>Starts the package; it reports itself initialised after <see cref="InitializeDelay"/>. Again does nothing.</summary>
    public void Initialize()
    {
        if (_initStarted) return;
        _initStarted = true;
        _initLeft = InitializeDelay;
    }

    public bool IsInitialized { get; private set; }

    public void LoadInterstitial() => Load(AdKind.Interstitial);
    public void LoadRewarded() => Load(AdKind.Rewarded);
    public void LoadRewardedInterstitial() => Load(AdKind.RewardedInterstitial);

    public bool IsInterstitialReady => _slots[(int)AdKind.Interstitial].Ready;
    public bool IsRewardedReady => _slots[(int)AdKind.Rewarded].Ready;
    public bool IsRewardedInterstitialReady => _slots[(int)AdKind.RewardedInterstitial].Ready;

    /// <summary>Shows the loaded interstitial full screen. Not ready: starts a load and shows nothing. Nothing after a removal.</summary>
    public bool ShowInterstitial() => !IsRemoved && Show(AdKind.Interstitial);

    /// <summary>Shows the loaded rewarded advert; not ready: starts a load and shows nothing.</summary>
    public bool ShowRewarded() => Show(AdKind.Rewarded);

    /// <summary>Shows a full-screen card at once, without waiting for a load (a look at the card).</summary>
    public bool ShowInterstitialNow()
    {
        if (_showing is not null) return false;
        _slots[(int)AdKind.Interstitial].Loading = false;
        _slots[(int)AdKind.Interstitial].Ready = true;
        return Show(AdKind.Interstitial);
    }

    public bool ShowRewardedInterstitial() => Show(AdKind.RewardedInterstitial);

    /// <summary>Asks for a banner; it shows once the package is initialised and the banner loaded, and stays until hidden.</summary>
    public void ShowBanner(BannerPosition position, BannerSize size)
    {
        if (IsRemoved) return;
        _bannerWanted = true;
        _bannerPosition = position;
        _bannerSize = size;
        if (_bannerLoaded) Overlay().ShowBanner(position, size, BannerMessage);
        else _bannerLeft = LoadDelay;
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        _overlay?.HideBanner();
    }

    /// <summary>Removes adverts until <see cref="ResetRemoveAds"/>. The house network keeps no consent settings, so there are none to keep or change.</summary>
    public void RemoveAds(bool keepConsentSettings)
    {
        _ = keepConsentSettings;
        World.Prefs.SetInt(RemovedKey, 1);
        HideBanner();
        AdsRemoved?.Invoke();
    }

    public void ResetRemoveAds() => World.Prefs.SetInt(RemovedKey, 0);

    public bool IsRemoved => World.Prefs.GetInt(RemovedKey, 0) == 1;

    // ---------------------------------------------------------------- read side

    /// <summary>The full-screen advert on screen, if any.</summary>
    public AdKind? Showing => _showing;

    /// <summary>Real seconds the current full-screen advert has been up.</summary>
    public float ShownFor => _shownFor;

    public bool IsBannerVisible => _overlay is { IsDestroyed: false } o && o.Banner.SceneObject.ActiveSelf;

    /// <summary>The interstitial's close control is offered.</summary>
    public bool CanClose => _showing == AdKind.Interstitial && _shownFor >= CloseDelay - 1e-4f;

    /// <summary>The object that carries the advert canvas (null until first needed).</summary>
    public SceneObject? OverlayObject => _overlay?.Root;

    internal UI.Button? CloseButton => _overlay?.Close;
    internal UI.Button? SkipButton => _overlay?.Skip;

    /// <summary>The close control of an interstitial: closes it once offered.</summary>
    public void Close()
    {
        if (!CanClose) return;
        Finish();
        InterstitialCompleted?.Invoke(NetworkName, DefaultPlacement);
    }

    /// <summary>The skip control of a rewarded advert: closes it early, without the reward.</summary>
    public void Skip()
    {
        if (_showing is not (AdKind.Rewarded or AdKind.RewardedInterstitial)) return;
        Finish();
        RewardedSkipped?.Invoke(NetworkName, DefaultPlacement);
    }

    // ---------------------------------------------------------------- inside

    private void Load(AdKind kind)
    {
        var s = _slots[(int)kind];
        if (s.Loading || s.Ready) return;
        s.Loading = true;
        s.Left = LoadDelay;
    }

    private bool Show(AdKind kind)
    {
        if (_showing is not null) return false;
        var s = _slots[(int)kind];
        if (!s.Ready)
        {
            Load(kind);
            return false;
        }
        s.Ready = false;
        _showing = kind;
        _shownFor = 0f;
        var card = Cards.Count == 0 ? Fallback : Cards[_nextCard++ % Cards.Count];
        var o = Overlay();
        o.ShowCard(kind, card);
        o.Tick(kind == AdKind.Interstitial ? CloseDelay : RewardedLength,
            kind == AdKind.Interstitial ? CloseDelay : RewardedLength, kind != AdKind.Interstitial);
        // Full-screen adverts hold the game and its sound, as such packages do.
        World.Time.Scale = 0f;
        World.Audio.Paused = true;
        return true;
    }

    private void Finish()
    {
        _showing = null;
        _shownFor = 0f;
        _overlay?.HideCard();
    }

    private AdOverlay Overlay()
    {
        if (_overlay is null || _overlay.IsDestroyed) _overlay = new AdOverlay(World, this);
        return _overlay;
    }

    protected internal override void LateFrame(float dt, float unscaledDt)
    {
        if (!IsInitialized)
        {
            if (!_initStarted) return;
            _initLeft -= unscaledDt;
            // Loads asked for before now start counting in the next frame.
            if (_initLeft <= 1e-4f) IsInitialized = true;
            return;
        }

        foreach (var s in _slots)
        {
            if (!s.Loading) continue;
            s.Left -= unscaledDt;
            if (s.Left <= 1e-4f) { s.Loading = false; s.Ready = true; }
        }

        if (_bannerWanted && !_bannerLoaded)
        {
            _bannerLeft -= unscaledDt;
            if (_bannerLeft <= 1e-4f)
            {
                _bannerLoaded = true;
                if (!IsRemoved) Overlay().ShowBanner(_bannerPosition, _bannerSize, BannerMessage);
            }
        }

        if (_showing is { } kind) StepShowing(kind, unscaledDt);
    }

    private void StepShowing(AdKind kind, float unscaledDt)
    {
        _shownFor += unscaledDt;
        var o = Overlay();
        if (kind == AdKind.Interstitial)
        {
            o.Tick(CloseDelay - _shownFor, CloseDelay, rewarded: false);
            if (CanClose) o.ShowClose();
            return;
        }
        o.Tick(RewardedLength - _shownFor, RewardedLength, rewarded: true);
        if (_shownFor >= RewardedLength - 1e-4f)
        {
            Finish();
            RewardedCompleted?.Invoke(NetworkName, DefaultPlacement);
        }
    }
}
