namespace Knockabout.Bench;

/// <summary>
/// Runs the benchmarks named on the command line ("all" runs every one but the soak); options such
/// as "--fights 300" go to the benchmark that reads them.
/// </summary>
public static class Program
{
    /// <summary>The command line's options (arguments from the first "--..." on).</summary>
    public static string[] Options { get; private set; } = [];

    /// <summary>Set by a benchmark whose checks failed.</summary>
    public static int ExitCode { get; set; }

    public static int Main(string[] args)
    {
        int split = Array.FindIndex(args, a => a.StartsWith("--", StringComparison.Ordinal));
        var names = split < 0 ? args : args[..split];
        Options = split < 0 ? [] : args[split..];
        if (names.Length == 0) names = ["all"];
        bool all = Array.IndexOf(names, "all") >= 0;
        int ran = 0;
        foreach (var (name, run) in Benchmarks.All)
        {
            bool asked = Array.IndexOf(names, name) >= 0;
            // The soak and the online fight play for minutes; they run only when named.
            if (!asked && (!all || name is "soak" or "net")) continue;
            run();
            ran++;
        }
        if (ran == 0)
        {
            Console.Error.WriteLine($"unknown benchmark; known: all, {string.Join(", ", Benchmarks.All.Select(b => b.Name))}");
            return 2;
        }
        return ExitCode;
    }
}
