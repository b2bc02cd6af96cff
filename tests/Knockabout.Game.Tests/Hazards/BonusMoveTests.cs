/*
 * Launches the scene's bonus item in a bare walled room and checks how it behaves before, at and
 * after contacts. Fly builds the host and one moving item; each test then advances that host and
 * reads the item's Jumped flag, VelX, position, mirror scale and fly clip. The tests share no
 * state: each builds its own host and disposes it when the method ends.
 */
using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>The item's flight and its turns at the walls, on the scene's own item in a bare room.</summary>
public class BonusMoveTests
{
    private static (GameHost Host, BonusMove Item) Fly(Vector3 at, Vector3 velocity)
    {
        // Filled inside the setup callback, so HazardRig.Host has to run that callback before it
        // returns, or the tuple would carry null.
        BonusMove item = null!;
        var host = HazardRig.Host(e =>
        {
            HazardRig.Walls(e);
            var template = FightScene.BonusTemplate(e, null);
            var o = e.Instantiate(template, at, Quaternion.Identity);
            o.SetActive(true);
            item = o.GetComponent<BonusMove>()!;
            // Set after activation, so the launch speed is the last thing written before the first
            // step.
            item.Rb.Velocity = velocity;
        });
        return (host, item);
    }

    [Fact]
    public void After_a_first_wall_at_10_it_sails_at_3_turning_at_each_wall_at_the_height_of_that_contact()
    {
        var (host, item) = Fly(new Vector3(3.5f, 2.5f, 0f), new Vector3(10f, 0f, 0f));
        using var _ = host;
        Assert.True(HazardRig.RunUntil(host, () => item.Jumped, 1f));
        // In at +10, out at -3: the first contact both reverses and slows the item.
        Assert.Equal(-3f, item.VelX, 1);
        float height = item.Transform.Position.Y;
        // It fell a little under its extra pull before the wall, and holds that height from there on.
        Assert.True(height < 2.5f);

        var seen = new List<float>();
        for (int pass = 0; pass < 3; pass++)
        {
            // Read afresh on each pass, since a turn is recognised by its sign change: before runs
            // -3, 3, -3 while seen collects 3, -3, 3.
            float before = item.VelX;
            Assert.True(HazardRig.RunUntil(host, () => MathF.Sign(item.VelX) != MathF.Sign(before), 5f), $"no turn on pass {pass}");
            seen.Add(item.VelX);
            Assert.Equal(height, item.Transform.Position.Y, 3);
            // The absolute value lets one range serve both walls, which relies on their faces
            // lying evenly about x = 0.
            Assert.InRange(MathF.Abs(item.Transform.Position.X), HazardRig.Face - HazardContent.ItemRadius - 0.3f, HazardRig.Face);
        }
        Assert.Equal([3f, -3f, 3f], seen.Select(v => MathF.Round(v, 1)));
        // Between the walls it moves at that speed.
        host.RunFor(1f);
        Assert.Equal(3f, item.Rb.Velocity.X, 1);
        Assert.Equal(0f, item.Rb.Velocity.Y);
    }

    [Fact]
    public void Every_wall_contact_mirrors_it_and_replays_the_fly_clip_also_one_that_keeps_the_direction()
    {
        var (host, item) = Fly(new Vector3(3.5f, 2.5f, 0f), new Vector3(10f, 0f, 0f));
        using var _ = host;
        var fly = item.FlyAnim;
        Assert.False(fly.IsPlaying);
        Assert.Equal(1f, item.Transform.LocalScale.X);

        Assert.True(HazardRig.RunUntil(host, () => item.Jumped, 1f));
        Assert.Equal(-1f, item.Transform.LocalScale.X);
        Assert.True(fly.IsPlayingClip(HazardContent.FlyClip));
        float vel = item.VelX;

        // Back against the wall it is sailing away from: a second touch of the same wall.
        host.RunFor(0.6f);
        // The clip must have ended by now, or the check after the second touch could not tell a
        // replay from the first run.
        Assert.False(fly.IsPlaying);
        var p = item.Transform.Position;
        // Puts the item's edge 0.01 past the wall's face, which forces a contact although it is
        // sailing away.
        item.Transform.Position = new Vector3(HazardRig.Face - HazardContent.ItemRadius + 0.01f, p.Y, p.Z);
        Assert.True(HazardRig.RunUntil(host, () => item.Transform.LocalScale.X > 0f, 0.1f), "the second touch did not mirror it");
        Assert.True(fly.IsPlayingClip(HazardContent.FlyClip) && fly.Time < 0.1f, "the clip did not start again");
        // Scale flips back while VelX stays the same, so mirroring follows contacts, not
        // direction.
        Assert.Equal(vel, item.VelX);
    }

    [Fact]
    public void A_first_contact_at_x_velocity_0_hovers_at_that_wall()
    {
        var (host, item) = Fly(new Vector3(HazardRig.Face - HazardContent.ItemRadius - 0.002f, 2f, 0f), Vector3.Zero);
        using var _ = host;
        Assert.True(HazardRig.RunUntil(host, () => item.Jumped, 0.2f));
        Assert.Equal(0f, item.VelX);
        var at = item.Transform.Position;
        host.RunFor(3f);
        // Any ordinary fall would cover metres in 3 s, so 0.001 shows the item is held in place.
        Assert.True(Vector3.Distance(at, item.Transform.Position) < 1e-3f, $"moved from {at} to {item.Transform.Position}");
        Assert.True(item.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Contacts_with_anything_but_a_side_wall_change_nothing()
    {
        // Dropped onto the floor: it bounces, but keeps falling under its own rules.
        var (host, item) = Fly(new Vector3(0f, 1f, 0f), Vector3.Zero);
        using var _ = host;
        // Under ordinary gravity a 1 m drop takes less than half a second, so the floor has been
        // touched before the checks.
        host.RunFor(1f);
        Assert.False(item.Jumped);
        Assert.Equal(1f, item.Transform.LocalScale.X);
        Assert.False(item.FlyAnim.IsPlaying);
    }
}
