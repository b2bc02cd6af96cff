using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Content;

/// <summary>The gun man's figure as built: the parts his show moves and fires from.</summary>
public sealed class GunManFigure
{
    /// <summary>The whole figure, shown only while he is out; its clip player plays <see cref="HazardContent.ShowClip"/>.</summary>
    public SceneObject Figure { get; init; } = null!;
    public ClipPlayer FigureAnim { get; init; } = null!;

    /// <summary>The muzzle: its forward is the barrel's way.</summary>
    public SceneObject Muzzle { get; init; } = null!;
    public ClipPlayer MuzzleFlash { get; init; } = null!;
    public ParticleSystem Puff { get; init; } = null!;
    public AudioSource ShotSound { get; init; } = null!;
}

/// <summary>
/// The gun man, his bonus item and his bullets, drawn from primitives and generated pictures. The
/// item is a spinning green star: green, because neither boxer wears it. The scene adds the game's
/// components and their tuning.
/// </summary>
public static class HazardContent
{
    public const string ShowClip = "gunManShow";
    public const string FlyClip = "bonusFly";

    // ---------------------------------------------------------------- colours

    public static readonly Color StarGreen = Color.Hex("#2ee07a");
    public static readonly Color StarLight = Color.Hex("#b9ffd2");
    public static readonly Color StarRim = Color.Hex("#0b7a3b");
    public static readonly Color Suit = Color.Hex("#25262e");
    public static readonly Color SuitLight = Color.Hex("#3a3c48");
    public static readonly Color Shirt = Color.Hex("#eceff4");
    public static readonly Color Skin = Color.Hex("#c98f6b");
    public static readonly Color Shades = Color.Hex("#0c0c10");
    public static readonly Color Gun = Color.Hex("#17181d");
    public static readonly Color GunShine = Color.Hex("#70737f");
    public static readonly Color Flash = Color.Hex("#ffe7a3");
    public static readonly Color Tracer = Color.Hex("#fff1b8");
    public static readonly Color Smoke = Color.Hex("#d9d6cf");

    // ---------------------------------------------------------------- the gun man's pose (metres, degrees)

    /// <summary>Out of sight: the body stands this far inside its wall.</summary>
    public const float HiddenX = -1.25f;

    /// <summary>Leaning out: the shoulders this far into the room, the body tilted toward it.</summary>
    public const float LeanX = 0.2f;
    public const float LeanTilt = -20f;

    /// <summary>The gun arm's angles against the tilted body: level for the warning shots, raised for the bonus.</summary>
    public const float ArmLevel = -LeanTilt;
    public const float ArmRaised = RaisedAim - LeanTilt;

    /// <summary>The bonus shot's angle above level (degrees).</summary>
    public const float RaisedAim = 27f;
    private const float ArmDown = -40f;
    private const float Kick = 14f;

    /// <summary>Where the barrel's end sits on the arm, from the shoulder along the arm.</summary>
    public static readonly Vector3 MuzzleOnArm = new(0.76f, 0.045f, 0f);

    /// <summary>
    /// The figure: body, head with hat and shades, gun arm with pistol, muzzle with flash and puff.
    /// <paramref name="shoulder"/> is where the shoulder stands at rest, <paramref name="muzzleDepth"/>
    /// the depth shots leave at (the fighters' plane), which the figure itself stands just behind.
    /// </summary>
    public static GunManFigure GunMan(World e, SceneObject parent, Vector3 shoulder, float muzzleDepth)
    {
        var figure = e.CreateObject("GunManFigure", parent.Transform);
        figure.Transform.Position = shoulder;
        var body = e.CreateObject("Body", figure.Transform);
        body.Transform.LocalPosition = new Vector3(HiddenX, 0f, 0f);

        // Coat, collar, tie: the torso hangs from the shoulders and goes down into the wall.
        Part(e, body, "Coat", Primitive.Box, new Vector3(-0.14f, -0.55f, 0f), new Vector3(0.46f, 1.15f, 0.32f), Suit);
        Part(e, body, "Lapel", Primitive.Box, new Vector3(0.07f, -0.2f, -0.05f), new Vector3(0.06f, 0.36f, 0.24f), SuitLight);
        Part(e, body, "Collar", Primitive.Box, new Vector3(-0.05f, 0.03f, 0f), new Vector3(0.2f, 0.08f, 0.2f), Shirt);
        Part(e, body, "Neck", Primitive.Cylinder, new Vector3(-0.08f, 0.1f, 0f), new Vector3(0.13f, 0.05f, 0.13f), Skin);
        Part(e, body, "Head", Primitive.Sphere, new Vector3(-0.07f, 0.3f, 0f), new Vector3(0.3f, 0.33f, 0.3f), Skin);
        Part(e, body, "Nose", Primitive.Sphere, new Vector3(0.085f, 0.28f, 0f), new Vector3(0.07f, 0.06f, 0.06f), Skin.Scaled(0.92f));
        Part(e, body, "Shades", Primitive.Box, new Vector3(0.05f, 0.33f, -0.02f), new Vector3(0.1f, 0.055f, 0.3f), Shades);
        Part(e, body, "Jaw", Primitive.Box, new Vector3(0.0f, 0.2f, 0f), new Vector3(0.14f, 0.06f, 0.22f), Skin.Scaled(0.85f));
        Part(e, body, "Brim", Primitive.Cylinder, new Vector3(-0.06f, 0.44f, 0f), new Vector3(0.48f, 0.018f, 0.42f), Suit);
        Part(e, body, "Crown", Primitive.Cylinder, new Vector3(-0.08f, 0.53f, 0f), new Vector3(0.3f, 0.08f, 0.28f), Suit);
        Part(e, body, "Band", Primitive.Cylinder, new Vector3(-0.08f, 0.475f, 0f), new Vector3(0.31f, 0.02f, 0.29f), StarRim);

        // The gun arm turns at the shoulder, in front of the body.
        var arm = e.CreateObject("Arm", body.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
        arm.Transform.LocalRotation = MathX.Euler(0f, 0f, ArmDown);
        var sleeve = Part(e, arm, "Sleeve", Primitive.Capsule, new Vector3(0.2f, 0f, 0f), new Vector3(0.13f, 0.23f, 0.13f), Suit);
        sleeve.Transform.LocalRotation = MathX.Euler(0f, 0f, 90f);
        Part(e, arm, "Cuff", Primitive.Cylinder, new Vector3(0.43f, 0f, 0f), new Vector3(0.1f, 0.02f, 0.1f), Shirt)
            .Transform.LocalRotation = MathX.Euler(0f, 0f, 90f);
        Part(e, arm, "Hand", Primitive.Sphere, new Vector3(0.49f, -0.005f, 0f), new Vector3(0.11f, 0.1f, 0.1f), Skin);
        Part(e, arm, "Slide", Primitive.Box, new Vector3(0.62f, 0.045f, 0f), new Vector3(0.28f, 0.065f, 0.05f), Gun);
        Part(e, arm, "Sight", Primitive.Box, new Vector3(0.72f, 0.085f, 0f), new Vector3(0.03f, 0.02f, 0.02f), GunShine);
        Part(e, arm, "Grip", Primitive.Box, new Vector3(0.5f, -0.04f, 0f), new Vector3(0.06f, 0.13f, 0.045f), Gun)
            .Transform.LocalRotation = MathX.Euler(0f, 0f, -12f);
        Part(e, arm, "Shine", Primitive.Box, new Vector3(0.62f, 0.07f, -0.026f), new Vector3(0.24f, 0.01f, 0.002f), GunShine);

        // The muzzle looks along the barrel, and stands in the fighters' plane so shots leave there.
        var muzzle = e.CreateObject("Muzzle", arm.Transform);
        muzzle.Transform.LocalPosition = MuzzleOnArm + new Vector3(0f, 0f, muzzleDepth - shoulder.Z - arm.Transform.LocalPosition.Z);
        muzzle.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);

        var flash = e.CreateObject("flash", muzzle.Transform);
        var fs = flash.AddComponent<SpriteRenderer>();
        fs.Picture = ContentPictures.Star;
        fs.Color = Flash;
        fs.Facing = Facing.Billboard;
        fs.SortingOrder = 12;
        flash.Transform.LocalScale = Vector3.Zero;
        var flashPlayer = muzzle.AddComponent<ClipPlayer>();
        var flashClip = FlashClip.Value;
        flashPlayer.Clips.Add(flashClip);
        flashPlayer.DefaultClip = flashClip;

        var puffObject = e.CreateObject("puff", muzzle.Transform);
        // Set up switched off: a live system with the default settings would play and size its buffers for them.
        puffObject.SetActive(false);
        var puff = puffObject.AddComponent<ParticleSystem>();
        puff.Settings = new ParticleSettings
        {
            Duration = 0.3f,
            PlayOnAwake = false,
            MaxParticles = 10,
            RateOverTime = 0f,
            Bursts = [new Burst(0f, 7, 9)],
            StartLifetime = new(0.5f, 0.9f),
            StartSpeed = new(0.3f, 0.9f),
            StartSize = new(0.12f, 0.2f),
            StartColor = Smoke,
            Drag = 3f,
            GravityModifier = -0.06f,
            Shape = EmitterShape.Cone,
            ConeAngle = 30f,
            ShapeDirection = Vector3.UnitZ,
            Radius = 0.03f,
            SizeOverLife = LifeCurve.Linear(0.7f, 2.2f),
            ColorOverLife = LifeGradient.FadeOut(Smoke.WithAlpha(0.75f)),
            Picture = ContentPictures.Puff,
            Seed = 41,
        };
        puffObject.SetActive(true);

        var shot = GameAudio.Source(e, muzzle.Transform, HazardSounds.GunShot, ShotVolume, "shotSound");

        var anim = figure.AddComponent<ClipPlayer>();
        var show = ShowClipData.Value;
        anim.Clips.Add(show);
        anim.DefaultClip = show;
        return new GunManFigure { Figure = figure, FigureAnim = anim, Muzzle = muzzle, MuzzleFlash = flashPlayer, Puff = puff, ShotSound = shot };
    }

    /// <summary>The report sits just under the punches.</summary>
    public const float ShotVolume = 0.45f;

    /// <summary>Length of the show: lean out, two level shots, raise, the bonus shot, withdraw.</summary>
    public const float ShowLength = 3.1f;

    /// <summary>From the start of the show to the bonus shot; the warning shots come 1.2 and 0.8 s before it.</summary>
    public const float ShowShotTime = 2f;

    /// <summary>
    /// The gun man's show, timed from his appearance: out of the wall (0.5 s), the arm comes up level,
    /// warning shots at 0.8 and 1.2 s with a small kick each, raised by 1.7 s, the bonus shot at 2 s
    /// with a bigger kick, then the arm drops and he slips back into the wall.
    /// </summary>
    private static Clip Show()
    {
        const float s = ShowShotTime;
        float w1 = s - 1.2f, w2 = s - 0.8f;
        return Clip.Create(ShowClip, ShowLength)
            .Position("Body", Keys.Vec((0f, HiddenX, 0f, 0f), (0.5f, LeanX, 0f, 0f), (s + 0.6f, LeanX, 0f, 0f), (ShowLength, HiddenX, 0f, 0f)))
            .Bone("Body", Keys.Rot((0f, 0f, 0f, 0f), (0.5f, 0f, 0f, LeanTilt), (s + 0.6f, 0f, 0f, LeanTilt), (ShowLength, 0f, 0f, 0f)))
            .Bone("Arm", Keys.Rot(
                (0f, 0f, 0f, ArmDown), (0.45f, 0f, 0f, ArmDown), (w1 - 0.15f, 0f, 0f, ArmLevel),
                (w1 + 0.02f, 0f, 0f, ArmLevel), (w1 + 0.06f, 0f, 0f, ArmLevel + Kick * 0.5f), (w1 + 0.2f, 0f, 0f, ArmLevel),
                (w2 + 0.02f, 0f, 0f, ArmLevel), (w2 + 0.06f, 0f, 0f, ArmLevel + Kick * 0.5f), (w2 + 0.2f, 0f, 0f, ArmLevel),
                (s - 0.3f, 0f, 0f, ArmRaised), (s + 0.02f, 0f, 0f, ArmRaised), (s + 0.07f, 0f, 0f, ArmRaised + Kick),
                (s + 0.3f, 0f, 0f, ArmRaised), (s + 0.4f, 0f, 0f, ArmRaised), (s + 0.65f, 0f, 0f, ArmDown), (ShowLength, 0f, 0f, ArmDown)));
    }

    // ---------------------------------------------------------------- the bonus item

    /// <summary>Radius of the item's body, which meets the walls.</summary>
    public const float ItemRadius = 0.3f;

    /// <summary>Radius of the catching collider: a little larger than the star looks, so a near miss still counts.</summary>
    public const float CatchRadius = 0.45f;

    public const float ItemMass = 1f;

    /// <summary>
    /// The bonus item template (inactive): a body that meets the room, a "bonus" collider that meets the
    /// fighters, a spinning green star in a glow with a sparkle trail, and the fly clip that pops and
    /// flips the star at every wall (played by the item's own clip player).
    /// </summary>
    public static SceneObject BonusItem(World e, string bonusTag)
    {
        var item = Template(e, "bonusItem");
        item.Layer = HazardLayers.BonusIndex;
        var rb = item.AddComponent<Rigidbody>();
        rb.Mass = ItemMass;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.CanSleep = false;
        var body = item.AddComponent<SphereCollider>();
        body.Radius = ItemRadius;
        // Fully elastic and slick: the engine's bounce keeps the speed whose 0.3 the sail takes.
        body.Restitution = 1f;
        body.Friction = 0f;

        var catcher = e.CreateObject("catch", item.Transform);
        catcher.Tag = bonusTag;
        catcher.Layer = HazardLayers.BonusCatchIndex;
        var trigger = catcher.AddComponent<SphereCollider>();
        trigger.Radius = CatchRadius;
        trigger.IsTrigger = true;

        var pop = e.CreateObject("Pop", item.Transform);
        var glow = e.CreateObject("glow", pop.Transform);
        var gs = glow.AddComponent<SpriteRenderer>();
        gs.Picture = ContentPictures.SoftDot;
        gs.Color = StarGreen.WithAlpha(0.55f);
        gs.Size = new Vector2(1.5f, 1.5f);
        gs.Facing = Facing.Billboard;
        gs.SortingOrder = 8;
        // Behind the star: the upright glow and the flat star would otherwise cut each other in two.
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.15f);

        var spin = e.CreateObject("Spin", pop.Transform);
        var star = e.CreateObject("star", spin.Transform);
        var ss = star.AddComponent<SpriteRenderer>();
        ss.Picture = PowerStar;
        ss.Size = new Vector2(0.8f, 0.8f);
        ss.SortingOrder = 9;
        var spinPlayer = spin.AddComponent<ClipPlayer>();
        var spinClip = SpinClip.Value;
        spinPlayer.Clips.Add(spinClip);
        spinPlayer.DefaultClip = spinClip;
        spinPlayer.PlayOnEnable = true;

        var trail = e.CreateObject("trail", item.Transform);
        trail.AddComponent<ParticleSystem>().Settings = new ParticleSettings
        {
            Duration = 1f,
            Loop = true,
            PlayOnAwake = true,
            MaxParticles = 32,
            RateOverTime = 40f,
            StartLifetime = new(0.35f, 0.7f),
            StartSpeed = new(0.1f, 0.4f),
            StartSize = new(0.06f, 0.13f),
            StartColor = StarLight,
            GravityModifier = -0.05f,
            Shape = EmitterShape.Sphere,
            Radius = 0.25f,
            SizeOverLife = LifeCurve.Linear(1f, 0f),
            ColorOverLife = new LifeGradient((0f, StarLight), (0.5f, StarGreen), (1f, StarGreen.WithAlpha(0f))),
            Picture = ContentPictures.Star,
            Additive = true,
            Seed = 42,
        };

        var fly = item.AddComponent<ClipPlayer>();
        var flyClip = FlyClipData.Value;
        fly.Clips.Add(flyClip);
        fly.DefaultClip = flyClip;

        return item;
    }

    // ---------------------------------------------------------------- bullets

    public const float BulletRadius = 0.06f;

    /// <summary>A bullet (inactive): a slick little body that meets the room, and a bright streak.</summary>
    public static SceneObject Bullet(World e, string name)
    {
        var o = Template(e, name);
        o.Layer = HazardLayers.BulletIndex;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 0.05f;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.CanSleep = false;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = BulletRadius;
        c.Friction = 0f;
        var streak = e.CreateObject("streak", o.Transform);
        var s = streak.AddComponent<SpriteRenderer>();
        s.Picture = ContentPictures.SoftDot;
        s.Color = Tracer;
        s.Size = new Vector2(0.55f, 0.09f);
        s.SortingOrder = 11;
        return o;
    }

    /// <summary>The effect that flies with a bullet: a short hot trail, and the whizz as its sound.</summary>
    public static SceneObject BulletTrail(World e)
    {
        var o = Template(e, "bulletTrail");
        o.AddComponent<ParticleSystem>().Settings = new ParticleSettings
        {
            Duration = 1f,
            Loop = true,
            PlayOnAwake = true,
            MaxParticles = 24,
            RateOverTime = 140f,
            StartLifetime = new(0.08f, 0.16f),
            StartSpeed = new(0f, 0.2f),
            StartSize = new(0.03f, 0.06f),
            StartColor = Tracer,
            Shape = EmitterShape.Sphere,
            Radius = 0.02f,
            SizeOverLife = LifeCurve.Linear(1f, 0.2f),
            ColorOverLife = LifeGradient.FadeOut(Tracer),
            Picture = ContentPictures.SoftDot,
            Additive = true,
            Seed = 43,
        };
        var a = o.AddComponent<AudioSource>();
        a.Clip = GameAudio.Clip(HazardSounds.BulletFly);
        a.Volume = 0.4f;
        return o;
    }

    /// <summary>Sparks off the wall where a sniper bullet strikes, with the ping as its sound (switched off until a hit).</summary>
    public static SceneObject ImpactSparks(World e)
    {
        var o = Template(e, "sniperImpact");
        o.AddComponent<ParticleSystem>().Settings = new ParticleSettings
        {
            Duration = 0.4f,
            PlayOnAwake = false,
            MaxParticles = 28,
            RateOverTime = 0f,
            Bursts = [new Burst(0f, 22, 28)],
            StartLifetime = new(0.2f, 0.5f),
            StartSpeed = new(2.5f, 6.5f),
            StartSize = new(0.04f, 0.09f),
            StartColor = Flash,
            GravityModifier = 1f,
            Drag = 1.5f,
            Shape = EmitterShape.Sphere,
            Radius = 0.03f,
            SizeOverLife = LifeCurve.Linear(1f, 0.1f),
            ColorOverLife = new LifeGradient((0f, Color.White), (0.3f, Flash), (1f, Color.Hex("#ff7b00").WithAlpha(0f))),
            Picture = ContentPictures.SoftDot,
            Additive = true,
            Seed = 44,
        };
        var a = o.AddComponent<AudioSource>();
        a.Clip = GameAudio.Clip(HazardSounds.Ricochet);
        a.Volume = 0.45f;
        a.Enabled = false;
        return o;
    }

    // ---------------------------------------------------------------- clips: data, made once and shared by every round's copies

    private static readonly Lazy<Clip> ShowClipData = new(Show);

    private static readonly Lazy<Clip> FlashClip = new(() => Clip.Create("muzzleFlash", 0.1f)
        .Scale("flash", Keys.Vec((0f, 0.2f, 0.2f, 0.2f), (0.025f, 0.7f, 0.7f, 0.7f), (0.1f, 0f, 0f, 0f)))
        .Color("flash", Keys.Color((0f, Color.White), (0.04f, Flash), (0.1f, Flash.WithAlpha(0f)))));

    private static readonly Lazy<Clip> SpinClip = new(() => Clip.Create("bonusSpin", 1.2f).Looping()
        .Bone("star", Keys.Rot((0f, 0f, 0f, 0f), (0.4f, 0f, 0f, -120f), (0.8f, 0f, 0f, -240f), (1.2f, 0f, 0f, -360f))));

    /// <summary>At every wall the star squashes, stretches and flips once round.</summary>
    private static readonly Lazy<Clip> FlyClipData = new(() => Clip.Create(FlyClip, 0.45f)
        .Scale("Pop", Keys.Vec((0f, 1f, 1f, 1f), (0.08f, 1.45f, 0.75f, 1f), (0.2f, 0.85f, 1.25f, 1f), (0.45f, 1f, 1f, 1f)))
        .Bone("Pop", Keys.Rot((0f, 0f, 0f, 0f), (0.15f, 0f, 120f, 0f), (0.3f, 0f, 240f, 0f), (0.45f, 0f, 360f, 0f))));

    // ---------------------------------------------------------------- pictures

    private static readonly Lazy<Picture> PowerStarPicture = new(DrawPowerStar);

    /// <summary>The item's star: a green five-pointed star with a dark rim, a light core and a shine.</summary>
    public static Picture PowerStar => PowerStarPicture.Value;

    private static Picture DrawPowerStar()
    {
        const int size = 128, samples = 4;
        var p = new Picture("powerStar", size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Coverage by 4 × 4 samples gives the straight edges a clean, smooth line.
                float cover = 0f, body = 0f;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / samples) / size - 0.5f;
                        float v = 0.5f - (y + (sy + 0.5f) / samples) / size;
                        if (InStar(u, v, 0.48f)) cover++;
                        if (InStar(u, v, 0.39f)) body++;
                    }
                }
                cover /= samples * samples;
                body /= samples * samples;
                float cu = (x + 0.5f) / size - 0.5f, cv = 0.5f - (y + 0.5f) / size;
                float r = MathF.Sqrt(cu * cu + cv * cv) / 0.5f;
                var c = Color.Lerp(StarRim, StarGreen, body);
                c = Color.Lerp(c, StarLight, body * Math.Clamp(1f - r / 0.45f, 0f, 1f));
                // A shine on the upper left, as if lit from the lamps above.
                float hx = cu + 0.08f, hy = cv - 0.1f;
                float shine = Math.Clamp(1f - MathF.Sqrt(hx * hx * 3f + hy * hy * 8f) / 0.1f, 0f, 1f);
                c = Color.Lerp(c, Color.White, shine * 0.85f * body);
                p.SetPixel(x, y, new Color(c.R, c.G, c.B, cover));
            }
        }
        p.MarkChanged();
        return p;
    }

    // A five-pointed star, one point up, of outer radius R and inner radius 0.45 R: the point's
    // angle folded into one of the ten half-points decides against that half-point's edge.
    private static bool InStar(float u, float v, float outer)
    {
        const float half = MathF.PI / 5f;
        float r = MathF.Sqrt(u * u + v * v);
        if (r < 1e-6f) return true;
        float a = MathF.Atan2(u, v);
        a = MathF.Abs(a % (2f * half));
        if (a > half) a = 2f * half - a;
        // The edge from the point (outer, angle 0) to the valley (inner, angle half).
        float inner = outer * 0.45f;
        float px = outer, py = 0f;
        float qx = inner * MathF.Cos(half), qy = inner * MathF.Sin(half);
        float sx = r * MathF.Cos(a), sy = r * MathF.Sin(a);
        // Inside when on the centre's side of the edge line.
        float cross = (qx - px) * (sy - py) - (qy - py) * (sx - px);
        return cross >= 0f;
    }

    /// <summary>A template's top object, inactive from the start so nothing in it comes alive while it is built.</summary>
    private static SceneObject Template(World e, string name)
    {
        var o = e.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    private static SceneObject Part(World e, SceneObject parent, string name, Primitive shape, Vector3 at, Vector3 size, Color color)
    {
        var o = e.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Set(shape, color);
        return o;
    }
}
