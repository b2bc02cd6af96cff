using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;

namespace Knockabout.Game.Content;

/// <summary>What to build: which side, where, facing which way, and the names on the labels.</summary>
public sealed record FighterSetup(int Player, Vector3 Position, int Direction)
{
    /// <summary>Object name of the fighter's root.</summary>
    public string Name { get; init; } = "fighter";

    /// <summary>The colours; the side's own look when not given.</summary>
    public FighterLook? Look { get; init; }

    /// <summary>Label of the one-player group (names1p): "YOU" over player 1, "CPU" over the bot.</summary>
    public string OnePlayerName { get; init; } = "P1";

    /// <summary>Label of the two-player group (names2p).</summary>
    public string TwoPlayerName { get; init; } = "P1";
}

/// <summary>One bone of a built figure.</summary>
public sealed class FigureBone
{
    internal FigureBone(BoneDef def, Transform transform)
    {
        Def = def;
        Transform = transform;
    }

    public BoneDef Def { get; }
    public string Name => Def.Name;
    public Transform Transform { get; }
    public SceneObject Object => Transform.SceneObject;

    /// <summary>The bone's ragdoll body (kinematic while upright); none on hands and feet.</summary>
    public Rigidbody? Body { get; internal set; }

    /// <summary>The bone's ragdoll collider (off and a trigger while upright).</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The joint to the parent bone; none on the pelvis, hands and feet.</summary>
    public CharacterJoint? Joint { get; internal set; }
}

/// <summary>
/// A built boxer: every object and engine component the scene wires into the fighter's game
/// components. The figure carries no game behaviours itself.
/// </summary>
public sealed class FighterFigure
{
    // Material slots of the body renderer.
    public const int SlotSkin = 0;
    public const int SlotHair = 1;
    public const int SlotShorts = 2;
    public const int SlotShortsTrim = 3;
    public const int SlotBelt = 4;
    public const int SlotGloves = 5;
    public const int SlotTape = 6;
    public const int SlotShoes = 7;
    public const int SlotSocks = 8;
    public const int SlotEyes = 9;
    public const int SlotMouthguard = 10;
    public const int SlotSoles = 11;
    public const int SlotBrows = 12;
    public const int SlotLips = 13;
    public const int SlotSpare = 14;

    /// <summary>The bonus slot (glove cuffs and belt buckle): rest look or bonus glow.</summary>
    public const int SlotBonus = 15;

    // Slots of the helmet's own renderer.
    public const int HelmetSlotShell = 0;
    public const int HelmetSlotTrim = 1;

    // The upright body: one capsule from the soles to the top of the helmet.
    public const float BodyRadius = 0.28f;
    public const float BodyHeight = 1.72f;


    /// <summary>Height of the name labels above the soles.</summary>
    public const float LabelHeight = 2.25f;

    private readonly List<FigureBone> _bones = [];

    private FighterFigure(FighterSetup setup, FighterLook look)
    {
        Setup = setup;
        Look = look;
    }

    public FighterSetup Setup { get; }
    public FighterLook Look { get; }

    /// <summary>1 or 2: the zone tag, the layers and the colours.</summary>
    public int Side => Setup.Player == 1 ? 1 : 2;

    /// <summary>The fighter's scene object: upright body, animator, renderer; tag "Player".</summary>
    public SceneObject Root { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;
    public CapsuleCollider MainCollider { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public FigureRenderer Renderer { get; private set; } = null!;

    /// <summary>Every bone, parents first.</summary>
    public IReadOnlyList<FigureBone> Bones => _bones;

    public FigureBone Bone(string name)
    {
        foreach (var b in _bones)
            if (b.Name == name) return b;
        throw new KeyNotFoundException($"no bone '{name}'");
    }

    public Rigidbody PelvisBody => Bone(BoxerRig.Pelvis).Body!;
    public Rigidbody HeadBody => Bone(BoxerRig.Head).Body!;
    public Rigidbody ChestBody => Bone(BoxerRig.Spine).Body!;
    public Rigidbody MiddleBody => Bone(BoxerRig.Pelvis).Body!;

    /// <summary>The joints in figure order (the order a search of the hierarchy finds them).</summary>
    public IReadOnlyList<CharacterJoint> Joints { get; private set; } = [];

    // Hit zones (tag "player1"/"player2"), their levels 1 head, 2 chest, 3 middle.
    public SceneObject HeadZone { get; private set; } = null!;
    public SceneObject ChestZone { get; private set; } = null!;
    public SceneObject MiddleZone { get; private set; } = null!;

    /// <summary>The zone colliders: head, chest, middle.</summary>
    public Collider[] HitColliders { get; private set; } = [];

    /// <summary>Zone objects with their levels, for the zones' level field.</summary>
    public IReadOnlyList<(SceneObject Zone, int Level)> Zones { get; private set; } = [];

    public SceneObject LeftFist { get; private set; } = null!;
    public SceneObject RightFist { get; private set; } = null!;
    public SphereCollider LeftHandCol { get; private set; } = null!;
    public SphereCollider RightHandCol { get; private set; } = null!;

    /// <summary>Bonus sparkle on each glove (played while a bonus lasts).</summary>
    public ParticleSystem LeftBonusPart { get; private set; } = null!;
    public ParticleSystem RightBonusPart { get; private set; } = null!;

    /// <summary>The helmet: its own object on the head, thrown off as a body of its own.</summary>
    public SceneObject Helmet { get; private set; } = null!;
    public Rigidbody HelmetBody { get; private set; } = null!;
    public BoxCollider HelmetCollider { get; private set; } = null!;

    /// <summary>
    /// A smaller, always solid collider inside the helmet that meets only the room: a thrown helmet
    /// stays in the arena during the half second its own collider is still a trigger.
    /// </summary>
    public BoxCollider HelmetCore { get; private set; } = null!;
    public FigureRenderer HelmetRenderer { get; private set; } = null!;

    // Effect anchors.
    public SceneObject JumpPos { get; private set; } = null!;
    public SceneObject AirJumpPos1 { get; private set; } = null!;
    public SceneObject AirJumpPos2 { get; private set; } = null!;

    // Name labels: groups of the one-player and the two-player fight, each with two variants.
    public SceneObject Names1p { get; private set; } = null!;
    public SceneObject Names2p { get; private set; } = null!;
    // The underscore keeps the given names name1_1 … name2_2 recognisable (mode, then variant).
#pragma warning disable CA1707
    public SceneObject Name1_1 { get; private set; } = null!;
    public SceneObject Name1_2 { get; private set; } = null!;
    public SceneObject Name2_1 { get; private set; } = null!;
    public SceneObject Name2_2 { get; private set; } = null!;
#pragma warning restore CA1707

    /// <summary>The <see cref="SlotBonus"/> material while a bonus is active.</summary>
    public Material BonusMaterial { get; private set; } = null!;

    /// <summary>The <see cref="SlotBonus"/> material at rest.</summary>
    public Material ResetMaterial { get; private set; } = null!;

    /// <summary>The zone tag of this fighter's zones.</summary>
    public string ZoneTag => Side == 1 ? Common.Tags.Player1Zone : Common.Tags.Player2Zone;

    /// <summary>Builds a boxer in the engine's current scene. Call <see cref="FighterLayers.Setup"/> first.</summary>
    public static FighterFigure Build(World engine, FighterSetup setup)
    {
        var f = new FighterFigure(setup, setup.Look ?? Palette.ForSide(setup.Player));
        f.BuildRoot(engine);
        f.BuildSkeleton(engine);
        f.BuildZonesAndFists(engine);
        f.BuildHelmet(engine);
        f.BuildAnchors(engine);
        f.BuildLabels(engine);
        f.BuildLook();
        return f;
    }

    /// <summary>A boxer of a side at the origin facing +x (place and turn it afterwards).</summary>
    public static FighterFigure Build(World engine, string name, int player, FighterLook? look = null) =>
        Build(engine, new FighterSetup(player, Vector3.Zero, 1) { Name = name, Look = look });

    /// <summary>
    /// Turns the figure to face +x (1) or −x (−1) by mirroring, and shows the label variants that
    /// read for that facing. For placing a fighter before its scene starts; in a fight the fighter's
    /// own wall and contact rules do this.
    /// </summary>
    public void SetFacing(int direction)
    {
        Root.Transform.LocalScale = direction < 0 ? new Vector3(1f, 1f, -1f) : Vector3.One;
        bool firstRight = FirstVariantFacesRight(Setup.Player);
        bool right = direction >= 0;
        Name1_1.SetActive(right == firstRight);
        Name1_2.SetActive(right != firstRight);
        Name2_1.SetActive(right == firstRight);
        Name2_2.SetActive(right != firstRight);
    }

    // ------------------------------------------------------------ root

    private void BuildRoot(World engine)
    {
        Root = engine.CreateObject(Setup.Name);
        Root.Tag = Common.Tags.Player;
        Root.Layer = FighterLayers.FighterIndex;
        var t = Root.Transform;
        t.Position = Setup.Position;
        // Forward (+z of the figure) points along world +x; facing is shown by mirroring that axis.
        t.LocalRotation = DetMath.AxisAngle(Vector3.UnitY, MathF.PI / 2f);
        t.LocalScale = Setup.Direction < 0 ? new Vector3(1f, 1f, -1f) : Vector3.One;

        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = FightRules.FighterMass;
        Body.UseGravity = true;
        Body.Drag = FightRules.FighterDrag;
        // Upright: no turning at all, and no drifting out of the arena's plane.
        Body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;

        MainCollider = Root.AddComponent<CapsuleCollider>();
        MainCollider.Radius = BodyRadius;
        MainCollider.Height = BodyHeight;
        MainCollider.Direction = 1;
        MainCollider.Center = new Vector3(0f, BodyHeight / 2f, 0f);
        // Slippery: the run force and the knock-back decide the motion, not the floor.
        MainCollider.Friction = 0.1f;

        Animator = Root.AddComponent<Animator>();
        Animator.Controller = BoxerAnimator.Shared;

        Renderer = Root.AddComponent<FigureRenderer>();
        Renderer.ShadowRadius = 0.45f;
    }

    // ------------------------------------------------------------ skeleton

    private void BuildSkeleton(World engine)
    {
        var byName = new Dictionary<string, FigureBone>();
        var joints = new List<CharacterJoint>();
        int ragdollLayer = FighterLayers.RagdollOf(Side);
        foreach (var def in BoxerRig.Bones)
        {
            var parent = def.Parent is null ? Root.Transform : byName[def.Parent].Transform;
            var obj = engine.CreateObject(def.Name, parent);
            // Offsets are written in the parent's upright axes; trunk bones turn theirs (see BoxerRig.Frame).
            obj.Transform.LocalPosition = def.Parent is null ? def.Position : BoxerRig.InBone(def.Parent, def.Position);
            obj.Transform.LocalRotation = BoxerRig.LocalRotation(def.Name, Quaternion.Identity);
            obj.Layer = ragdollLayer;
            var bone = new FigureBone(def, obj.Transform);
            byName[def.Name] = bone;
            _bones.Add(bone);
            if (def.Mass <= 0f) continue;

            var body = obj.AddComponent<Rigidbody>();
            body.Mass = def.Mass;
            body.IsKinematic = true;
            body.UseGravity = true;
            body.Drag = 0.05f;
            body.AngularDrag = 0.6f;
            bone.Body = body;

            Collider col = def.Shape switch
            {
                BoneShape.Box => AddBox(obj, Vector3.Abs(BoxerRig.InBone(def.Name, def.ShapeSize))),
                BoneShape.Sphere => AddSphere(obj, def.ShapeSize.X),
                _ => AddCapsule(obj, def.ShapeSize.X, def.ShapeSize.Y),
            };
            col.Center = BoxerRig.InBone(def.Name, def.ShapeCenter);
            col.Friction = 0.7f;
            // Upright, the animator poses the bones: their colliders stay out of the way until the collapse.
            col.IsTrigger = true;
            col.Enabled = false;
            bone.Collider = col;

            if (def.Joint is { } lim && def.Parent is not null)
            {
                var joint = obj.AddComponent<CharacterJoint>();
                joint.ConnectedBody = FindBody(byName, def.Parent);
                joint.Anchor = Vector3.Zero;
                joint.Axis = BoxerRig.InBone(def.Name, lim.Axis);
                joint.SwingAxis = BoxerRig.InBone(def.Name, lim.SwingAxis);
                joint.LowTwistLimit = lim.TwistLow;
                joint.HighTwistLimit = lim.TwistHigh;
                joint.Swing1Limit = lim.Swing1;
                joint.Swing2Limit = lim.Swing2;
                bone.Joint = joint;
                joints.Add(joint);
            }
        }
        Joints = joints;
    }

    private static Rigidbody FindBody(Dictionary<string, FigureBone> bones, string name)
    {
        for (var b = bones[name]; ; b = bones[b.Def.Parent!])
            if (b.Body is not null) return b.Body;
    }

    private static BoxCollider AddBox(SceneObject o, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    private static SphereCollider AddSphere(SceneObject o, float radius)
    {
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    private static CapsuleCollider AddCapsule(SceneObject o, float radius, float height)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = 1;
        return c;
    }

    // ------------------------------------------------------------ zones and fists

    // Zones are a little bigger than the body part they guard, so a glove that grazes it counts.
    public static readonly Vector3 HeadZoneCenter = new(0f, 0.15f, 0.01f);
    public const float HeadZoneDiameter = 0.34f;
    public static readonly Vector3 ChestZoneCenter = new(0f, 0.18f, 0.01f);
    public static readonly Vector3 ChestZoneSize = new(0.4f, 0.28f, 0.28f);
    public static readonly Vector3 MiddleZoneCenter = new(0f, 0.0f, 0.01f);
    public static readonly Vector3 MiddleZoneSize = new(0.36f, 0.22f, 0.27f);

    /// <summary>Fist collider: the glove, a touch larger.</summary>
    public const float FistRadius = BoxerRig.GloveRadius + 0.01f;

    public static readonly Vector3 FistCenter = new(0f, -0.1f, 0.01f);

    private void BuildZonesAndFists(World engine)
    {
        HeadZone = Zone(engine, "zoneHead", BoxerRig.Head, HeadZoneCenter, new Vector3(HeadZoneDiameter), Primitive.Sphere);
        ChestZone = Zone(engine, "zoneChest", BoxerRig.Spine, ChestZoneCenter, ChestZoneSize, Primitive.Box);
        MiddleZone = Zone(engine, "zoneMiddle", BoxerRig.Pelvis, MiddleZoneCenter, MiddleZoneSize, Primitive.Box);
        HitColliders = [HeadZone.GetComponent<Collider>()!, ChestZone.GetComponent<Collider>()!, MiddleZone.GetComponent<Collider>()!];
        Zones = [(HeadZone, Common.ZoneLevel.Head), (ChestZone, Common.ZoneLevel.Chest), (MiddleZone, Common.ZoneLevel.Middle)];

        (LeftFist, LeftHandCol, LeftBonusPart) = Fist(engine, "fistL", BoxerRig.HandL);
        (RightFist, RightHandCol, RightBonusPart) = Fist(engine, "fistR", BoxerRig.HandR);
    }

    private SceneObject Zone(World engine, string name, string bone, Vector3 center, Vector3 size, Primitive shape)
    {
        var z = engine.CreateObject(name, Bone(bone).Transform);
        z.Tag = ZoneTag;
        z.Layer = FighterLayers.ZoneOf(Side);
        // The object's scale is the zone's size, so the collider and its (hidden) mesh agree.
        z.Transform.LocalPosition = BoxerRig.InBone(bone, center);
        z.Transform.LocalRotation = BoxerRig.InBone(bone, Quaternion.Identity);
        z.Transform.LocalScale = size;
        if (shape == Primitive.Sphere) z.AddComponent<SphereCollider>().Radius = 0.5f;
        else z.AddComponent<BoxCollider>().Size = Vector3.One;
        var mesh = z.AddComponent<MeshRenderer>();
        mesh.Primitive = shape;
        mesh.Material = new Material(new Color(1f, 0.2f, 0.2f, 0.35f));
        // A debugging aid only: the ragdoll's start switches it off again when asked to.
        mesh.Enabled = false;
        return z;
    }

    private (SceneObject, SphereCollider, ParticleSystem) Fist(World engine, string name, string hand)
    {
        var f = engine.CreateObject(name, Bone(hand).Transform);
        f.Layer = FighterLayers.FistOf(Side);
        f.Transform.LocalPosition = BoxerRig.InBone(hand, FistCenter);
        var col = f.AddComponent<SphereCollider>();
        col.Radius = FistRadius;
        var sparkle = engine.CreateObject(name + "Bonus", f.Transform);
        var ps = sparkle.AddComponent<ParticleSystem>();
        ps.Settings = EffectBuilder.BonusSparkleSettings();
        return (f, col, ps);
    }

    // ------------------------------------------------------------ helmet

    /// <summary>Where the helmet sits on the head bone: the centre of the skull.</summary>
    public static readonly Vector3 HelmetOffset = new(0f, 0.15f, 0f);

    /// <summary>
    /// Which way the helmet's forward axis points on an upright head: backward and a little up.
    /// A throw goes along it (or against it); with the mirror of a fighter facing −x the axis keeps
    /// its way along x and dips instead, so a throw flies across the arena whichever way the fighter
    /// faces, never straight into the floor.
    /// </summary>
    public static readonly Vector3 HelmetForward = Vector3.Normalize(new Vector3(0f, 0.3f, -0.95f));

    /// <summary>The helmet object's turn on the head that points its forward axis along <see cref="HelmetForward"/>.</summary>
    public static readonly Quaternion HelmetTurn = MathX.FromToRotation(Vector3.UnitZ, HelmetForward);

    public const float HelmetMass = 1.2f;
    /// <summary>The helmet's collider: about the size of the guard.</summary>
    public static readonly Vector3 HelmetSize = new(0.3f, 0.28f, 0.32f);

    /// <summary>The helmet's solid core (on a layer that meets only the room).</summary>
    public static readonly Vector3 HelmetCoreSize = new(0.22f, 0.2f, 0.24f);

    private void BuildHelmet(World engine)
    {
        Helmet = engine.CreateObject("helmet", Bone(BoxerRig.Head).Transform);
        Helmet.Layer = FighterLayers.HelmetIndex;
        Helmet.Transform.LocalPosition = BoxerRig.InBone(BoxerRig.Head, HelmetOffset);
        Helmet.Transform.LocalRotation = BoxerRig.InBone(BoxerRig.Head, HelmetTurn);
        HelmetBody = Helmet.AddComponent<Rigidbody>();
        HelmetBody.Mass = HelmetMass;
        // Worn: it rides the head. The throw makes it dynamic and gives it gravity.
        HelmetBody.IsKinematic = true;
        HelmetBody.UseGravity = false;
        HelmetBody.AngularDrag = 0.3f;
        // Boxes, not balls: a landed helmet comes to rest instead of rolling off under its spin.
        HelmetCollider = Helmet.AddComponent<BoxCollider>();
        HelmetCollider.Size = HelmetSize;
        HelmetCollider.IsTrigger = true;
        HelmetCollider.Restitution = 0.35f;
        HelmetCollider.Friction = 0.5f;
        var core = engine.CreateObject("helmetCore", Helmet.Transform);
        core.Layer = FighterLayers.HelmetCoreIndex;
        HelmetCore = core.AddComponent<BoxCollider>();
        HelmetCore.Size = HelmetCoreSize;
        HelmetCore.Restitution = 0.35f;
        HelmetCore.Friction = 0.5f;
        HelmetRenderer = Helmet.AddComponent<FigureRenderer>();
        HelmetRenderer.CastShadow = false;
        BuildHelmetLook(HelmetRenderer, Look);
    }

    /// <summary>Amateur head guard: cap, brow roll, cheek guards and white ear pads.</summary>
    public static void BuildHelmetLook(FigureRenderer r, FighterLook look)
    {
        r.SetMaterial(HelmetSlotShell, new Material(look.Helmet));
        r.SetMaterial(HelmetSlotTrim, new Material(look.HelmetTrim));
        // Parts are written in the head's upright axes and undo the helmet object's own turn.
        var undo = Quaternion.Conjugate(HelmetTurn);
        void Part(Primitive p, Vector3 at, Vector3 size, int slot, Quaternion? turn = null) =>
            r.AddPart(null, p, Vector3.Transform(at, undo), size, slot, undo * (turn ?? Quaternion.Identity));
        var across = DetMath.AxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Part(Primitive.Sphere, new(0f, 0.045f, -0.02f), new(0.31f, 0.25f, 0.31f), HelmetSlotShell);
        Part(Primitive.Capsule, new(0f, 0.055f, 0.1f), new(0.075f, 0.13f, 0.075f), HelmetSlotShell, across);
        Part(Primitive.Sphere, new(0.118f, -0.035f, 0.05f), new(0.05f, 0.12f, 0.09f), HelmetSlotShell);
        Part(Primitive.Sphere, new(-0.118f, -0.035f, 0.05f), new(0.05f, 0.12f, 0.09f), HelmetSlotShell);
        Part(Primitive.Sphere, new(0.145f, 0f, -0.015f), new(0.06f, 0.12f, 0.12f), HelmetSlotTrim);
        Part(Primitive.Sphere, new(-0.145f, 0f, -0.015f), new(0.06f, 0.12f, 0.12f), HelmetSlotTrim);
    }

    // ------------------------------------------------------------ anchors and labels

    private void BuildAnchors(World engine)
    {
        JumpPos = Anchor(engine, "jumpPos", new(0f, 0.04f, -0.05f));
        // The two air-jump puffs alternate under the near and the far foot.
        AirJumpPos1 = Anchor(engine, "airJumpPos1", new(0.1f, 0.05f, -0.08f));
        AirJumpPos2 = Anchor(engine, "airJumpPos2", new(-0.1f, 0.05f, 0.02f));
    }

    private SceneObject Anchor(World engine, string name, Vector3 at)
    {
        var a = engine.CreateObject(name, Root.Transform);
        a.Transform.LocalPosition = at;
        return a;
    }

    private void BuildLabels(World engine)
    {
        Names1p = engine.CreateObject("names1p", Root.Transform);
        Names2p = engine.CreateObject("names2p", Root.Transform);
        // The mode's group is switched on by the fight controller (player 1) or the scene.
        Names1p.SetActive(false);
        Names2p.SetActive(false);
        (Name1_1, Name1_2) = LabelPair(engine, Names1p, "name1", Setup.OnePlayerName);
        (Name2_1, Name2_2) = LabelPair(engine, Names2p, "name2", Setup.TwoPlayerName);
    }

    /// <summary>
    /// Whether variant 1 of a label is the one that reads correctly when the fighter faces +x. For
    /// player 1 it is: touching the right wall (now facing −x) swaps 1 for 2. For player 2 the wall
    /// swaps run the other way, so its variant 1 is the one made for facing −x.
    /// </summary>
    public static bool FirstVariantFacesRight(int player) => player == 1;

    private (SceneObject, SceneObject) LabelPair(World engine, SceneObject group, string name, string text)
    {
        bool firstRight = FirstVariantFacesRight(Setup.Player);
        var a = Label(engine, group, name + "_1", text, facesRight: firstRight);
        var b = Label(engine, group, name + "_2", text, facesRight: !firstRight);
        bool facingRight = Setup.Direction >= 0;
        a.SetActive(facingRight == firstRight);
        b.SetActive(facingRight != firstRight);
        return (a, b);
    }

    private SceneObject Label(World engine, SceneObject group, string name, string text, bool facesRight)
    {
        var o = engine.CreateObject(name, group.Transform);
        o.Transform.LocalPosition = new Vector3(0f, LabelHeight, 0f);
        // The label lies flat in the arena's plane. Under the root's turn (+90° about y) a −90° turn
        // squares it to the camera; the mirrored variant is turned the other way, so the mirror of a
        // fighter facing −x brings it back to reading left to right.
        float yaw = facesRight ? -MathF.PI / 2f : MathF.PI / 2f;
        o.Transform.LocalRotation = DetMath.AxisAngle(Vector3.UnitY, yaw);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.Size = 0.26f;
        label.Color = Look.Label;
        label.OutlineColor = new Color(0.05f, 0.05f, 0.08f, 0.9f);
        // Turned to the camera when drawn: a fighter that turns on meeting its opponent keeps its
        // label (only walls switch variants), and its name must still read left to right.
        label.Facing = Facing.Billboard;
        return o;
    }

    // ------------------------------------------------------------ the look

    private void BuildLook()
    {
        var r = Renderer;
        var l = Look;
        Set(SlotSkin, l.Skin);
        Set(SlotHair, l.Hair);
        Set(SlotShorts, l.Shorts);
        Set(SlotShortsTrim, l.ShortsTrim);
        Set(SlotBelt, l.Belt);
        Set(SlotGloves, l.Gloves);
        Set(SlotTape, new Color(0.96f, 0.96f, 0.94f));
        Set(SlotShoes, l.Shoes);
        Set(SlotSocks, l.Socks);
        Set(SlotEyes, l.Eyes);
        Set(SlotMouthguard, l.Helmet);
        Set(SlotSoles, new Color(0.92f, 0.92f, 0.9f));
        Set(SlotBrows, l.Hair);
        Set(SlotLips, l.Skin.Scaled(0.82f));
        Set(SlotSpare, l.Skin);
        ResetMaterial = new Material(l.GloveCuff);
        BonusMaterial = new Material(Palette.BonusGlow, null, Palette.BonusGlow.Scaled(0.7f));
        r.SetMaterial(SlotBonus, ResetMaterial);

        void Set(int slot, Color c) => r.SetMaterial(slot, new Material(c));

        BuildBodyParts(r, b => Bone(b).Transform);
    }

    /// <summary>
    /// The boxer drawn from primitives, each part bound to its bone (bone space: +y along the bone
    /// from its joint for the trunk, −y down a hanging limb, +z forward).
    /// </summary>
    public static void BuildBodyParts(FigureRenderer r, Func<string, Transform> bone)
    {
        var pelvis = BoxerRig.Pelvis;
        var spine = BoxerRig.Spine;
        var head = BoxerRig.Head;
        // Parts are written in each bone's upright axes and put into the bone's own frame here.
        var rp = new PartAdder(r, bone);

        // Trunk: shorts with a waistband, an oval torso with a broad chest and shoulders.
        rp.Add(pelvis, Primitive.Sphere, new(0f, -0.03f, 0f), new(0.38f, 0.3f, 0.26f), SlotShorts);
        rp.Add(pelvis, Primitive.Cylinder, new(0f, 0.1f, 0f), new(0.35f, 0.04f, 0.25f), SlotBelt);
        rp.Add(pelvis, Primitive.Box, new(0f, 0.1f, 0.125f), new(0.1f, 0.07f, 0.03f), SlotBonus);
        rp.Add(spine, Primitive.Sphere, new(0f, 0.12f, 0f), new(0.33f, 0.36f, 0.23f), SlotSkin);
        rp.Add(spine, Primitive.Sphere, new(0f, 0.24f, 0.01f), new(0.44f, 0.2f, 0.25f), SlotSkin);
        rp.Add(spine, Primitive.Sphere, new(BoxerRig.ShoulderWidth, 0.26f, 0f), new(0.13f), SlotSkin);
        rp.Add(spine, Primitive.Sphere, new(-BoxerRig.ShoulderWidth, 0.26f, 0f), new(0.13f), SlotSkin);
        rp.Add(spine, Primitive.Cylinder, new(0f, BoxerRig.SpineLength, 0.01f), new(0.11f, 0.05f, 0.11f), SlotSkin);

        // Head: skull, jaw, nose, eyes, brows, a mouthguard grin and a tuft of hair under the helmet.
        float d = BoxerRig.HeadRadius * 2f;
        rp.Add(head, Primitive.Sphere, new(0f, 0.15f, 0f), new(d, d * 1.04f, d), SlotSkin);
        rp.Add(head, Primitive.Sphere, new(0f, 0.07f, 0.035f), new(0.2f, 0.15f, 0.2f), SlotSkin);
        rp.Add(head, Primitive.Sphere, new(0f, 0.14f, 0.14f), new(0.05f, 0.065f, 0.06f), SlotLips);
        rp.Add(head, Primitive.Sphere, new(0.052f, 0.175f, 0.118f), new(0.035f, 0.04f, 0.03f), SlotEyes);
        rp.Add(head, Primitive.Sphere, new(-0.052f, 0.175f, 0.118f), new(0.035f, 0.04f, 0.03f), SlotEyes);
        rp.Add(head, Primitive.Box, new(0f, 0.21f, 0.122f), new(0.15f, 0.02f, 0.025f), SlotBrows);
        rp.Add(head, Primitive.Box, new(0f, 0.07f, 0.128f), new(0.09f, 0.028f, 0.03f), SlotMouthguard);
        rp.Add(head, Primitive.Sphere, new(0f, 0.1f, -0.07f), new(0.24f, 0.14f, 0.2f), SlotHair);

        foreach (var side in new[] { ("L", 1f), ("R", -1f) })
        {
            string s = side.Item1;
            var upperArm = s == "L" ? BoxerRig.UpperArmL : BoxerRig.UpperArmR;
            var lowerArm = s == "L" ? BoxerRig.LowerArmL : BoxerRig.LowerArmR;
            var hand = s == "L" ? BoxerRig.HandL : BoxerRig.HandR;
            var upperLeg = s == "L" ? BoxerRig.UpperLegL : BoxerRig.UpperLegR;
            var lowerLeg = s == "L" ? BoxerRig.LowerLegL : BoxerRig.LowerLegR;
            var foot = s == "L" ? BoxerRig.FootL : BoxerRig.FootR;
            float x = side.Item2;

            // Arms: upper arm, forearm with wrist tape, and the big glove with its thumb and cuff.
            rp.Add(upperArm, Primitive.Capsule, new(0f, -BoxerRig.UpperArmLength / 2f, 0f), new(0.115f, BoxerRig.UpperArmLength / 2f + 0.02f, 0.115f), SlotSkin);
            rp.Add(lowerArm, Primitive.Capsule, new(0f, -BoxerRig.ForearmLength / 2f, 0f), new(0.095f, BoxerRig.ForearmLength / 2f, 0.095f), SlotSkin);
            rp.Add(lowerArm, Primitive.Cylinder, new(0f, -BoxerRig.ForearmLength + 0.03f, 0f), new(0.105f, 0.03f, 0.105f), SlotTape);
            rp.Add(hand, Primitive.Sphere, FistCenter, new(0.22f, 0.26f, 0.24f), SlotGloves);
            rp.Add(hand, Primitive.Sphere, new(0.07f * x, -0.06f, 0.07f), new(0.08f, 0.11f, 0.08f), SlotGloves);
            rp.Add(hand, Primitive.Cylinder, new(0f, -0.01f, 0f), new(0.16f, 0.03f, 0.16f), SlotBonus);

            // Legs: shorts' leg with its trim, thigh, shin, sock, and a high boxing boot with a sole.
            rp.Add(upperLeg, Primitive.Cylinder, new(0f, -0.08f, 0f), new(0.2f, 0.09f, 0.2f), SlotShorts);
            rp.Add(upperLeg, Primitive.Cylinder, new(0f, -0.17f, 0f), new(0.205f, 0.015f, 0.205f), SlotShortsTrim);
            rp.Add(upperLeg, Primitive.Capsule, new(0f, -BoxerRig.ThighLength / 2f - 0.02f, 0f), new(0.15f, BoxerRig.ThighLength / 2f, 0.15f), SlotSkin);
            rp.Add(lowerLeg, Primitive.Capsule, new(0f, -BoxerRig.ShinLength / 2f, 0f), new(0.115f, BoxerRig.ShinLength / 2f, 0.115f), SlotSkin);
            rp.Add(lowerLeg, Primitive.Cylinder, new(0f, -BoxerRig.ShinLength + 0.1f, 0f), new(0.125f, 0.07f, 0.125f), SlotShoes);
            rp.Add(lowerLeg, Primitive.Cylinder, new(0f, -BoxerRig.ShinLength + 0.185f, 0f), new(0.12f, 0.02f, 0.12f), SlotSocks);
            rp.Add(foot, Primitive.Box, new(0f, -0.035f, 0.05f), new(0.12f, 0.09f, 0.25f), SlotShoes);
            rp.Add(foot, Primitive.Box, new(0f, -0.075f, 0.05f), new(0.125f, 0.02f, 0.26f), SlotSoles).Contact = true;
        }
    }

    private sealed class PartAdder(FigureRenderer renderer, Func<string, Transform> bone)
    {
        public FigurePart Add(string boneName, Primitive primitive, Vector3 offset, Vector3 scale, int slot, Quaternion? rotation = null) =>
            renderer.AddPart(bone(boneName), primitive, BoxerRig.InBone(boneName, offset), scale, slot,
                BoxerRig.InBone(boneName, rotation ?? Quaternion.Identity));
    }
}
