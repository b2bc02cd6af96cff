using Knockabout.Engine.Animation;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Knockabout.Engine.UI;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>
/// A small arena and a plain fighter made of a few boxes, wired like the real one, for tests of the
/// fighter's own rules. The real boxer and the real scene are tested under scenes/.
/// </summary>
internal static class FighterKit
{
    public const float Frame = 1f / 60f;

    // Each fighter's upright body, bones and zones, and fists live on layers of their own: fists
    // touch only the other fighter's zones, bodies never touch their own zones.
    public const int Body1 = 8, Zones1 = 9, Fists1 = 10, Body2 = 11, Zones2 = 12, Fists2 = 13;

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

    private static void Layers(World e)
    {
        e.Layers.Define(Body1, "body1");
        e.Layers.Define(Zones1, "zones1");
        e.Layers.Define(Fists1, "fists1");
        e.Layers.Define(Body2, "body2");
        e.Layers.Define(Zones2, "zones2");
        e.Layers.Define(Fists2, "fists2");
        foreach (var (body, zones, fists) in new[] { (Body1, Zones1, Fists1), (Body2, Zones2, Fists2) })
        {
            e.Physics.SetLayerCollision(body, zones, false);
            e.Physics.SetLayerCollision(fists, zones, false);
            e.Physics.SetLayerCollision(fists, Body1, false);
            e.Physics.SetLayerCollision(fists, Body2, false);
            e.Physics.SetLayerCollision(fists, fists, false);
            e.Physics.SetLayerCollision(zones, zones, false);
        }
    }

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

    /// <summary>The animator parameters the fighter writes.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("test boxer")
            .Int("idle").Bool("run").Bool("jump").Bool("airJump").Bool("isGrounded")
            .Trigger("Punch1").Trigger("Punch2").Trigger("Punch3").Trigger("Punch4")
            .Int("PunchTurn").Float("runSpeed").Float("rbSpeedX").Int("Upper").Int("roundWin");
        for (int i = 1; i <= 6; i++) c.Trigger("hit" + i);
        return c.State("still", null);
    }

    /// <summary>Builds a fighter standing on the floor at <paramref name="x"/>.</summary>
    public static Fighter Fighter(World e, int whatPlayer, float x, int direct, int extraBones = 0, bool isBot = false)
    {
        var f = new Fighter();
        int body = whatPlayer == 1 ? Body1 : Body2, zones = whatPlayer == 1 ? Zones1 : Zones2, fists = whatPlayer == 1 ? Fists1 : Fists2;

        var root = e.CreateObject("fighter" + whatPlayer);
        root.Tag = Tags.Player;
        root.Layer = body;
        // Forward points along world +x; facing is shown by mirroring.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        root.Transform.LocalScale = new Vector3(1f, 1f, direct);
        root.Transform.Position = new Vector3(x, 0.02f, 0f);
        f.Root = root;

        f.Rb = root.AddComponent<Rigidbody>();
        f.Rb.Mass = 60f;
        f.Rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Friction = 0f;
        f.Main = capsule;

        f.Animator = root.AddComponent<Animator>();
        f.Animator.Controller = Controller();
        var figure = root.AddComponent<FigureRenderer>();
        f.Figure = figure;

        // Skeleton: pelvis, then a chain of spine bones, chest, head (each jointed to the one below).
        var pelvis = Bone(e, root.Transform, "pelvis", new Vector3(0f, 0.9f, 0f), body, null);
        f.Pelvis = pelvis;
        var below = pelvis;
        for (int i = 0; i < extraBones; i++)
        {
            below = Bone(e, below.Transform, "spine" + i, new Vector3(0f, 0.01f, 0f), body, below.GetComponent<Rigidbody>());
            f.Spine.Add(below);
        }
        var chest = Bone(e, below.Transform, "chest", new Vector3(0f, 0.3f, 0f), body, below.GetComponent<Rigidbody>());
        var head = Bone(e, chest.Transform, "head", new Vector3(0f, 0.4f, 0f), body, chest.GetComponent<Rigidbody>());
        f.Chest = chest;
        f.Head = head;

        var hc = root.AddComponent<HitController>();
        f.HitController = hc;
        f.HeadZone = Zone(e, head.Transform, "headZone", 1, whatPlayer, zones, hc, 0.25f);
        f.ChestZone = Zone(e, chest.Transform, "chestZone", 2, whatPlayer, zones, hc, 0.3f);
        f.MiddleZone = Zone(e, pelvis.Transform, "middleZone", 3, whatPlayer, zones, hc, 0.3f);

        f.RightFist = Fist(e, root.Transform, "fistR", right: true, fists, new Vector3(0.2f, 1.3f, 0.6f));
        f.LeftFist = Fist(e, root.Transform, "fistL", right: false, fists, new Vector3(-0.2f, 1.3f, 0.6f));
        hc.MeshRenderer = figure;
        hc.BonusMaterial = new Material(Color.Yellow);
        hc.ResetMaterial = new Material(Color.White);
        hc.RightHand = f.RightFist.GetComponent<HandControl>()!;
        hc.LeftHand = f.LeftFist.GetComponent<HandControl>()!;

        var rag = root.AddComponent<RagdollControl>();
        rag.WhatPlayer = whatPlayer;
        rag.ThisRb = f.Rb;
        rag.MainCollider = capsule;
        rag.RightHandCol = f.RightFist.GetComponent<Collider>()!;
        rag.LeftHandCol = f.LeftFist.GetComponent<Collider>()!;
        rag.HitColliders = [f.HeadZone.GetComponent<Collider>()!, f.ChestZone.GetComponent<Collider>()!, f.MiddleZone.GetComponent<Collider>()!];
        rag.PelvisRb = pelvis.GetComponent<Rigidbody>()!;
        rag.HeadRb = head.GetComponent<Rigidbody>()!;
        rag.ChestRb = chest.GetComponent<Rigidbody>()!;
        rag.MiddleRb = pelvis.GetComponent<Rigidbody>()!;
        rag.RagdollHitForce = 50f;
        rag.RagdollGravity = 20f;
        f.Ragdoll = rag;

        var pc = root.AddComponent<PlayerController>();
        f.Pc = pc;
        pc.WhatPlayer = whatPlayer;
        pc.IsBot = isBot;
        pc.WhatDirect = direct;
        pc.MoveForce = 1500f;
        pc.MoveFloat = 4f;
        pc.JumpFloat = 420f;
        pc.AirForce = 120f;
        pc.GravityFloatNorm = 200f;
        pc.GravityFloatMax = 500f;
        pc.AnimRun = 20f;
        pc.HeadForceFloat = 180f;
        pc.ChestForceFloat = 120f;
        pc.BonusTime = 5f;
        pc.Rb = f.Rb;
        pc.Animator = f.Animator;
        pc.Ragdollcontrol = rag;
        pc.Hitcontroller = hc;
        hc.Controller = pc;

        pc.JumpPos = Child(e, root.Transform, "jumpPos", new Vector3(0f, 0f, -0.1f));
        pc.AirJumpPos1 = Child(e, root.Transform, "airJumpPos1", new Vector3(0f, 0.2f, -0.4f));
        pc.AirJumpPos2 = Child(e, root.Transform, "airJumpPos2", new Vector3(0f, 0.2f, 0.4f));
        pc.JumpPart = e.CreateObject("jumpPart");
        pc.JumpPart.SetActive(false);

        pc.Names1p = Child(e, root.Transform, "names1p", Vector3.Zero, active: false);
        pc.Names2p = Child(e, root.Transform, "names2p", Vector3.Zero, active: false);
        pc.Name1_1 = Child(e, pc.Names1p.Transform, "name1_1", Vector3.Zero);
        pc.Name1_2 = Child(e, pc.Names1p.Transform, "name1_2", Vector3.Zero, active: false);
        pc.Name2_1 = Child(e, pc.Names2p.Transform, "name2_1", Vector3.Zero);
        pc.Name2_2 = Child(e, pc.Names2p.Transform, "name2_2", Vector3.Zero, active: false);

        string p = "p" + whatPlayer + ".";
        pc.GroundJumpSound = Sound(e, p + "groundJump");
        pc.AirJumpSound = Sound(e, p + "airJump");
        pc.WallJumpSound = Sound(e, p + "wall");
        pc.StepSound1 = Sound(e, p + "step1");
        pc.StepSound2 = Sound(e, p + "step2");
        pc.PunchSounds = [Sound(e, p + "punch0"), Sound(e, p + "punch1")];
        pc.HitSounds = [Sound(e, p + "hit0"), Sound(e, p + "hit1")];
        pc.AhhSounds = [Sound(e, p + "ahh0")];
        return f;
    }

    private static SceneObject Bone(World e, Transform parent, string name, Vector3 at, int layer, Rigidbody? connectTo)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        // Undo the figure's quarter turn: the bone's right axis then points along the fighter's forward axis.
        if (parent.Parent is null) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        o.Layer = layer;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 5f;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        if (connectTo is not null) o.AddComponent<CharacterJoint>().ConnectedBody = connectTo;
        return o;
    }

    private static SceneObject Zone(World e, Transform bone, string name, int level, int whatPlayer, int layer, HitController hc, float size)
    {
        var o = e.CreateObject(name, bone);
        o.Tag = whatPlayer == 1 ? Tags.Player1Zone : Tags.Player2Zone;
        o.Layer = layer;
        o.AddComponent<BoxCollider>().Size = new Vector3(size, size, size);
        o.AddComponent<MeshRenderer>();
        var z = o.AddComponent<HitControl>();
        z.WhatLevel = level;
        z.Hitcontroller = hc;
        return o;
    }

    private static SceneObject Fist(World e, Transform root, string name, bool right, int layer, Vector3 at)
    {
        var o = e.CreateObject(name, root);
        o.Transform.LocalPosition = at;
        o.Layer = layer;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var h = o.AddComponent<HandControl>();
        h.RightHand = right;
        h.LeftHand = !right;
        return o;
    }

    private static SceneObject Child(World e, Transform parent, string name, Vector3 local, bool active = true)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        if (!active) o.SetActive(false);
        return o;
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

    /// <summary>A helmet on the fighter's head: a kinematic body without gravity and a trigger collider.</summary>
    public static HelmetControl Helmet(World e, Fighter f)
    {
        var o = e.CreateObject("helmet", f.Head.Transform);
        o.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        // Its forward axis points forward and down, so a throw against it goes up and back.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        o.Layer = f.Head.Layer;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = 1f;
        var col = o.AddComponent<SphereCollider>();
        col.Radius = 0.18f;
        col.IsTrigger = true;
        var h = o.AddComponent<HelmetControl>();
        h.Rb = rb;
        h.HelmetCol = col;
        h.HelmetForce = 4f;
        h.TorqueForce = 0.5f;
        h.Gravity = 5f;
        return h;
    }

    /// <summary>Health with the damages the tests reckon with: head 10, chest 8, middle 6; helmet ×2; bonus ×0.5.</summary>
    public static HealthControl Health(Fighter f, GameControl gc, HelmetControl helmet, float health = 100f, float resistance = 50f)
    {
        var h = f.Root.AddComponent<HealthControl>();
        h.Health = health;
        h.HeadDamage = 10f;
        h.ChestDamage = 8f;
        h.MiddleDamage = 6f;
        h.HelmetMultiplier = 2f;
        h.BonusMultiplier = 0.5f;
        h.Gamecontrol = gc;
        h.WhatPlayer = f.Pc.WhatPlayer;
        h.Helmetcontrol = helmet;
        h.HelmetResistance = resistance;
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
    public SceneObject Root = null!;
    public Rigidbody Rb = null!;
    public CapsuleCollider Main = null!;
    public Animator Animator = null!;
    public FigureRenderer Figure = null!;
    public SceneObject Pelvis = null!, Chest = null!, Head = null!;
    public List<SceneObject> Spine = [];
    public SceneObject HeadZone = null!, ChestZone = null!, MiddleZone = null!;
    public SceneObject RightFist = null!, LeftFist = null!;
    public HitController HitController = null!;
    public RagdollControl Ragdoll = null!;
    public PlayerController Pc = null!;

    public float X => Root.Transform.Position.X;
}
