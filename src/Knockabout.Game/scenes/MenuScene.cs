using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.common;
using GamePalette = Knockabout.Game.content.Palette;
using World = Knockabout.Engine.Engine;

namespace Knockabout.Game.scenes;

/// <summary>
/// Scene 0 for now: a title card that goes on into a two-player fight from a clean score. The real
/// menu with its demonstration fight replaces it.
/// </summary>
public static class MenuScene
{
    /// <summary>How long the title shows before the fight loads, in seconds of game time.</summary>
    public const float TitleTime = 1.5f;

    public static void Build(World engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var cam = engine.CreateObject("Camera").AddComponent<Camera>();
        cam.ClearColor = GamePalette.Curtain;

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = engine.CreateObject("Title", canvas.Transform);
        title.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 120f));
        var text = title.AddComponent<Text>();
        text.Content = "KNOCKABOUT";
        text.FontSize = 96f;
        text.Color = GamePalette.UiAccent;

        engine.CreateObject("MenuStart").AddComponent<StraightToFight>();
    }
}

/// <summary>Stores a fresh two-player fight and loads the fight scene after the title.</summary>
public sealed class StraightToFight : Behaviour
{
    protected override void Start() => Invoke(Go, MenuScene.TitleTime);

    private void Go()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(PrefKeys.InBot, 0);
        prefs.SetInt(PrefKeys.P1Rounds, 0);
        prefs.SetInt(PrefKeys.P2Rounds, 0);
        Engine.LoadScene(Scenes.Fight);
    }
}
