using Knockabout.Engine.Animation;
using static Knockabout.Game.Content.BoxerRig;

namespace Knockabout.Game.Content;

/// <summary>
/// The boxer's animations as key poses. Angles are Euler degrees in each bone's parent space with the
/// figure facing +z: a negative x turn swings a hanging limb forward, a positive one bends the knee
/// back and tips the spine forward; +z rolls a limb toward the figure's left (+x, the camera side).
/// The left arm is the lead (near) hand: jab and hook; the right the rear hand: cross and uppercut.
/// Clips are built once and shared by every boxer.
/// </summary>
public static class BoxerClips
{
    // Operations the clips call on the fighter's object (animation events).
    public const string StepLeft = "playStep1";
    public const string StepRight = "playStep2";
    public const string RightOpen = "RightOpen";
    public const string RightClose = "RightClose";
    public const string LeftOpen = "LeftOpen";
    public const string LeftClose = "LeftClose";

    /// <summary>Length of one run cycle (two footfalls) at "runSpeed" 1, in seconds.</summary>
    public const float RunCycle = 0.5f;

    private static readonly Lazy<BoxerClipSet> SharedSet = new(() => new BoxerClipSet(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every clip of the boxer, made once.</summary>
    public static BoxerClipSet Shared => SharedSet.Value;

    // ------------------------------------------------------------ poses

    /// <summary>Relaxed standing: arms hang a little away from the body, knees soft.</summary>
    public static Pose Stand() => Pose.Of(
        (Spine, 2, 0, 0), (Head, 0, 0, 0),
        (UpperArmL, 0, 0, 9), (LowerArmL, -14, 0, 0), (HandL, 0, 0, 0),
        (UpperArmR, 0, 0, -9), (LowerArmR, -14, 0, 0), (HandR, 0, 0, 0),
        (UpperLegL, -6, 0, 3), (LowerLegL, 10, 0, 0), (FootL, -4, 0, 0),
        (UpperLegR, -2, 0, -3), (LowerLegR, 8, 0, 0), (FootR, -6, 0, 0)).Height(-0.01f);

    /// <summary>Fighting stance of the legs: lead (left) foot forward, knees bent.</summary>
    public static Pose Stance(float crouch = 0f) => Pose.Of(
        (Pelvis, 0, -6, 0),
        (UpperLegL, -20 - crouch, 6, 4), (LowerLegL, 18 + 2 * crouch, 0, 0), (FootL, 2 - crouch, 0, 0),
        (UpperLegR, 10 - crouch, 6, -4), (LowerLegR, 20 + 2 * crouch, 0, 0), (FootR, -30 - crouch, 0, 0))
        .Height(-0.035f - 0.006f * crouch);

    /// <summary>The four guards of the "Upper" layer (1 high, 2 peek-a-boo, 3 low lead, 4 brawler).</summary>
    public static Pose Guard(int style) => style switch
    {
        2 => Pose.Of(
            (Spine, 16, -6, 0), (Head, 8, 6, 0),
            (UpperArmL, -22, -12, 6), (LowerArmL, -142, 0, 0), (HandL, 10, 0, 0),
            (UpperArmR, -20, 12, -6), (LowerArmR, -145, 0, 0), (HandR, 10, 0, 0)),
        3 => Pose.Of(
            (Spine, 6, -22, 0), (Head, -2, 20, 0),
            (UpperArmL, -14, -8, -6), (LowerArmL, -72, 0, 0), (HandL, 0, 0, 0),
            (UpperArmR, -44, 14, -14), (LowerArmR, -128, 0, 0), (HandR, 8, 0, 0)),
        4 => Pose.Of(
            (Spine, 12, -4, 0), (Head, -6, 4, 0),
            (UpperArmL, -58, 0, 30), (LowerArmL, -82, 0, 0), (HandL, 0, 0, 0),
            (UpperArmR, -52, 0, -30), (LowerArmR, -86, 0, 0), (HandR, 0, 0, 0)),
        _ => Pose.Of(
            (Spine, 8, -12, 0), (Head, -4, 12, 0),
            (UpperArmL, -40, -10, 12), (LowerArmL, -124, 0, 0), (HandL, 6, 0, 0),
            (UpperArmR, -34, 10, -12), (LowerArmR, -130, 0, 0), (HandR, 6, 0, 0)),
    };

    /// <summary>Both arms thrown up in a V.</summary>
    private static Pose ArmsUp(float spread = 22f) => Pose.Of(
        (UpperArmL, -168, 0, spread), (LowerArmL, -12, 0, 0),
        (UpperArmR, -168, 0, -spread), (LowerArmR, -12, 0, 0), (Head, -18, 0, 0), (Spine, -6, 0, 0));

    // ------------------------------------------------------------ idles (base layer, "idle" 1..5)

    /// <summary>Bouncing on the toes behind a high guard.</summary>
    public static Clip Idle1()
    {
        var low = Stance(6).With(Guard(1)).Height(-0.07f);
        var high = Stance(0).With(Guard(1)).With((Spine, 6, -12, 0), (LowerArmL, -118, 0, 0), (LowerArmR, -126, 0, 0))
            .With((FootL, 12, 0, 0), (FootR, -14, 0, 0)).Height(-0.02f);
        return Pose.Build("idle1", 0.6f, true, low, [(0f, low), (0.3f, high), (0.6f, low)]);
    }

    /// <summary>Weaving the shoulders from side to side behind a peek-a-boo guard.</summary>
    public static Clip Idle2()
    {
        var g = Stance(4).With(Guard(2));
        var left = g.With((Spine, 18, -22, 10), (Head, 6, 16, -8), (Pelvis, 0, -12, -3)).Shift(0.03f, -0.06f, 0f);
        var right = g.With((Spine, 18, 10, -10), (Head, 6, -6, 8), (Pelvis, 0, 2, 3)).Shift(-0.03f, -0.06f, 0f);
        var mid = g.With((Spine, 20, -6, 0)).Height(-0.08f);
        return Pose.Build("idle2", 1.6f, true, g, [(0f, mid), (0.4f, left), (0.8f, mid), (1.2f, right), (1.6f, mid)]);
    }

    /// <summary>Loosening up: shaking the arms out and rolling the neck.</summary>
    public static Clip Idle3()
    {
        var b = Stand();
        var a = b.With((UpperArmL, 6, 0, 16), (UpperArmR, -6, 0, -6), (LowerArmL, -4, 0, 0), (LowerArmR, -24, 0, 0), (Head, 4, 0, 20), (Spine, 2, 0, -4));
        var c = b.With((UpperArmL, -6, 0, 6), (UpperArmR, 6, 0, -16), (LowerArmL, -24, 0, 0), (LowerArmR, -4, 0, 0), (Head, 14, 0, 0));
        var d = b.With((UpperArmL, 6, 0, 14), (UpperArmR, -6, 0, -8), (LowerArmL, -8, 0, 0), (LowerArmR, -20, 0, 0), (Head, 4, 0, -20), (Spine, 2, 0, 4));
        var e = b.With((UpperArmL, -4, 0, 6), (UpperArmR, 4, 0, -14), (LowerArmL, -22, 0, 0), (LowerArmR, -6, 0, 0), (Head, -16, 0, 0)).Height(0.01f);
        return Pose.Build("idle3", 1.4f, true, b, [(0f, a), (0.35f, c), (0.7f, d), (1.05f, e), (1.4f, a)]);
    }

    /// <summary>Tapping the gloves together in front of the chest.</summary>
    public static Clip Idle4()
    {
        var b = Stance(2).With((Spine, 10, 0, 0), (Head, -6, 0, 0));
        var apart = b.With((UpperArmL, -50, 0, 22), (LowerArmL, -70, 0, 0), (UpperArmR, -50, 0, -22), (LowerArmR, -70, 0, 0));
        var tap = b.With((UpperArmL, -58, 0, -12), (LowerArmL, -64, 0, 0), (UpperArmR, -58, 0, 12), (LowerArmR, -64, 0, 0)).Height(-0.05f);
        return Pose.Build("idle4", 1.0f, true, b, [(0f, apart), (0.22f, tap), (0.32f, apart), (0.5f, apart), (0.72f, tap), (0.82f, apart), (1.0f, apart)]);
    }

    /// <summary>Beckoning the opponent with the lead glove, the rear hand on the hip.</summary>
    public static Clip Idle5()
    {
        var b = Stance(0).With((Spine, -4, -16, 0), (Head, -8, 14, 0),
            (UpperArmR, 18, 0, -38), (LowerArmR, -110, 0, 0), (UpperArmL, -70, 0, 6), (HandL, 0, 0, 0));
        var open = b.With((LowerArmL, -20, 0, 0), (HandL, 30, 0, 0));
        var curl = b.With((LowerArmL, -95, 0, 0), (HandL, -20, 0, 0), (Head, -12, 14, 4));
        return Pose.Build("idle5", 1.5f, true, b,
            [(0f, open), (0.25f, curl), (0.5f, open), (0.75f, curl), (1.0f, open), (1.5f, open)]);
    }

    /// <summary>Standing at ease: the start state before an idle is chosen.</summary>
    public static Clip StandClip()
    {
        var b = Stand();
        var inhale = b.With((Spine, 0, 0, 0), (Head, -3, 0, 0), (UpperArmL, 0, 0, 11), (UpperArmR, 0, 0, -11)).Height(0f);
        return Pose.Build("stand", 2f, true, b, [(0f, b), (1f, inhale), (2f, b)]);
    }

    // ------------------------------------------------------------ moving

    /// <summary>
    /// The run: two strides per cycle, the body leaning into it, pumping arms (behind a guard, the
    /// "Upper" layer covers them). Footfalls call <see cref="StepLeft"/> and <see cref="StepRight"/>.
    /// </summary>
    public static Clip Run()
    {
        var b = Pose.Of((Spine, 14, 0, 0), (Head, -10, 0, 0));
        // Left foot strikes at 0, right at half the cycle; the other leg is pushing off behind.
        var strikeL = b.With(
            (Pelvis, 0, -8, 0), (Spine, 14, 10, 0), (Head, -10, -6, 0),
            (UpperLegL, -34, 0, 0), (LowerLegL, 12, 0, 0), (FootL, -8, 0, 0),
            (UpperLegR, 26, 0, 0), (LowerLegR, 34, 0, 0), (FootR, 24, 0, 0),
            (UpperArmL, 34, 0, 10), (LowerArmL, -70, 0, 0), (UpperArmR, -44, 0, -10), (LowerArmR, -100, 0, 0)).Height(-0.06f);
        var passL = b.With(
            (Pelvis, 0, 0, 0), (Spine, 16, 0, 0), (Head, -12, 0, 0),
            (UpperLegL, 4, 0, 0), (LowerLegL, 20, 0, 0), (FootL, -4, 0, 0),
            (UpperLegR, -50, 0, 0), (LowerLegR, 104, 0, 0), (FootR, 10, 0, 0),
            (UpperArmL, 4, 0, 10), (LowerArmL, -84, 0, 0), (UpperArmR, -10, 0, -10), (LowerArmR, -88, 0, 0)).Height(0.01f);
        var strikeR = b.With(
            (Pelvis, 0, 8, 0), (Spine, 14, -10, 0), (Head, -10, 6, 0),
            (UpperLegR, -34, 0, 0), (LowerLegR, 12, 0, 0), (FootR, -8, 0, 0),
            (UpperLegL, 26, 0, 0), (LowerLegL, 34, 0, 0), (FootL, 24, 0, 0),
            (UpperArmR, 34, 0, -10), (LowerArmR, -70, 0, 0), (UpperArmL, -44, 0, 10), (LowerArmL, -100, 0, 0)).Height(-0.06f);
        var passR = b.With(
            (Pelvis, 0, 0, 0), (Spine, 16, 0, 0), (Head, -12, 0, 0),
            (UpperLegR, 4, 0, 0), (LowerLegR, 20, 0, 0), (FootR, -4, 0, 0),
            (UpperLegL, -50, 0, 0), (LowerLegL, 104, 0, 0), (FootL, 10, 0, 0),
            (UpperArmR, 4, 0, -10), (LowerArmR, -84, 0, 0), (UpperArmL, -10, 0, 10), (LowerArmL, -88, 0, 0)).Height(0.01f);
        float c = RunCycle;
        return Pose.Build("run", c, true, b, [(0f, strikeL), (c * 0.25f, passL), (c * 0.5f, strikeR), (c * 0.75f, passR), (c, strikeL)])
            .Event(0.01f, StepLeft)
            .Event(c * 0.5f + 0.01f, StepRight);
    }

    /// <summary>A jump off the ground: a push up with the arms, then a tuck that opens for the fall.</summary>
    public static Clip Jump()
    {
        var push = Pose.Of(
            (Spine, -6, 0, 0), (Head, -12, 0, 0),
            (UpperArmL, -150, 0, 20), (LowerArmL, -30, 0, 0), (UpperArmR, -150, 0, -20), (LowerArmR, -30, 0, 0),
            (UpperLegL, 2, 0, 0), (LowerLegL, 4, 0, 0), (FootL, 30, 0, 0),
            (UpperLegR, 8, 0, 0), (LowerLegR, 6, 0, 0), (FootR, 34, 0, 0)).Height(0.02f);
        var tuck = Pose.Of(
            (Spine, 18, 0, 0), (Head, -8, 0, 0),
            (UpperArmL, -60, 0, 24), (LowerArmL, -110, 0, 0), (UpperArmR, -60, 0, -24), (LowerArmR, -110, 0, 0),
            (UpperLegL, -80, 0, 6), (LowerLegL, 110, 0, 0), (FootL, 10, 0, 0),
            (UpperLegR, -64, 0, -6), (LowerLegR, 118, 0, 0), (FootR, 14, 0, 0)).Height(0.08f);
        var fall = Pose.Of(
            (Spine, 8, 0, 0), (Head, -4, 0, 0),
            (UpperArmL, -70, 0, 36), (LowerArmL, -70, 0, 0), (UpperArmR, -70, 0, -36), (LowerArmR, -70, 0, 0),
            (UpperLegL, -34, 0, 6), (LowerLegL, 44, 0, 0), (FootL, 0, 0, 0),
            (UpperLegR, -16, 0, -6), (LowerLegR, 52, 0, 0), (FootR, 6, 0, 0)).Height(0.02f);
        return Pose.Build("jump", 0.6f, false, fall, [(0f, push), (0.18f, tuck), (0.6f, fall)]);
    }

    /// <summary>A jump off thin air: a tucked forward somersault about the pelvis, landing open.</summary>
    public static Clip AirJump()
    {
        var tuck = Pose.Of(
            (Spine, 30, 0, 0), (Head, 20, 0, 0),
            (UpperArmL, -40, 0, 10), (LowerArmL, -120, 0, 0), (UpperArmR, -40, 0, -10), (LowerArmR, -120, 0, 0),
            (UpperLegL, -110, 0, 4), (LowerLegL, 130, 0, 0), (UpperLegR, -104, 0, -4), (LowerLegR, 130, 0, 0));
        var open = Pose.Of(
            (Spine, 6, 0, 0), (Head, -6, 0, 0),
            (UpperArmL, -90, 0, 50), (LowerArmL, -40, 0, 0), (UpperArmR, -90, 0, -50), (LowerArmR, -40, 0, 0),
            (UpperLegL, -30, 0, 8), (LowerLegL, 40, 0, 0), (UpperLegR, -10, 0, -8), (LowerLegR, 50, 0, 0));
        var clip = Pose.Build("airJump", 0.5f, false, open, [(0f, open), (0.08f, tuck), (0.32f, tuck), (0.5f, open)]);
        // The somersault turns the whole body about the pelvis, in thirds so each key is the short way on.
        var spin = Pose.BoneKeys(Pelvis, Ease.Linear, (0f, 0, 0, 0), (0.1f, 120, 0, 0), (0.2f, 240, 0, 0), (0.3f, 360, 0, 0), (0.5f, 360, 0, 0));
        return clip.Bone(Pelvis, spin);
    }

    // ------------------------------------------------------------ punches ("Upper" layer)

    private static Pose PunchBase() => Guard(1);

    /// <summary>Jab: the lead (left) glove snaps straight out at chest height and back.</summary>
    public static Clip Jab()
    {
        var g = PunchBase();
        var load = g.With((Spine, 10, 6, 0), (UpperArmL, -46, -6, 16), (LowerArmL, -130, 0, 0));
        var hit = g.With((Spine, 12, -30, 0), (Head, -4, 24, 0),
            (UpperArmL, -88, -6, 4), (LowerArmL, -4, 0, 0), (HandL, 0, 0, 0),
            (UpperArmR, -36, 12, -10), (LowerArmR, -134, 0, 0));
        return Pose.Build("punch1", 0.34f, false, g, [(0f, g), (0.05f, load), (0.1f, hit), (0.17f, hit), (0.34f, g)])
            .Event(0.085f, LeftOpen)
            .Event(0.2f, LeftClose);
    }

    /// <summary>Cross: the rear (right) glove drives through to the head with the whole torso turning.</summary>
    public static Clip Cross()
    {
        var g = PunchBase();
        var load = g.With((Spine, 6, -24, 0), (UpperArmR, -30, 14, -16), (LowerArmR, -138, 0, 0));
        var hit = g.With((Spine, 16, 34, 0), (Head, -6, -28, 0),
            (UpperArmR, -100, 8, -4), (LowerArmR, -4, 0, 0), (HandR, 0, 0, 0),
            (UpperArmL, -30, -14, 16), (LowerArmL, -138, 0, 0));
        return Pose.Build("punch2", 0.42f, false, g, [(0f, g), (0.07f, load), (0.14f, hit), (0.22f, hit), (0.42f, g)])
            .Event(0.12f, RightOpen)
            .Event(0.26f, RightClose);
    }

    /// <summary>
    /// Hook: the lead arm cocks out wide at shoulder height, bent square, and swings round to the
    /// front with the torso whipping through. (A yaw swings the raised upper arm about the vertical;
    /// a negative roll bends the forearm in across the body.)
    /// </summary>
    public static Clip Hook()
    {
        var g = PunchBase();
        var load = g.With((Spine, 10, 16, 0), (Head, -4, -10, 0), (UpperArmL, -70, 62, 0), (LowerArmL, 0, 0, -100), (HandL, 0, 0, 0));
        var swing = g.With((Spine, 12, -34, -4), (Head, -6, 26, 0),
            (UpperArmL, -86, 40, 0), (LowerArmL, 0, 0, -84), (HandL, 0, 0, 0),
            (UpperArmR, -36, 14, -10), (LowerArmR, -136, 0, 0));
        var through = swing.With((Spine, 12, -44, -4), (UpperArmL, -88, 14, 0), (LowerArmL, 0, 0, -74));
        return Pose.Build("punch3", 0.48f, false, g, [(0f, g), (0.09f, load), (0.17f, swing), (0.26f, through), (0.48f, g)])
            .Event(0.15f, LeftOpen)
            .Event(0.29f, LeftClose);
    }

    /// <summary>Uppercut: the rear glove dips and drives upward under the chin.</summary>
    public static Clip Uppercut()
    {
        var g = PunchBase();
        var dip = g.With((Spine, 20, -18, 0), (Head, 4, 12, 0), (UpperArmR, -8, 10, -12), (LowerArmR, -100, 0, 0));
        var drive = g.With((Spine, 2, 26, 0), (Head, -10, -16, 0),
            (UpperArmR, -70, 6, -6), (LowerArmR, -70, 0, 0), (HandR, 0, 0, 0),
            (UpperArmL, -32, -14, 18), (LowerArmL, -136, 0, 0));
        var top = drive.With((UpperArmR, -75, 6, -6), (LowerArmR, -60, 0, 0), (Spine, -4, 28, 0));
        return Pose.Build("punch4", 0.5f, false, g, [(0f, g), (0.1f, dip), (0.18f, drive), (0.27f, top), (0.5f, g)])
            .Event(0.16f, RightOpen)
            .Event(0.3f, RightClose);
    }

    // ------------------------------------------------------------ hit reactions ("Upper" layer, "hit1".."hit6")

    private static Clip Reaction(string name, Pose jolt, Pose sway)
    {
        var g = PunchBase();
        return Pose.Build(name, 0.5f, false, g, [(0f, g), (0.06f, jolt), (0.2f, sway), (0.5f, g)]);
    }

    /// <summary>A head hit: the head snaps back and aside (<paramref name="dir"/> picks the side), the arms fly out.</summary>
    private static Clip HeadHit(string name, float dir) => Reaction(name,
        Guard(1).With((Head, -38, 16 * dir, 22 * dir), (Spine, -16, 14 * dir, 6 * dir),
            (UpperArmL, -20, 0, 34), (LowerArmL, -70, 0, 0), (UpperArmR, -20, 0, -34), (LowerArmR, -70, 0, 0)),
        Guard(1).With((Head, -18, 8 * dir, 10 * dir), (Spine, -8, 8 * dir, 3 * dir),
            (UpperArmL, -28, 0, 24), (LowerArmL, -96, 0, 0), (UpperArmR, -28, 0, -24), (LowerArmR, -96, 0, 0)));

    /// <summary>A chest hit: the torso rocks back and twists, the head whips forward.</summary>
    private static Clip ChestHit(string name, float dir) => Reaction(name,
        Guard(1).With((Spine, -28, 18 * dir, 0), (Head, 18, -6 * dir, 0),
            (UpperArmL, -10, 0, 28), (LowerArmL, -60, 0, 0), (UpperArmR, -10, 0, -28), (LowerArmR, -60, 0, 0)),
        Guard(1).With((Spine, -12, 8 * dir, 0), (Head, 8, 0, 0)));

    /// <summary>A body blow: doubling over, gloves clutching the middle.</summary>
    private static Clip MiddleHit(string name, float dir) => Reaction(name,
        Guard(1).With((Spine, 40, 10 * dir, 4 * dir), (Head, -18, 0, 0),
            (UpperArmL, -26, 0, -14), (LowerArmL, -96, 0, 0), (UpperArmR, -26, 0, 14), (LowerArmR, -96, 0, 0)),
        Guard(1).With((Spine, 26, 6 * dir, 0), (Head, -10, 0, 0),
            (UpperArmL, -24, 0, -6), (LowerArmL, -110, 0, 0), (UpperArmR, -24, 0, 6), (LowerArmR, -110, 0, 0)));

    public static Clip Hit(int which) => which switch
    {
        1 => HeadHit("hit1", 1f),
        2 => HeadHit("hit2", -1f),
        3 => ChestHit("hit3", 1f),
        4 => ChestHit("hit4", -1f),
        5 => MiddleHit("hit5", 1f),
        _ => MiddleHit("hit6", -1f),
    };

    // ------------------------------------------------------------ guards ("Upper" layer, "Upper" 1..4)

    /// <summary>A guard held with a little life in it: breathing and a slight bob of the gloves.</summary>
    public static Clip GuardClip(int style)
    {
        var g = Guard(style);
        var bob = g.With((Spine, g.Rotations[Spine].X + 4, g.Rotations[Spine].Y, 0),
            (LowerArmL, g.Rotations[LowerArmL].X + 8, 0, 0), (LowerArmR, g.Rotations[LowerArmR].X - 6, 0, 0));
        return Pose.Build($"guard{style}", 0.9f, true, g, [(0f, g), (0.45f, bob), (0.9f, g)]);
    }

    // ------------------------------------------------------------ celebrations (base layer, "roundWin" 1..5)

    /// <summary>Round win: both gloves up in a V, bouncing.</summary>
    public static Clip Win1()
    {
        var a = Stand().With(ArmsUp(24)).Height(-0.04f);
        var b = Stand().With(ArmsUp(30)).With((LowerArmL, -30, 0, 0), (LowerArmR, -30, 0, 0)).With((FootL, 16, 0, 0), (FootR, 16, 0, 0)).Height(0.02f);
        return Pose.Build("win1", 0.6f, true, a, [(0f, a), (0.3f, b), (0.6f, a)]);
    }

    /// <summary>Round win: pumping the rear fist, lead glove on the hip.</summary>
    public static Clip Win2()
    {
        var b = Stance(0).With((Spine, -4, 10, 0), (Head, -14, -8, 0), (UpperArmL, 14, 0, 40), (LowerArmL, -104, 0, 0));
        var up = b.With((UpperArmR, -160, 0, -10), (LowerArmR, -20, 0, 0)).Height(-0.02f);
        var down = b.With((UpperArmR, -96, 0, -20), (LowerArmR, -118, 0, 0), (Spine, 4, 10, 0)).Height(-0.06f);
        return Pose.Build("win2", 0.5f, true, b, [(0f, up), (0.25f, down), (0.5f, up)]);
    }

    /// <summary>Fight win: a victory dance, arms punching the sky in turn, hips swaying.</summary>
    public static Clip Win3()
    {
        var b = Stand();
        var l = b.With((UpperArmL, -170, 0, 12), (LowerArmL, -10, 0, 0), (UpperArmR, -40, 0, -30), (LowerArmR, -110, 0, 0),
            (Spine, -6, 0, 8), (Head, -14, 0, -6), (Pelvis, 0, 0, -6)).Shift(0.03f, 0f, 0f);
        var r = b.With((UpperArmR, -170, 0, -12), (LowerArmR, -10, 0, 0), (UpperArmL, -40, 0, 30), (LowerArmL, -110, 0, 0),
            (Spine, -6, 0, -8), (Head, -14, 0, 6), (Pelvis, 0, 0, 6)).Shift(-0.03f, 0f, 0f);
        var dip = b.With((UpperArmL, -90, 0, 30), (LowerArmL, -90, 0, 0), (UpperArmR, -90, 0, -30), (LowerArmR, -90, 0, 0),
            (UpperLegL, -24, 0, 4), (LowerLegL, 44, 0, 0), (FootL, -20, 0, 0), (UpperLegR, -24, 0, -4), (LowerLegR, 44, 0, 0), (FootR, -20, 0, 0))
            .Height(-0.09f);
        return Pose.Build("win3", 1.2f, true, b, [(0f, dip), (0.3f, l), (0.6f, dip), (0.9f, r), (1.2f, dip)]);
    }

    /// <summary>Fight win: a double-biceps flex, chest out.</summary>
    public static Clip Win4()
    {
        var b = Stance(0).With((Spine, -10, 0, 0), (Head, -16, 0, 0),
            (UpperArmL, 0, 0, 86), (LowerArmL, 0, 0, 100), (UpperArmR, 0, 0, -86), (LowerArmR, 0, 0, -100));
        var flex = b.With((LowerArmL, 0, 0, 124), (LowerArmR, 0, 0, -124), (Spine, -14, 0, 0), (UpperArmL, -8, 0, 92), (UpperArmR, -8, 0, -92))
            .Height(-0.05f);
        return Pose.Build("win4", 0.9f, true, b, [(0f, b), (0.3f, flex), (0.6f, flex), (0.9f, b)]);
    }

    /// <summary>Fight win: a shadow-boxing flurry at the sky, then both arms up.</summary>
    public static Clip Win5()
    {
        var g = Stance(2).With(Guard(1)).With((Head, -20, 0, 0), (Spine, -4, 0, 0));
        var l = g.With((UpperArmL, -150, 0, 8), (LowerArmL, -6, 0, 0), (Spine, -6, -16, 0));
        var r = g.With((UpperArmR, -150, 0, -8), (LowerArmR, -6, 0, 0), (Spine, -6, 16, 0));
        var up = Stand().With(ArmsUp(26)).Height(0.01f);
        return Pose.Build("win5", 1.6f, true, g,
            [(0f, g), (0.12f, l), (0.24f, g), (0.36f, r), (0.48f, g), (0.6f, l), (0.72f, g), (0.84f, r), (1.0f, up), (1.4f, up), (1.6f, g)]);
    }
}

/// <summary>The boxer's clips, each made once and shared.</summary>
public sealed class BoxerClipSet
{
    internal BoxerClipSet()
    {
        Stand = BoxerClips.StandClip();
        Idles = [BoxerClips.Idle1(), BoxerClips.Idle2(), BoxerClips.Idle3(), BoxerClips.Idle4(), BoxerClips.Idle5()];
        Run = BoxerClips.Run();
        Jump = BoxerClips.Jump();
        AirJump = BoxerClips.AirJump();
        Punches = [BoxerClips.Jab(), BoxerClips.Cross(), BoxerClips.Hook(), BoxerClips.Uppercut()];
        Guards = [BoxerClips.GuardClip(1), BoxerClips.GuardClip(2), BoxerClips.GuardClip(3), BoxerClips.GuardClip(4)];
        Hits = [BoxerClips.Hit(1), BoxerClips.Hit(2), BoxerClips.Hit(3), BoxerClips.Hit(4), BoxerClips.Hit(5), BoxerClips.Hit(6)];
        Wins = [BoxerClips.Win1(), BoxerClips.Win2(), BoxerClips.Win3(), BoxerClips.Win4(), BoxerClips.Win5()];
    }

    public Clip Stand { get; }

    /// <summary>Idle poses 1..5 at indices 0..4.</summary>
    public IReadOnlyList<Clip> Idles { get; }

    public Clip Run { get; }
    public Clip Jump { get; }
    public Clip AirJump { get; }

    /// <summary>Jab, cross, hook, uppercut (triggers "Punch1".."Punch4").</summary>
    public IReadOnlyList<Clip> Punches { get; }

    /// <summary>Guards 1..4 of the "Upper" layer.</summary>
    public IReadOnlyList<Clip> Guards { get; }

    /// <summary>Reactions "hit1".."hit6".</summary>
    public IReadOnlyList<Clip> Hits { get; }

    /// <summary>Celebrations "roundWin" 1..5.</summary>
    public IReadOnlyList<Clip> Wins { get; }

    /// <summary>Every clip, for checks over all of them.</summary>
    public IEnumerable<Clip> All()
    {
        yield return Stand;
        foreach (var c in Idles) yield return c;
        yield return Run;
        yield return Jump;
        yield return AirJump;
        foreach (var c in Punches) yield return c;
        foreach (var c in Guards) yield return c;
        foreach (var c in Hits) yield return c;
        foreach (var c in Wins) yield return c;
    }
}
