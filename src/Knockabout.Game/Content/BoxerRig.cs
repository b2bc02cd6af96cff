using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Game.Content;

/// <summary>Shape of a bone's ragdoll collider.</summary>
public enum BoneShape { None, Box, Capsule, Sphere }

/// <summary>
/// One bone of the boxer's skeleton. Positions are in the parent bone's space at rest (arms hanging,
/// legs straight), in metres. The figure's own axes: +z is the way it faces, +y up, +x its left side
/// (the side toward the camera). <see cref="Mass"/> 0 marks a bone without a body of its own
/// (hands and feet ride on the forearm and shin).
/// </summary>
public sealed record BoneDef(
    string Name,
    string? Parent,
    Vector3 Position,
    float Mass,
    BoneShape Shape,
    Vector3 ShapeCenter,
    Vector3 ShapeSize,
    JointLimits? Joint);

/// <summary>
/// Limits of a bone's character joint, in degrees: the twist about the bone's long axis and the
/// swing cone about the two axes across it. <see cref="Axis"/> is the twist axis in the bone's space.
/// </summary>
public sealed record JointLimits(Vector3 Axis, Vector3 SwingAxis, float TwistLow, float TwistHigh, float Swing1, float Swing2);

/// <summary>The boxer's skeleton as data: names, rest positions, ragdoll bodies and joint limits.</summary>
public static class BoxerRig
{
    // Bone names: the animation clips, the animator's mask and the ragdoll all find bones by these.
    public const string Pelvis = "pelvis";
    public const string Spine = "spine";
    public const string Head = "head";
    public const string UpperArmL = "upperArmL";
    public const string LowerArmL = "lowerArmL";
    public const string HandL = "handL";
    public const string UpperArmR = "upperArmR";
    public const string LowerArmR = "lowerArmR";
    public const string HandR = "handR";
    public const string UpperLegL = "upperLegL";
    public const string LowerLegL = "lowerLegL";
    public const string FootL = "footL";
    public const string UpperLegR = "upperLegR";
    public const string LowerLegR = "lowerLegR";
    public const string FootR = "footR";

    /// <summary>Height of the pelvis bone above the figure's origin (the soles) at rest.</summary>
    public const float PelvisHeight = 0.98f;

    public const float ThighLength = 0.44f;
    public const float ShinLength = 0.44f;
    public const float UpperArmLength = 0.3f;
    public const float ForearmLength = 0.28f;
    public const float SpineLength = 0.3f;
    public const float NeckHeight = 0.24f;
    public const float ShoulderWidth = 0.21f;
    public const float HipWidth = 0.1f;

    /// <summary>Radius of a glove: big, so a punch reads from across the room.</summary>
    public const float GloveRadius = 0.115f;

    /// <summary>Radius of the head (the helmet sits a little outside it).</summary>
    public const float HeadRadius = 0.135f;

    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector3 Across = Vector3.UnitX;

    // A limb's twist runs along its length (down); its swing cone is measured about the lateral axis.
    private static JointLimits Limb(float twistLow, float twistHigh, float swing1, float swing2) =>
        new(Down, Across, twistLow, twistHigh, swing1, swing2);

    /// <summary>
    /// Every bone, parents before children. Ten of them carry a joint to their parent; the pelvis is
    /// the root and has none, so a ragdoll has eleven bodies.
    /// </summary>
    public static readonly IReadOnlyList<BoneDef> Bones =
    [
        new(Pelvis, null, new(0f, PelvisHeight, 0f), 9f, BoneShape.Box, new(0f, 0.02f, 0f), new(0.32f, 0.2f, 0.2f), null),
        new(Spine, Pelvis, new(0f, 0.1f, 0f), 12f, BoneShape.Box, new(0f, 0.17f, 0f), new(0.36f, 0.32f, 0.22f),
            new(Vector3.UnitY, Across, -20f, 20f, 35f, 20f)),
        new(Head, Spine, new(0f, SpineLength, 0f), 4.5f, BoneShape.Sphere, new(0f, NeckHeight - 0.1f, 0.01f), new(0.15f, 0f, 0f),
            new(Vector3.UnitY, Across, -45f, 45f, 40f, 30f)),

        new(UpperArmL, Spine, new(ShoulderWidth, SpineLength - 0.04f, 0f), 2.5f, BoneShape.Capsule, new(0f, -UpperArmLength / 2f, 0f),
            new(0.06f, UpperArmLength, 0f), Limb(-70f, 70f, 100f, 80f)),
        new(LowerArmL, UpperArmL, new(0f, -UpperArmLength, 0f), 2f, BoneShape.Capsule, new(0f, -ForearmLength / 2f - 0.03f, 0f),
            new(GloveRadius, ForearmLength + 0.06f, 0f), Limb(-10f, 10f, 140f, 10f)),
        new(HandL, LowerArmL, new(0f, -ForearmLength, 0f), 0f, BoneShape.None, Vector3.Zero, Vector3.Zero, null),

        new(UpperArmR, Spine, new(-ShoulderWidth, SpineLength - 0.04f, 0f), 2.5f, BoneShape.Capsule, new(0f, -UpperArmLength / 2f, 0f),
            new(0.06f, UpperArmLength, 0f), Limb(-70f, 70f, 100f, 80f)),
        new(LowerArmR, UpperArmR, new(0f, -UpperArmLength, 0f), 2f, BoneShape.Capsule, new(0f, -ForearmLength / 2f - 0.03f, 0f),
            new(GloveRadius, ForearmLength + 0.06f, 0f), Limb(-10f, 10f, 140f, 10f)),
        new(HandR, LowerArmR, new(0f, -ForearmLength, 0f), 0f, BoneShape.None, Vector3.Zero, Vector3.Zero, null),

        new(UpperLegL, Pelvis, new(HipWidth, -0.02f, 0f), 7f, BoneShape.Capsule, new(0f, -ThighLength / 2f, 0f),
            new(0.085f, ThighLength, 0f), Limb(-30f, 30f, 90f, 35f)),
        new(LowerLegL, UpperLegL, new(0f, -ThighLength, 0f), 4f, BoneShape.Capsule, new(0f, -ShinLength / 2f - 0.02f, 0.02f),
            new(0.07f, ShinLength + 0.04f, 0f), Limb(-5f, 5f, 130f, 8f)),
        new(FootL, LowerLegL, new(0f, -ShinLength, 0f), 0f, BoneShape.None, Vector3.Zero, Vector3.Zero, null),

        new(UpperLegR, Pelvis, new(-HipWidth, -0.02f, 0f), 7f, BoneShape.Capsule, new(0f, -ThighLength / 2f, 0f),
            new(0.085f, ThighLength, 0f), Limb(-30f, 30f, 90f, 35f)),
        new(LowerLegR, UpperLegR, new(0f, -ThighLength, 0f), 4f, BoneShape.Capsule, new(0f, -ShinLength / 2f - 0.02f, 0.02f),
            new(0.07f, ShinLength + 0.04f, 0f), Limb(-5f, 5f, 130f, 8f)),
        new(FootR, LowerLegR, new(0f, -ShinLength, 0f), 0f, BoneShape.None, Vector3.Zero, Vector3.Zero, null),
    ];

    /// <summary>
    /// The trunk bones (pelvis, spine, head) carry their frame turned a quarter round the vertical, so
    /// their right axis (+x) points the way the figure faces. The ragdoll's final blow pushes along
    /// the struck bone's negated right axis: turned like this, that is away from the opponent the
    /// fighter faces, and mirroring the fighter turns the axis with it.
    /// </summary>
    public static readonly Quaternion TrunkFrame = DetMath.AxisAngle(Vector3.UnitY, -MathF.PI / 2f);

    /// <summary>How a bone's own axes sit in the upright figure's axes (the frame the key poses are written in).</summary>
    public static Quaternion Frame(string bone) => bone is Pelvis or Spine or Head ? TrunkFrame : Quaternion.Identity;

    /// <summary>The frame of a bone's parent (none: the figure's own axes).</summary>
    public static Quaternion ParentFrame(string bone) => Get(bone).Parent is { } p ? Frame(p) : Quaternion.Identity;

    /// <summary>A point given in the figure's axes at a bone, in the bone's own space.</summary>
    public static Vector3 InBone(string bone, Vector3 point) => Vector3.Transform(point, Quaternion.Conjugate(Frame(bone)));

    /// <summary>A rotation given in the figure's axes at a bone, as a local rotation of a child of the bone.</summary>
    public static Quaternion InBone(string bone, Quaternion rotation) => Quaternion.Conjugate(Frame(bone)) * rotation;

    /// <summary>
    /// The local rotation of a bone for a turn written in the figure's axes (what the key poses
    /// hold): the parent's frame is undone, the turn applied, the bone's own frame put back.
    /// </summary>
    public static Quaternion LocalRotation(string bone, Quaternion turn) => Quaternion.Conjugate(ParentFrame(bone)) * turn * Frame(bone);

    /// <summary>The bones the upper-body layer ("Upper") drives: the spine and everything above it.</summary>
    public const string UpperBranch = Spine;

    public static BoneDef Get(string name)
    {
        foreach (var b in Bones)
            if (b.Name == name) return b;
        throw new KeyNotFoundException($"no bone '{name}'");
    }

    /// <summary>Rest position of a bone in the figure's space (sum of the chain of offsets).</summary>
    public static Vector3 RestPosition(string name)
    {
        var b = Get(name);
        return b.Parent is null ? b.Position : RestPosition(b.Parent) + b.Position;
    }
}
