/*
 * Tests a single particle system: when it emits, when a play counts as ended, and how particles
 * move and change over their life. Make builds a host with one system, lets the test tune its
 * settings inside the scene builder, and returns both; the test then plays it and runs frames.
 * Expected numbers follow from burst size, rate, cycle duration and particle lifetime, so a change
 * to one of these settings changes the asserts.
 */
using Knockabout.Engine.Particles;

namespace Knockabout.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The rate is zeroed before tune runs, so a test gets bursts only unless it sets a rate
    /// itself. The seed goes to the host, not to the particle system.
    /// </summary>
    private static (GameHost, ParticleSystem) Make(Action<ParticleSettings> tune, int seed = 0, bool playOnAwake = false)
    {
        ParticleSystem p = null!;
        var host = TestWorld.Host(e =>
        {
            p = e.CreateObject("fx").AddComponent<ParticleSystem>();
            p.Settings.PlayOnAwake = playOnAwake;
            p.Settings.RateOverTime = 0f;
            tune(p.Settings);
        }, seed);
        return (host, p);
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_and_a_finished_cycle_ends_the_play()
    {
        var (host, p) = Make(s => { s.Bursts = [new Burst(0f, 10)]; s.StartLifetime = 0.5f; s.Duration = 0.2f; });
        using var _ = host;
        p.Play();
        host.RunFrames(1);
        Assert.Equal(10, p.ParticleCount);
        host.RunFor(0.4f);
        // At about 0.42 s the 0.2 s cycle is over, so nothing is emitted any more, but the
        // particles live for 0.5 s and the play lasts as long as they do.
        Assert.Equal((10, true, false), (p.ParticleCount, p.IsPlaying, p.IsEmitting));
        host.RunFor(0.1f);
        Assert.Equal((0, false), (p.ParticleCount, p.IsPlaying));
    }

    [Fact]
    public void Play_starts_a_new_cycle_once_the_last_one_ended_but_not_during_one()
    {
        var (host, p) = Make(s => { s.Bursts = [new Burst(0f, 4)]; s.StartLifetime = 1f; s.Duration = 0.3f; });
        using var _ = host;
        p.Play();
        host.RunFrames(1);
        // The 0.3 s cycle is still running, so this call must not fire the burst again.
        p.Play();
        host.RunFor(0.5f);
        Assert.Equal((4, false), (p.ParticleCount, p.IsEmitting));
        // The cycle has ended, though its particles live on for 1 s. The new burst adds to them: 4
        // + 4 = 8.
        p.Play();
        host.RunFrames(1);
        Assert.Equal(8, p.ParticleCount);
    }

    [Theory]
    [InlineData(20f, 100, 20)]
    [InlineData(20f, 5, 5)]
    [InlineData(7.5f, 100, 7)]
    public void The_rate_emits_over_the_cycle_up_to_the_cap(float rate, int max, int expected)
    {
        var (host, p) = Make(s => { s.RateOverTime = rate; s.MaxParticles = max; s.StartLifetime = 10f; s.Duration = 1f; });
        using var _ = host;
        p.Play();
        // Runs past the 1 s cycle to show that emission ends with it; the 10 s lifetime rules out
        // losses. A rate of 7.5 gives 7, since the half particle left over is not emitted.
        host.RunFor(1.5f);
        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_every_cycle_until_stopped()
    {
        var (host, p) = Make(s => { s.Bursts = [new Burst(0f, 3)]; s.Duration = 0.5f; s.Loop = true; s.StartLifetime = 10f; });
        using var _ = host;
        p.Play();
        host.RunFor(1.6f);
        // Cycles begin at 0, 0.5, 1.0 and 1.5 s, so four bursts of 3 have fired.
        Assert.Equal(12, p.ParticleCount);
        p.Stop();
        host.RunFor(1f);
        // Without clear, a stop ends the play at once and leaves the particles to live out their
        // time. IsAlive tells the two apart.
        Assert.Equal((12, false, true), (p.ParticleCount, p.IsPlaying, p.IsAlive));
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Game_time_drives_them_so_a_time_scale_of_0_holds_them()
    {
        var (host, p) = Make(s => { s.Bursts = [new Burst(0f, 5)]; s.StartLifetime = 1f; s.StartSpeed = 3f; });
        using var _ = host;
        p.Play();
        host.RunFrames(2);
        var before = p.Positions.ToArray();
        host.World.Time.Scale = 0f;
        host.RunFor(3f);
        // Compared without tolerance: held particles may not move at all.
        Assert.Equal(before, p.Positions.ToArray());
        host.World.Time.Scale = 1f;
        host.RunFor(1.1f);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Speed_gravity_size_and_colour_follow_the_settings_over_a_life()
    {
        var (host, p) = Make(s =>
        {
            s.Bursts = [new Burst(0f, 1)];
            s.Shape = EmitterShape.Cone;
            // An angle of 0 leaves a single direction, so the particle's path can be worked out
            // without chance.
            s.ConeAngle = 0f;
            s.StartSpeed = 5f;
            s.GravityModifier = 1f;
            s.StartLifetime = 2f;
            s.StartSize = 0.4f;
            s.SizeOverLife = LifeCurve.Linear(1f, 0f);
            s.ColorOverLife = LifeGradient.FadeOut(Color.Red);
        });
        using var _ = host;
        p.Play();
        host.RunFrames(1);
        host.RunFor(1f);
        // The age is read back rather than taken from the frames run, so the formulas below hold
        // whatever part of a frame the particle has lived.
        float age = p.Ages[0];
        Assert.Equal(1f, age, 1);
        // Thrown straight up: y = v t - g t² / 2, within the error of stepping per frame.
        Assert.Equal(5f * age - 0.5f * 9.81f * age * age, p.Positions[0].Y, 0.1f);
        Assert.Equal(0f, p.Positions[0].X, 4);
        // Size and alpha both fall in a straight line over the 2 s life: at an age of 1 s they are
        // 0.2 and 0.5.
        Assert.Equal(0.4f * (1f - age / 2f), p.Sizes[0], 3);
        Assert.Equal(1f - age / 2f, p.Colors[0].A, 3);
        Assert.Equal(0f, p.Colors[0].G);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it()
    {
        ParticleSystem world = null!, local = null!;
        using var host = TestWorld.Host(e =>
        {
            foreach (var space in new[] { SimulationSpace.World, SimulationSpace.Local })
            {
                var p = e.CreateObject(space.ToString()).AddComponent<ParticleSystem>();
                p.Settings.SimulationSpace = space;
                // With no speed of their own, the particles can change place only through the
                // emitter. The systems are not told to play; they start by themselves under their
                // default settings.
                p.Settings.StartSpeed = 0f;
                p.Settings.RateOverTime = 0f;
                p.Settings.Bursts = [new Burst(0f, 1)];
                if (space == SimulationSpace.World) world = p; else local = p;
            }
        });
        host.RunFrames(1);
        world.Transform.Position = new Vector3(3, 0, 0);
        local.Transform.Position = new Vector3(3, 0, 0);
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, world.Positions[0]);
        // Positions are reported in world space for both kinds, so the local particle shows its
        // emitter's move.
        Assert.Equal(new Vector3(3, 0, 0), local.Positions[0]);
    }

    [Fact]
    public void A_mirrored_emitter_throws_its_particles_the_mirrored_way()
    {
        var (host, p) = Make(s => { s.Bursts = [new Burst(0f, 4)]; s.ConeAngle = 0f; s.ShapeDirection = Vector3.UnitX; s.StartSpeed = 1f; });
        using var _ = host;
        // The direction is given in the emitter's own space, so a negative x scale turns a throw
        // along +x into one along -x.
        p.Transform.LocalScale = new Vector3(-1, 1, 1);
        p.Play();
        host.RunFrames(3);
        foreach (var v in p.Velocities) Assert.Equal(-1f, v.X, 4);
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles()
    {
        float[] Run(int seed)
        {
            // Place on the sphere and speed are both drawn at random, which gives the seed
            // something to decide.
            var (host, p) = Make(s => { s.Shape = EmitterShape.Sphere; s.Radius = 1f; s.RateOverTime = 30f; s.StartSpeed = new ValueRange(1f, 3f); }, seed, playOnAwake: true);
            using var _ = host;
            host.RunFor(0.5f);
            // Flattened to plain numbers, copied before the host is disposed, so that two runs can
            // be compared value by value.
            return p.Positions.ToArray().SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray();
        }
        Assert.Equal(Run(4), Run(4));
        Assert.NotEqual(Run(4), Run(5));
    }
}
