using Knockabout.Engine.Hosting;
using Knockabout.Game.common;

namespace Knockabout.Game.scenes;

/// <summary>The game's scenes, registered with a host: 0 the menu, 1 the fight.</summary>
public static class GameScenes
{
    /// <summary>Registers both scene builders; the host still chooses which one to start.</summary>
    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Register(Scenes.Menu, MenuScene.Build);
        host.Register(Scenes.Fight, FightScene.Build);
    }
}
