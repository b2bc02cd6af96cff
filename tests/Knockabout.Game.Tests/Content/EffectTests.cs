/*
 * Runs the particle effects in a small scene and checks that they burst, end and can be shown
 * again. The effects are built inactive or waiting, switched on by the test, and judged by their
 * particle counts after some simulated time. Pooled effects must also switch themselves off within
 * their pooled life. Contrast, coverage and colour are measured as numbers, partly against the
 * floors of the full fight scene.
 */
using Knockabout.Engine.Animation;
using Knockabout.Engine.Particles;
using Knockabout.Game.Content;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Content;

public class EffectTests
{
    [Fact]
    public void Pooled_effects_burst_when_shown_and_close_themselves_before_the_pool_takes_them_back()
    {
        var made = new List<SceneObject>();
        using var host = ContentKit.Host(e =>
        {
            foreach (var template in new[] { EffectBuilder.AirJump(e), EffectBuilder.Hit(e) })
            {
                Assert.False(template.ActiveSelf);
                // The closing event in the effect's clip is an operation of PartControl, so the
                // template gets one before it is copied. The checks below then require each copy
                // to switch itself off.
                var closer = template.AddComponent<PartControl>();
                closer.MainGame = template;
                made.Add(template);
            }
        });
        var copies = made.Select(t => host.World.Instantiate(t)).ToList();
        foreach (var c in copies)
        {
            // Placed before being switched on, because the burst begins with activation.
            c.Transform.Position = new Vector3(1f, 1f, 0f);
            c.SetActive(true);
        }
        host.RunFor(0.1f);
        foreach (var c in copies)
        {
            Assert.True(c.GetComponent<ParticleSystem>()!.ParticleCount > 5, c.Name);
            Assert.True(c.Transform.Find(EffectBuilder.FlashChild)!.LocalScale.X > 0.1f);
        }
        // Comes on top of the 0.1 s already run, so each copy has had its whole pooled life.
        host.RunFor(EffectBuilder.PooledLife);
        foreach (var c in copies) Assert.False(c.ActiveSelf, $"{c.Name} is still showing");

        // Shown again, it plays again from the start.
        copies[0].SetActive(true);
        host.RunFor(0.1f);
        Assert.True(copies[0].GetComponent<ParticleSystem>()!.ParticleCount > 5);
    }

    [Fact]
    public void The_ground_jump_dust_plays_each_time_it_is_switched_on()
    {
        SceneObject? dust = null;
        using var host = ContentKit.Host(e => dust = EffectBuilder.GroundJump(e));
        Assert.False(dust!.ActiveSelf);
        dust.SetActive(true);
        host.RunFor(0.1f);
        var ps = dust.GetComponent<ParticleSystem>()!;
        Assert.True(ps.ParticleCount > 5);
        // The first burst must be gone, so the particles counted at the end can only come from the
        // second showing.
        host.RunFor(1f);
        Assert.Equal(0, ps.ParticleCount);
        // Playing is tied to the change from off to on, hence the switch off first.
        dust.SetActive(false);
        dust.SetActive(true);
        host.RunFor(0.1f);
        Assert.True(ps.ParticleCount > 5);
    }

    /// <summary>
    /// Brightness as the eye weighs it, using the Rec. 709 weights; they add up to 1, so white with
    /// channels of 1 gives 1.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void Jump_dust_stands_out_on_every_floor_and_the_air_jump_ring_is_a_bold_band()
    {
        using var w = GameWorld.Fight();
        var floors = w.Engine.Objects.Where(o => o.Name == "FloorLook")
            .Select(o => o.GetComponent<Knockabout.Engine.Rendering.MeshRenderer>()!.Color).ToList();
        Assert.NotEmpty(floors);
        // The difference is signed: the dust must be lighter than the floor. Dust at 0.9 on a
        // floor at 0.3 differs by 0.6 and passes.
        Assert.All(floors, f => Assert.True(Luma(Palette.Dust) - Luma(f) > 0.55f, $"dust {Palette.Dust} on a floor of {f}"));

        SceneObject? dust = null;
        using var host = ContentKit.Host(e => dust = EffectBuilder.GroundJump(e));
        dust!.SetActive(true);
        host.RunFor(0.15f);
        // A cloud, not a sprinkle: the puffs together cover a good square metre.
        float area = 0f;
        // Each puff counts as a square of its size, with overlaps not taken off: 21 puffs of 0.2 m
        // give 21 · 0.04 = 0.84.
        foreach (var size in dust.GetComponent<ParticleSystem>()!.Sizes) area += size * size;
        Assert.True(area > 0.8f, $"the dust covers {area:0.00} m²");

        var ring = ContentPictures.Ring;
        // Counts the pixels that are more than half opaque, which must fill over a quarter of the
        // picture.
        int solid = 0;
        for (int y = 0; y < ring.Height; y++)
        for (int x = 0; x < ring.Width; x++)
            if (ring.GetPixel(x, y).A > 0.5f) solid++;
        Assert.True(solid > 0.25f * ring.Width * ring.Height, $"the ring's band covers {solid} of {ring.Width * ring.Height} pixels");
    }

    [Fact]
    public void Confetti_rains_in_every_colour_once_shown()
    {
        SceneObject? confetti = null;
        using var host = ContentKit.Host(e => confetti = EffectBuilder.Confetti(e, "winPart1", new Vector3(-3f, 5f, 0f), 1));
        confetti!.SetActive(true);
        host.RunFor(1.5f);
        var systems = confetti.GetComponentsInChildren<ParticleSystem>();
        // One particle system for each palette colour, so a missing colour shows up as a wrong
        // count.
        Assert.Equal(Palette.Confetti.Length, systems.Count);
        foreach (var s in systems)
        {
            Assert.True(s.ParticleCount > 10);
            // The effect is placed at a height of 5, so no piece may be thrown 4 m or more above
            // it.
            foreach (var p in s.Positions) Assert.True(p.Y < 9f);
        }
    }

    [Fact]
    public void Bonus_glitter_on_the_gloves_waits_for_the_bonus()
    {
        var (host, f) = ContentKit.OneFighter();
        using var _ = host;
        host.RunFor(0.3f);
        Assert.Equal(0, f.LeftBonusPart.ParticleCount);
        Assert.False(f.RightBonusPart.IsPlaying);
        // Only the left glove is started, to show that the glitter answers to Play.
        f.LeftBonusPart.Play();
        host.RunFor(0.3f);
        Assert.True(f.LeftBonusPart.ParticleCount > 0);
    }
}
