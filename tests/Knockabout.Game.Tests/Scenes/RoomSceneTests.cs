/*
 * Plays the real fight scene under fixed seeds to check which room, background and wall colour are
 * drawn, how the walls close in, how the crowd reacts and how the rooms are dressed. Started waits
 * out the intro, Drawn fetches the controller of the room in use, and Reload loads the fight again
 * in the same world, so the stored draws carry over. Tests set off a wall move by reporting a low
 * health to GameControl, after setting the flags that decide which walls may move. Whatever Drawn
 * returned is out of date after a reload.
 */
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>Rooms, wall colours, the wall move and the audience on the real fight scene.</summary>
public class RoomSceneTests
{
    /// <summary>
    /// The intro may take up to six simulated seconds. Tests that report health or watch the
    /// fighters go through here first, so that the fight is running when they do.
    /// </summary>
    private static GameControl Started(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 6f), "the intro never started the fight");
        return c;
    }

    private static RoomActionControl Drawn(GameWorld w) => w.Find<GameControl>().Roomcontrol!.WhatRoomAction!;

    /// <summary>
    /// The preferences belong to the world and outlive the load, which is how the next draw knows
    /// what to leave out. Two frames let the new scene settle before it is read.
    /// </summary>
    private static void Reload(GameWorld w)
    {
        w.Engine.LoadScene(SceneIndex.Fight);
        w.Host.RunFrame(GameWorld.Frame);
        w.Host.RunFrame(GameWorld.Frame);
    }

    // ---------------------------------------------------------------- the draws

    [Fact]
    public void A_reload_never_shows_the_last_room_or_background_and_shows_one_room_with_its_own_walls()
    {
        using var w = GameWorld.Fight(seed: 4);
        // Nothing stored reads as 0: the first load leaves out the first room and background too.
        int lastRoom = 0, lastBack = 0;
        var seen = new HashSet<int>();
        // Twelve loads must show every room at least once. The seed fixes the draws, so more rooms
        // or another seed may call for more loads.
        for (int load = 0; load < 12; load++)
        {
            var rc = w.Find<GameControl>().Roomcontrol!;
            Assert.Equal(Rooms.Names.Length, rc.Rooms.Count);
            Assert.NotEqual(lastRoom, rc.Roomint);
            // The drawn position has to be stored at once, since the next load reads it to avoid
            // repeating the room.
            Assert.Equal(rc.Roomint, w.Prefs.GetInt(PrefKeys.WhatRoom, -1));
            for (int i = 0; i < rc.Rooms.Count; i++) Assert.Equal(i == rc.Roomint, rc.Rooms[i].ActiveSelf);
            Assert.Same(rc.Rooms[rc.Roomint], rc.WhatRoomAction!.SceneObject);

            Assert.NotEqual(lastBack, rc.Backint);
            Assert.Equal(rc.Backint, w.Prefs.GetInt(PrefKeys.WhatBack, -1));
            for (int i = 0; i < rc.Backs.Count; i++) Assert.Equal(i == rc.Backint, rc.Backs[i].ActiveSelf);

            // The fighters turn at the drawn room's walls and no others.
            int walls = 0;
            foreach (var o in w.Engine.Objects)
            {
                // Rooms that were not drawn have walls with the same tags, so inactive objects are
                // passed over. Only the two walls of the active room should remain.
                if (!o.ActiveInHierarchy || (o.Tag != Tags.LeftWall && o.Tag != Tags.RightWall)) continue;
                walls++;
                Assert.True(o.Transform.IsChildOf(rc.WhatRoom.Transform), $"{o.Name} is not the drawn room's");
            }
            Assert.Equal(2, walls);

            seen.Add(rc.Roomint);
            lastRoom = rc.Roomint;
            lastBack = rc.Backint;
            Reload(w);
        }
        Assert.Equal(Rooms.Names.Length, seen.Count);
    }

    public static TheoryData<int, int> StoredColours()
    {
        // Eight stored positions with three seeds each make 24 cases, so the skip is not proved by
        // one lucky draw.
        var data = new TheoryData<int, int>();
        for (int stored = 0; stored < 8; stored++)
            for (int seed = 1; seed <= 3; seed++) data.Add(stored, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredColours))]
    public void The_wall_colour_skips_the_position_drawn_last_and_paints_the_walls_and_boards(int stored, int seed)
    {
        using var w = new GameWorld(seed);
        w.Prefs.SetInt(PrefKeys.WhatColor, stored);
        w.Host.Start(SceneIndex.Fight);
        var a = Drawn(w);
        // A palette shorter than the stored position leaves nothing out.
        if (stored < a.WallColors.Count) Assert.NotEqual(stored, a.Colorint);
        // IndexOf returns the first match, so this holds only while a palette has no colour twice.
        Assert.Equal(a.WallColors.IndexOf(a.WhatColor), a.Colorint);
        Assert.Equal(a.Colorint, w.Prefs.GetInt(PrefKeys.WhatColor, -1));
        Assert.Equal(a.WhatColor, a.Mat.Color);
        Assert.NotEmpty(a.BackSprite);
        foreach (var s in a.BackSprite) Assert.Equal(a.WhatColor, s.Color);
        // The walls wear the painted material.
        var painted = a.LeftWall.GetComponentsInChildren<MeshRenderer>();
        // Compares by reference: another material of the same colour would not do, because
        // repainting Mat would not change it.
        Assert.Contains(painted, r => ReferenceEquals(r.Material, a.Mat));
    }

    // ---------------------------------------------------------------- the move

    // Knocks player 2 about through its health component until the first report at or under the threshold.
    private static void HitUntilLow(GameControl c, RoomActionControl a)
    {
        var health = c.Player2.HealthControl!;
        // The loop has no limit of its own and ends only because each call lowers the health, even
        // with an argument of 0.
        while (true)
        {
            health.HeadReduce(0);
            // This test comes before the assertion because the report that reaches the threshold
            // is the one allowed to start the move.
            if (health.Health <= c.RoomResistance) return;
            Assert.False(a.InMove, $"the walls moved at health {health.Health}");
        }
    }

    [Fact]
    public void The_side_walls_move_once_when_a_fighter_first_falls_to_the_threshold_and_stop_at_their_targets()
    {
        using var w = GameWorld.Fight(seed: 2);
        var c = Started(w);
        var a = Drawn(w);
        // Forces the side move, so the test does not depend on which move would be drawn.
        a.OnlySideMove = true;
        int sounds = w.Engine.Audio.PlayCount(a.WallSound.Name);
        var leftStart = a.LeftWall.Position;

        HitUntilLow(c, a);
        Assert.True(a.InMove);
        Assert.Equal(1, a.WhatMove);
        // The running sequence is kept so that a restart shows: a second move would put another
        // object in WaitWall.
        var sequence = a.WaitWall;
        // Later reports, from either side, leave the move alone.
        c.Player2.HealthControl!.HeadReduce(0);
        c.Player1HealthCheck(10f);
        Assert.Same(sequence, a.WaitWall);
        Assert.Equal(sounds + 1, w.Engine.Audio.PlayCount(a.WallSound.Name));

        w.Run(5f);
        Assert.InRange(MathF.Abs(a.LeftWall.Position.X - a.TargetLeft.Position.X), 0f, 0.2f);
        Assert.InRange(MathF.Abs(a.RightWall.Position.X - a.TargetRight.Position.X), 0f, 0.25f);
        Assert.Equal(leftStart.Y, a.LeftWall.Position.Y, 3);
        // The left wall travels towards +X by SideMoveIn. It may stop up to 0.2 short, but not
        // beyond.
        Assert.InRange(a.LeftWall.Position.X - leftStart.X, Rooms.SideMoveIn - 0.2f, Rooms.SideMoveIn);
    }

    [Fact]
    public void The_fighters_turn_at_the_walls_where_they_have_moved_to()
    {
        using var w = GameWorld.Fight(seed: 3);
        var c = Started(w);
        var a = Drawn(w);
        a.OnlySideMove = true;
        // A report of exactly the threshold is enough to start the move.
        c.Player1HealthCheck(c.RoomResistance);
        Assert.True(w.RunUntil(() => MathF.Abs(a.LeftWall.Position.X - a.TargetLeft.Position.X) <= 0.2f, 6f));
        // Inner face of the right wall where it stands now; the arena is symmetric.
        float inner = a.RightWall.Position.X - 0.5f * a.RightWall.GetComponent<BoxCollider>()!.Size.X;

        var turnsAtWalls = new List<float>();
        foreach (var f in new[] { c.Player1, c.Player2 })
        {
            int last = f.WhatDirect;
            // Both fighters must reach a wall within a few crossings of the narrowed arena.
            w.RunUntil(() =>
            {
                // Both fighters are held to the narrowed arena on every frame, although only the
                // turns of f are counted.
                foreach (var g in new[] { c.Player1, c.Player2 })
                    Assert.InRange(g.Transform.Position.X, -inner, inner);
                if (f.WhatDirect != last)
                {
                    last = f.WhatDirect;
                    float x = f.Transform.Position.X;
                    // A fighter may also turn in the open, so only turns within one unit of a
                    // wall's face count.
                    if (MathF.Abs(x) > inner - 1f) turnsAtWalls.Add(x);
                }
                return turnsAtWalls.Count >= 2;
            }, 10f);
            Assert.True(turnsAtWalls.Count >= 2, $"{f.SceneObject.Name} turned at the walls only {turnsAtWalls.Count} times");
            // Both fighters use the same list, so the first one's turns must not count for the
            // second.
            turnsAtWalls.Clear();
        }
    }

    [Fact]
    public void The_upper_wall_comes_down_into_view_and_air_jumps_stay_under_it()
    {
        using var w = GameWorld.Fight(seed: 5);
        var c = Started(w);
        var a = Drawn(w);
        // Both flags are set, so that only the upper wall can be the one that moves.
        a.OnlySideMove = false;
        a.OnlyUpMove = true;
        c.Player1HealthCheck(c.RoomResistance - 1f);
        Assert.Equal(2, a.WhatMove);
        Assert.True(w.RunUntil(() => MathF.Abs(a.UpWall.Position.Y - a.TargetUp.Position.Y) <= 0.2f, 8f), "the upper wall never arrived");
        // The position is the wall's centre, so half its thickness comes off to reach the face a
        // fighter bumps against.
        float underside = a.UpWall.Position.Y - Rooms.UpWallThickness * 0.5f;
        Assert.InRange(underside, Rooms.UpWallLow, Rooms.UpWallLow + 0.2f);

        // Jumping again and again, the fighter bumps the upper wall and comes down again.
        var p1 = c.Player1;
        float top = 0f;
        // Twelve jumps of 15 frames each are 180 frames, about three seconds. The next jump comes
        // before the fighter has had long to fall, so he keeps pressing upwards.
        for (int i = 0; i < 12; i++)
        {
            p1.JumpButton();
            for (int f = 0; f < 15; f++)
            {
                w.Host.RunFrame(GameWorld.Frame);
                top = MathF.Max(top, p1.Transform.Position.Y);
            }
        }
        // Without it, twelve air jumps carry a fighter far higher; a boxer stands some 1.8 m tall.
        Assert.True(top < underside - 1.4f, $"feet reached {top} under an underside at {underside}");
        Assert.True(w.RunUntil(() => p1.IsGrounded, 4f), "never landed again");
    }

    // ---------------------------------------------------------------- the audience

    private static int Cheering(PeopleControl p)
    {
        int n = 0;
        foreach (var a in p.PeopleAnims) if (a.IsInState(CrowdContent.HighState)) n++;
        return n;
    }

    [Fact]
    public void The_crowd_idles_with_a_face_each_cheers_at_the_room_move_and_settles_again()
    {
        using var w = GameWorld.Fight(seed: 6);
        var c = Started(w);
        var people = c.Peoplecontrol!;
        Assert.Equal(Audience.FigureCount, people.WhatCount);
        var faces = new HashSet<Picture>();
        // Add returns false for a picture already in the set, so the first shared face fails.
        foreach (var r in people.Renderers) Assert.True(faces.Add(r.Picture!), "two fans share a face");
        Assert.Equal(0, Cheering(people));

        // Health at the threshold sets off the room move, and the whole crowd must be cheering one
        // frame later.
        c.Player2HealthCheck(c.RoomResistance);
        w.Host.RunFrame(GameWorld.Frame);
        Assert.Equal(people.WhatCount, Cheering(people));
        // Every fan is sent back within a fifth of a second each.
        w.Run(0.2f * people.WhatCount + 0.5f);
        Assert.Equal(0, Cheering(people));
    }

    [Fact]
    public void The_crowd_cheers_at_a_round_win_and_keeps_cheering_once_the_fight_is_won()
    {
        using (var round = GameWorld.Fight(seed: 7))
        {
            var c = Started(round);
            // The win is reported by hand in two steps: first that the health is gone, then that
            // the body went down.
            c.Player2HealthCheck(0f);
            c.Player2RagdollCheck(ZoneLevel.Head);
            round.Host.RunFrame(GameWorld.Frame);
            Assert.Equal(c.Peoplecontrol!.WhatCount, Cheering(c.Peoplecontrol));
        }

        // Player 1 already holds one round here, so this win decides the fight, whereas the one
        // above ended only a round.
        using var fight = GameWorld.Fight(p1Rounds: 1, seed: 7);
        var gc = Started(fight);
        // The walls moved earlier in the round and the crowd settled since.
        gc.Player2HealthCheck(gc.RoomResistance);
        fight.Run(0.2f * gc.Peoplecontrol!.WhatCount + 0.5f);
        gc.Player2HealthCheck(0f);
        gc.Player2RagdollCheck(ZoneLevel.Chest);
        fight.Run(4f);
        Assert.Equal(gc.Peoplecontrol.WhatCount, Cheering(gc.Peoplecontrol));
    }

    [Fact]
    public void Every_rooms_corner_banners_are_the_fighters_colours_red_on_side_1_blue_on_side_2()
    {
        using var w = GameWorld.Fight();
        var rc = w.Find<GameControl>().Roomcontrol!;
        // Weights each pixel by its alpha, so transparent parts do not dilute the colour: one
        // opaque red pixel beside a clear one still gives a red of 1. A wholly transparent picture
        // gives NaN, which fails the comparisons below.
        static (float R, float B) Mean(Knockabout.Engine.Picture p)
        {
            float r = 0, b = 0, n = 0;
            for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.GetPixel(x, y);
                r += c.R * c.A; b += c.B * c.A; n += c.A;
            }
            return (r / n, b / n);
        }
        foreach (var room in rc.Rooms)
        {
            var left = Mean(room.Transform.FindDeep("flag1")!.SceneObject.GetComponent<SpriteRenderer>()!.Picture!);
            var right = Mean(room.Transform.FindDeep("flag2")!.SceneObject.GetComponent<SpriteRenderer>()!.Picture!);
            Assert.True(left.R > left.B + 0.2f, $"{room.Name}: side 1's banner is not red");
            Assert.True(right.B > right.R + 0.2f, $"{room.Name}: side 2's banner is not blue");
        }
    }

    [Fact]
    public void No_wall_picture_of_any_room_hides_under_the_pause_control()
    {
        using var w = GameWorld.Fight();
        var gc = w.Find<GameControl>();
        gc.StartFight();
        w.Run(0.5f);
        var size = w.Engine.Input.WindowSize;
        var camera = w.Engine.Rendering.ActiveCamera!;
        var pause = gc.PauseButton.GetComponent<Knockabout.Engine.UI.UiRect>()!.ScreenRect;
        foreach (var room in gc.Roomcontrol!.Rooms)
        {
            foreach (var sprite in room.GetComponentsInChildren<SpriteRenderer>())
            {
                // Only the clocks are checked. A room without one passes.
                if (sprite.SceneObject.Name != "Clock") continue;
                var c = camera.WorldToScreen(sprite.Transform.Position, size);
                // Projects a point half the sprite's width to the side, so the distance between
                // the two screen points is the clock's radius in pixels. Centre 600 and edge 640
                // give 40.
                var edge = camera.WorldToScreen(sprite.Transform.Position + new System.Numerics.Vector3(sprite.Size.X * 0.5f, 0f, 0f), size);
                float r = MathF.Abs(edge.X - c.X);
                // The clock is treated as a square of side 2r, which is slightly stricter than its
                // round face near the corners of the pause control.
                bool apart = c.X + r < pause.X || c.X - r > pause.Right || c.Y + r < pause.Y || c.Y - r > pause.Bottom;
                Assert.True(apart, $"{room.Name}'s clock at {c} is under the pause control {pause}");
            }
        }
    }
}
