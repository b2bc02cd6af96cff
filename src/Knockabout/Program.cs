using System.Diagnostics;
using System.Globalization;
using Knockabout.Desktop;
using Knockabout.Engine;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Game.Content;
using Knockabout.Game.Scenes;

namespace Knockabout;

/// <summary>The desktop game: reads the options, opens the window and runs the frame loop.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitUsage = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitCaptureFailed = 3;

    // Frames that warm up caches and the JIT before the frame time is measured.
    private const int BenchWarmUpFrames = 60;

    public static int Main(string[] args)
    {
        var options = RunOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Knockabout: {error}");
            Console.Error.WriteLine(RunOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(RunOptions.Usage);
            return ExitOk;
        }
        try
        {
            return Run(options);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitNoDisplay;
        }
    }

    private static int Run(RunOptions options)
    {
        // The developer log is for us; a player's terminal sees it only when asked.
        var log = new DevLog { Echo = options.Verbose ? Console.Error : null };
        // Sounds are synthesised while the window opens.
        if (!options.Check && options.BenchParts is null) SoundBank.WarmUp();
        var backend = new DesktopBackend(new DesktopOptions
        {
            TargetFps = options.Bench ? 0 : options.Fps,
            Audio = !options.NoAudio,
        });
        int seed = options.Seed ?? Environment.TickCount;
        using var host = new GameHost(new HostOptions
        {
            Backend = backend,
            Preferences = new FilePreferenceStore(FilePreferenceStore.DefaultFolder(), log),
            Seed = seed,
            Log = log,
        });
        RegisterScenes(host, options);
        host.Start(options.BenchParts is null ? options.Scene : 0);

        if (options.Frames == 0)
        {
            host.RunUntilClosed();
            return ExitOk;
        }

        var times = options.Bench ? new double[options.Frames] : null;
        int warmUp = Math.Min(BenchWarmUpFrames, options.Frames / 2);
        long allocatedAtWarmUp = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < options.Frames && !backend.CloseRequested; i++)
        {
            if (options.Screenshot is not null && i == options.Frames - 1) backend.CaptureNextFrame(options.Screenshot);
            if (i == warmUp) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            // Checks and captures run on a fixed frame time, so a seed and a frame count give one picture.
            host.RunFrame(host.FrameTime);
            if (times is not null) times[i] = sw.Elapsed.TotalMilliseconds;
        }

        if (times is not null)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
            PrintBench(times, warmUp, bytes, host.World, backend);
        }
        if (options.Screenshot is not null)
        {
            if (backend.LastCapture is null)
            {
                Console.Error.WriteLine($"Knockabout: could not write {options.Screenshot}");
                return ExitCaptureFailed;
            }
            Console.WriteLine($"screenshot: {backend.LastCapture}");
        }
        return ExitOk;
    }

    private static void RegisterScenes(GameHost host, RunOptions options)
    {
        if (options.BenchParts is int parts)
        {
            host.Register(0, e => CheckScenes.BuildParts(e, parts));
            return;
        }
        if (options.Check)
        {
            host.Register(0, CheckScenes.BuildCheck);
            host.Register(1, CheckScenes.BuildShowcase);
            return;
        }
        GameScenes.Register(host);
    }

    private static void PrintBench(double[] times, int warmUp, long bytes, World engine, DesktopBackend backend)
    {
        var measured = times.AsSpan(warmUp).ToArray();
        double mean = 0;
        foreach (var t in measured) mean += t;
        mean /= Math.Max(1, measured.Length);
        Array.Sort(measured);
        double median = measured.Length == 0 ? 0 : measured[measured.Length / 2];
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"render.frame_ms: {mean:F2} ms"));
        Console.WriteLine(string.Create(ci, $"render.frame_ms_median: {median:F2} ms"));
        Console.WriteLine(string.Create(ci, $"render.bytes_per_frame: {(double)bytes / Math.Max(1, measured.Length):F0} B"));
        Console.WriteLine(string.Create(ci, $"render.lit_parts: {engine.Rendering.CountLitParts()}"));
        Console.WriteLine(string.Create(ci, $"render.lit_draw_calls: {backend.LitDrawCalls}"));
    }
}
