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
        // One fighter in one pose, once as built (facing +x) and once turned to face -x.
        System.Numerics.Vector3 Throw(bool turned)
        {
            using var w = GameWorld.Fight();
            var p1 = w.Find<Knockabout.Game.Match.GameControl>().Player1;
            if (turned)
            {
                p1.Transform.LocalScale = new System.Numerics.Vector3(1f, 1f, -1f);
                p1.WhatDirect = -1;
            }
            w.Run(0.3f);
            var helmet = p1.HealthControl!.Helmetcontrol;
            helmet.RemoveHelmet();
            return helmet.Rb.Velocity;
        }
        var right = Throw(false);
        var left = Throw(true);
        Assert.True(right.X < -1f && right.Y > 1f, $"facing +x: thrown at {right}");
        // The mirror image: off the back of the head, up, never into the floor.
        Assert.True(left.X > 1f && left.Y > 1f, $"facing -x: thrown at {left}");
        Assert.Equal(-right.X, left.X, 0.3f);
        Assert.Equal(right.Y, left.Y, 0.3f);
    }
}
