using Knockabout.Engine;
using World = Knockabout.Engine.Engine;
using Knockabout.Game.common;

namespace Knockabout.Game.scenes;

/// <summary>
/// Scene 0 for now: no menu yet, so it goes straight into a two-player fight from a clean score.
/// </summary>
public static class MenuScene
{
    public static void Build(World engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.CreateObject("MenuStart").AddComponent<StraightToFight>();
    }
}

/// <summary>Stores a fresh two-player fight and loads the fight scene.</summary>
public sealed class StraightToFight : Behaviour
{
    protected override void Start()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(PrefKeys.InBot, 0);
        prefs.SetInt(PrefKeys.P1Rounds, 0);
        prefs.SetInt(PrefKeys.P2Rounds, 0);
        Engine.LoadScene(Scenes.Fight);
    }
}
