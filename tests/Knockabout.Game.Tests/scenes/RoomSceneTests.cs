/*
 * Checks the arena's behaviour on the real fight scene: which room, background and colour are
 * drawn, how the walls move, and how the crowd reacts. Draw tests reload or start scenes over one
 * preference store, because the stored index decides what the next draw leaves out. Move tests
 * wait in Started, pick the kind of move through the drawn room's flags and then send a low health
 * report to GameControl, which sets off walls, sound and crowd together. Fixed seeds keep the
 * draws repeatable.
 */
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.arena;
using Knockabout.Game.common;
using Knockabout.Game.content;
using Knockabout.Game.fighter;
using Knockabout.Game.match;

namespace Knockabout.Game.Tests.scenes;

/// <summary>Rooms, wall colours, the wall move and the audience on the real fight scene.</summary>
public class RoomSceneTests
{
    private static GameControl Started(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 6f), "the intro never started the fight");
        return c;
    }

    /// <summary>
    /// The action component of the room shown now. A reload builds new objects, so fetch it again
    /// after each load.
    /// </summary>
    private static roomActionControl Drawn(GameWorld w) => w.Find<GameControl>().roomcontrol!.whatRoomAction!;

    /// <summary>
    /// Loads the fight again in the same engine, so the preferences survive. The frames let the new
    /// scene come up and make its draws before anything is read.
    /// </summary>
    private static void Reload(GameWorld w)
    {
        w.Engine.LoadScene(Scenes.Fight);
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
        // Collects the rooms shown, so the end of the test can tell whether each came up at least
        // once.
        var seen = new HashSet<int>();
        for (int load = 0; load < 12; load++)
        {
            var rc = w.Find<GameControl>().roomcontrol!;
            Assert.Equal(Rooms.Names.Length, rc.rooms.Count);
            Assert.NotEqual(lastRoom, rc.roomint);
            // The stored index must be the one on show, because the next load excludes it.
            Assert.Equal(rc.roomint, w.Prefs.GetInt(PrefKeys.WhatRoom, -1));
            for (int i = 0; i < rc.rooms.Count; i++) Assert.Equal(i == rc.roomint, rc.rooms[i].ActiveSelf);
            Assert.Same(rc.rooms[rc.roomint], rc.whatRoomAction!.SceneObject);

            Assert.NotEqual(lastBack, rc.backint);
            Assert.Equal(rc.backint, w.Prefs.GetInt(PrefKeys.WhatBack, -1));
            for (int i = 0; i < rc.backs.Count; i++) Assert.Equal(i == rc.backint, rc.backs[i].ActiveSelf);

            // The fighters turn at the drawn room's walls and no others.
            int walls = 0;
            foreach (var o in w.Engine.Objects)
            {
                // Inactive rooms carry tagged walls too; only those active through their whole
                // parent chain count.
                if (!o.ActiveInHierarchy || (o.Tag != Tags.LeftWall && o.Tag != Tags.RightWall)) continue;
                walls++;
                Assert.True(o.Transform.IsChildOf(rc.whatRoom!.Transform), $"{o.Name} is not the drawn room's");
            }
            // One left and one right wall: an extra pair would let fighters turn in mid-arena, and
            // a missing one would let them run out.
            Assert.Equal(2, walls);

            seen.Add(rc.roomint);
            lastRoom = rc.roomint;
            lastBack = rc.backint;
            Reload(w);
        }
        // With this seed, twelve loads are enough for each room to have come up.
        Assert.Equal(Rooms.Names.Length, seen.Count);
    }

    public static TheoryData<int, int> StoredColours()
    {
        var data = new TheoryData<int, int>();
        // Eight stored positions with three seeds each make 24 cases, including positions beyond
        // the end of shorter palettes.
        for (int stored = 0; stored < 8; stored++)
            for (int seed = 1; seed <= 3; seed++) data.Add(stored, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredColours))]
    public void The_wall_colour_skips_the_position_drawn_last_and_paints_the_walls_and_boards(int stored, int seed)
    {
        using var w = new GameWorld(seed);
        // Written before Start, since the colour is drawn while the scene comes up.
        w.Prefs.SetInt(PrefKeys.WhatColor, stored);
        w.Host.Start(Scenes.Fight);
        var a = Drawn(w);
        // A palette shorter than the stored position leaves nothing out.
        if (stored < a.wallColors.Count) Assert.NotEqual(stored, a.colorint);
        // The index is the first position of the colour, so a colour listed twice is stored at its
        // earlier place.
        Assert.Equal(a.wallColors.IndexOf(a.whatColor), a.colorint);
        Assert.Equal(a.colorint, w.Prefs.GetInt(PrefKeys.WhatColor, -1));
        Assert.Equal(a.whatColor, a.mat!.Color);
        Assert.NotEmpty(a.backSprite);
        foreach (var s in a.backSprite) Assert.Equal(a.whatColor, s.Color);
        // The walls wear the painted material.
        var painted = a.leftWall!.GetComponentsInChildren<MeshRenderer>();
        // Compared by reference: an equal copy of the material would not change colour when mat is
        // painted.
        Assert.Contains(painted, r => ReferenceEquals(r.Material, a.mat));
    }

    // ---------------------------------------------------------------- the move

    // Knocks player 2 about through its health component until the first report at or under the threshold.
    private static void HitUntilLow(GameControl c, roomActionControl a)
    {
        // Goes through the health component, so each loss is reported to the game controller just
        // as in a fight.
        var health = c.player2!.healthControl!;
        while (true)
        {
            health.headReduce(0);
            // Returns before the assert below, because the report at or under the threshold is the
            // one that may start the move.
            if (health.health <= c.roomResistance) return;
            Assert.False(a.inMove, $"the walls moved at health {health.health}");
        }
    }

    [Fact]
    public void The_side_walls_move_once_when_a_fighter_first_falls_to_the_threshold_and_stop_at_their_targets()
    {
        using var w = GameWorld.Fight(seed: 2);
        var c = Started(w);
        var a = Drawn(w);
        // Forces the side move, so the test does not depend on which kind the seed would pick.
        a.onlySideMove = true;
        // The count before the move, so that only plays caused by it are judged.
        int sounds = w.Engine.Audio.PlayCount(a.wallSound!.Name);
        var leftStart = a.leftWall!.Position;

        HitUntilLow(c, a);
        Assert.True(a.inMove);
        Assert.Equal(1, a.whatMove);
        // Kept to compare by reference: a second start would replace it with a new sequence.
        var sequence = a.waitWall;
        // Later reports, from either side, leave the move alone.
        c.player2!.healthControl!.headReduce(0);
        c.player1HealthCheck(10f);
        Assert.Same(sequence, a.waitWall);
        // One more play after three or more reports shows that the later ones were ignored.
        Assert.Equal(sounds + 1, w.Engine.Audio.PlayCount(a.wallSound.Name));

        w.Run(5f);
        // The walls stop once they are near their target, not exactly on it, hence the tolerance.
        Assert.InRange(MathF.Abs(a.leftWall.Position.X - a.targetLeft!.Position.X), 0f, 0.2f);
        Assert.InRange(MathF.Abs(a.rightWall!.Position.X - a.targetRight!.Position.X), 0f, 0.25f);
        Assert.Equal(leftStart.Y, a.leftWall.Position.Y, 3);
        // The wall may end up to 0.2 short of the full way in but must not overshoot it.
        Assert.InRange(a.leftWall.Position.X - leftStart.X, Rooms.SideMoveIn - 0.2f, Rooms.SideMoveIn);
    }

    [Fact]
    public void The_fighters_turn_at_the_walls_where_they_have_moved_to()
    {
        using var w = GameWorld.Fight(seed: 3);
        var c = Started(w);
        var a = Drawn(w);
        a.onlySideMove = true;
        // A report equal to the threshold already counts as low.
        c.player1HealthCheck(c.roomResistance);
        Assert.True(w.RunUntil(() => MathF.Abs(a.leftWall!.Position.X - a.targetLeft!.Position.X) <= 0.2f, 6f));
        // Inner face of the right wall where it stands now; the arena is symmetric.
        float inner = a.rightWall!.Position.X - 0.5f * a.rightWall.GetComponent<BoxCollider>()!.Size.X;

        var turnsAtWalls = new List<float>();
        foreach (var f in new[] { c.player1!, c.player2! })
        {
            int last = f.whatDirect;
            // Both fighters must reach a wall within a few crossings of the narrowed arena.
            w.RunUntil(() =>
            {
                foreach (var g in new[] { c.player1!, c.player2! })
                    Assert.InRange(g.Transform.Position.X, -inner, inner);
                // A change of whatDirect between frames is a turn.
                if (f.whatDirect != last)
                {
                    last = f.whatDirect;
                    float x = f.Transform.Position.X;
                    // Only turns within one unit of a wall count; fighters may also turn
                    // elsewhere, for instance on passing each other.
                    if (MathF.Abs(x) > inner - 1f) turnsAtWalls.Add(x);
                }
                return turnsAtWalls.Count >= 2;
            }, 10f);
            Assert.True(turnsAtWalls.Count >= 2, $"{f.SceneObject.Name} turned at the walls only {turnsAtWalls.Count} times");
            // Emptied so the second fighter has to earn its own two turns.
            turnsAtWalls.Clear();
        }
    }

    [Fact]
    public void The_upper_wall_comes_down_into_view_and_air_jumps_stay_under_it()
    {
        using var w = GameWorld.Fight(seed: 5);
        var c = Started(w);
        var a = Drawn(w);
        // The two flags select the move together, so the side move has to be off for the upper
        // wall to be picked.
        a.onlySideMove = false;
        a.onlyUpMove = true;
        c.player1HealthCheck(c.roomResistance - 1f);
        // 2 is the upper wall's move, 1 the side walls'.
        Assert.Equal(2, a.whatMove);
        Assert.True(w.RunUntil(() => MathF.Abs(a.UpWall!.Position.Y - a.targetUp!.Position.Y) <= 0.2f, 8f), "the upper wall never arrived");
        // The position is the wall's centre, so half the thickness leads to its lower face.
        float underside = a.UpWall!.Position.Y - Rooms.UpWallThickness * 0.5f;
        // It comes from above and stops within 0.2 of its target, so it can hang slightly high but
        // not low.
        Assert.InRange(underside, Rooms.UpWallLow, Rooms.UpWallLow + 0.2f);

        // Jumping again and again, the fighter bumps the upper wall and comes down again.
        var p1 = c.player1!;
        float top = 0f;
        for (int i = 0; i < 12; i++)
        {
            // Pressed again every 15 frames without waiting for a landing, so the jumps add up in
            // the air.
            p1.jumpButton();
            for (int f = 0; f < 15; f++)
            {
                w.Host.RunFrame(GameWorld.Frame);
                // The fighter's position is at its feet, so this tracks the highest point the feet
                // reach.
                top = MathF.Max(top, p1.Transform.Position.Y);
            }
        }
        // Without it, twelve air jumps carry a fighter far higher; a boxer stands some 1.8 m tall.
        Assert.True(top < underside - 1.4f, $"feet reached {top} under an underside at {underside}");
        // Being held against the wall's underside would also keep the height low, so the fighter
        // must come down too.
        Assert.True(w.RunUntil(() => p1.isGrounded, 4f), "never landed again");
    }

    // ---------------------------------------------------------------- the audience

    private static int Cheering(PeopleControl p)
    {
        int n = 0;
        foreach (var a in p.peopleAnims) if (a.IsInState(CrowdContent.HighState)) n++;
        return n;
    }

    [Fact]
    public void The_crowd_idles_with_a_face_each_cheers_at_the_room_move_and_settles_again()
    {
        using var w = GameWorld.Fight(seed: 6);
        var c = Started(w);
        var people = c.peoplecontrol!;
        Assert.Equal(Audience.FigureCount, people.whatCount);
        var faces = new HashSet<Picture>();
        foreach (var r in people.renderers) Assert.True(faces.Add(r.Picture!), "two fans share a face");
        Assert.Equal(0, Cheering(people));

        // The health report alone sets off the cheer, as it does the wall move.
        c.player2HealthCheck(c.roomResistance);
        // The animators need a frame to enter the cheering state.
        w.Host.RunFrame(GameWorld.Frame);
        Assert.Equal(people.whatCount, Cheering(people));
        // Every fan is sent back within a fifth of a second each.
        w.Run(0.2f * people.whatCount + 0.5f);
        Assert.Equal(0, Cheering(people));
    }

    [Fact]
    public void The_crowd_cheers_at_a_round_win_and_keeps_cheering_once_the_fight_is_won()
    {
        using (var round = GameWorld.Fight(seed: 7))
        {
            var c = Started(round);
            // Same order as in a real knock-out: health reaches 0 first, then the collapse scores
            // the round.
            c.player2HealthCheck(0f);
            c.player2RagdollCheck(ZoneLevel.Head);
            round.Host.RunFrame(GameWorld.Frame);
            Assert.Equal(c.peoplecontrol!.whatCount, Cheering(c.peoplecontrol));
        }

        // With one round already stored for player 1, the next win decides the fight.
        using var fight = GameWorld.Fight(p1Rounds: 1, seed: 7);
        var gc = Started(fight);
        // The walls moved earlier in the round and the crowd settled since.
        gc.player2HealthCheck(gc.roomResistance);
        fight.Run(0.2f * gc.peoplecontrol!.whatCount + 0.5f);
        gc.player2HealthCheck(0f);
        gc.player2RagdollCheck(ZoneLevel.Chest);
        // Long enough for an ordinary cheer to have begun dying down, so a full count means the
        // crowd is not being sent back.
        fight.Run(4f);
        Assert.Equal(gc.peoplecontrol.whatCount, Cheering(gc.peoplecontrol));
    }
}

