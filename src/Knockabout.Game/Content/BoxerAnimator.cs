using Knockabout.Engine.Animation;

namespace Knockabout.Game.Content;

/// <summary>
/// The boxer's animator: the parameters the fighter writes and the two layers that read them. The
/// base layer carries the whole body (idles, run, jumps, celebrations); the "Upper" layer, masked to
/// the spine and everything above it, lays a guard over the run and plays the punches and the hit
/// reactions, so a boxer can run and punch at once.
/// </summary>
public static class BoxerAnimator
{
    // Parameter names, as the fighter writes them.
    public const string Idle = "idle";
    public const string Run = "run";
    public const string Jump = "jump";
    public const string AirJump = "airJump";
    public const string IsGrounded = "isGrounded";
    public const string PunchTurn = "PunchTurn";
    public const string RunSpeed = "runSpeed";
    public const string RbSpeedX = "rbSpeedX";
    public const string Upper = "Upper";
    public const string RoundWin = "roundWin";

    // How many states of each numbered kind there are; random draws over them use these counts.
    public const int IdleCount = 5;
    public const int GuardCount = 4;
    public const int PunchCount = 4;
    /// <summary>Values of "PunchTurn" a punch draws from.</summary>
    public const int PunchTurnCount = 4;
    public const int HitCount = 6;
    /// <summary>Celebrations "win1".."win5": the first <see cref="RoundWinCount"/> for a round, the rest for the fight.</summary>
    public const int WinCount = 5;
    public const int RoundWinCount = 2;

    public static string PunchTrigger(int n) => $"Punch{n}";
    public static string HitTrigger(int n) => $"hit{n}";

    /// <summary>Index of the upper-body layer.</summary>
    public const int UpperLayer = 1;

    public const string UpperLayerName = "Upper";

    /// <summary>Every parameter with its kind, in declaration order.</summary>
    public static IReadOnlyList<(string Name, ParameterKind Kind)> Parameters { get; } = BuildParameterList();

    private static readonly Lazy<AnimatorController> SharedController = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The boxer's controller, made once and shared by every boxer.</summary>
    public static AnimatorController Shared => SharedController.Value;

    private static List<(string, ParameterKind)> BuildParameterList()
    {
        var list = new List<(string, ParameterKind)>
        {
            (Idle, ParameterKind.Int), (Run, ParameterKind.Bool), (Jump, ParameterKind.Bool),
            (AirJump, ParameterKind.Bool), (IsGrounded, ParameterKind.Bool),
        };
        for (int i = 1; i <= PunchCount; i++) list.Add((PunchTrigger(i), ParameterKind.Trigger));
        list.Add((PunchTurn, ParameterKind.Int));
        list.Add((RunSpeed, ParameterKind.Float));
        list.Add((RbSpeedX, ParameterKind.Float));
        list.Add((Upper, ParameterKind.Int));
        list.Add((RoundWin, ParameterKind.Int));
        for (int i = 1; i <= HitCount; i++) list.Add((HitTrigger(i), ParameterKind.Trigger));
        return list;
    }

    public static AnimatorController Build()
    {
        var clips = BoxerClips.Shared;
        var c = new AnimatorController("boxer");
        foreach (var (name, kind) in Parameters)
        {
            switch (kind)
            {
                case ParameterKind.Bool: c.Bool(name); break;
                case ParameterKind.Int: c.Int(name); break;
                case ParameterKind.Float: c.Float(name); break;
                default: c.Trigger(name); break;
            }
        }

        // ---- base layer: the whole body
        c.State("stand", clips.Stand);
        for (int i = 1; i <= IdleCount; i++) c.State($"idle{i}", clips.Idles[i - 1]);
        // The run's pace follows the fighter's speed ramp, so the legs wind up as it accelerates.
        c.State("run", clips.Run, speedBy: RunSpeed);
        c.State("jump", clips.Jump);
        c.State("airJump", clips.AirJump);
        for (int i = 1; i <= WinCount; i++) c.State($"win{i}", clips.Wins[i - 1]);

        c.FromAny();
        for (int i = 1; i <= WinCount; i++) c.To($"win{i}", fade: 0.25f, interrupt: true).IfEqual(RoundWin, i);
        // Each jump in the air flips "airJump", so successive jumps alternate between the two
        // states and every one of them starts its animation afresh.
        c.To("airJump", fade: 0.05f, interrupt: true).IfTrue(Jump).IfTrue(AirJump);
        c.To("jump", fade: 0.06f, interrupt: true).IfTrue(Jump).IfFalse(AirJump);
        c.To("run", fade: 0.15f).IfTrue(Run).IfFalse(Jump).IfEqual(RoundWin, 0);

        c.From("stand");
        for (int i = 1; i <= IdleCount; i++) c.To($"idle{i}", fade: 0.3f).IfEqual(Idle, i);
        for (int i = 1; i <= IdleCount; i++) c.From($"idle{i}").To("stand", fade: 0.3f).IfEqual(Idle, 0).IfFalse(Run);
        c.From("run").To("stand", fade: 0.25f).IfFalse(Run).IfFalse(Jump).IfTrue(IsGrounded);
        c.From("jump").To("stand", fade: 0.2f).IfFalse(Jump).IfFalse(Run).IfTrue(IsGrounded);
        c.From("airJump").To("stand", fade: 0.2f).IfFalse(Jump).IfFalse(Run).IfTrue(IsGrounded);

        // ---- "Upper" layer: guard, punches and hit reactions over the body
        c.Layer(UpperLayerName).MaskBranch(BoxerRig.UpperBranch);
        c.State("none", null);
        for (int i = 1; i <= GuardCount; i++) c.State($"guard{i}", clips.Guards[i - 1]);
        for (int i = 1; i <= PunchCount; i++) c.State($"punch{i}", clips.Punches[i - 1]);
        for (int i = 1; i <= HitCount; i++) c.State($"hit{i}", clips.Hits[i - 1]);

        c.FromAny();
        // A hit cuts a punch short (the fighter's windows close at the same moment).
        for (int i = 1; i <= HitCount; i++) c.To($"hit{i}", fade: 0.03f, interrupt: true).IfTrigger(HitTrigger(i));
        for (int i = 1; i <= PunchCount; i++) c.To($"punch{i}", fade: 0.05f, interrupt: true).IfTrigger(PunchTrigger(i));

        c.From("none");
        for (int g = 1; g <= GuardCount; g++) c.To($"guard{g}", fade: 0.3f).IfEqual(Upper, g);
        for (int from = 1; from <= GuardCount; from++)
        {
            c.From($"guard{from}");
            c.To("none", fade: 0.3f).IfEqual(Upper, 0);
            for (int to = 1; to <= GuardCount; to++)
                if (to != from) c.To($"guard{to}", fade: 0.3f).IfEqual(Upper, to);
        }
        var actions = new List<string>();
        for (int i = 1; i <= PunchCount; i++) actions.Add($"punch{i}");
        for (int i = 1; i <= HitCount; i++) actions.Add($"hit{i}");
        foreach (var a in actions)
        {
            c.From(a);
            c.To("none", fade: 0.2f, exitTime: 1f).IfEqual(Upper, 0);
            for (int g = 1; g <= GuardCount; g++) c.To($"guard{g}", fade: 0.15f, exitTime: 1f).IfEqual(Upper, g);
        }
        c.Compile();
        return c;
    }
}
