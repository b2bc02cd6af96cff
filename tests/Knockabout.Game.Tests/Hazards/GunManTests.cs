using System.Numerics;
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>The gun man's one shot and the show around it, in a bare room with the scene's own gun man.</summary>
public class GunManTests
{
    private static (GameHost Host, GunManControl Gun) Room(float min, float max, int rounds = 0, float wallsIn = 0f)
    {
        GunManControl gun = null!;
        var host = HazardRig.Host(e =>
        {
            e.Prefs.SetInt(PrefKeys.P1Rounds, rounds);
            var (left, right) = HazardRig.Walls(e);
            left.Transform.Position += new Vector3(wallsIn, 0f, 0f);
            right.Transform.Position -= new Vector3(wallsIn, 0f, 0f);
            gun = FightScene.BuildGunMan(e, null, [left], [right]);
            gun.MinTime = min;
            gun.MaxTime = max;
        });
        return (host, gun);
    }

    [Fact]
    public void Both_times_4_fire_one_item_4_seconds_in_from_the_muzzle_unturned_and_along_its_forward()
    {
        var (host, gun) = Room(4f, 4f);
        using var _ = host;
        var muzzle = gun.SpawnPos.Transform;
        Vector3 at = default, forward = default;
        Assert.True(HazardRig.RunUntil(host, () =>
        {
            if (gun.Spawned is null) { at = muzzle.Position; forward = muzzle.Forward; }
            return gun.Spawned is not null;
        }, 6f));

        // Fired in the first frame at or past 4 s.
        Assert.InRange(host.World.Time.Elapsed, 4.0, 4.0 + HazardRig.Frame + 1e-6);
        var item = gun.Spawned!;
        Assert.True(item.ActiveSelf);
        Assert.Equal(Quaternion.Identity, item.Transform.Rotation);
        // The muzzle points up at the bonus shot, yet the item is made unturned.
        Assert.True(forward.Y > 0.3f, $"muzzle forward {forward}");
        Assert.Same(item.GetComponent<Rigidbody>(), gun.SpawnedRb);
        var v = gun.SpawnedRb!.Velocity;
        Assert.True(Vector3.Distance(forward * gun.SpawnForce / gun.SpawnedRb.Mass, v) < 0.05f, $"launched at {v}");
        Assert.True(Vector3.Distance(at, item.Transform.Position) < 0.2f);

        // Once in his life: no second item comes.
        host.RunFor(20f);
        var items = new List<BonusMove>();
        host.World.FindObjectsOfType(items);
        Assert.Single(items);
    }

    [Theory]
    [InlineData(0, -1f, 0f)]
    [InlineData(1, 1f, 0f)]
    [InlineData(2, -1f, 0f)]
    // Walls that have come in: he leans out of them where they stand.
    [InlineData(0, -1f, 1.2f)]
    [InlineData(1, 1f, 1.2f)]
    public void He_comes_out_of_the_left_wall_in_odd_rounds_and_the_right_in_even_ones_and_fires_into_the_room(int roundsPlayed, float side, float wallsIn)
    {
        var (host, gun) = Room(3f, 3f, roundsPlayed, wallsIn);
        using var _ = host;
        var act = gun.Act!;
        Assert.True(HazardRig.RunUntil(host, () => act.IsOut, 2f));
        Assert.Equal(side, act.Side);

        Assert.True(HazardRig.RunUntil(host, () => gun.Spawned is not null, 3f));
        // He leans out of the wall's inner face into the room to fire.
        float face = HazardRig.Face - wallsIn;
        Assert.InRange(gun.Spawned!.Transform.Position.X * side, face - 1.5f, face - HazardContent.ItemRadius);
        Assert.True(gun.SpawnedRb!.Velocity.X * side < -5f, $"launched at {gun.SpawnedRb.Velocity}");
        // He goes back into his wall when the show is over.
        Assert.True(HazardRig.RunUntil(host, () => !act.IsOut, HazardContent.ShowLength));
    }

    [Fact]
    public void The_warning_shots_come_level_before_the_bonus_and_strike_the_far_wall()
    {
        var (host, gun) = Room(5f, 5f);
        using var _ = host;
        var act = gun.Act!;
        var sniper = act.SniperShot;
        var tracer = act.TracerShot;
        Assert.True(HazardRig.RunUntil(host, () => sniper.SceneObject.ActiveSelf, 5f));
        Assert.InRange(host.World.Time.Elapsed, 5.0 - GunManAct.FirstWarning, 5.0 - GunManAct.FirstWarning + 2 * HazardRig.Frame);
        Assert.True(MathF.Abs(sniper.GetComponent<Rigidbody>()!.Velocity.Y) < 0.5f);
        Assert.Null(gun.Spawned);

        // The sniper bullet hides at the far wall and shows its sparks there.
        Assert.True(HazardRig.RunUntil(host, () => !sniper.SceneObject.ActiveSelf, 1f));
        Assert.True(sniper.ImpactParticle.ActiveSelf);
        Assert.True(sniper.ImpactParticle.Transform.Position.X > HazardRig.Face - 0.5f);

        // The tracer lodges in that wall and is still there when the bonus flies.
        Assert.True(HazardRig.RunUntil(host, () => tracer.HasCollided, 1.5f));
        Assert.True(tracer.Transform.Position.X > HazardRig.Face - 0.5f);
        Assert.True(HazardRig.RunUntil(host, () => gun.Spawned is not null, 1f));
        Assert.True(tracer.SceneObject.ActiveSelf);
    }
}
