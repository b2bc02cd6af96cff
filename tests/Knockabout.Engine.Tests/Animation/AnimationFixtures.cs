// Receivers keep the game's own operation names, lower-case ones included.
#pragma warning disable IDE1006

using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

/// <summary>Small stand-ins for the components that carry animatable properties.</summary>
internal sealed class TestImage : Component, IFillTarget, IColorTarget
{
    public float FillAmount { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
}

internal sealed class TestSound : Component, IVolumeTarget
{
    public float Volume { get; set; } = 1f;
}

internal sealed class TestSprite : Component, IPictureTarget
{
    public Picture? Picture { get; set; }
}

/// <summary>Receives animation events and notes each with the game time it arrived at.</summary>
internal sealed class EventJournal : Behaviour
{
    public readonly List<string> Calls = [];

    private void Note(string what) => Calls.Add(what);

    public void RightOpen() => Note("RightOpen");
    public void RightClose() => Note("RightClose");
    public void PlayStep1() => Note("playStep1");
    public void PlayStep2() => Note("playStep2");
    public void Waved() => Note("Waved");
    public void Count(int n) => Note($"Count {n}");
    public void Scale(float f) => Note($"Scale {f}");
    public void Say(string s) => Note($"Say {s}");

    public int CountOf(string call)
    {
        int n = 0;
        foreach (var c in Calls) if (c == call) n++;
        return n;
    }
}

internal static class Figures
{
    /// <summary>
    /// hips → spine → chest → (head, armL → handL, armR → handR); hips → legL, legR. Returns the root;
    /// the animator and the journal sit on it.
    /// </summary>
    public static SceneObject Boxer(World e, AnimatorController controller, string name = "boxer")
    {
        var root = e.CreateObject(name);
        var hips = e.CreateObject("hips", root.Transform);
        var spine = e.CreateObject("spine", hips.Transform);
        var chest = e.CreateObject("chest", spine.Transform);
        e.CreateObject("head", chest.Transform);
        var armL = e.CreateObject("armL", chest.Transform);
        e.CreateObject("handL", armL.Transform);
        var armR = e.CreateObject("armR", chest.Transform);
        e.CreateObject("handR", armR.Transform);
        e.CreateObject("legL", hips.Transform);
        e.CreateObject("legR", hips.Transform);
        root.AddComponent<Animator>().Controller = controller;
        root.AddComponent<EventJournal>();
        return root;
    }

    public static Transform Bone(this SceneObject figure, string name) => figure.Transform.FindDeep(name)!;

    /// <summary>Angle about x of a bone's local rotation, in degrees.</summary>
    public static float AngleX(this SceneObject figure, string bone)
    {
        var q = figure.Bone(bone).LocalRotation;
        return 2f * MathF.Atan2(q.X, q.W) * MathX.Rad2Deg;
    }

    /// <summary>A clip that turns one bone about x from <paramref name="from"/> to <paramref name="to"/> degrees.</summary>
    public static Clip Swing(string name, string bone, float from, float to, float length = 1f, bool loop = false) =>
        Clip.Create(name, length, loop).Bone(bone, Keys.Rot((0, from, 0, 0), (length, to, 0, 0)));

    /// <summary>A clip that holds one bone at an angle about x.</summary>
    public static Clip Hold(string name, string bone, float angle, float length = 1f, bool loop = true) =>
        Clip.Create(name, length, loop).Bone(bone, Keys.Rot((0, angle, 0, 0)));
}
