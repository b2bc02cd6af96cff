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

    [Fact]
    public void A_knocked_off_helmet_flies_back_and_up_whichever_way_its_fighter_faces()
    {
        using var w = GameWorld.Fight();
        w.Run(0.3f);
        var gc = w.Find<Knockabout.Game.Match.GameControl>();
        foreach (var f in new[] { gc.Player1, gc.Player2 })
        {
            var helmet = f.HealthControl!.Helmetcontrol!;
            helmet.RemoveHelmet();
            // Back is against the way the fighter faces.
            var v = helmet.Rb.Velocity;
            Assert.True(v.X * f.WhatDirect < -1f && v.Y > 1f, $"facing {f.WhatDirect}: thrown at {v}");
        }
    }
}
