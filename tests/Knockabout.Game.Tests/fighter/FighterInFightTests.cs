/*
 * Checks playerController on the real fight scene: hits, knock-outs, victory poses, punches, the
 * helmet and the ragdoll. Tests open a GameWorld and mostly wait in Started until the intro is
 * over, since the fight rules run from there. They then set positions or health directly to bring
 * about one situation, call the fighter's own methods, and read the outcome from bodies, animator
 * parameters, the play log or the text log.
 */
using Knockabout.Game.common;
using Knockabout.Game.fighter;
using Knockabout.Game.match;

namespace Knockabout.Game.Tests.fighter;

/// <summary>The fighter's rules on the real fight scene: real boxers, the real controller, real tuning.</summary>
public class FighterInFightTests
{
    /// <summary>
    /// Runs frames until the controller reports the fight as started, and fails after 6 seconds so
    /// that a stuck intro is not mistaken for a broken rule.
    /// </summary>
    private static GameControl Started(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 6f), "the intro never started the fight");
        return c;
    }

    /// <summary>
    /// Sets position, facing and speed together. The facing is held both in the sign of the z scale
    /// and in whatDirect, so the two must be written as a pair; clearing the velocity keeps an
    /// earlier run from carrying the fighter off.
    /// </summary>
    private static void Place(playerController f, float x, int direct)
    {
        f.Transform.Position = new Vector3(x, f.Transform.Position.Y, 0f);
        f.Transform.LocalScale = new Vector3(1f, 1f, direct);
        f.whatDirect = direct;
        f.rb.Velocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, 1)]
    public void A_head_hit_stops_the_struck_fighter_and_throws_it_away_from_its_opponent(int struck, int direction)
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        // Player 1 at the smaller x: wherePl1 is -1.
        Place(c.player1!, 1f, 1);
        Place(c.player2!, 3f, -1);
        // The controller needs a frame to see the new positions before its side value is read.
        w.Host.RunFrames(1);
        Assert.Equal(-1, c.wherePl1());

        var f = struck == 1 ? c.player1! : c.player2!;
        // Starts the fighter moving toward its opponent at speed 2, so any speed kept through the
        // hit would show in the next assert.
        f.rb.Velocity = new Vector3(-direction * 2f, 0f, 0f);
        f.getHit(1, 1, f.Transform.Position + new Vector3(0f, 1.5f, 0f));

        // An impulse changes velocity by force over mass. The result matches that alone, so the
        // earlier speed was cleared before the push.
        Assert.Equal(direction * f.headForceFloat / f.rb.Mass, f.rb.Velocity.X, 2);
        Assert.Equal(-1, f.wherePl1);
        Assert.True(f.healthControl!.health < 100f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_knock_out_reports_health_before_the_collapse_and_the_helmet_comes_off_after_it(bool exactlyZero)
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var loser = c.player2!;
        var health = loser.healthControl!;
        // Either a hit that would go below 0 (clamped) or one that ends exactly at 0.
        health.health = exactlyZero ? health.chestDamage : health.chestDamage * 0.5f;
        // Sets the level at or under which a health report starts the room move, which the
        // knock-out's report of 0 reaches.
        c.roomResistance = 10f;
        // Cleared so that the indices and lines read below come from the knock-out and not from
        // the intro.
        w.Engine.Audio.ClearPlayLog();
        w.Engine.Log.Clear();

        loser.getHit(2, 2, loser.Transform.Position + Vector3.UnitY);

        Assert.Equal(0f, health.health);
        Assert.Equal(0f, c.healthFill2!.FillAmount);
        // The 0 report set the room going (its crowd sound) before the collapse scored the round (the gong).
        var plays = w.Engine.Audio.PlayLog.Select(p => p.Source).ToList();
        int crowd = plays.IndexOf(c.crowdHelmetSound!.Name);
        int gong = plays.IndexOf(c.gongSound!.Name);
        // IndexOf gives -1 for a sound that was not played. The first test rules that out for the
        // crowd, and a gong index above it then rules it out for the gong.
        Assert.True(crowd >= 0 && gong > crowd, $"crowd at {crowd}, gong at {gong}");
        Assert.Equal(1, w.Engine.Prefs.GetInt("p1Rounds", 0));
        Assert.True(loser.ragdollcontrol.InRagdoll);
        Assert.False(loser.animator.Enabled);
        // It collapsed with its helmet on and loses it right after.
        Assert.False(health.inHelmet);
        Assert.Contains("helmet2 off", w.Engine.Log.Lines);
    }

    [Fact]
    public void The_winner_stops_and_celebrates_with_a_round_win_pose()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        w.RunUntil(() => c.player1!.isGrounded, 2f);
        // One point left makes the next hit a knock-out.
        c.player2!.healthControl!.health = 1f;
        c.player2.getHit(1, 1, c.player2.Transform.Position);

        var winner = c.player1!;
        Assert.False(winner.isStarted);
        Assert.Equal(0, winner.animator.GetInteger("Upper"));
        // Values 1 and 2 are the poses for a round win; the fight-win poses in the next test are 3
        // to 5.
        Assert.InRange(winner.animator.GetInteger("roundWin"), 1, 2);
        Assert.False(winner.animator.GetBool("run"));
        float x = winner.Transform.Position.X;
        w.Run(1f);
        // The margin of 0.6 allows for sliding to a halt, which a fighter still running would soon
        // exceed.
        Assert.True(Math.Abs(winner.Transform.Position.X - x) < 0.6f, "a winner stops running");
    }

    [Fact]
    public void A_winner_in_the_air_celebrates_a_fight_win_on_landing()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var p1 = c.player1!;
        w.RunUntil(() => p1.isGrounded, 2f);
        p1.jumpButton();
        // Asserted because a jump that never left the floor would take the grounded path and leave
        // the delayed one untested.
        Assert.True(w.RunUntil(() => !p1.isGrounded, 1f));

        p1.roundWin();
        Assert.Equal(0, p1.animator.GetInteger("Upper"));
        // Still 0 in the air: the win is remembered and the pose is chosen on landing.
        Assert.Equal(0, p1.animator.GetInteger("roundWin"));
        Assert.True(w.RunUntil(() => p1.isGrounded, 4f));
        Assert.InRange(p1.animator.GetInteger("roundWin"), 3, 5);
    }

    [Fact]
    public void Punches_land_through_the_animation_windows_and_cost_health()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var a = c.player1!;
        var b = c.player2!;
        w.Engine.Log.Clear();
        // Face to face at punching distance, held there while the punches play.
        for (int i = 0; i < 240 && !w.Engine.Log.Contains("hit0"); i++)
        {
            // Both fighters are put back before each frame, 0.7 apart, so neither running nor a
            // push can take them out of reach.
            Place(a, -0.35f, 1);
            Place(b, 0.35f, -1);
            // A press on frames 0, 30, 60 and so on up to 210 gives eight tries at most, spaced so
            // that a punch can play out.
            if (i % 30 == 0) a.punchButton();
            w.Host.RunFrame(GameWorld.Frame);
        }
        Assert.Contains("hit0", w.Engine.Log.Lines);
        Assert.True(b.healthControl!.health < 100f);
        Assert.Equal(100f, a.healthControl!.health);
    }

    [Fact]
    public void A_knocked_off_helmet_lands_and_is_removed_a_few_seconds_later()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var f = c.player1!;
        var helmet = f.healthControl!.helmetcontrol;
        // One point above the helmet's limit, so this single hit crosses it without knocking the
        // fighter out.
        f.healthControl.health = f.healthControl.helmetResistance + 1f;
        f.getHit(3, 1, f.Transform.Position);

        Assert.False(helmet.inHelmet);
        // Detached from the fighter, so it falls by itself.
        Assert.Null(helmet.Transform.Parent);
        Assert.True(w.RunUntil(() => helmet.SceneObject.IsDestroyed, 8f), "the helmet should be removed after landing");
        // The removal destroys only the helmet object; the log line tells which player lost it.
        Assert.Contains("helmet1 off", w.Engine.Log.Lines);
    }

    [Fact]
    public void The_real_figure_gives_eleven_bone_bodies_with_the_pelvis_last()
    {
        using var w = GameWorld.Fight();
        var rag = w.Find<GameControl>().player1!.ragdollcontrol;
        // Each joint sits on one bone body, and the pelvis has none, hence the extra one: ten
        // joints plus the pelvis make eleven.
        Assert.Equal(rag.boneJoints.Length + 1, rag.boneRbs.Count);
        Assert.Equal(11, rag.boneRbs.Count);
        // The pelvis is added after the jointed bones, so it is found at the end.
        Assert.Same(rag.pelvisRb, rag.boneRbs[^1]);
        Assert.Equal(rag.boneRbs.Count, rag.boneColliders.Count);
        Assert.All(rag.boneColliders, col => Assert.NotNull(col));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_final_blow_throws_the_struck_part_away_from_the_opponent_it_faces(int level)
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        // Player 2 at the greater x, facing player 1.
        Place(c.player1!, -1f, 1);
        Place(c.player2!, 1f, -1);
        w.Run(0.3f);
        var loser = c.player2!;
        var rag = loser.ragdollcontrol;
        // Mirrors the level numbers: 1 strikes the head, 2 the chest and 3 the middle.
        var bone = level switch { 1 => rag.headRb, 2 => rag.chestRb, _ => rag.middleRb };
        // The figure may already be moving, so the test judges the change in speed and not the
        // speed itself.
        float before = bone.Velocity.X;

        loser.ragdollCheck(level);

        Assert.True(bone.Velocity.X - before > 0.3f, $"the struck part should fly toward greater x, velocity {bone.Velocity}");
    }

    [Fact]
    public void A_collapsed_fighter_hides_its_name_labels()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var loser = c.player2!;
        Assert.True(loser.names2p!.ActiveSelf, "player 2 shows its label while standing");
        loser.ragdollCheck(ZoneLevel.Head);
        // Both labels are checked, since the one shown depends on the mode and neither may stay
        // over a collapsed figure.
        Assert.False(loser.names1p!.ActiveSelf);
        Assert.False(loser.names2p.ActiveSelf);
    }
}
