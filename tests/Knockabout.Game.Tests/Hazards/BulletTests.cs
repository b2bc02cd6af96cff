/*
 * Fires the two bullet kinds by hand and checks when each one hides, what it reports and to whom.
 * Build fills a Range with one Mermi, one EnemyBulletScript and three listening Targets; a test
 * enables a bullet through Fire, advances the host, then reads the bullet's state and what the
 * Targets heard. Enabling a bullet starts its lifetime, so the timing tests note the world's clock
 * right after Fire and measure from there. The Range owns the host, and disposing it ends the
 * world.
 */
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>Both bullets on the scene's own bullet objects, fired by hand in a bare room with targets.</summary>
public class BulletTests
{
    /// <summary>Hears the bullets' messages; the game itself has no receiver.</summary>
    private sealed class Target : Behaviour
    {
        /// <summary>
        /// Each entry keeps a copy of the array taken on receipt, so a later write to the bullet's
        /// record cannot change what a test compares.
        /// </summary>
        public readonly List<(string Message, float[] Record)> Heard = [];

        // Named as the messages are sent.
        public void DamageProcess(float[] record) => Heard.Add(("DamageProcess", [.. record]));
        /// <summary>
        /// Every target listens for all three names, so a wrong or extra message is recorded and
        /// fails the test instead of going unheard.
        /// </summary>
        public void Enemy_Damage_Process_Bullet(float[] record) => Heard.Add(("Enemy_Damage_Process_Bullet", [.. record]));
        public void Enemy_Damage_Process_SniperBullet(float[] record) => Heard.Add(("Enemy_Damage_Process_SniperBullet", [.. record]));
    }

    /// <summary>
    /// Inside this class the name hides System.Range. Its fields start as null and are usable only
    /// once Build has returned.
    /// </summary>
    private sealed class Range : IDisposable
    {
        public GameHost Host = null!;
        public Mermi Mermi = null!;
        public EnemyBulletScript Enemy = null!;
        public Target Player = null!;
        public Target Boss = null!;
        public Target Grunt = null!;

        public World World => Host.World;

        public void Dispose() => Host.Dispose();

        /// <summary>Enables the bullet at a point, flying at a speed along x.</summary>
        public void Fire(Bullet b, Vector3 at, float vx)
        {
            // The order matters: the bullet is placed first so that it comes on at the firing
            // point, and its speed is written last so that nothing done on enabling replaces it.
            b.Transform.Position = at;
            b.SceneObject.SetActive(true);
            b.GetComponent<Rigidbody>()!.Velocity = new Vector3(vx, 0f, 0f);
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Host.RunFrame(HazardRig.Frame);
        }
    }

    // Targets stand apart on the floor: a player at x = -2, a boss at x = 2, an enemy at x = 0 but high up.
    private static Range Build(float[]? record = null)
    {
        // Created before the host because the setup callback fills its fields. Host itself is
        // assigned only when HazardRig.Host returns, so the callback must use e and not r.World.
        var r = new Range();
        r.Host = HazardRig.Host(e =>
        {
            HazardRig.Walls(e);
            r.Player = HazardRig.Box(e, "player", Tags.Player, new Vector3(-2f, 1f, 0f), new Vector3(0.5f, 2f, 1f)).AddComponent<Target>();
            r.Boss = HazardRig.Box(e, "boss", "EnemyBoss", new Vector3(2f, 1f, 0f), new Vector3(0.5f, 2f, 1f)).AddComponent<Target>();
            r.Grunt = HazardRig.Box(e, "grunt", "Enemy", new Vector3(0f, 6f, 0f), new Vector3(0.5f, 2f, 1f)).AddComponent<Target>();
            // Both bullets are handed this same trail object; the flight sound test checks that
            // each holds its own after firing.
            var trail = HazardContent.BulletTrail(e);
            r.Mermi = HazardContent.Bullet(e, "mermi").AddComponent<Mermi>();
            r.Mermi.ProjectileParticle = trail;
            r.Mermi.ImpactParticle = HazardContent.ImpactSparks(e);
            r.Enemy = HazardContent.Bullet(e, "enemyBullet").AddComponent<EnemyBulletScript>();
            r.Enemy.ProjectileParticle = trail;
            if (record is not null)
            {
                // The bullets get separate arrays, so a height written into one record cannot show
                // up in the other. Without a record, both keep whatever their components start
                // with.
                r.Mermi.EnemyDamageInfo = record;
                r.Enemy.EnemyDamageInfo = [.. record];
            }
        });
        return r;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_that_touches_nothing_hides_exactly_3_seconds_after_it_was_enabled(bool mermi)
    {
        using var r = Build();
        Bullet b = mermi ? r.Mermi : r.Enemy;
        // Straight up the middle, into the open room above the targets.
        r.Fire(b, new Vector3(-1f, 1f, 0f), 0f);
        // At x = -1 with no sideways speed the bullet stays clear of the player's box, whose near
        // face is at x = -1.75.
        double armed = r.World.Time.Elapsed;
        Assert.True(HazardRig.RunUntil(r.Host, () => !b.SceneObject.ActiveSelf, 4f));
        // Never early, and late by at most one frame, because the hide is only noticed between
        // frames; 1e-6 absorbs rounding.
        Assert.InRange(r.World.Time.Elapsed - armed, Bullet.LifeTime, Bullet.LifeTime + HazardRig.Frame + 1e-6);
        Assert.False(b.HasCollided);
    }

    [Fact]
    public void An_enemy_bullet_that_first_touches_a_wall_stays_sends_nothing_on_a_later_player_and_hides_at_3_s()
    {
        using var r = Build();
        var b = r.Enemy;
        // A height of 3 passes over the boss, whose box ends at y = 2, so the wall is the first
        // thing touched.
        r.Fire(b, new Vector3(4f, 3f, 0f), 20f);
        double armed = r.World.Time.Elapsed;
        Assert.True(HazardRig.RunUntil(r.Host, () => b.HasCollided, 0.5f));
        r.Step(30);
        Assert.True(b.SceneObject.ActiveSelf);

        // Now it strikes the player: spent already, it says nothing and stays.
        b.Transform.Position = new Vector3(-3f, 1f, 0f);
        // From x = -3 at speed 20 the player's face at x = -2.25 is under 0.04 s away, so the
        // steps that follow include the strike.
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(20f, 0f, 0f);
        r.Step(20);
        Assert.Empty(r.Player.Heard);
        Assert.True(b.SceneObject.ActiveSelf);

        Assert.True(HazardRig.RunUntil(r.Host, () => !b.SceneObject.ActiveSelf, 3f));
        // Still measured from the only Fire: neither the wall nor the move to the player restarts
        // the lifetime.
        Assert.InRange(r.World.Time.Elapsed - armed, Bullet.LifeTime, Bullet.LifeTime + HazardRig.Frame + 1e-6);
        // Disabling clears the spent flag.
        Assert.False(b.HasCollided);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mermi_hides_on_its_first_wall_after_showing_its_impact_sparks_when_it_is_a_sniper_bullet(bool sniper)
    {
        using var r = Build();
        var b = r.Mermi;
        b.SniperBullet = sniper;
        r.Fire(b, new Vector3(4f, 3f, 0f), 20f);
        Assert.True(HazardRig.RunUntil(r.Host, () => !b.SceneObject.ActiveSelf, 0.5f));
        // Mermi still reads as collided after its own hit has hidden it; the re-enabling test sees
        // the flag cleared after the next Fire.
        Assert.True(b.HasCollided);
        var impact = b.ImpactParticle;
        Assert.Equal(sniper, impact.ActiveSelf);
        if (sniper)
        {
            // The bullet started at x = 4, so this shows the sparks were moved to the wall and not
            // left at the firing point.
            Assert.True(impact.Transform.Position.X > 4.5f, $"sparks at {impact.Transform.Position}");
            Assert.True(impact.GetComponent<ParticleSystem>()!.IsPlaying);
            var ping = impact.GetComponent<AudioSource>()!;
            Assert.True(ping.Enabled && ping.IsPlaying);
        }
        Assert.Empty(r.Boss.Heard);
    }

    /// <summary>
    /// All rows are fired at height 1.25. Mermi is expected to record it unchanged, the enemy
    /// bullet to record 0.625, half of it.
    /// </summary>
    public static TheoryData<bool, bool, string, float> Hits => new()
    {
        // bullet (true: Mermi), sniper, message, height in the record
        { true, false, Mermi.BulletMessage, 1.25f },
        { true, true, Mermi.SniperMessage, 1.25f },
        { false, false, EnemyBulletScript.DamageProcess, 0.625f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_at_contact_height_1_25_passes_the_record_with_the_height_in_element_2(bool mermi, bool sniper, string message, float height)
    {
        // The 9 in element 2 must be overwritten. The other values all differ, so a shifted or
        // reordered record would fail the comparison.
        using var r = Build([1f, 2f, 9f, 4f, 5f, 6f, 7f]);
        r.Mermi.SniperBullet = sniper;
        Bullet b = mermi ? r.Mermi : r.Enemy;
        // Mermi reports on the boss (to the right), the enemy bullet on the player (to the left).
        r.Fire(b, new Vector3(0f, 1.25f, 0f), mermi ? 20f : -20f);
        Assert.True(HazardRig.RunUntil(r.Host, () => !b.SceneObject.ActiveSelf, 0.5f));
        // Fails on no message as well as on two, so a hit must report exactly once.
        var heard = Assert.Single((mermi ? r.Boss : r.Player).Heard);
        Assert.Equal(message, heard.Message);
        Assert.Equal([1f, 2f, height, 4f, 5f, 6f, 7f], heard.Record);
    }

    [Fact]
    public void Mermi_passes_no_message_to_a_player_and_hides_anyway()
    {
        using var r = Build();
        r.Fire(r.Mermi, new Vector3(0f, 1.25f, 0f), -20f);
        Assert.True(HazardRig.RunUntil(r.Host, () => !r.Mermi.SceneObject.ActiveSelf, 0.5f));
        Assert.Empty(r.Player.Heard);
        // The player's box spans x = -2.25 to -1.75. Hiding within 0.25 of it shows that the
        // player stopped the bullet, not the wall behind.
        Assert.InRange(r.Mermi.Transform.Position.X, -2.5f, -1.5f);
    }

    [Fact]
    public void Re_enabling_a_bullet_that_hid_early_arms_it_again_and_the_old_hide_never_comes()
    {
        using var r = Build();
        var b = r.Mermi;
        r.Fire(b, new Vector3(1f, 1f, 0f), 20f);
        Assert.True(HazardRig.RunUntil(r.Host, () => !b.SceneObject.ActiveSelf, 0.5f));

        // The first lifetime would now end about 2 s after the second Fire. If that call survived,
        // the bullet would hide too soon and miss the lower bound below.
        r.Host.RunFor(1f);
        r.Fire(b, new Vector3(-1f, 1f, 0f), 0f);
        double rearmed = r.World.Time.Elapsed;
        Assert.False(b.HasCollided);
        // Fired at zero speed, the body could pass for one at rest, so its being awake is checked
        // separately.
        Assert.False(b.GetComponent<Rigidbody>()!.IsSleeping);
        // The first arming's call would have come 3 s after it; the bullet stays until its own 3 s.
        Assert.True(HazardRig.RunUntil(r.Host, () => !b.SceneObject.ActiveSelf, 4f));
        Assert.InRange(r.World.Time.Elapsed - rearmed, Bullet.LifeTime, Bullet.LifeTime + HazardRig.Frame + 1e-6);
    }

    [Fact]
    public void The_first_flight_plays_the_bullets_own_flight_sound_when_its_flag_is_on()
    {
        using var r = Build();
        r.Fire(r.Mermi, new Vector3(-1f, 1f, 0f), 0f);
        r.Fire(r.Enemy, new Vector3(1f, 1f, 0f), 0f);
        // Read only after firing, when the property holds the bullet's own trail, parented to it
        // so that it travels along.
        var own = r.Mermi.ProjectileParticle;
        Assert.Same(r.Mermi.Transform, own.Transform.Parent);
        Assert.True(own.GetComponent<AudioSource>()!.IsPlaying);
        // The enemy bullet's sound is off unless the scene asks.
        Assert.False(r.Enemy.ProjectileParticle.GetComponent<AudioSource>()!.IsPlaying);
        Assert.NotSame(own, r.Enemy.ProjectileParticle);
    }

    [Fact]
    public void A_damage_record_without_room_for_the_height_is_refused_with_one_line_and_hits_report_nothing()
    {
        // Two elements leave no index 2 to hold the height, the shortest usable record being three
        // long.
        using var r = Build([1f, 2f]);
        r.Fire(r.Mermi, new Vector3(0f, 1.25f, 0f), 20f);
        r.Fire(r.Enemy, new Vector3(0f, 1.25f, 0f), -20f);
        // Both must hide well before their lifetime ends, so a refused record silences the report
        // but not the hit.
        Assert.True(HazardRig.RunUntil(r.Host, () => !r.Mermi.SceneObject.ActiveSelf && !r.Enemy.SceneObject.ActiveSelf, 0.5f));
        Assert.Empty(r.Boss.Heard);
        Assert.Empty(r.Player.Heard);
        // One line from each bullet makes two; the next check makes sure that a line names its
        // bullet.
        Assert.Equal(2, r.World.Log.Lines.Count(l => l.Contains("damage record", StringComparison.Ordinal)));
        Assert.Contains(r.World.Log.Lines, l => l.Contains("'mermi'", StringComparison.Ordinal));
    }
}
