/*
 * Pairs each benchmark's short name with the static Run method that performs it, held as delegates
 * in one array, so listing them runs nothing until an entry is invoked.
 */
namespace Knockabout.Bench;

/// <summary>The registry of benchmarks; each prints "name.figure: value unit" lines.</summary>
public static partial class Benchmarks
{
    public static readonly (string Name, Action Run)[] All =
    [
        ("core", CoreBench.Run),
        ("physics", PhysicsBench.Run),
        ("animation", AnimationBench.Run),
        ("platform", PlatformBench.Run),
        ("fight", FightBench.Run),
        ("audio", AudioBench.Run),
        ("soak", SoakBench.Run),
        ("bot", BotBench.Run),
        ("net", NetBench.Run),
        ("koreplay", KnockOutBench.Run),
    ];
}
