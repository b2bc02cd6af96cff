using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Bot;
using Knockabout.Game.Common;
using Knockabout.Game.Content;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;
using Knockabout.Game.Shell;

namespace Knockabout.Game.Scenes;

public static partial class FightScene
{
    // ---------------------------------------------------------------- running

    /// <summary>Top running speed: 4.6 m/s crosses the 10 m arena, less a body width, in about two seconds.</summary>
    internal const float MoveFloat = 4.6f;

    /// <summary>Running force: 1,400 N on 70 kg reaches top speed in a third of a second after a turn.</summary>
    internal const float MoveForce = 1400f;

    /// <summary>Start of the run animation's ramp: the legs start at a third of their pace and wind up over a second.</summary>
    internal const float AnimRun = 40f;

    // ---------------------------------------------------------------- jumps

    /// <summary>
    /// Upward impulse of every jump: 11 m/s on 70 kg. Against the extra rising gravity below it lifts the
    /// soles about 2.1 m, clear of the other boxer's head (1.6 m), and each air jump buys the same again.
    /// </summary>
    internal const float JumpFloat = 770f;

    /// <summary>Extra pull while rising: jumps are snappy (a 0.4 s climb) instead of floaty.</summary>
    internal const float GravityFloatNorm = 1250f;

    /// <summary>Stronger pull while falling, so a fighter drops back to the fight quickly.</summary>
    internal const float GravityFloatMax = 2100f;

    // ---------------------------------------------------------------- punches and hits

    /// <summary>Forward lunge of every punch: +2.3 m/s, a visible step into the blow.</summary>
    internal const float AirForce = 160f;

    /// <summary>Knock-back of a head hit: the struck fighter is stopped and thrown back at 4.5 m/s.</summary>
    internal const float HeadForceFloat = 315f;

    /// <summary>Knock-back of chest and middle hits: 3.5 m/s.</summary>
    internal const float ChestForceFloat = 245f;

    /// <summary>How long a caught bonus lasts.</summary>
    internal const float BonusTime = 8f;

    // ---------------------------------------------------------------- health (0..100)

    private const float StartHealth = 100f;

    // A round takes some seven clean hits, the head worth the most. Fighters meet about every two
    // seconds and each meeting gives each side one short chance, so this puts an attentive pair's
    // rounds at 30 to 50 seconds (measured headless over twenty seeds).
    private const float HeadDamage = 15f;
    private const float ChestDamage = 12f;
    private const float MiddleDamage = 10f;

    /// <summary>Without the helmet every hit costs half as much again: the second half of a round goes quicker.</summary>
    private const float HelmetMultiplier = 1.5f;

    /// <summary>A fighter carrying the bonus takes half damage.</summary>
    private const float BonusMultiplier = 0.5f;

    /// <summary>The helmet comes off at the first hit that takes health to this or below: about half health with these damages.</summary>
    private const float HelmetResistance = 55f;

    // ---------------------------------------------------------------- helmet and ragdoll

    /// <summary>The knocked-off helmet (1.2 kg) flies off at about 5 m/s.</summary>
    private const float HelmetForce = 6f;

    /// <summary>Spin of the falling helmet.</summary>
    private const float HelmetTorque = 0.6f;

    /// <summary>
    /// The falling helmet's fastest spin (rad/s): two turns a second, reached in about a third of a second.
    /// The torque alone would take it towards 19 turns a second, a blur to the eye.
    /// </summary>
    private const float HelmetMaxSpin = 4f * MathF.PI;

    /// <summary>Extra pull on the falling helmet, so it lands while the crowd still looks.</summary>
    private const float HelmetGravity = 6f;

    /// <summary>The final blow: a 40 N·s shove on the struck bone sends the loser reeling away.</summary>
    internal const float RagdollHitForce = 40f;

    /// <summary>Extra pull on each bone of a ragdoll, so the collapse is heavy rather than floaty.</summary>
    internal const float RagdollGravity = 60f;

    private sealed partial class Builder
    {
        public PlayerController P1 = null!;
        public PlayerController P2 = null!;
        public PlayerController Bot = null!;

        public void Layers() => FighterLayers.Setup(_e);

        public void Fighters()
        {
            // Player 1 starts at the left, running right; the opponents at the right, running left.
            P1 = Fighter("Player1", whatPlayer: 1, isBot: false, -StartX, whatDirect: 1, active: true);
            P2 = Fighter("Player2", whatPlayer: 2, isBot: false, StartX, whatDirect: -1, active: false);
            Bot = Fighter("BotPlayer2", whatPlayer: 2, isBot: true, StartX, whatDirect: -1, active: false);
        }

        private PlayerController Fighter(string name, int whatPlayer, bool isBot, float x, int whatDirect, bool active)
        {
            var f = FighterFigure.Build(_e, new FighterSetup(whatPlayer, new Vector3(x, 0.02f, 0f), whatDirect)
            {
                Name = name,
                // Over player 1 "YOU" against the bot, "P1" between two players; over the bot "CPU".
                OnePlayerName = whatPlayer == 1 ? "YOU" : "CPU",
                TwoPlayerName = whatPlayer == 1 ? "P1" : "P2",
            });
            var root = f.Root;
            var hc = HitParts(f);

            var rag = Ragdoll(f, whatPlayer);
            rag.RagdollHitForce = RagdollHitForce;
            rag.RagdollGravity = RagdollGravity;

            // ---- health and the helmet
            var helmet = Helmet(f);
            helmet.Floor = Floor;
            var health = Health(f, whatPlayer, Control, helmet);

            var pc = Controller(f, whatPlayer, isBot, whatDirect, rag, hc);
            pc.HealthControl = health;
            pc.Match = Control;
            pc.JumpPart = Shelf.GroundJump(name);
            pc.BonusTakeParticle = BonusTakeTemplate;

            if (isBot) pc.Botcontroller = BotBrain(root, pc, whatDirect);

            // Only player 1 is told which labels to show; the opponent's group is the scene's choice:
            // "CPU" over the bot, "P2" over player 2, each the group its wall switches work on.
            if (whatPlayer == 2) (isBot ? f.Names1p : f.Names2p).SetActive(true);

            ZoneLayers(f, whatPlayer);
            root.AddComponent<WallClear>().Figure = f.Renderer;
            root.SetActive(active);
            return pc;
        }
    }

    // ---------------------------------------------------------------- the parts every boxer has, the menu's demo ones too

    /// <summary>The helmet the figure wears, with the fight's throw and fall.</summary>
    internal static HelmetControl Helmet(FighterFigure f)
    {
        var helmet = f.Helmet.AddComponent<HelmetControl>();
        helmet.InUp = HelmetThrowsAlongForward;
        helmet.HelmetForce = HelmetForce;
        helmet.TorqueForce = HelmetTorque;
        helmet.MaxSpin = HelmetMaxSpin;
        helmet.Rb = f.HelmetBody;
        helmet.InHelmet = true;
        helmet.Gravity = HelmetGravity;
        helmet.IsGrounded = false;
        helmet.HelmetCol = f.HelmetCollider;
        return helmet;
    }

    /// <summary>Health with the fight's damages, reporting to the fight controller.</summary>
    internal static HealthControl Health(FighterFigure f, int whatPlayer, GameControl control, HelmetControl helmet)
    {
        var health = f.Root.AddComponent<HealthControl>();
        health.Health = StartHealth;
        health.HeadDamage = HeadDamage;
        health.ChestDamage = ChestDamage;
        health.MiddleDamage = MiddleDamage;
        health.HelmetMultiplier = HelmetMultiplier;
        health.BonusMultiplier = BonusMultiplier;
        health.Gamecontrol = control;
        health.WhatPlayer = whatPlayer;
        health.Helmetcontrol = helmet;
        health.InHelmet = true;
        health.HelmetResistance = HelmetResistance;
        return health;
    }

    /// <summary>Hit zones, fists and the bonus look.</summary>
    internal static HitController HitParts(FighterFigure f)
    {
        var hc = f.Root.AddComponent<HitController>();
        hc.MeshRenderer = f.Renderer;
        hc.BonusMaterial = f.BonusMaterial;
        hc.ResetMaterial = f.ResetMaterial;
        hc.RightBonusPart = f.RightBonusPart;
        hc.LeftBonusPart = f.LeftBonusPart;
        hc.RightHand = Fist(f.RightFist, right: true);
        hc.LeftHand = Fist(f.LeftFist, right: false);
        foreach (var (zone, level) in f.Zones)
        {
            var z = zone.AddComponent<HitControl>();
            z.WhatLevel = level;
            z.Hitcontroller = hc;
        }
        return hc;
    }

    private static HandControl Fist(SceneObject fist, bool right)
    {
        var h = fist.AddComponent<HandControl>();
        h.RightHand = right;
        h.LeftHand = !right;
        return h;
    }

    /// <summary>The ragdoll the figure falls into; the fall's forces are left to the caller.</summary>
    internal static RagdollControl Ragdoll(FighterFigure f, int whatPlayer)
    {
        var rag = f.Root.AddComponent<RagdollControl>();
        rag.RightHandCol = f.RightHandCol;
        rag.LeftHandCol = f.LeftHandCol;
        rag.RemoveMesh = true;
        rag.ThisRb = f.Body;
        rag.MainCollider = f.MainCollider;
        rag.HitColliders = f.HitColliders;
        rag.PelvisRb = f.PelvisBody;
        rag.HeadRb = f.HeadBody;
        rag.ChestRb = f.ChestBody;
        rag.MiddleRb = f.MiddleBody;
        rag.WhatPlayer = whatPlayer;
        return rag;
    }

    /// <summary>The fighter itself, with the fight's movement and the figure's parts; the scene wires its controller.</summary>
    internal static PlayerController Controller(FighterFigure f, int whatPlayer, bool isBot, int whatDirect, RagdollControl rag, HitController hc)
    {
        var pc = f.Root.AddComponent<PlayerController>();
        pc.WhatPlayer = whatPlayer;
        pc.IsBot = isBot;
        pc.TestMode = false;
        pc.MoveForce = MoveForce;
        pc.MoveFloat = MoveFloat;
        pc.JumpFloat = JumpFloat;
        pc.AirForce = AirForce;
        pc.GravityFloatNorm = GravityFloatNorm;
        pc.GravityFloatMax = GravityFloatMax;
        pc.AnimRun = AnimRun;
        pc.HeadForceFloat = HeadForceFloat;
        pc.ChestForceFloat = ChestForceFloat;
        pc.BonusTime = BonusTime;
        pc.WhatDirect = whatDirect;
        pc.Rb = f.Body;
        pc.Animator = f.Animator;
        pc.Ragdollcontrol = rag;
        pc.Hitcontroller = hc;
        pc.JumpPos = f.JumpPos;
        pc.AirJumpPos1 = f.AirJumpPos1;
        pc.AirJumpPos2 = f.AirJumpPos2;
        pc.Names1p = f.Names1p;
        pc.Names2p = f.Names2p;
        pc.Name1_1 = f.Name1_1;
        pc.Name1_2 = f.Name1_2;
        pc.Name2_1 = f.Name2_1;
        pc.Name2_2 = f.Name2_2;
        hc.Controller = pc;
        return pc;
    }

    /// <summary>The zones and fists go on their side's layers at start, through the game's own layer setter.</summary>
    internal static void ZoneLayers(FighterFigure f, int whatPlayer)
    {
        var zones = f.Root.AddComponent<LayerControl>();
        zones.Bones = [f.HeadZone, f.ChestZone, f.MiddleZone];
        zones.LayerString = whatPlayer == 1 ? FighterLayers.Zone1 : FighterLayers.Zone2;
    }

    /// <summary>The helmet's forward axis points back and up from the head; thrown along it, it flies off the back.</summary>
    private const bool HelmetThrowsAlongForward = true;
}
