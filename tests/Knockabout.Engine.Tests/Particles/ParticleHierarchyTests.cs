/*
 * Checks how particle systems act as a tree: playing, stopping, switching off and copying an
 * effect with systems on its child objects. Make builds three nested systems, the lowest on an
 * inactive object, and each test steers the root and reads the states and particle totals. As each
 * system bursts exactly 2 particles, the total tells how many of them took part.
 */
using Knockabout.Engine.Particles;

namespace Knockabout.Engine.Tests.Particles;

public class ParticleHierarchyTests
{
    // An effect with a child system and an inactive grandchild system, all bursting 2 particles.
    private static (GameHost, ParticleSystem Root, ParticleSystem Child, ParticleSystem Off) Make(bool playOnAwake = false)
    {
        ParticleSystem root = null!, child = null!, off = null!;
        var host = TestWorld.Host(e =>
        {
            ParticleSystem Add(SceneObject o)
            {
                var p = o.AddComponent<ParticleSystem>();
                // The settings are in place before a frame runs. With a rate of 0 only the burst
                // emits, and a lifetime of 5 s outlasts the tests, so particles go away only by
                // being cleared.
                p.Settings.PlayOnAwake = playOnAwake;
                p.Settings.RateOverTime = 0f;
                p.Settings.StartLifetime = 5f;
                p.Settings.Bursts = [new Burst(0f, 2)];
                return p;
            }
            var fx = e.CreateObject("hit");
            root = Add(fx);
            var c = e.CreateObject("sparks", fx.Transform);
            child = Add(c);
            var g = e.CreateObject("smoke", c.Transform);
            off = Add(g);
            // Switched off but left in the tree, so that a call passed down from the root meets an
            // inactive system.
            g.SetActive(false);
        });
        return (host, root, child, off);
    }

    [Fact]
    public void Play_and_stop_reach_the_active_systems_below_unless_asked_not_to()
    {
        var (host, root, child, off) = Make();
        using var _ = host;
        root.Play(withChildren: false);
        Assert.Equal((true, false), (root.IsPlaying, child.IsPlaying));
        root.Play();
        Assert.Equal((true, false), (child.IsPlaying, off.IsPlaying));
        host.RunFrames(1);
        // Two from the root and two from the child. The second Play does not give the root a
        // second burst, and the inactive system adds nothing.
        Assert.Equal(4, host.World.Particles.TotalParticles);

        root.Stop(withChildren: false);
        Assert.Equal((false, true), (root.IsPlaying, child.IsPlaying));
        // The root has already stopped, yet the call must still reach the child and clear the
        // particles of both.
        root.Stop(clear: true);
        Assert.Equal((false, 0), (child.IsPlaying, host.World.Particles.TotalParticles));
    }

    [Fact]
    public void A_pooled_effect_plays_when_switched_on_and_is_cleared_when_switched_off()
    {
        var (host, root, child, _) = Make(playOnAwake: true);
        using var h = host;
        host.RunFrames(1);
        Assert.Equal(4, host.World.Particles.TotalParticles);

        root.SceneObject.SetActive(false);
        Assert.Equal((0, false), (root.ParticleCount, child.IsPlaying));
        // Inactive systems leave the world's list and come back to it when their object is
        // switched on.
        Assert.DoesNotContain(root, host.World.Particles.Systems);
        Assert.DoesNotContain(child, host.World.Particles.Systems);

        root.SceneObject.SetActive(true);
        host.RunFrames(1);
        // Again 4 and not 8: the old particles were cleared, and both systems played anew from the
        // start.
        Assert.Equal(4, host.World.Particles.TotalParticles);
    }

    [Fact]
    public void A_copy_of_a_template_has_its_own_settings_and_particles()
    {
        var (host, root, _, _) = Make();
        using var h = host;
        root.Play();
        host.RunFrames(1);
        var copy = host.World.Instantiate(root.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.NotSame(root.Settings, copy.Settings);
        copy.Settings.Bursts = [new Burst(0f, 7)];
        Assert.Equal(2, root.Settings.Bursts[0].Min);
        // The copy was made while the root had live particles, and it must begin without any.
        Assert.Equal(0, copy.ParticleCount);

        // Only the copy's root plays. Its count of 7 against the template's 2 shows that the new
        // burst list belongs to the copy alone.
        copy.Play(withChildren: false);
        host.RunFrames(1);
        Assert.Equal((7, 2), (copy.ParticleCount, root.ParticleCount));
    }
}
