using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Knockabout.Engine.UI;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Content;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>
/// A small arena with the game's own fighters in it, built by the fight scene's builders (figure,
/// wiring, layers), for tests of the fighter's own rules. A test that needs other numbers sets them
/// on the built parts.
/// </summary>
internal static class FighterKit
{
    public const float Frame = 1f / 60f;

    public const float WallX = 5f;

    public static GameHost Host(Action<World> scene, int seed = 1)
    {
        var host = new GameHost(new HostOptions { Seed = seed, RethrowExceptions = true, FrameTime = Frame });
        host.Register(0, e =>
        {
            Layers(e);
            scene(e);
        });
        host.Start(0);
        return host;
    }

    private static void Layers(World e) => FighterLayers.Setup(e);

    /// <summary>A static floor slab whose top is at <paramref name="top"/>.</summary>
    public static SceneObject Floor(World e, float centreX = 0f, float width = 30f, float top = 0f, string tag = Tags.Ground)
    {
        var o = e.CreateObject("floor");
        o.Tag = tag;
        o.Transform.Position = new Vector3(centreX, top - 0.5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, 4f);
        return o;
    }

    /// <summary>A static wall whose inner face is at <paramref name="innerX"/>.</summary>
    public static SceneObject Wall(World e, float innerX, string tag)
    {
        var o = e.CreateObject(tag);
        o.Tag = tag;
        float side = MathF.Sign(innerX);
        o.Transform.Position = new Vector3(innerX + side * 0.5f, 5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 10f, 4f);
        return o;
    }

    public static void Arena(World e)
    {
        Floor(e);
        Wall(e, WallX, Tags.RightWall);
        Wall(e, -WallX, Tags.LeftWall);
    }

    /// <summary>Builds a fighter standing on the floor at <paramref name="x"/>, as the fight scene builds it.</summary>
    public static Fighter Fighter(World e, int whatPlayer, float x, int direct, bool isBot = false)
    {
        var fig = FighterFigure.Build(e, new FighterSetup(whatPlayer, new Vector3(x, 0.02f, 0f), direct) { Name = "fighter" + whatPlayer });
        var hc = FightScene.HitParts(fig);
        var rag = FightScene.Ragdoll(fig, whatPlayer);
        rag.RagdollHitForce = FightScene.RagdollHitForce;
        rag.RagdollGravity = FightScene.RagdollGravity;
        var pc = FightScene.Controller(fig, whatPlayer, isBot, direct, rag, hc);
        FightScene.ZoneLayers(fig, whatPlayer);
        pc.JumpPart = e.CreateObject("jumpPart");
        pc.JumpPart.SetActive(false);

        string p = "p" + whatPlayer + ".";
        pc.GroundJumpSound = Sound(e, p + "groundJump");
        pc.AirJumpSound = Sound(e, p + "airJump");
        pc.WallJumpSound = Sound(e, p + "wall");
        pc.StepSound1 = Sound(e, p + "step1");
        pc.StepSound2 = Sound(e, p + "step2");
        pc.PunchSounds = [Sound(e, p + "punch0"), Sound(e, p + "punch1")];
        pc.HitSounds = [Sound(e, p + "hit0"), Sound(e, p + "hit1")];
        pc.AhhSounds = [Sound(e, p + "ahh0")];

        return new Fighter
        {
            Figure = fig,
            Root = fig.Root,
            Rb = fig.Body,
            Main = fig.MainCollider,
            Animator = fig.Animator,
            Renderer = fig.Renderer,
            Pelvis = fig.Bone(BoxerRig.Pelvis).Transform.SceneObject,
            Chest = fig.Bone(BoxerRig.Spine).Transform.SceneObject,
            Head = fig.Bone(BoxerRig.Head).Transform.SceneObject,
            HeadZone = fig.HeadZone,
            ChestZone = fig.ChestZone,
            MiddleZone = fig.MiddleZone,
            RightFist = fig.RightFist,
            LeftFist = fig.LeftFist,
            HitController = hc,
            Ragdoll = rag,
            Pc = pc,
        };
    }

    /// <summary>
    /// A fight controller that is never started (its object stays inactive): it only serves the
    /// effect pools, the side of player 1 and the health reports the fighters ask it for.
    /// </summary>
    public static GameControl Controller(World e, Fighter p1, Fighter p2, int poolSize = 3)
    {
        var o = e.CreateObject("controller");
        o.SetActive(false);
        var gc = o.AddComponent<GameControl>();
        gc.Player1 = p1.Pc;
        gc.Player2 = p2.Pc;
        gc.BotPlayer2 = p2.Pc;
        gc.AirjumpPrefab = Effect(e, "airJumpTemplate");
        gc.HitPrefab = Effect(e, "hitTemplate");
        for (int i = 0; i < poolSize; i++)
        {
            gc.AirJumpParts.Add(Effect(e, "airJump" + i));
            gc.HitParts.Add(Effect(e, "hit" + i));
        }
        gc.HealthFill1 = o.AddComponent<Image>();
        gc.HealthImage1 = o.AddComponent<Image>();
        gc.HealthFill2 = o.AddComponent<Image>();
        gc.HealthImage2 = o.AddComponent<Image>();
        gc.HealthColors = [Color.Black, Color.Red, Color.Yellow, Color.Yellow, Color.Green];
        (gc.H1, gc.H2, gc.H3, gc.H4, gc.H5) = (0f, 25f, 50f, 75f, 101f);
        gc.RoomResistance = -1f;
        p1.Pc.Match = gc;
        p2.Pc.Match = gc;
        return gc;
    }

    /// <summary>The figure's own helmet with the fight's throw and fall.</summary>
    public static HelmetControl Helmet(World e, Fighter f) => FightScene.Helmet(f.Figure);

    /// <summary>
    /// The fight's health, with round damages the tests reckon with (head 10, chest 8, middle 6;
    /// helmet ×2; bonus ×0.5) and the start health and helmet resistance the test asks for.
    /// </summary>
    public static HealthControl Health(Fighter f, GameControl gc, HelmetControl helmet, float health = 100f, float resistance = 50f)
    {
        var h = FightScene.Health(f.Figure, f.Pc.WhatPlayer, gc, helmet);
        h.Health = health;
        h.HelmetResistance = resistance;
        (h.HeadDamage, h.ChestDamage, h.MiddleDamage, h.HelmetMultiplier, h.BonusMultiplier) = (10f, 8f, 6f, 2f, 0.5f);
        f.Pc.HealthControl = h;
        return h;
    }

    private static SceneObject Effect(World e, string name)
    {
        var o = e.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    private static readonly AudioClip Blip = new("blip", new float[441], 44100);

    public static AudioSource Sound(World e, string name)
    {
        var s = e.CreateObject(name).AddComponent<AudioSource>();
        s.Clip = Blip;
        return s;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Runs frames until the condition holds; false when it still fails after <paramref name="maxSeconds"/>.</summary>
    public static bool RunUntil(this GameHost host, Func<bool> condition, float maxSeconds)
    {
        double end = host.World.Time.UnscaledElapsed + maxSeconds;
        while (!condition())
        {
            if (host.World.Time.UnscaledElapsed >= end) return false;
            host.RunFrame(Frame);
        }
        return true;
    }
}

/// <summary>The parts of a test fighter that tests reach for.</summary>
internal sealed class Fighter
{
    public FighterFigure Figure = null!;
    public SceneObject Root = null!;
    public Rigidbody Rb = null!;
    public CapsuleCollider Main = null!;
    public Animator Animator = null!;
    public FigureRenderer Renderer = null!;
    public SceneObject Pelvis = null!, Chest = null!, Head = null!;
    public SceneObject HeadZone = null!, ChestZone = null!, MiddleZone = null!;
    public SceneObject RightFist = null!, LeftFist = null!;
    public HitController HitController = null!;
    public RagdollControl Ragdoll = null!;
    public PlayerController Pc = null!;

    public float X => Root.Transform.Position.X;
}
