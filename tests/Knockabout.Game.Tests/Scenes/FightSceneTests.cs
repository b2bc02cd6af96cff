using Knockabout.Game.Common;

namespace Knockabout.Game.Tests.Scenes;

public class FightSceneTests
{
    [Fact]
    public void Arena_has_a_floor_and_both_walls_tagged()
    {
        using var w = GameWorld.Fight();
        Assert.Equal(Tags.Ground, w.Object("Floor").Tag);
        Assert.Equal(Tags.RightWall, w.Object("RightWall").Tag);
        Assert.Equal(Tags.LeftWall, w.Object("LeftWall").Tag);
        Assert.True(w.Object("RightWall").Position.X > w.Object("LeftWall").Position.X);
    }
}
