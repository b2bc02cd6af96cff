using System.Globalization;
using Knockabout.Game.Scenes;

namespace Knockabout.Bench;

/// <summary>
/// Whole headless fights with a restless player's input and checks after every frame (see
/// <see cref="SoakRun"/>). Options: --fights N (default 100), --seed N (the first session's seed),
/// --frame N (replay a failure: stop the first session at that frame), --trace N (with --frame: the
/// N frames before it, every part deeper than 1 cm in a wall or the floor), --progress (a line per
/// fight on standard error).
/// </summary>
public static class SoakBench
{
    private const int DefaultFights = 100;
    private const int PrintedFailures = 20;

    public static void Run()
    {
        var soak = new SoakRun
        {
            Fights = Option("--fights") ?? DefaultFights,
            Seed = Option("--seed") ?? 1,
            StopAtFrame = Option("--frame"),
            Progress = Array.IndexOf(Program.Options, "--progress") >= 0 ? Console.Error : null,
            TraceFrom = Option("--frame") is { } at && Option("--trace") is { } back ? Math.Max(0, at - back) : long.MaxValue,
            Trace = Console.Out,
        };
        var r = soak.Run();

        Report.Figure("soak.fights", r.Fights, "", "F0");
        Report.Figure("soak.failures", r.Failures.Count, "", "F0");
        Report.Figure("soak.fights_per_second", r.FightsPerSecond, "fights/s");
        Report.Figure("soak.max_fight_seconds", r.MaxFightSeconds, "s", "F1");
        Report.Figure("soak.memory_growth_bytes", r.MemoryGrowthBytes, "B", "F0");
        Report.Figure("soak.max_wall_depth_m", r.MaxWallDepth, "m", "F3");
        Report.Figure("soak.max_floor_depth_m", r.MaxFloorDepth, "m", "F3");
        if (r.DeepestInWall is { } wall) Console.WriteLine($"soak.deepest_in_wall: {wall}");
        if (r.DeepestInFloor is { } floor) Console.WriteLine($"soak.deepest_in_floor: {floor}");
        foreach (var f in r.Failures.Take(PrintedFailures)) Console.WriteLine($"soak.failure: {f}");
        if (r.Failures.Count > PrintedFailures) Console.WriteLine($"soak.failure: ... and {r.Failures.Count - PrintedFailures} more");
        if (r.Failures.Count > 0) Program.ExitCode = 1;
    }

    private static int? Option(string name)
    {
        var args = Program.Options;
        int i = Array.IndexOf(args, name);
        if (i < 0) return null;
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < 0)
            throw new ArgumentException($"{name} needs a whole number");
        return v;
    }
}
