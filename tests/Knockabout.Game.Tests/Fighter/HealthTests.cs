/*
 * Checks what a hit costs, when the match controller hears of it, and how the helmet comes off,
 * flies and disappears. Build sets up two fighters with a controller that stays inactive, gives a
 * helmet and health to the one under test, and lets it come to rest. The tests then call the
 * reduce methods, GetHit or RemoveHelmet directly. Reports are seen through the fill of the
 * controller's health images, and a lost helmet through the log, which Build empties at its end.
 */
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>Damage with and without the helmet and the bonus, the reports, the helmet's threshold and its flight.</summary>
public class HealthTests
{
    private sealed class Rig : IDisposable
    {
        public GameHost Host = null!;
        public Fighter F = null!;
        public GameControl Gc = null!;
        public HealthControl Health = null!;
        public HelmetControl Helmet = null!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The order inside the scene matters: the controller needs both fighters, and the health needs
    /// the controller and the helmet. A resistance of -1 puts the helmet's threshold below any
    /// health these tests reach, so that hits leave the helmet alone.
    /// </summary>
    private static Rig Build(float health = 100f, float resistance = 50f, int whatPlayer = 1, Action<Rig>? tweak = null)
    {
        var r = new Rig();
        r.Host = FighterKit.Host(e =>
        {
            FighterKit.Arena(e);
            var p1 = FighterKit.Fighter(e, 1, -2f, 1);
            var p2 = FighterKit.Fighter(e, 2, 2f, -1);
            r.F = whatPlayer == 1 ? p1 : p2;
            r.Gc = FighterKit.Controller(e, p1, p2);
            r.Helmet = FighterKit.Helmet(e, r.F);
            r.Health = FighterKit.Health(r.F, r.Gc, r.Helmet, health, resistance);
            tweak?.Invoke(r);
        });
        r.Host.RunUntil(() => r.F.Pc.IsGrounded, 2f);
        r.Host.RunFor(0.3f);
        r.Host.World.Log.Clear();
        return r;
    }

    /// <summary>
    /// Damage is the zone's base, times 2 without the helmet, times 0.5 when bonusint is 1. The
    /// middle without a helmet in the bonus costs 6 × 2 × 0.5 = 6. A bonusint other than 0 or 1,
    /// here 2 and -1, costs nothing.
    /// </summary>
    public static TheoryData<int, bool, int, float> Damage => new()
    {
        // zone, helmet on, bonusint, damage
        { 1, true, 0, 10f },
        { 2, true, 0, 8f },
        { 3, true, 0, 6f },
        { 1, false, 0, 20f },
        { 2, false, 0, 16f },
        { 3, false, 0, 12f },
        { 1, true, 1, 5f },
        { 1, false, 1, 10f },
        { 3, false, 1, 6f },
        { 1, true, 2, 0f },
        { 2, false, -1, 0f },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_hit_costs_the_zone_damage_scaled_by_the_helmet_and_the_bonus(int zone, bool helmetOn, int bonusint, float damage)
    {
        using var r = Build(resistance: -1f);
        r.Health.InHelmet = helmetOn;
        var fill = r.Gc.HealthFill1;
        // A marker no report can produce here: the damages in the table leave the bar between 0.8
        // and 0.95, so a fill still at 0.5 means that nothing was reported.
        fill.FillAmount = 0.5f;

        if (zone == 1) r.Health.HeadReduce(bonusint);
        else if (zone == 2) r.Health.ChestReduce(bonusint);
        else r.Health.MiddleReduce(bonusint);

        Assert.Equal(100f - damage, r.Health.Health, 4);
        // Every applied damage is reported with the new health; an ignored one reports nothing.
        Assert.Equal(damage > 0f ? (100f - damage) / 100f : 0.5f, fill.FillAmount, 4);
    }

    [Fact]
    public void The_hit_that_brings_health_to_the_threshold_knocks_the_helmet_off_after_its_report()
    {
        using var r = Build(health: 70f, resistance: 50f);
        r.Health.HeadReduce(0);
        // 70 − 10 leaves 60, still above the threshold of 50, so the helmet stays on and nothing
        // is logged.
        Assert.True(r.Health.InHelmet);
        Assert.Empty(r.Host.World.Log.Lines);

        r.Health.HeadReduce(0);
        Assert.Equal(50f, r.Health.Health, 4);
        Assert.False(r.Health.InHelmet);
        Assert.False(r.Helmet.InHelmet);
        Assert.Equal(["helmet1 off"], r.Host.World.Log.Lines);
        // It was worn for that hit: 70 − 10 − 10.
        Assert.Equal(0.5f, r.Gc.HealthFill1.FillAmount, 4);

        // Later hits cost the bare damage and do not throw it again.
        r.Health.HeadReduce(0);
        // Without the helmet a head hit costs 20, so 50 goes down to 30.
        Assert.Equal(30f, r.Health.Health, 4);
        Assert.Single(r.Host.World.Log.Lines);
    }

    [Fact]
    public void Health_exactly_at_the_threshold_counts()
    {
        using var r = Build(health: 58f, resistance: 50f, whatPlayer: 2);
        // 58 − 8 lands on 50 exactly, which shows that the threshold itself already counts as
        // reached.
        r.Health.ChestReduce(0);
        Assert.Equal(50f, r.Health.Health, 4);
        Assert.False(r.Health.InHelmet);
        Assert.Equal(["helmet2 off"], r.Host.World.Log.Lines);
        Assert.Equal(0.5f, r.Gc.HealthFill2.FillAmount, 4);
    }

    [Fact]
    public void A_helmet_throw_detaches_it_and_it_falls_spins_turns_solid_lands_and_goes()
    {
        using var r = Build();
        var helmet = r.Helmet;
        var start = helmet.Transform.Position;
        helmet.RemoveHelmet();

        Assert.Null(helmet.Transform.Parent);
        // Leaving the parent must not move the helmet in the world, or it would jump away from the
        // head.
        FighterKit.Near(start, helmet.Transform.Position);
        Assert.False(helmet.Rb.IsKinematic);
        Assert.True(helmet.Rb.UseGravity);
        Assert.False(helmet.InHelmet);
        // Thrown along its forward axis (against it when not "in up"), in the arena's plane, at helmetForce per unit mass.
        var dir = helmet.InUp ? helmet.Transform.Forward : -helmet.Transform.Forward;
        dir.Z = 0f;
        // A unit vector has squared length 1. More than 0.5 left after dropping Z means the throw
        // lies mostly in the plane and can be normalised below.
        Assert.True(dir.LengthSquared() > 0.5f);
        // Give or take what it carried from the moving head.
        FighterKit.Near(Vector3.Normalize(dir) * helmet.HelmetForce / helmet.Rb.Mass, helmet.Rb.Velocity, 0.1f);
        Assert.True(helmet.Rb.Velocity.Y > 0f && helmet.Rb.Velocity.X < -1f, "up and back");
        Assert.True(helmet.HelmetCol.IsTrigger);

        r.Host.RunFor(0.3f);
        Assert.True(helmet.HelmetCol.IsTrigger);
        Assert.True(helmet.Rb.AngularVelocity.Z > 0.1f, "it spins about the depth axis");
        // Together with the 0.3 s above this makes 0.55 s, so the helmet has to turn from trigger
        // to solid somewhere between those two times.
        r.Host.RunFor(0.25f);
        Assert.False(helmet.HelmetCol.IsTrigger);

        Assert.True(r.Host.RunUntil(() => helmet.SceneObject.IsDestroyed, 6f), "removed a few seconds after landing");
        // The helmet's last height shows that it was removed near the floor and not in mid-air.
        Assert.True(helmet.Transform.Position.Y < 0.6f);
    }

    [Fact]
    public void A_helmet_facing_along_the_depth_gets_no_throw_and_no_NaN_but_still_falls_and_spins()
    {
        using var r = Build();
        var helmet = r.Helmet;
        // Points the forward axis straight along Z. Once Z is dropped no direction is left, and
        // normalising a zero vector would give NaN, which would then spread into the velocity.
        helmet.Transform.Rotation = Quaternion.Identity;
        FighterKit.Near(Vector3.UnitZ, helmet.Transform.Forward);
        helmet.RemoveHelmet();

        // No throw: at most what it carried from the head, far below a throw.
        Assert.True(MathF.Abs(helmet.Rb.Velocity.X) < 0.1f * helmet.HelmetForce / helmet.Rb.Mass, $"velocity {helmet.Rb.Velocity}");
        r.Host.RunFor(0.4f);
        var v = helmet.Rb.Velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        Assert.True(v.Y < -1f, $"it falls, velocity {v}");
        Assert.True(helmet.Rb.AngularVelocity.Z > 0.1f);
    }

    [Fact]
    public void A_grounded_helmet_gets_no_fall_force_and_is_never_removed()
    {
        using var r = Build();
        var helmet = r.Helmet;
        // Set before the throw, so the helmet counts as landed from the start and no later landing
        // begins its removal. The 6 seconds below match the limit within which a normally thrown
        // helmet must be gone.
        helmet.IsGrounded = true;
        helmet.RemoveHelmet();
        r.Host.RunFor(6f);
        Assert.False(helmet.SceneObject.IsDestroyed);
        Assert.Equal(0f, helmet.Rb.AngularVelocity.Z, 2);
    }

    [Fact]
    public void Hits_taken_during_the_bonus_cost_the_bonus_damage()
    {
        using var r = Build(resistance: -1f);
        r.F.Pc.InBonus = true;
        r.F.Pc.GetHit(1, 1, Vector3.Zero);
        // 100 − 10 × 0.5 = 95 during the bonus; the second hit, after it, costs the full 10 and
        // leaves 85.
        Assert.Equal(95f, r.Health.Health, 4);
        r.Host.RunFor(0.3f);
        r.F.Pc.InBonus = false;
        r.F.Pc.GetHit(1, 1, Vector3.Zero);
        Assert.Equal(85f, r.Health.Health, 4);
    }
}
