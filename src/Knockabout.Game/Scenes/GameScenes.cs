using Knockabout.Engine;
using Knockabout.Engine.Ads;
using Knockabout.Engine.Hosting;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using GamePalette = Knockabout.Game.Content.Palette;

namespace Knockabout.Game.Scenes;

/// <summary>The game's scenes, registered with a host: 0 the menu, 1 the fight.</summary>
public static class GameScenes
{
    /// <summary>Registers both scene builders and the game's own adverts; the host still chooses which scene to start.</summary>
    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Register(SceneIndex.Menu, MenuScene.Build);
        host.Register(SceneIndex.Fight, FightScene.Build);
        Net.MatchFeed.Attach(host);
        RegisterAdverts(host.World);
    }

    public const string SettingsView = "settings";
    public const string AdvertView = "advert";
    public const string OnlineView = "online";

    /// <summary>Views a start can open at once, for a look or a capture.</summary>
    public static readonly string[] OpenViews = [SettingsView, AdvertView, OnlineView];

    /// <summary>Opens a view in the scene just started: the menu's settings, or a house advert now. False when it cannot.</summary>
    public static bool Open(World engine, string view)
    {
        ArgumentNullException.ThrowIfNull(engine);
        switch (view)
        {
            case SettingsView:
                if (engine.FindObjectOfType<MenuControl>() is not { } menu) return false;
                menu.SettingsOpen();
                return true;
            case OnlineView:
                if (engine.FindObjectOfType<Net.OnlineCard>() is not { } card) return false;
                card.Open();
                return true;
            case AdvertView:
                return engine.Ads.ShowInterstitialNow();
            default:
                return false;
        }
    }

    /// <summary>What the banner strip says while the menu is up.</summary>
    public const string BannerMessage = "KNOCKABOUT  -  two buttons, one ring: challenge a friend on one keyboard!";

    /// <summary>
    /// The house network shows the game's own cards: tips and a nudge toward the two-player fight.
    /// Registered once per engine; a second call adds nothing.
    /// </summary>
    public static void RegisterAdverts(World engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ads = engine.Ads;
        ads.BannerMessage = BannerMessage;
        if (ads.Cards.Count > 0) return;
        ads.Cards.AddRange(HouseCards.Value);
    }

    // Their pictures take a good part of a scene's build to paint: painted once per process, on a
    // worker as the game starts (see ContentWarmUp), and shared, as a card never changes.
    internal static readonly Lazy<AdCard[]> HouseCards = new(static () =>
    [
        new AdCard("Stay up there!", "Jump again in the air to stay up.\nEvery tap is a fresh leap.", GamePalette.UiAccent,
            AdvertPictures.StayUp(GamePalette.UiAccent)),
        new AdCard("Try two players", "Share the keyboard: W and S for red,\nUp and Down for blue.", GamePalette.Side2.Label,
            AdvertPictures.TwoPlayers(GamePalette.Side2.Label)),
        new AdCard("Mind the helmet", "Once it flies off, every hit\ncosts more. Keep your guard up!", GamePalette.Side1.Label,
            AdvertPictures.Helmet(GamePalette.Side1.Label)),
    ]);
}
