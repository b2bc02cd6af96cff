namespace Knockabout.Engine.Ads;

/// <summary>The full-screen kinds of advert.</summary>
public enum AdKind
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
}

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

public enum BannerSize
{
    /// <summary>The full width of the screen, at a height that suits it.</summary>
    AdaptiveFullWidth,

    /// <summary>A fixed strip of 640 x 100 canvas units.</summary>
    Standard,
}

/// <summary>An advert event: which network served it and at which placement.</summary>
public delegate void AdEventHandler(string network, string placement);

/// <summary>One full-screen card of the house network: the game's own message, with its picture under it.</summary>
public sealed record AdCard(string Title, string Body, Color Accent, Picture? Art = null);
