using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.Match;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    // ---------------------------------------------------------------- the gun man and his bonus

    /// <summary>The shot comes 6 to 14 s after the load: the intro takes about 3 s, so 3 to 11 s into the round, while it is still open.</summary>
    internal const float GunMinTime = 6f;

    internal const float GunMaxTime = 14f;

    /// <summary>His shoulders when he leans out: over the boxers' heads, under the health bars at rest.</summary>
    internal const float GunManShoulderY = 2.82f;

    /// <summary>He stands just behind the fighters' plane, so a boxer passing in front of him hides him.</summary>
    internal const float GunManDepth = 0.35f;

    /// <summary>
    /// Launch impulse on the 1 kg item: 9.75 m/s at 27° up from the muzzle, 3.2 m high and about
    /// 0.85 m out of the wall. With <see cref="BonusGravity"/> it arcs to about 4.3 m and meets the far
    /// wall 1.07 s later at about 2.8 m: above a standing boxer (1.72 m), inside a ground jump's
    /// reach (the body spans 2.1 to 3.8 m at its top), and there it sails, at 0.3 of 8.7 m/s.
    /// </summary>
    internal const float BonusSpawnForce = 9.75f;

    /// <summary>The item's whole pull (N on 1 kg) while it falls: its own gravity is off, so the sail after the first wall stays level.</summary>
    internal const float BonusGravity = 9.2f;

    /// <summary>Warning shots cross the arena in about a third of a second.</summary>
    internal const float BulletSpeed = 32f;

    private sealed partial class Builder
    {
        public GunManControl GunMan = null!;

        public void Hazards()
        {
            var left = new List<SceneObject>();
            var right = new List<SceneObject>();
            foreach (var a in RoomSet.Actions)
            {
                if (a.LeftWall is not null) left.Add(a.LeftWall);
                if (a.RightWall is not null) right.Add(a.RightWall);
            }
            GunMan = BuildGunMan(_e, Control, [.. left], [.. right]);
        }
    }

    /// <summary>
    /// The gun man with his show, his bonus item and his two warning bullets, all under one "GunMan"
    /// object, tuned for the fight; he comes out of whichever of the given walls is in the scene.
    /// Sets up the hazards' physics layers too.
    /// </summary>
    internal static GunManControl BuildGunMan(World e, GameControl? control, SceneObject[] leftWalls, SceneObject[] rightWalls)
    {
        HazardLayers.Setup(e);
        var root = e.CreateObject("GunMan");
        var figure = HazardContent.GunMan(e, root, new Vector3(-ArenaHalfWidth, GunManShoulderY, GunManDepth), muzzleDepth: 0f);
        var bonus = BonusTemplate(e, control);

        var trail = HazardContent.BulletTrail(e);
        var sniper = HazardContent.Bullet(e, "sniperBullet").AddComponent<Mermi>();
        sniper.ProjectileParticle = trail;
        sniper.ImpactParticle = HazardContent.ImpactSparks(e);
        sniper.SniperBullet = true;
        var tracer = HazardContent.Bullet(e, "tracerBullet").AddComponent<EnemyBulletScript>();
        tracer.ProjectileParticle = trail;
        foreach (var o in (SceneObject[])[bonus, trail, sniper.ImpactParticle, sniper.SceneObject, tracer.SceneObject])
            o.Transform.SetParent(root.Transform, keepWorldPose: true);

        var act = root.AddComponent<GunManAct>();
        act.Figure = figure.Figure;
        act.FigureAnim = figure.FigureAnim;
        act.ShowClip = HazardContent.ShowClip;
        act.Muzzle = figure.Muzzle;
        act.MuzzleFlash = figure.MuzzleFlash;
        act.Puff = figure.Puff;
        act.ShotSound = figure.ShotSound;
        act.SniperShot = sniper;
        act.TracerShot = tracer;
        act.BulletSpeed = BulletSpeed;
        act.LeftWalls = leftWalls;
        act.RightWalls = rightWalls;
        act.WallHalfThickness = WallThickness * 0.5f;
        act.RestInnerFace = ArenaHalfWidth;
        act.Gamecontrol = control;

        var gun = root.AddComponent<GunManControl>();
        gun.MinTime = GunMinTime;
        gun.MaxTime = GunMaxTime;
        gun.SpawnPos = figure.Muzzle;
        gun.Bonus = bonus;
        gun.SpawnForce = BonusSpawnForce;
        gun.Act = act;
        return gun;
    }

    /// <summary>The bonus item template (inactive) with its flight tuned; its turns sound through the controller given.</summary>
    internal static SceneObject BonusTemplate(World e, GameControl? control)
    {
        var bonus = HazardContent.BonusItem(e, Tags.Bonus);
        var move = bonus.AddComponent<BonusMove>();
        move.Rb = bonus.GetComponent<Rigidbody>()!;
        move.Gravity = BonusGravity;
        move.FlyAnim = bonus.GetComponent<ClipPlayer>()!;
        move.Gamecontrol = control;
        return bonus;
    }
}
