/*
 * Checks the fight scene's floor and walls by tag, and that the menu scene resets the stored mode
 * and rounds before loading the fight.
 */
using Knockabout.Game.common;
using Knockabout.Game.scenes;

namespace Knockabout.Game.Tests.scenes;

public class FightSceneTests
{
    [Fact]
    public void Arena_has_a_floor_and_both_walls_tagged()
    {
        using var w = GameWorld.Fight();
        Assert.Equal(Tags.Ground, w.Object("Floor").Tag);
        Assert.Equal(Tags.RightWall, w.Object("RightWall").Tag);
        Assert.Equal(Tags.LeftWall, w.Object("LeftWall").Tag);
        // The tags must match the sides: right lies at the greater x.
        Assert.True(w.Object("RightWall").Position.X > w.Object("LeftWall").Position.X);
    }

    [Fact]
    public void Menu_stand_in_starts_a_fresh_two_player_fight()
    {
        using var w = new GameWorld();
        // Leftover bot mode and a won round, which the menu must overwrite with 0.
        w.Prefs.SetInt(PrefKeys.InBot, 1);
        w.Prefs.SetInt(PrefKeys.P1Rounds, 1);
        w.Host.Start(Scenes.Menu);
        // Just past the title time, when the menu moves on.
        w.Run(MenuScene.TitleTime + 0.1f);
        Assert.Equal(Scenes.Fight, w.Engine.CurrentScene);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.InBot, -1));
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.P1Rounds, -1));
    }
}
