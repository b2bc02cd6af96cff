/*
 * Runs the real fight scene and checks how fighters move: where they turn, how fast they cross,
 * how high they jump and how close to a wall they are drawn. The tests first wait in StartedFight
 * for the intro to end, then step frames and sample positions. TurnLog turns the direction, read
 * once per frame, into a list of turns with place and time. Tests that need a lone runner
 * deactivate player 2, so that only the walls can turn player 1.
 */
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>The fighters in motion on the real fight scene.</summary>
public class FightScenarioTests
{
    /// <summary>
    /// Bounds the wait at six seconds, so a stuck intro fails here with its own message and not in
    /// a later check.
    /// </summary>
    private static GameControl StartedFight(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 6f), "the intro never started the fight");
        return c;
    }

    /// <summary>Turns, with the fighter's x and what it turned at, in the order they happened.</summary>
    private sealed class TurnLog(PlayerController fighter)
    {
        /// <summary>
        /// Starts from the current direction, so the way a fighter already faces is not logged as a
        /// turn.
        /// </summary>
        private int _last = fighter.WhatDirect;
        public readonly List<(int To, float X, double Time)> Turns = [];

        /// <summary>
        /// Call it every frame: it sees only the direction at that moment, so two turns between
        /// calls would go unnoticed.
        /// </summary>
        public void Watch(double now)
        {
            if (fighter.WhatDirect == _last) return;
            _last = fighter.WhatDirect;
            Turns.Add((_last, fighter.Transform.Position.X, now));
        }
    }

    [Fact]
    public void Two_fighters_run_meet_turn_reach_the_walls_and_turn_again()
    {
        using var w = GameWorld.Fight();
        var c = StartedFight(w);
        var p1 = new TurnLog(c.Player1);
        var p2 = new TurnLog(c.Player2);
        double start = w.Engine.Time.Elapsed;
        // The result is ignored because the turn count is checked below, with a message saying how
        // many turns there were.
        w.RunUntil(() =>
        {
            p1.Watch(w.Engine.Time.Elapsed - start);
            p2.Watch(w.Engine.Time.Elapsed - start);
            return p1.Turns.Count >= 3 && p2.Turns.Count >= 3;
        }, 8f);

        // Player 1 starts at the left running right, player 2 the mirror of it.
        float nearWall = FightScene.ArenaHalfWidth - 1f;
        // The second value is the starting direction. Player 1 starts with 1, so its turns must be
        // to -1 in the middle, to 1 at the left wall and to -1 in the middle again. Player 2 has
        // the signs reversed.
        foreach (var (log, first) in new[] { (p1, 1), (p2, -1) })
        {
            Assert.True(log.Turns.Count >= 3, $"only {log.Turns.Count} turns");
            var meet = log.Turns[0];
            Assert.Equal(-first, meet.To);
            Assert.InRange(meet.X, -1f, 1f);
            var wall = log.Turns[1];
            Assert.Equal(first, wall.To);
            Assert.True(MathF.Abs(wall.X) > nearWall, $"turned at {wall.X}, not at a wall");
            Assert.Equal(-first, log.Turns[2].To);
            // Back from the wall they meet again in the middle.
            Assert.InRange(log.Turns[2].X, -1f, 1f);
            Assert.True(log.Turns[2].Time < 6.0, $"third turn only after {log.Turns[2].Time:0.0} s");
        }
    }

    [Fact]
    public void Crossing_the_arena_takes_about_two_seconds()
    {
        using var w = GameWorld.Fight();
        var c = StartedFight(w);
        var p1 = c.Player1;
        // Alone in the ring (the other fighter stepped out): from the turn at the right wall to the turn at the left.
        c.Player2.SceneObject.SetActive(false);
        // With nobody to meet, the first turn to -1 happens at the right wall. Timing starts
        // there, so the intro and the shorter first run do not count.
        Assert.True(w.RunUntil(() => p1.WhatDirect == -1, 6f));
        double t0 = w.Engine.Time.Elapsed;
        Assert.True(w.RunUntil(() => p1.WhatDirect == 1, 6f));
        double crossing = w.Engine.Time.Elapsed - t0;
        Assert.InRange(crossing, 1.6, 2.6);
    }

    [Fact]
    public void Ten_air_jumps_never_leave_the_arena()
    {
        using var w = GameWorld.Fight();
        var c = StartedFight(w);
        var p1 = c.Player1;
        float top = 0f;
        // Called after every frame and not only at the end, so a brief trip outside the arena is
        // caught. The floor limit of -0.1 allows a slight sink on contact.
        void Check()
        {
            var p = p1.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "position not finite");
            Assert.InRange(p.X, -FightScene.ArenaHalfWidth, FightScene.ArenaHalfWidth);
            Assert.InRange(p.Z, -FightScene.ArenaHalfDepth, FightScene.ArenaHalfDepth);
            Assert.InRange(p.Y, -0.1f, FightScene.ArenaHeight);
            top = MathF.Max(top, p.Y);
        }

        p1.JumpButton();
        for (int i = 0; i < 10; i++)
        {
            for (int f = 0; f < 15; f++) { w.Host.RunFrame(GameWorld.Frame); Check(); }
            // Still in the air after 15 frames, so the press below is an air jump. With the
            // opening ground jump that makes eleven presses.
            Assert.False(p1.IsGrounded);
            p1.JumpButton();
        }
        // The bounds are checked during the fall too, until the landing.
        Assert.True(w.RunUntil(() => { Check(); return p1.IsGrounded; }, 10f), "never landed");
        // Jumping at a quarter-second rhythm climbs well above a ground jump.
        Assert.True(top > 3f, $"top {top:0.0} m");
    }

    [Fact]
    public void A_ground_jump_clears_the_other_fighters_head()
    {
        using var w = GameWorld.Fight();
        var c = StartedFight(w);
        var p1 = c.Player1;
        float feet = 0f;
        p1.JumpButton();
        // The half-metre condition keeps the wait from ending before take-off, while the fighter
        // still counts as grounded.
        w.RunUntil(() => { feet = MathF.Max(feet, p1.Transform.Position.Y); return p1.IsGrounded && feet > 0.5f; }, 3f);
        // HeadRb gives a point in the head, and the 0.2 m added stands for the part of the head
        // above it.
        float head = c.Player2.Ragdollcontrol.HeadRb.Transform.Position.Y + 0.2f;
        Assert.True(feet > head, $"soles rose to {feet:0.00} m, the other head reaches {head:0.00} m");
    }

    [Fact]
    public void A_boxer_at_a_wall_is_drawn_clear_of_its_face()
    {
        using var w = GameWorld.Fight();
        var c = StartedFight(w);
        var p1 = c.Player1;
        var figure = p1.SceneObject.GetComponent<Knockabout.Engine.Rendering.FigureRenderer>()!;
        c.Player2.SceneObject.SetActive(false);
        // Starts at infinity and takes the smallest X among the solid colliders of the right wall,
        // which is the side facing the arena. Triggers are skipped, as they do not mark the solid
        // face.
        float face = float.PositiveInfinity;
        foreach (var o in w.Engine.Objects)
            if (o.ActiveInHierarchy && o.Tag == Knockabout.Game.Common.Tags.RightWall)
                foreach (var col in o.GetComponentsInChildren<Knockabout.Engine.Physics.Collider>())
                    if (!col.IsTrigger) face = MathF.Min(face, col.WorldBounds.Min.X);

        // Run into the right wall and off it again: no part of the drawn boxer is ever inside it.
        float deepest = float.NegativeInfinity;
        bool turned = false;
        for (int i = 0; i < 600 && !turned; i++)
        {
            w.Host.RunFrames(1);
            var (_, hi) = figure.DrawnExtentX();
            // Positive means inside the wall. A right edge at 4.90 with a shift of -0.05 against a
            // face at 4.80 gives 0.05 m, over the 0.01 m allowed.
            deepest = MathF.Max(deepest, hi + figure.DrawShift.X - face);
            // Set after the measurement, so the frame in which the boxer turns is measured as
            // well.
            turned = p1.WhatDirect == -1;
        }
        Assert.True(turned, "never reached the wall");
        Assert.True(deepest <= 0.01f, $"the drawn boxer reached {deepest:0.000} m into the wall");
    }
}
