/*
 * Assembles a boxer from BoxerRig's bone table and returns the pieces in a FigureParts. Build
 * first makes the root with its movement body, capsule, animator and renderer, then walks the
 * bones to create the ragdoll bodies, joints and drawn parts. Hit zones, fists and the helmet are
 * attached to those bones afterwards, so the bone loop must come first. Foot anchors and name
 * labels hang from the root instead and do not follow single bones. The side number picks the
 * layers, tags and label texts.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.common;
using Knockabout.Game.content;
using World = Knockabout.Engine.Engine;

namespace Knockabout.Game.scenes;

/// <summary>What the scene wires of a boxer figure.</summary>
internal sealed class FigureParts
{
    /// <summary>
    /// The fields are null until FighterFigure.Build fills them; it returns the object only after
    /// the last one is set.
    /// </summary>
    public SceneObject Root = null!;
    public Rigidbody Body = null!;
    public CapsuleCollider Capsule = null!;
    public Animator Animator = null!;
    public FigureRenderer Renderer = null!;
    /// <summary>
    /// Ragdoll bodies taken from the bones. Middle and Pelvis refer to the same body, so a force
    /// applied to both lands twice.
    /// </summary>
    public Rigidbody Pelvis = null!, Head = null!, Chest = null!, Middle = null!;
    public Collider HeadZone = null!, ChestZone = null!, MiddleZone = null!;
    public Collider RightFist = null!, LeftFist = null!;
    public SceneObject Helmet = null!;
    public Rigidbody HelmetBody = null!;
    public Collider HelmetCollider = null!;
    public SceneObject JumpPos = null!, AirJumpPos1 = null!, AirJumpPos2 = null!;
    public SceneObject Names1p = null!, Names2p = null!, Name1_1 = null!, Name1_2 = null!, Name2_1 = null!, Name2_2 = null!;
}

/// <summary>A plain boxer from the rig's data, standing in until the content figure lands.</summary>
internal static class FighterFigure
{
    /// <summary>
    /// Side 1 is the first fighter; the tag and label choices here treat any other value as the
    /// second. The figure is created at the origin of its root, and both sides get the same facing.
    /// </summary>
    public static FigureParts Build(World e, string name, int side, FighterLook look)
    {
        var f = new FigureParts();
        var root = e.CreateObject(name);
        root.Tag = Tags.Player;
        root.Layer = FighterLayers.FighterIndex;
        // A quarter turn about y carries the figure's local +z onto world +x, so forward runs
        // along the width of the arena.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        f.Root = root;
        f.Body = root.AddComponent<Rigidbody>();
        // Movement is left free in x and y only: the fighter cannot tip over or drift in depth.
        f.Body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        f.Capsule = root.AddComponent<CapsuleCollider>();
        f.Capsule.Radius = 0.28f;
        f.Capsule.Height = 1.62f;
        // Half of the 1.62 height, so the capsule spans y 0 to 1.62 and the root's origin lies at
        // the soles.
        f.Capsule.Center = new Vector3(0f, 0.81f, 0f);
        f.Capsule.Friction = 0f;
        f.Animator = root.AddComponent<Animator>();
        f.Animator.Controller = BoxerAnimator.Shared;
        f.Renderer = root.AddComponent<FigureRenderer>();
        // The array is changed and then assigned back, so the new materials count even if the
        // getter hands out a copy. It needs at least 16 entries, since index 15 is written. The
        // slot numbers chosen in the bone loop index this array.
        var mats = f.Renderer.Materials;
        mats[0] = new Material(look.Skin);
        mats[1] = new Material(look.Shorts);
        mats[2] = new Material(look.Gloves);
        mats[3] = new Material(look.Shoes);
        mats[4] = new Material(look.Helmet);
        mats[5] = new Material(look.Vest);
        mats[15] = new Material(Palette.BonusRest);
        f.Renderer.Materials = mats;

        // Finished bones by name. A child looks up its parent here, so BoxerRig.Bones must list
        // parents before children; otherwise the lookup throws.
        var bones = new Dictionary<string, SceneObject>();
        foreach (var b in BoxerRig.Bones)
        {
            var parent = b.Parent is null ? root.Transform : bones[b.Parent].Transform;
            var o = e.CreateObject(b.Name, parent);
            o.Transform.LocalPosition = b.Position;
            o.Layer = FighterLayers.RagdollOf(side);
            bones[b.Name] = o;
            // A bone without mass stays a bare transform: it gets no body or collider, and its
            // joint data is ignored.
            if (b.Mass > 0f)
            {
                var rb = o.AddComponent<Rigidbody>();
                // Kinematic bodies follow their transforms, so gravity and joints do not pull the
                // bones about until this is switched off.
                rb.IsKinematic = true;
                rb.Mass = b.Mass;
                // Here ShapeSize.X is a radius for spheres and capsules, and Y is the capsule's
                // height. Every other shape becomes a box using all three values.
                Collider c = b.Shape switch
                {
                    BoneShape.Sphere => Sphere(o, b.ShapeSize.X),
                    BoneShape.Capsule => Capsule(o, b.ShapeSize.X, b.ShapeSize.Y),
                    _ => Box(o, b.ShapeSize),
                };
                c.Center = b.ShapeCenter;
                if (b.Joint is { } j)
                {
                    var joint = o.AddComponent<CharacterJoint>();
                    // The joint attaches to the direct parent, so a jointed bone needs a parent,
                    // and that parent needs mass to own a Rigidbody.
                    joint.ConnectedBody = bones[b.Parent!].GetComponent<Rigidbody>();
                    joint.Axis = j.Axis;
                    joint.SwingAxis = j.SwingAxis;
                    joint.LowTwistLimit = j.TwistLow;
                    joint.HighTwistLimit = j.TwistHigh;
                    joint.Swing1Limit = j.Swing1;
                    joint.Swing2Limit = j.Swing2;
                }
            }
            // Indices into the materials set above: 1 shorts, 2 gloves, 3 shoes, 5 vest, and 0
            // skin for the remaining bones.
            var slot = b.Name switch
            {
                BoxerRig.Pelvis => 1,
                BoxerRig.HandL or BoxerRig.HandR => 2,
                BoxerRig.FootL or BoxerRig.FootR => 3,
                BoxerRig.Spine => 5,
                _ => 0,
            };
            var prim = b.Shape == BoneShape.Sphere || b.Name is BoxerRig.HandL or BoxerRig.HandR ? Primitive.Sphere : Primitive.Capsule;
            // For a capsule bone, X and Z are the diameter and Y is half the height, with the
            // height never below the diameter. Radius 0.05 and height 0.3 give (0.1, 0.15, 0.1);
            // radius 0.1 and height 0.1 give (0.2, 0.1, 0.2).
            var size = b.Shape == BoneShape.Box ? b.ShapeSize : new Vector3(b.ShapeSize.X * 2f, Math.Max(b.ShapeSize.Y, b.ShapeSize.X * 2f) / 2f, b.ShapeSize.X * 2f);
            // The order of these overrides matters: hands and feet replace the size worked out
            // from the shape, and the box test comes last, so a box-shaped bone is drawn as a box
            // whatever was picked before.
            if (b.Name is BoxerRig.HandL or BoxerRig.HandR) size = new Vector3(BoxerRig.GloveRadius * 2f);
            if (b.Name is BoxerRig.FootL or BoxerRig.FootR) { prim = Primitive.Box; size = new Vector3(0.12f, 0.08f, 0.26f); }
            if (b.Shape == BoneShape.Box) prim = Primitive.Box;
            f.Renderer.AddPart(o.Transform, prim, b.Shape == BoneShape.None ? Vector3.Zero : b.ShapeCenter, size, slot);
        }
        // These three bones must have mass in the rig, or the fields end up null despite the
        // null-forgiving marks.
        f.Pelvis = bones[BoxerRig.Pelvis].GetComponent<Rigidbody>()!;
        f.Chest = bones[BoxerRig.Spine].GetComponent<Rigidbody>()!;
        f.Head = bones[BoxerRig.Head].GetComponent<Rigidbody>()!;
        f.Middle = f.Pelvis;

        // Zones are children of bones, so they move with the animated pose rather than with the
        // upright root capsule.
        f.HeadZone = Zone(e, bones[BoxerRig.Head], "headZone", side, new Vector3(0f, 0.14f, 0.01f), new Vector3(0.3f, 0.3f, 0.3f));
        f.ChestZone = Zone(e, bones[BoxerRig.Spine], "chestZone", side, new Vector3(0f, 0.2f, 0f), new Vector3(0.38f, 0.26f, 0.26f));
        f.MiddleZone = Zone(e, bones[BoxerRig.Pelvis], "middleZone", side, new Vector3(0f, 0.07f, 0f), new Vector3(0.34f, 0.2f, 0.24f));

        f.RightFist = FistCollider(e, bones[BoxerRig.HandR], "fistR", side);
        f.LeftFist = FistCollider(e, bones[BoxerRig.HandL], "fistL", side);

        var helmet = e.CreateObject("helmet", bones[BoxerRig.Head].Transform);
        helmet.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        helmet.Layer = FighterLayers.HelmetIndex;
        f.Helmet = helmet;
        f.HelmetBody = helmet.AddComponent<Rigidbody>();
        // As a kinematic trigger without gravity the helmet rides on the head and pushes nothing.
        // It has a body of its own, separate from the head's.
        f.HelmetBody.IsKinematic = true;
        f.HelmetBody.UseGravity = false;
        var hc = helmet.AddComponent<SphereCollider>();
        hc.Radius = 0.16f;
        hc.IsTrigger = true;
        f.HelmetCollider = hc;
        // The visible shell is a child so that its uneven scale leaves the collider's radius on
        // the parent alone.
        var hm = e.CreateObject("helmetLook", helmet.Transform);
        hm.Transform.LocalScale = new Vector3(0.34f, 0.3f, 0.34f);
        hm.AddComponent<MeshRenderer>().Set(Primitive.Sphere, look.Helmet);

        f.JumpPos = Anchor(e, root, "jumpPos", new Vector3(0f, 0.05f, 0f));
        // Because of the root's quarter turn, local z -0.25 and 0.25 end up at world x -0.25 and
        // +0.25 from the fighter.
        f.AirJumpPos1 = Anchor(e, root, "airJumpPos1", new Vector3(0f, 0.1f, -0.25f));
        f.AirJumpPos2 = Anchor(e, root, "airJumpPos2", new Vector3(0f, 0.1f, 0.25f));

        // Both groups start hidden. Each holds two labels with only the one for this side active,
        // so switching on a group shows one name: Names1p gives "YOU" on side 1 and "BOT" on side
        // 2, Names2p gives "P1" or "P2".
        f.Names1p = Anchor(e, root, "names1p", Vector3.Zero, active: false);
        f.Names2p = Anchor(e, root, "names2p", Vector3.Zero, active: false);
        string one = side == 1 ? "YOU" : "BOT";
        string two = side == 1 ? "P1" : "P2";
        f.Name1_1 = Label(e, f.Names1p, "name1_1", one, look.Label, active: side == 1);
        f.Name1_2 = Label(e, f.Names1p, "name1_2", one, look.Label, active: side != 1);
        f.Name2_1 = Label(e, f.Names2p, "name2_1", two, look.Label, active: side == 1);
        f.Name2_2 = Label(e, f.Names2p, "name2_2", two, look.Label, active: side != 1);
        return f;
    }

    private static SphereCollider Sphere(SceneObject o, float r) { var c = o.AddComponent<SphereCollider>(); c.Radius = r; return c; }

    private static CapsuleCollider Capsule(SceneObject o, float r, float h)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = r;
        // A capsule cannot be shorter than its two end caps: radius 0.1 with height 0.15 becomes
        // 0.2.
        c.Height = Math.Max(h, 2f * r);
        c.Direction = 1;
        return c;
    }

    private static BoxCollider Box(SceneObject o, Vector3 s) { var c = o.AddComponent<BoxCollider>(); c.Size = s; return c; }

    private static Collider Zone(World e, SceneObject bone, string name, int side, Vector3 at, Vector3 size)
    {
        var o = e.CreateObject(name, bone.Transform);
        o.Transform.LocalPosition = at;
        o.Tag = side == 1 ? Tags.Player1Zone : Tags.Player2Zone;
        o.Layer = FighterLayers.ZoneOf(side);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    private static Collider FistCollider(World e, SceneObject hand, string name, int side)
    {
        var o = e.CreateObject(name, hand.Transform);
        o.Layer = FighterLayers.FistOf(side);
        var c = o.AddComponent<SphereCollider>();
        // The glove is drawn with a diameter of twice this same radius, so what is seen matches
        // what hits.
        c.Radius = BoxerRig.GloveRadius;
        return c;
    }

    private static SceneObject Anchor(World e, SceneObject parent, string name, Vector3 at, bool active = true)
    {
        var o = e.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        if (!active) o.SetActive(false);
        return o;
    }

    private static SceneObject Label(World e, SceneObject group, string name, string text, Color color, bool active)
    {
        var o = e.CreateObject(name, group.Transform);
        // 0.38 above the top of the 1.62 root capsule, so the name floats clear of the head.
        o.Transform.LocalPosition = new Vector3(0f, 2.0f, 0f);
        var l = o.AddComponent<TextLabel>();
        l.Text = text;
        l.Size = 0.32f;
        l.Color = color;
        l.OutlineColor = Color.Black;
        if (!active) o.SetActive(false);
        return o;
    }
}
