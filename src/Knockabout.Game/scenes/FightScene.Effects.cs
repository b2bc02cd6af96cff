using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Particles;
using Knockabout.Game.content;
using Knockabout.Game.match;

namespace Knockabout.Game.scenes;

public static partial class FightScene
{
    /// <summary>Effects waiting in each pool when the round starts; the pool tops itself up beyond that.</summary>
    private const int PoolStart = 3;

    /// <summary>An effect shows this long, then closes itself; the pool takes it back at 1 s.</summary>
    private const float EffectShowTime = 0.9f;

    private sealed partial class Builder
    {
        public SceneObject AirJumpTemplate = null!;
        public SceneObject HitTemplate = null!;
        public SceneObject BonusTakeTemplate = null!;
        public SceneObject WinPart1 = null!;
        public SceneObject WinPart2 = null!;
        public List<SceneObject> AirJumpPool = [];
        public List<SceneObject> HitPool = [];
        private SceneObject _effects = null!;

        public void Effects()
        {
            _effects = _e.CreateObject("Effects");
            AirJumpTemplate = Pooled("AirJumpTemplate", EffectLooks.AirJump(), hitPool: false);
            HitTemplate = Pooled("HitTemplate", EffectLooks.Hit(), hitPool: true);
            for (int i = 0; i < PoolStart; i++)
            {
                AirJumpPool.Add(Pooled($"AirJump{i + 1}", EffectLooks.AirJump(), hitPool: false));
                HitPool.Add(Pooled($"Hit{i + 1}", EffectLooks.Hit(), hitPool: true));
            }

            BonusTakeTemplate = Effect("BonusTakeTemplate", EffectLooks.BonusTake());

            // Confetti over each corner of the ring for the fight's winner.
            WinPart1 = Effect("WinPart1", EffectLooks.Confetti(1));
            WinPart1.Transform.Position = new Vector3(-ArenaHalfWidth + 1.5f, ArenaHeight - 2f, 0f);
            WinPart2 = Effect("WinPart2", EffectLooks.Confetti(2));
            WinPart2.Transform.Position = new Vector3(ArenaHalfWidth - 1.5f, ArenaHeight - 2f, 0f);
        }

        /// <summary>The dust puff of a ground jump; one per fighter, shown at its feet and hidden on landing.</summary>
        private SceneObject GroundJumpEffect(string fighterName) => Effect(fighterName + "JumpDust", EffectLooks.Dust());

        /// <summary>The sparkle on a glove while the fighter carries the bonus; played and stopped by its hit controller.</summary>
        private static ParticleSystem BonusSparkle(SceneObject fist)
        {
            var ps = fist.AddComponent<ParticleSystem>();
            ps.Settings = EffectLooks.Sparkle();
            return ps;
        }

        private SceneObject Effect(string name, ParticleSettings look)
        {
            var o = _e.CreateObject(name, _effects.Transform);
            o.AddComponent<ParticleSystem>().Settings = look;
            o.SetActive(false);
            return o;
        }

        // A pooled effect: returns to its pool after 1 s and closes itself by its own clip a moment before.
        private SceneObject Pooled(string name, ParticleSettings look, bool hitPool)
        {
            var o = Effect(name, look);
            if (hitPool) o.AddComponent<hitPart>().gamecontrol = Control;
            else o.AddComponent<airJumpPart>().gamecontrol = Control;
            o.AddComponent<partControl>().mainGame = o;
            var life = o.AddComponent<ClipPlayer>();
            life.DefaultClip = UiClips.EffectLife(name + "Life", EffectShowTime);
            life.PlayOnEnable = true;
            return o;
        }
    }
}

/// <summary>How the fight's particle effects look.</summary>
internal static class EffectLooks
{
    public static ParticleSettings AirJump() => new()
    {
        Duration = 0.5f, Loop = false, MaxParticles = 24,
        StartLifetime = new ValueRange(0.3f, 0.45f), StartSpeed = new ValueRange(2.5f, 3.5f), StartSize = new ValueRange(0.08f, 0.14f),
        StartColor = Palette.AirBurst, RateOverTime = 0f, Bursts = [new Burst(0f, 18)],
        Shape = EmitterShape.Cone, ConeAngle = 70f, ShapeDirection = -Vector3.UnitY, Radius = 0.15f,
        Drag = 3f, SizeOverLife = LifeCurve.Linear(1f, 0.2f),
        ColorOverLife = new LifeGradient((0f, Palette.AirBurst), (1f, Palette.AirBurst.WithAlpha(0f))),
        Picture = ContentPictures.SoftDot, Additive = true,
    };

    public static ParticleSettings Hit() => new()
    {
        Duration = 0.4f, Loop = false, MaxParticles = 30,
        StartLifetime = new ValueRange(0.2f, 0.4f), StartSpeed = new ValueRange(3f, 6f), StartSize = new ValueRange(0.06f, 0.12f),
        StartColor = Palette.HitSpark, RateOverTime = 0f, Bursts = [new Burst(0f, 22)],
        Shape = EmitterShape.Sphere, Radius = 0.05f, GravityModifier = 0.6f, Drag = 2f,
        SizeOverLife = LifeCurve.Linear(1f, 0f),
        ColorOverLife = new LifeGradient((0f, Palette.HitSpark), (0.5f, Palette.HitStar), (1f, Palette.HitStar.WithAlpha(0f))),
        Picture = ContentPictures.Star, Additive = true,
    };

    public static ParticleSettings Dust() => new()
    {
        Duration = 0.4f, Loop = false, MaxParticles = 20,
        StartLifetime = new ValueRange(0.35f, 0.6f), StartSpeed = new ValueRange(0.8f, 1.6f), StartSize = new ValueRange(0.12f, 0.22f),
        StartColor = Palette.Dust, RateOverTime = 0f, Bursts = [new Burst(0f, 14)],
        Shape = EmitterShape.Cone, ConeAngle = 80f, ShapeDirection = Vector3.UnitY, Radius = 0.25f,
        Drag = 2.5f, SizeOverLife = LifeCurve.Linear(0.6f, 1.4f),
        ColorOverLife = new LifeGradient((0f, Palette.Dust.WithAlpha(0.8f)), (1f, Palette.Dust.WithAlpha(0f))),
        Picture = ContentPictures.SoftDot,
    };

    public static ParticleSettings BonusTake() => new()
    {
        Duration = 0.6f, Loop = false, MaxParticles = 40,
        StartLifetime = new ValueRange(0.4f, 0.8f), StartSpeed = new ValueRange(1.5f, 3.5f), StartSize = new ValueRange(0.06f, 0.12f),
        StartColor = Palette.BonusSparkle, RateOverTime = 0f, Bursts = [new Burst(0f, 32)],
        Shape = EmitterShape.Sphere, Radius = 0.2f, Drag = 1.5f,
        ColorOverLife = new LifeGradient((0f, Palette.BonusSparkle), (1f, Palette.BonusSparkle.WithAlpha(0f))),
        Picture = ContentPictures.SoftDot, Additive = true,
    };

    public static ParticleSettings Sparkle() => new()
    {
        Duration = 1f, Loop = true, PlayOnAwake = false, MaxParticles = 30,
        StartLifetime = new ValueRange(0.3f, 0.6f), StartSpeed = new ValueRange(0.2f, 0.6f), StartSize = new ValueRange(0.04f, 0.08f),
        StartColor = Palette.BonusSparkle, RateOverTime = 30f,
        Shape = EmitterShape.Sphere, Radius = 0.12f,
        ColorOverLife = new LifeGradient((0f, Palette.BonusSparkle), (1f, Palette.BonusSparkle.WithAlpha(0f))),
        Picture = ContentPictures.SoftDot, Additive = true,
    };

    public static ParticleSettings Confetti(int side) => new()
    {
        Duration = 2f, Loop = true, MaxParticles = 160, Seed = side,
        StartLifetime = new ValueRange(2f, 3f), StartSpeed = new ValueRange(2f, 4f), StartSize = new ValueRange(0.08f, 0.14f),
        StartColor = Palette.Confetti[side % Palette.Confetti.Length], RateOverTime = 50f,
        Shape = EmitterShape.Cone, ConeAngle = 35f, ShapeDirection = Vector3.UnitY, Radius = 0.3f,
        GravityModifier = 0.35f, Drag = 1.2f,
        Picture = ContentPictures.Square,
    };
}
