/*
 * Checks how a landed blow and a knock-out bend game time and the picture in the real fight.
 * Started opens a fight and runs half a second of it; a test then strikes player 2 or drops its
 * health to zero, and steps frames. Two clocks carry the timing: Elapsed is game time, which a
 * freeze stops, and UnscaledElapsed is real time, which tells how long the freeze lasted. Upper
 * bounds allow a few frames beyond the nominal length, because an effect is seen to end only on a
 * frame boundary.
 */
using Knockabout.Engine.Rendering;
using Knockabout.Game.Arena;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Arena;

/// <summary>Hit-stop, shake, flash and the knock-out's slow motion on the real fight scene.</summary>
public class ImpactFeelTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. StartFight is called directly,
    /// without waiting for the round to begin by itself.
    /// </summary>
    private static (GameWorld W, GameControl C) Started()
    {
        var w = GameWorld.Fight(inBot: false, seed: 5);
        var c = w.Find<GameControl>();
        c.StartFight();
        w.Run(0.5f);
        return (w, c);
    }

    /// <summary>
    /// The lens's place in its parent's space without any shake, built from the scene's own
    /// constants so that it follows a change to them.
    /// </summary>
    private static readonly Vector3 LensRest = new(0f, FightScene.CameraHeight, -FightScene.CameraDistance);

    /// <summary>
    /// Looks the material up anew at each call, so a comparison sees the one the figure uses at
    /// that moment.
    /// </summary>
    private static Material FirstMaterial(GameControl c) => c.Player2!.SceneObject.GetComponent<FigureRenderer>()!.GetMaterial(0);

    [Theory]
    [InlineData(ZoneLevel.Head)]
    [InlineData(ZoneLevel.Chest)]
    [InlineData(ZoneLevel.Middle)]
    public void A_clean_hit_freezes_game_time_for_its_stop_and_the_shield_still_lasts_a_quarter_second_of_game_time(int zone)
    {
        var (w, c) = Started();
        using var _ = w;
        var feel = c.Impact!;
        var struck = c.Player2!;
        var time = w.Engine.Time;
        var glow = FirstMaterial(c).Emission;
        // Chest and middle share the body's stop; the head has its own.
        float stop = zone == ZoneLevel.Head ? feel.HeadStop : feel.BodyStop;

        // Both clocks are read before the blow, so the differences below count from it.
        double game0 = time.Elapsed, real0 = time.UnscaledElapsed;
        struck.GetHit(zone, HitSide.LeftFist, struck.Transform.Position + Vector3.UnitY);
        Assert.True(struck.InHit);

        // Frozen: real time runs, game time does not, for the zone's stop.
        w.Host.RunFrame(GameWorld.Frame);
        Assert.Equal(game0, time.Elapsed);
        Assert.True(FirstMaterial(c).Emission.R > glow.R + 0.3f, "the struck fighter does not flash");
        Assert.NotEqual(Vector3.Zero, feel.Lens!.Transform.LocalPosition - LensRest);
        Assert.True(w.RunUntil(() => time.Elapsed > game0, 1f));
        double frozen = time.UnscaledElapsed - real0;
        // The stop may not end early, but its end is noticed up to a few frames late.
        Assert.InRange(frozen, stop, stop + 2.5 * GameWorld.Frame);

        // The shield counts game time from the hit, freeze left out.
        Assert.True(w.RunUntil(() => !struck.InHit, 1f));
        Assert.InRange(time.Elapsed - game0, 0.25, 0.25 + 1.5 * GameWorld.Frame);

        // The flash and the shake die away and leave the look as it was.
        w.Run(0.5f);
        // Exact equality: both effects must end on the rest values, not merely fade close to them.
        Assert.Equal(glow, FirstMaterial(c).Emission);
        Assert.Equal(LensRest, feel.Lens.Transform.LocalPosition);
    }

    [Fact]
    public void A_head_hit_shakes_harder_than_a_body_hit_and_the_shake_setting_switches_it_off()
    {
        // Each call builds a fresh fight with the same seed, so the results differ by zone and
        // setting alone. It keeps the largest distance from rest over 30 frames, since one frame
        // may catch the shake near its middle.
        float Biggest(int zone, bool shakeOn)
        {
            var (w, c) = Started();
            using var _ = w;
            // Stored before the blow, so that it is in force from the first shaken frame.
            w.Prefs.SetInt(PrefKeys.WhatShake, shakeOn ? 1 : 0);
            var lens = c.Impact!.Lens!.Transform;
            var rest = lens.LocalPosition;
            c.Player2!.GetHit(zone, HitSide.RightFist, c.Player2.Transform.Position);
            float most = 0f;
            for (int i = 0; i < 30; i++)
            {
                w.Host.RunFrame(GameWorld.Frame);
                most = MathF.Max(most, (lens.LocalPosition - rest).Length());
            }
            return most;
        }

        float head = Biggest(ZoneLevel.Head, true), middle = Biggest(ZoneLevel.Middle, true);
        Assert.True(head > middle && middle > 0f, $"head {head:0.000} m, middle {middle:0.000} m");
        Assert.Equal(0f, Biggest(ZoneLevel.Head, false));
    }

    [Fact]
    public void The_knock_out_freezes_longer_then_slows_the_fall_and_gives_the_pace_back()
    {
        var (w, c) = Started();
        using var _ = w;
        var feel = c.Impact!;
        var time = w.Engine.Time;
        double game0 = time.Elapsed, real0 = time.UnscaledElapsed;
        // The knock-out is driven through the control's own calls, health at 0 before the ragdoll
        // check, so no punch has to land.
        c.Player2HealthCheck(0f);
        c.Player2RagdollCheck(ZoneLevel.Head);

        // Already true during the freeze, before any slowed time has passed; the wait for its end
        // below relies on that.
        Assert.True(feel.InSlowMotion);
        Assert.True(w.RunUntil(() => time.Elapsed > game0, 2f));
        Assert.InRange(time.UnscaledElapsed - real0, feel.FinalStop, feel.FinalStop + 2.5 * GameWorld.Frame);
        // The slowdown multiplies the fight's own pace instead of replacing it.
        Assert.Equal(c.GameTime * feel.SlowScale, time.Scale, 4);

        Assert.True(w.RunUntil(() => !feel.InSlowMotion, 2f));
        Assert.Equal(c.GameTime, time.Scale);
        // SlowTime is real time and follows the freeze, so the whole effect lasts FinalStop +
        // SlowTime from the blow, whatever the slowed scale is.
        Assert.InRange(time.UnscaledElapsed - real0, feel.FinalStop + feel.SlowTime, feel.FinalStop + feel.SlowTime + 2.5 * GameWorld.Frame);
    }

    [Fact]
    public void A_pause_during_the_slow_motion_stays_a_pause()
    {
        var (w, c) = Started();
        using var _ = w;
        c.Player2HealthCheck(0f);
        c.Player2RagdollCheck(ZoneLevel.Head);
        w.Run(0.4f);
        c.PauseFight();
        w.Run(1f);
        // The slow motion runs out in real time even while paused, and its end must not write the
        // fight's pace over the pause's 0.
        Assert.False(c.Impact!.InSlowMotion);
        Assert.Equal(0f, w.Engine.Time.Scale);
        // Resuming must bring back the full pace, not the slowed one.
        c.ResumeFight();
        Assert.Equal(c.GameTime, w.Engine.Time.Scale);
    }
}
