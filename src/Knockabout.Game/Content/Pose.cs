using System.Numerics;
using Knockabout.Engine.Animation;

namespace Knockabout.Game.Content;

/// <summary>
/// A pose of some bones: local rotations as Euler degrees (x, y, z) and, optionally, the pelvis
/// height. Poses are written as small tables and derived from each other, so a clip reads as a list
/// of key poses.
/// </summary>
public sealed class Pose
{
    private readonly Dictionary<string, Vector3> _rotations = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Vector3> Rotations => _rotations;

    /// <summary>The pelvis's local position when set (it carries the bounce of the body).</summary>
    public Vector3? PelvisPosition { get; private set; }

    public static Pose Of(params (string Bone, float X, float Y, float Z)[] bones)
    {
        var p = new Pose();
        foreach (var (bone, x, y, z) in bones) p._rotations[bone] = new Vector3(x, y, z);
        return p;
    }

    /// <summary>A copy with some bones replaced or added.</summary>
    public Pose With(params (string Bone, float X, float Y, float Z)[] bones)
    {
        var p = Copy();
        foreach (var (bone, x, y, z) in bones) p._rotations[bone] = new Vector3(x, y, z);
        return p;
    }

    /// <summary>A copy with every bone of <paramref name="other"/> laid over this one.</summary>
    public Pose With(Pose other)
    {
        var p = Copy();
        foreach (var (bone, r) in other._rotations) p._rotations[bone] = r;
        if (other.PelvisPosition is { } pos) p.PelvisPosition = pos;
        return p;
    }

    /// <summary>A copy with the pelvis raised or lowered by <paramref name="dy"/> from its rest height.</summary>
    public Pose Height(float dy)
    {
        var p = Copy();
        p.PelvisPosition = new Vector3(0f, BoxerRig.PelvisHeight + dy, 0f);
        return p;
    }

    /// <summary>A copy with the pelvis moved in the figure's space (forward is +z).</summary>
    public Pose Shift(float dx, float dy, float dz)
    {
        var p = Copy();
        p.PelvisPosition = new Vector3(dx, BoxerRig.PelvisHeight + dy, dz);
        return p;
    }

    /// <summary>
    /// Rotation keys of one bone from turns written in the figure's axes (Euler degrees), put into the
    /// bone's own frame. Successive keys take the short way round, so split big turns into steps.
    /// </summary>
    public static Keys BoneKeys(string bone, Ease ease, params (float Time, float X, float Y, float Z)[] turns)
    {
        var k = Keys.Rot();
        foreach (var (t, x, y, z) in turns) BoneKey(k, bone, t, new Vector3(x, y, z), ease);
        return k;
    }

    private static void BoneKey(Keys keys, string bone, float time, Vector3 turn, Ease ease)
    {
        var local = EulerAngles.ToEuler(BoxerRig.LocalRotation(bone, EulerAngles.FromEuler(turn)));
        keys.Key(time, local.X, local.Y, local.Z, ease);
    }

    private Pose Copy()
    {
        var p = new Pose { PelvisPosition = PelvisPosition };
        foreach (var (bone, r) in _rotations) p._rotations[bone] = r;
        return p;
    }

    /// <summary>
    /// A clip through the key poses. Every bone named by any key gets a track; a key that leaves a
    /// bone out holds that bone where <paramref name="basePose"/> has it (rest when the base has
    /// nothing). Keys ease smoothly unless <paramref name="ease"/> says otherwise.
    /// </summary>
    public static Clip Build(string name, float length, bool loop, Pose basePose, IReadOnlyList<(float Time, Pose Pose)> keys,
        Ease ease = Ease.Smooth)
    {
        var clip = Clip.Create(name, length, loop);
        var bones = new List<string>();
        void Note(string b)
        {
            if (!bones.Contains(b)) bones.Add(b);
        }
        foreach (var b in basePose._rotations.Keys) Note(b);
        foreach (var (_, p) in keys)
            foreach (var b in p._rotations.Keys) Note(b);

        foreach (var bone in bones)
        {
            var k = Keys.Rot();
            foreach (var (t, p) in keys)
            {
                var r = p._rotations.TryGetValue(bone, out var v) ? v : basePose._rotations.GetValueOrDefault(bone);
                BoneKey(k, bone, t, r, ease);
            }
            clip.Bone(bone, k);
        }

        bool anyHeight = basePose.PelvisPosition is not null;
        foreach (var (_, p) in keys) anyHeight |= p.PelvisPosition is not null;
        if (anyHeight)
        {
            var rest = new Vector3(0f, BoxerRig.PelvisHeight, 0f);
            var k = Keys.Vec();
            foreach (var (t, p) in keys)
            {
                var v = p.PelvisPosition ?? basePose.PelvisPosition ?? rest;
                k.Key(t, v.X, v.Y, v.Z, ease);
            }
            clip.Position(BoxerRig.Pelvis, k);
        }
        return clip;
    }
}
