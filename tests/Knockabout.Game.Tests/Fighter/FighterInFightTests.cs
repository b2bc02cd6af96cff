/*
 * Runs the fighter's rules inside the full scene that GameWorld.Fight builds, so that hits,
 * knock-outs, helmets and ragdolls pass through the match controller as they do in play. Each test
 * owns its world and disposes it. Most tests first call Started, because the intro has to run
 * before the fight counts as begun, and some then use Place to set known positions and directions.
 * They act through calls such as GetHit, RagdollCheck or RoundWin, and read the outcome from
 * bodies, animators and health, or from the engine's log, play log and preferences.
 */
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>The fighter's rules on the real fight scene: real boxers, the real controller, real tuning.</summary>
public class FighterInFightTests
{
    /// <summary>
    /// Hands out the match controller only once the fight runs, giving the intro up to 6 seconds.
    /// The assert ends a test here with a clear message, instead of letting a later hit or position
    /// check fail for an unrelated reason.
    /// </summary>
    private static GameControl Started(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 6f), "the intro never started the fight");
        return c;
    }

    /// <summary>
    /// Puts a fighter at rest at x and keeps its height. A direct of 1 faces greater x and -1 faces
    /// smaller x; it goes into both the scale's Z and WhatDirect, so that the visible side and the
    /// controller's idea of it agree.
    /// </summary>
    private static void Place(PlayerController f, float x, int direct)
    {
        f.Transform.Position = new Vector3(x, f.Transform.Position.Y, 0f);
        f.Transform.LocalScale = new Vector3(1f, 1f, direct);
        f.WhatDirect = direct;
        f.Rb.Velocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, 1)]
    public void A_head_hit_stops_the_struck_fighter_and_throws_it_away_from_its_opponent(int struck, int direction)
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        // Player 1 at the smaller x: wherePl1 is -1.
        Place(c.Player1, 1f, 1);
        Place(c.Player2, 3f, -1);
        w.Host.RunFrames(1);
        Assert.Equal(-1, c.WherePl1());

        var f = struck == 1 ? c.Player1 : c.Player2;
        // Gives the fighter a run of 2 toward its opponent: for player 1 the direction is -1, so
        // this is +2. The velocity expected below is force over mass alone, which holds only if
        // the hit cancels the run before it throws.
        f.Rb.Velocity = new Vector3(-direction * 2f, 0f, 0f);
        f.GetHit(1, 1, f.Transform.Position + new Vector3(0f, 1.5f, 0f));

        Assert.Equal(direction * f.HeadForceFloat / f.Rb.Mass, f.Rb.Velocity.X, 2);
        // This is -1 in both rows, because it tells the side of player 1 and not that of the
        // struck fighter.
        Assert.Equal(-1, f.WherePl1);
        Assert.True(f.HealthControl!.Health < 100f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_knock_out_reports_health_before_the_collapse_and_the_helmet_comes_off_after_it(bool exactlyZero)
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var loser = c.Player2;
        var health = loser.HealthControl!;
        // Either a hit that would go below 0 (clamped) or one that ends exactly at 0.
        health.Health = exactlyZero ? health.ChestDamage : health.ChestDamage * 0.5f;
        // Lies above the 0 that is about to be reported, so that this report sets off the room and
        // its crowd sound.
        c.RoomResistance = 10f;
        // Both logs are emptied so that the order and the helmet line checked below come from this
        // one hit.
        w.Engine.Audio.ClearPlayLog();
        w.Engine.Log.Clear();

        loser.GetHit(2, 2, loser.Transform.Position + Vector3.UnitY);

        Assert.Equal(0f, health.Health);
        Assert.Equal(0f, c.HealthFill2.FillAmount);
        // The 0 report set the room going (its crowd sound) before the collapse scored the round (the gong).
        var plays = w.Engine.Audio.PlayLog.Select(p => p.Source).ToList();
        // IndexOf gives -1 for a sound that never played. Requiring crowd >= 0 and gong > crowd
        // therefore proves that both played, and in that order.
        int crowd = plays.IndexOf(c.CrowdHelmetSound!.Name);
        int gong = plays.IndexOf(c.GongSound.Name);
        Assert.True(crowd >= 0 && gong > crowd, $"crowd at {crowd}, gong at {gong}");
        // The round goes to player 1, since player 2 is the one knocked out.
        Assert.Equal(1, w.Engine.Prefs.GetInt("p1Rounds", 0));
        Assert.True(loser.Ragdollcontrol.InRagdoll);
        Assert.False(loser.Animator.Enabled);
        // It collapsed with its helmet on and loses it right after.
        Assert.False(health.InHelmet);
        Assert.Contains("helmet2 off", w.Engine.Log.Lines);
    }

    [Fact]
    public void The_winner_stops_and_celebrates_with_a_round_win_pose()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        w.RunUntil(() => c.Player1.IsGrounded, 2f);
        // Leaves so little health that the single head hit below ends the round.
        c.Player2.HealthControl!.Health = 1f;
        c.Player2.GetHit(1, 1, c.Player2.Transform.Position);

        var winner = c.Player1;
        Assert.False(winner.IsStarted);
        Assert.Equal(0, winner.Animator.GetInteger("Upper"));
        // A winner on the ground gets pose 1 or 2; the range is inclusive and either will do.
        // Poses 3 to 5 belong to the fight win tested next.
        Assert.InRange(winner.Animator.GetInteger("roundWin"), 1, 2);
        Assert.False(winner.Animator.GetBool("run"));
        float x = winner.Transform.Position.X;
        w.Run(1f);
        Assert.True(Math.Abs(winner.Transform.Position.X - x) < 0.6f, "a winner stops running");
    }

    [Fact]
    public void A_winner_in_the_air_celebrates_a_fight_win_on_landing()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var p1 = c.Player1;
        w.RunUntil(() => p1.IsGrounded, 2f);
        p1.JumpButton();
        Assert.True(w.RunUntil(() => !p1.IsGrounded, 1f));

        p1.RoundWin();
        Assert.Equal(0, p1.Animator.GetInteger("Upper"));
        // Still 0 because the fighter is in the air: RoundWin clears the punch at once, but the
        // pose has to wait for the landing.
        Assert.Equal(0, p1.Animator.GetInteger("roundWin"));
        Assert.True(w.RunUntil(() => p1.IsGrounded, 4f));
        Assert.InRange(p1.Animator.GetInteger("roundWin"), 3, 5);
    }

    [Fact]
    public void Punches_land_through_the_animation_windows_and_cost_health()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var a = c.Player1;
        var b = c.Player2;
        w.Engine.Log.Clear();
        // Face to face at punching distance, held there while the punches play.
        for (int i = 0; i < 240 && !w.Engine.Log.Contains("hit0"); i++)
        {
            // Placing both again each frame undoes any push or run, so they stay 0.7 apart. The
            // button is pressed on frames 0, 30, 60 and so on, at most 8 times before the loop
            // gives up.
            Place(a, -0.35f, 1);
            Place(b, 0.35f, -1);
            if (i % 30 == 0) a.PunchButton();
            w.Host.RunFrame(GameWorld.Frame);
        }
        Assert.Contains("hit0", w.Engine.Log.Lines);
        Assert.True(b.HealthControl!.Health < 100f);
        Assert.Equal(100f, a.HealthControl!.Health);
    }

    [Fact]
    public void A_knocked_off_helmet_lands_and_is_removed_a_few_seconds_later()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var f = c.Player1;
        var helmet = f.HealthControl!.Helmetcontrol;
        // One point above the threshold, so a single hit is enough to cross it.
        f.HealthControl.Health = f.HealthControl.HelmetResistance + 1f;
        f.GetHit(3, 1, f.Transform.Position);

        Assert.False(helmet.InHelmet);
        Assert.Null(helmet.Transform.Parent);
        Assert.True(w.RunUntil(() => helmet.SceneObject.IsDestroyed, 8f), "the helmet should be removed after landing");
        Assert.Contains("helmet1 off", w.Engine.Log.Lines);
    }

    [Fact]
    public void The_real_figure_gives_eleven_bone_bodies_with_the_pelvis_last()
    {
        using var w = GameWorld.Fight();
        var rag = w.Find<GameControl>().Player1.Ragdollcontrol;
        // The pelvis is the one body beyond the joint count: ten joints and the pelvis make
        // eleven. Code that walks the bones can rely on it being the last entry.
        Assert.Equal(rag.BoneJoints.Length + 1, rag.BoneRbs.Count);
        Assert.Equal(11, rag.BoneRbs.Count);
        Assert.Same(rag.PelvisRb, rag.BoneRbs[^1]);
        Assert.Equal(rag.BoneRbs.Count, rag.BoneColliders.Count);
        Assert.All(rag.BoneColliders, col => Assert.NotNull(col));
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
        Place(c.Player1, -1f, 1);
        Place(c.Player2, 1f, -1);
        w.Run(0.3f);
        var loser = c.Player2;
        var rag = loser.Ragdollcontrol;
        var bone = level switch { 1 => rag.HeadRb, 2 => rag.ChestRb, _ => rag.MiddleRb };
        // The blow is judged by the change in velocity, so that motion the bone already had cannot
        // pass for a throw.
        float before = bone.Velocity.X;

        loser.RagdollCheck(level);

        Assert.True(bone.Velocity.X - before > 0.3f, $"the struck part should fly toward greater x, velocity {bone.Velocity}");
    }

    [Fact]
    public void A_collapsed_fighter_hides_its_name_labels()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        w.Run(1f); // past the intro's "FIGHT!"
        var loser = c.Player2;
        // Without this check the last assert would also pass for a label that had never been
        // shown.
        Assert.True(loser.Names2p!.ActiveSelf, "player 2 shows its label while standing");
        loser.RagdollCheck(ZoneLevel.Head);
        Assert.False(loser.Names1p!.ActiveSelf);
        Assert.False(loser.Names2p.ActiveSelf);
    }

    [Fact]
    public void A_fighter_knocked_out_in_the_air_keeps_its_root_with_the_falling_pelvis_and_the_bones_fall_freely()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        var loser = c.Player2!;
        Place(loser, 1f, -1);
        loser.Transform.Position += new Vector3(0f, 3f, 0f);
        loser.Rb.Velocity = Vector3.Zero;
        w.Host.RunFrames(1);
        var rag = loser.Ragdollcontrol;
        float pelvisAbove = rag.PelvisRb.Transform.Position.Y;

        loser.RagdollCheck(ZoneLevel.Chest);
        // A quarter second of fall: the bones fall as bodies under gravity and the ragdoll's extra pull
        // do, not dragged a second time by the root that moves with them.
        double t0 = w.Engine.Time.Elapsed;
        // The run advances in whole frames and may not last exactly 0.25 s, so the formula below
        // uses the time that really elapsed.
        w.Run(0.25f);
        float t = (float)(w.Engine.Time.Elapsed - t0);
        float mass = rag.BoneRbs.Sum(b => b.Mass);
        // Distance fallen is half the acceleration times t squared. The ragdoll's pull is a force
        // on each bone, so it is multiplied by the bone count and divided by the total mass.
        // Gravity alone gives about 0.31 m in 0.25 s. A fall counted twice would be far outside
        // the 20% band.
        float fall = 0.5f * (9.81f + rag.RagdollGravity * rag.BoneRbs.Count / mass) * t * t;
        float drop = pelvisAbove - rag.PelvisRb.Transform.Position.Y;
        Assert.InRange(drop, 0.8f * fall, 1.2f * fall);
        w.Run(3f);

        var root = loser.Transform.Position;
        var pelvis = rag.PelvisRb.Transform.Position;
        // The root has to follow the pelvis in X and Y even after the landing, while its Z stays
        // in the plane of the fight.
        Assert.True(MathF.Abs(root.X - pelvis.X) < 0.05f && MathF.Abs(root.Y - pelvis.Y) < 0.05f, $"root {root}, pelvis {pelvis}");
        Assert.True(pelvis.Y < 0.6f, $"the pelvis should lie on the floor: {pelvis}");
        Assert.Equal(0f, root.Z, 3);
    }

    /// <summary>Knocks the fighter it runs into out from its own contact callback, as a blow landing in that step would.</summary>
    private sealed class KnockOutOnTouch : Behaviour
    {
        public PlayerController Target = null!;

        protected override void OnContactBegin(Contact contact)
        {
            // Contacts can go on after the collapse; the InRagdoll check keeps the knock-out to a
            // single call.
            if (contact.OtherObject == Target.SceneObject && !Target.Ragdollcontrol.InRagdoll) Target.RagdollCheck(ZoneLevel.Chest);
        }
    }

    [Fact]
    public void A_fighter_knocked_out_in_the_step_it_meets_its_opponent_does_not_turn_and_fling_its_limbs_about()
    {
        using var w = GameWorld.Fight();
        var c = Started(w);
        c.RoomResistance = -1f;
        var loser = c.Player2!;
        Place(c.Player1, 0f, 1);
        Place(loser, 1.2f, -1);
        // The blow lands in the same step as the two bodies meet, so the meeting's turn arrives after the collapse.
        c.Player1.SceneObject.AddComponent<KnockOutOnTouch>().Target = loser;
        var rag = loser.Ragdollcontrol;
        Assert.True(w.RunUntil(() => rag.InRagdoll, 2f), "the two never met");
        // Taken right after the collapse, so that the single frame that follows shows whatever a
        // late turn does to the bones.
        var before = rag.BoneRbs.Select(b => b.Transform.Position).ToArray();
        w.Host.RunFrame(GameWorld.Frame);

        // A turn would flip this to 1 and mirror the whole figure, carrying its bones to the other
        // side of the root.
        Assert.Equal(-1f, loser.Transform.LocalScale.Z);
        // Pairs each bone with its own earlier position by index, which relies on BoneRbs keeping
        // its order between the two reads.
        float jump = rag.BoneRbs.Select((b, i) => Vector3.Distance(b.Transform.Position, before[i])).Max();
        Assert.True(jump < 0.3f, $"a bone moved {jump:F2} m in one frame");
    }
}
