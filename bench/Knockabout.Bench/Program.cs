namespace Knockabout.Bench;

/// <summary>Runs the benchmarks named on the command line ("all" runs every one).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var names = args.Length == 0 ? ["all"] : args;
        bool all = Array.IndexOf(names, "all") >= 0;
        int ran = 0;
        foreach (var (name, run) in Benchmarks.All)
        {
            if (!all && Array.IndexOf(names, name) < 0) continue;
            run();
            ran++;
        }
        if (ran == 0)
        {
            Console.Error.WriteLine($"unknown benchmark; known: all, {string.Join(", ", Benchmarks.All.Select(b => b.Name))}");
            return 2;
        }
        return 0;
    }
}
