using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Content;

/// <summary>
/// The visual effects as objects: particles, a flash sprite and, on pooled effects, a clip player
/// whose clip calls "closePart" (the effect closer, added by the scene with the pool components)
/// shortly before the pool takes the effect back after 1 s. Templates come back inactive.
/// </summary>
public static class EffectBuilder
{
    /// <summary>The operation the effect clips call to switch their effect off.</summary>
    public const string ClosePart = "closePart";

    /// <summary>How long a pooled effect shows before it closes itself (the pool waits 1 s).</summary>
    public const float PooledLife = 0.8f;

    public const string FlashChild = "flash";

    // ------------------------------------------------------------ the ground jump

    /// <summary>
    /// The ground-jump effect ("jumpPart"): a ring of dust kicked up at the feet. It plays each time it
    /// is switched on and stays until the fighter lands.
    /// </summary>
    public static SceneObject GroundJump(World engine, string name = "jumpPart")
    {
        var o = Emitter(engine, name, new ParticleSettings
        {
            Duration = 0.5f,
            Loop = false,
            PlayOnAwake = true,
            MaxParticles = 32,
            RateOverTime = 0f,
            // Pale, thick and big enough to read against every floor at a glance.
            Bursts = [new Burst(0f, 20, 26)],
            StartLifetime = new(0.45f, 0.75f),
            StartSpeed = new(1f, 2.6f),
            StartSize = new(0.22f, 0.36f),
            StartColor = Palette.Dust,
            Drag = 3.5f,
            GravityModifier = -0.04f,
            Shape = EmitterShape.Cone,
            ConeAngle = 80f,
            ShapeDirection = Vector3.UnitY,
            Radius = 0.22f,
            SizeOverLife = LifeCurve.Linear(0.7f, 1.8f),
            ColorOverLife = LifeGradient.FadeOut(Palette.Dust),
            Picture = ContentPictures.Puff,
            Seed = 11,
        });
        o.SetActive(false);
        return o;
    }

    // ------------------------------------------------------------ pooled effects

    /// <summary>
    /// The air-jump effect template: a puff ring under the feet and a shock-wave ring flash. Its clip
    /// player plays "airJumpLife" whenever it is switched on.
    /// </summary>
    public static SceneObject AirJump(World engine, string name = "airJumpPart")
    {
        var o = Emitter(engine, name, new ParticleSettings
        {
            Duration = 0.6f,
            PlayOnAwake = true,
            MaxParticles = 24,
            RateOverTime = 0f,
            Bursts = [new Burst(0f, 16)],
            StartLifetime = new(0.3f, 0.5f),
            StartSpeed = new(1.6f, 2.6f),
            StartSize = new(0.08f, 0.16f),
            StartColor = Palette.AirBurst,
            Drag = 4f,
            Shape = EmitterShape.Cone,
            ConeAngle = 88f,
            ShapeDirection = -Vector3.UnitY,
            Radius = 0.05f,
            EmitFromShell = true,
            SizeOverLife = LifeCurve.Linear(1f, 1.8f),
            ColorOverLife = LifeGradient.FadeOut(Palette.AirBurst.WithAlpha(0.9f)),
            Picture = ContentPictures.Puff,
            Seed = 12,
        });
        var flash = Flash(engine, o, ContentPictures.Ring, Palette.AirBurst, Facing.Billboard);
        flash.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        AddLife(o, UiClips.EffectFlash("airJumpLife", FlashChild, PooledLife, 1.4f, Palette.AirBurst, ClosePart));
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The hit effect template: a star flash and a burst of bright sparks at the point of contact.
    /// </summary>
    public static SceneObject Hit(World engine, string name = "hitPart")
    {
        var o = Emitter(engine, name, new ParticleSettings
        {
            Duration = 0.5f,
            PlayOnAwake = true,
            MaxParticles = 32,
            RateOverTime = 0f,
            Bursts = [new Burst(0f, 18, 24)],
            StartLifetime = new(0.18f, 0.4f),
            StartSpeed = new(2.5f, 5.5f),
            StartSize = new(0.05f, 0.11f),
            StartColor = Palette.HitSpark,
            Drag = 2f,
            GravityModifier = 0.6f,
            Shape = EmitterShape.Sphere,
            Radius = 0.04f,
            SizeOverLife = LifeCurve.Linear(1f, 0.2f),
            ColorOverLife = new LifeGradient((0f, Palette.HitSpark), (0.5f, Palette.HitStar), (1f, Palette.HitStar.WithAlpha(0f))),
            Picture = ContentPictures.SoftDot,
            Additive = true,
            Seed = 13,
        });
        Flash(engine, o, ContentPictures.Star, Palette.HitStar, Facing.Billboard);
        AddLife(o, UiClips.EffectFlash("hitLife", FlashChild, PooledLife * 0.6f, 0.6f, Palette.HitStar, ClosePart));
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The bonus pick-up effect template: a golden sparkle burst with a ring. The fighter copies it
    /// where the bonus was caught and destroys the copy after 2 s.
    /// </summary>
    public static SceneObject BonusTake(World engine, string name = "bonusTakeParticle")
    {
        var o = Emitter(engine, name, new ParticleSettings
        {
            Duration = 1f,
            PlayOnAwake = true,
            MaxParticles = 40,
            RateOverTime = 0f,
            Bursts = [new Burst(0f, 30)],
            StartLifetime = new(0.5f, 1f),
            StartSpeed = new(1f, 3f),
            StartSize = new(0.06f, 0.12f),
            StartColor = Palette.BonusSparkle,
            Drag = 2.5f,
            GravityModifier = -0.1f,
            Shape = EmitterShape.Sphere,
            Radius = 0.15f,
            SizeOverLife = LifeCurve.Linear(1f, 0f),
            ColorOverLife = LifeGradient.FadeOut(Palette.BonusSparkle),
            Picture = ContentPictures.Star,
            Additive = true,
            Seed = 14,
        });
        Flash(engine, o, ContentPictures.Ring, Palette.BonusSparkle, Facing.Billboard);
        var clip = Clip.Create("bonusTakeLife", 0.6f)
            .Scale(FlashChild, Keys.Vec((0f, 0.2f, 0.2f, 0.2f), (0.25f, 1.6f, 1.6f, 1.6f), (0.6f, 2.2f, 2.2f, 2.2f)))
            .Color(FlashChild, Keys.Color((0f, Palette.BonusSparkle), (0.6f, Palette.BonusSparkle.WithAlpha(0f))));
        AddLife(o, clip);
        o.SetActive(false);
        return o;
    }

    /// <summary>Looping glitter on a glove while its fighter carries the bonus (played and stopped by the fighter).</summary>
    public static ParticleSettings BonusSparkleSettings() => new()
    {
        Duration = 1f,
        Loop = true,
        PlayOnAwake = false,
        MaxParticles = 40,
        RateOverTime = 28f,
        StartLifetime = new(0.3f, 0.6f),
        StartSpeed = new(0.2f, 0.8f),
        StartSize = new(0.04f, 0.09f),
        StartColor = Palette.BonusSparkle,
        GravityModifier = -0.15f,
        Shape = EmitterShape.Sphere,
        Radius = 0.13f,
        SizeOverLife = LifeCurve.Linear(1f, 0f),
        ColorOverLife = LifeGradient.FadeOut(Palette.BonusSparkle),
        Picture = ContentPictures.Star,
        Additive = true,
        Seed = 15,
    };

    // ------------------------------------------------------------ the fight's end

    /// <summary>
    /// A fight-win effect: confetti raining from a point high above the ring, in the palette's
    /// colours (one child system per colour, played together). Made inactive; the fight controller
    /// shows it at the fight's end.
    /// </summary>
    public static SceneObject Confetti(World engine, string name, Vector3 position, int seed)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        for (int i = 0; i < Palette.Confetti.Length; i++)
        {
            var child = i == 0 ? o : engine.CreateObject($"{name}_{i}", o.Transform);
            var c = Palette.Confetti[i];
            Emit(child, new ParticleSettings
            {
                Duration = 2f,
                Loop = true,
                PlayOnAwake = true,
                MaxParticles = 90,
                RateOverTime = 22f,
                Bursts = [new Burst(0f, 20)],
                StartLifetime = new(2.5f, 3.5f),
                StartSpeed = new(2f, 5f),
                StartSize = new(0.06f, 0.11f),
                StartColor = c,
                GravityModifier = 0.25f,
                Drag = 1.2f,
                Shape = EmitterShape.Cone,
                ConeAngle = 35f,
                ShapeDirection = Vector3.Normalize(new Vector3(0f, 1f, -0.2f)),
                Radius = 0.3f,
                ColorOverLife = new LifeGradient((0f, c), (0.85f, c), (1f, c.WithAlpha(0f))),
                Picture = ContentPictures.Square,
                Seed = seed * 10 + i,
            });
        }
        o.SetActive(false);
        return o;
    }

    // ------------------------------------------------------------ parts

    /// <summary>A new object with one particle system.</summary>
    private static SceneObject Emitter(World engine, string name, ParticleSettings settings)
    {
        var o = engine.CreateObject(name);
        Emit(o, settings);
        return o;
    }

    private static void Emit(SceneObject o, ParticleSettings settings) => o.AddComponent<ParticleSystem>().Settings = settings;

    private static SceneObject Flash(World engine, SceneObject parent, Picture picture, Color color, Facing facing)
    {
        var f = engine.CreateObject(FlashChild, parent.Transform);
        var s = f.AddComponent<SpriteRenderer>();
        s.Picture = picture;
        s.Color = color;
        s.Size = Vector2.One;
        s.Facing = facing;
        s.SortingOrder = 10;
        f.Transform.LocalScale = Vector3.Zero;
        return f;
    }

    private static void AddLife(SceneObject o, Clip clip)
    {
        var player = o.AddComponent<ClipPlayer>();
        player.Clips.Add(clip);
        player.DefaultClip = clip;
        player.PlayOnEnable = true;
    }
}
