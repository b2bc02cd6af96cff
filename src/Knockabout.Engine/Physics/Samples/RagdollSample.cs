using System.Numerics;

namespace Knockabout.Engine.Physics.Samples;

/// <summary>
/// An 11-bone humanoid (pelvis root, chest, head, upper and lower arms and legs) of boxes, a ball and
/// capsules linked by character joints, about 1.8 m tall and 55 kg. Tests, benchmarks and tools
/// build the same figure from here. Built in a T-pose facing +z, which is every joint's rest pose.
/// </summary>
public sealed class RagdollSample
{
    private RagdollSample(SceneObject root, SceneObject[] bones, Rigidbody[] bodies, Collider[] colliders, CharacterJoint[] joints)
    {
        Root = root;
        Bones = bones;
        Bodies = bodies;
        Colliders = colliders;
        Joints = joints;
    }

    /// <summary>The object above the pelvis (no body of its own).</summary>
    public SceneObject Root { get; }

    /// <summary>Pelvis, chest, head, upper arm L, lower arm L, upper arm R, lower arm R, upper leg L, lower leg L, upper leg R, lower leg R.</summary>
    public SceneObject[] Bones { get; }

    public Rigidbody[] Bodies { get; }

    public Collider[] Colliders { get; }

    /// <summary>One per bone but the pelvis, in the order of <see cref="Bones"/>.</summary>
    public CharacterJoint[] Joints { get; }

    public Rigidbody Pelvis => Bodies[0];

    public Rigidbody Chest => Bodies[1];

    public Rigidbody Head => Bodies[2];

    private enum Shape { Box, Ball, CapsuleX, CapsuleY }

    private readonly record struct BoneDef(
        string Name, int Parent, Shape Shape, Vector3 Center, Vector3 Size, float Mass,
        Vector3 Joint, Vector3 Axis, Vector3 SwingAxis, float Low, float High, float Swing1, float Swing2);

    // Sizes: box edge lengths; ball (radius); capsules (radius, height). Joint points are world positions of the T-pose.
    private static readonly BoneDef[] Defs =
    [
        new("pelvis", -1, Shape.Box, new(0f, 1.00f, 0f), new(0.30f, 0.20f, 0.20f), 12f, default, default, default, 0, 0, 0, 0),
        new("chest", 0, Shape.Box, new(0f, 1.32f, 0f), new(0.34f, 0.40f, 0.20f), 12f,
            new(0f, 1.11f, 0f), Vector3.UnitY, Vector3.UnitX, -15f, 15f, 30f, 15f),
        new("head", 1, Shape.Ball, new(0f, 1.66f, 0f), new(0.11f, 0f, 0f), 4f,
            new(0f, 1.53f, 0f), Vector3.UnitY, Vector3.UnitX, -40f, 40f, 30f, 20f),
        new("upperArmL", 1, Shape.CapsuleX, new(-0.33f, 1.45f, 0f), new(0.05f, 0.32f, 0f), 2f,
            new(-0.17f, 1.45f, 0f), -Vector3.UnitX, Vector3.UnitZ, -45f, 45f, 70f, 70f),
        new("lowerArmL", 3, Shape.CapsuleX, new(-0.64f, 1.45f, 0f), new(0.045f, 0.30f, 0f), 1.5f,
            new(-0.49f, 1.45f, 0f), Vector3.UnitY, Vector3.UnitX, 0f, 120f, 10f, 10f),
        new("upperArmR", 1, Shape.CapsuleX, new(0.33f, 1.45f, 0f), new(0.05f, 0.32f, 0f), 2f,
            new(0.17f, 1.45f, 0f), Vector3.UnitX, Vector3.UnitZ, -45f, 45f, 70f, 70f),
        new("lowerArmR", 5, Shape.CapsuleX, new(0.64f, 1.45f, 0f), new(0.045f, 0.30f, 0f), 1.5f,
            new(0.49f, 1.45f, 0f), Vector3.UnitY, Vector3.UnitX, -120f, 0f, 10f, 10f),
        new("upperLegL", 0, Shape.CapsuleY, new(-0.10f, 0.68f, 0f), new(0.07f, 0.45f, 0f), 6f,
            new(-0.10f, 0.90f, 0f), -Vector3.UnitY, Vector3.UnitX, -20f, 20f, 60f, 30f),
        new("lowerLegL", 7, Shape.CapsuleY, new(-0.10f, 0.23f, 0f), new(0.06f, 0.45f, 0f), 4f,
            new(-0.10f, 0.455f, 0f), Vector3.UnitX, Vector3.UnitY, 0f, 120f, 10f, 10f),
        new("upperLegR", 0, Shape.CapsuleY, new(0.10f, 0.68f, 0f), new(0.07f, 0.45f, 0f), 6f,
            new(0.10f, 0.90f, 0f), -Vector3.UnitY, Vector3.UnitX, -20f, 20f, 60f, 30f),
        new("lowerLegR", 9, Shape.CapsuleY, new(0.10f, 0.23f, 0f), new(0.06f, 0.45f, 0f), 4f,
            new(0.10f, 0.455f, 0f), Vector3.UnitX, Vector3.UnitY, 0f, 120f, 10f, 10f),
    ];

    /// <summary>Number of bones in the figure.</summary>
    public const int BoneCount = 11;

    /// <summary>
    /// Builds the figure with its feet at <paramref name="position"/> under <paramref name="parent"/>
    /// (or at the top of the scene), turned by <paramref name="rotation"/>.
    /// </summary>
    public static RagdollSample Build(World engine, Vector3 position, Quaternion? rotation = null, Transform? parent = null,
        string name = "ragdoll", bool kinematic = false)
    {
        var rot = rotation ?? Quaternion.Identity;
        var root = engine.CreateObject(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rot;
        var bones = new SceneObject[Defs.Length];
        var bodies = new Rigidbody[Defs.Length];
        var colliders = new Collider[Defs.Length];
        var joints = new CharacterJoint[Defs.Length - 1];
        for (int i = 0; i < Defs.Length; i++)
        {
            var d = Defs[i];
            var bone = engine.CreateObject(d.Name, d.Parent < 0 ? root.Transform : bones[d.Parent].Transform);
            bone.Transform.Position = position + Vector3.Transform(d.Center, rot);
            bone.Transform.Rotation = rot;
            bones[i] = bone;
            colliders[i] = d.Shape switch
            {
                Shape.Box => AddBox(bone, d.Size),
                Shape.Ball => AddBall(bone, d.Size.X),
                Shape.CapsuleX => AddCapsule(bone, d.Size.X, d.Size.Y, 0),
                _ => AddCapsule(bone, d.Size.X, d.Size.Y, 1),
            };
            var rb = bone.AddComponent<Rigidbody>();
            rb.Mass = d.Mass;
            rb.Drag = 0.05f;
            rb.AngularDrag = 1f; // with less, the limbs of a big heap keep rocking for a long time
            rb.IsKinematic = kinematic;
            bodies[i] = rb;
        }
        for (int i = 1; i < Defs.Length; i++)
        {
            var d = Defs[i];
            var j = bones[i].AddComponent<CharacterJoint>();
            j.Anchor = d.Joint - d.Center;
            j.Axis = d.Axis;
            j.SwingAxis = d.SwingAxis;
            j.LowTwistLimit = d.Low;
            j.HighTwistLimit = d.High;
            j.Swing1Limit = d.Swing1;
            j.Swing2Limit = d.Swing2;
            j.ConnectedBody = bodies[d.Parent];
            joints[i - 1] = j;
        }
        return new RagdollSample(root, bones, bodies, colliders, joints);
    }

    private static BoxCollider AddBox(SceneObject o, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    private static SphereCollider AddBall(SceneObject o, float r)
    {
        var c = o.AddComponent<SphereCollider>();
        c.Radius = r;
        return c;
    }

    private static CapsuleCollider AddCapsule(SceneObject o, float r, float height, int direction)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = r;
        c.Height = height;
        c.Direction = direction;
        return c;
    }

    /// <summary>A static floor box whose top is at <paramref name="topY"/>, tagged "Ground".</summary>
    public static BoxCollider Floor(World engine, float topY = 0f, float width = 40f, float depth = 10f)
    {
        var o = engine.CreateObject("floor");
        o.Tag = "Ground";
        o.Transform.Position = new Vector3(0f, topY - 0.5f, 0f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(width, 1f, depth);
        return c;
    }

    /// <summary>A static wall box of the given thickness whose inner face is at x = <paramref name="innerX"/>.</summary>
    public static BoxCollider Wall(World engine, float innerX, bool facesRight, float thickness = 0.2f, float height = 6f, string tag = "Untagged")
    {
        var o = engine.CreateObject(facesRight ? "leftWall" : "rightWall");
        o.Tag = tag;
        float cx = facesRight ? innerX - 0.5f * thickness : innerX + 0.5f * thickness;
        o.Transform.Position = new Vector3(cx, 0.5f * height, 0f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(thickness, height, 10f);
        return c;
    }
}
