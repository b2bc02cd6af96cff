using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Knockabout.Desktop;
using Knockabout.Engine;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Preferences;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content;
using Knockabout.Game.Common;
using Knockabout.Game.Match;
using Knockabout.Game.Net;
using Knockabout.Game.Scenes;

namespace Knockabout;

/// <summary>The desktop game: reads the options, opens the window and runs the frame loop.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitUsage = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitCaptureFailed = 3;

    // Frames that warm up caches and the JIT before the frame time is measured. Three seconds: past the fight's opening, whose one-off steps (the intro, gathering the scene's
    // sounds after a second) are start-up, not the steady frame the figures describe. A benchmark
    // warms up longer, until the knock-out replay's ring of frames has filled (it allocates only then),
    // but no longer than the most.
    private const int BenchWarmUpFrames = 180;
    private const int BenchMostWarmUpFrames = 1200;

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
        if (options.Headless) return Headless.Run(options);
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

    // What a start allocates before its first frame (some 65 MB: sounds, pictures, meshes, the first
    // scene) nearly all lives on, so a collection then frees little and only holds up the threads.
    private const long StartAllocationBudget = 128L << 20;

    private static int Run(RunOptions options)
    {
        NoCollectionsUntilFirstFrame();
        // A replay that cannot be played is refused before any window opens.
        ReplayData? replay = null;
        if (options.Replay is not null)
        {
            try
            {
                replay = ReplayFile.Read(options.Replay);
            }
            catch (ReplayFileException e)
            {
                Console.Error.WriteLine($"Knockabout: {e.Message}");
                return ExitUsage;
            }
        }
        // The developer log is for us; a player's terminal sees it only when asked.
        var log = new DevLog { Echo = options.Verbose ? Console.Error : null };
        // Sounds and pictures are made while the window opens.
        bool gameContent = !options.Check && options.BenchParts is null;
        if (gameContent) ContentWarmUp.Start();
        var prefs = new FilePreferenceStore(FilePreferenceStore.DefaultFolder(), log);
        var backend = new DesktopBackend(new DesktopOptions
        {
            TargetFps = options.Bench ? 0 : options.Fps,
            Width = options.Width,
            Height = options.Height,
            Audio = !options.NoAudio,
            Multisampling = options.Msaa ?? RenderWorld.StoredSmoothEdges(prefs),
            DeferWindow = true,
            ExitsAfterDispose = true,
        });
        int seed = options.Seed ?? Environment.TickCount;
        using var host = new GameHost(new HostOptions
        {
            Backend = backend,
            Preferences = prefs,
            Seed = seed,
            Log = log,
        });
        // The first scene is built while the window opens: each takes a good part of the start.
        var building = Task.Factory.StartNew(() =>
        {
            RegisterScenes(host, options);
            var starting = MatchFeed.Of(host.World);
            if (!options.Check && options.BenchParts is null) starting.Library = new ReplayLibrary(ReplayLibrary.DefaultFolder(), log);
            if (replay is not null) starting.PlayReplay(replay);
            host.Start(replay is not null ? SceneIndex.Fight : options.BenchParts is null ? options.Scene : 0);
            if (options.Open is { } view) GameScenes.Open(host.World, view);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default); // the pool is busy making content
        backend.OpenWindow(building);
        var feed = MatchFeed.Of(host.World);

        // Online play runs inside the frame loop: the menu hosts and joins, and so do --host and --join.
        using var play = OnlinePlay.Attach(host);
        play.Said += line => Console.WriteLine($"online: {line}");
        feed.MatchRecorded += r =>
        {
            if (feed.OnlineSide != 0) Console.WriteLine($"online: player {r.Winner} won, state hash {host.World.Physics.StateHash():x16}");
        };
        bool online = options.HostPort is not null || options.JoinAddress is not null;
        if (options.HostPort is int port && play.Host(port) is { } why)
        {
            Console.Error.WriteLine($"Knockabout: cannot host: {why}");
            return ExitUsage;
        }
        if (options.JoinAddress is { } address) play.Join(address, options.JoinPort);

        // After a knock-out's beat its replay plays while the fight is held (never in an online fight).
        var knockOuts = new KnockOutDirector(host);
        bool shown = false;
        if (options.Frames == 0)
        {
            while (!backend.CloseRequested)
            {
                float dt = backend.MeasuredFrameTime ?? host.FrameTime;
                if (knockOuts.Hold(dt)) continue;
                play.Frame(dt);
                knockOuts.AfterFrame();
                FirstFrameShown(log, ref shown, gameContent);
            }
            return ExitOk;
        }

        int warmUp = Math.Min(BenchWarmUpFrames, options.Frames / 2);
        int frames = options.Frames;
        int most = options.Bench ? frames - warmUp + BenchMostWarmUpFrames : frames;
        var times = options.Bench ? new double[most] : null;
        // The floor under the scene's figure: the same window clearing and presenting nothing.
        var empty = options.Bench ? new double[most] : null;
        // Where a frame's time goes: the world's drawing, the UI's and the present; the rest is the update.
        var parts = options.Bench ? new double[4, most] : null;
        // Bytes of frames in which this thread compiled code are the runtime's (type loads, the first run
        // of a method), not the game's: the native build has none. They are left out and counted apart.
        long bytes = 0;
        int compilingFrames = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames && !backend.CloseRequested; i++)
        {
            if (options.Bench && i == warmUp && !knockOuts.TapeFilled && frames < most)
            {
                warmUp++;
                frames++;
            }
            if (options.Screenshot is not null && i == frames - 1) backend.CaptureNextFrame(options.Screenshot);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long compiledBefore = JitInfo.GetCompiledMethodCount(currentThread: true);
            sw.Restart();
            // Checks and captures run on a fixed frame time, so a seed and a frame count give one picture.
            if (!knockOuts.Hold(host.FrameTime))
            {
                if (online) play.Frame(host.FrameTime);
                else host.RunFrame(host.FrameTime);
                knockOuts.AfterFrame();
            }
            FirstFrameShown(log, ref shown, gameContent);
            if (times is not null)
            {
                times[i] = sw.Elapsed.TotalMilliseconds;
                parts![0, i] = backend.LastSceneMs;
                parts[1, i] = backend.LastUiMs;
                parts[2, i] = backend.LastPresentMs;
                parts[3, i] = times[i] - parts[0, i] - parts[1, i] - parts[2, i];
            }
            if (empty is not null && i >= warmUp)
            {
                // Taken in turn with the scene's frames, so both see the same load on the machine.
                sw.Restart();
                backend.PresentEmpty();
                empty[i] = sw.Elapsed.TotalMilliseconds;
            }
            if (options.Bench && i >= warmUp)
            {
                if (JitInfo.GetCompiledMethodCount(currentThread: true) != compiledBefore) compilingFrames++;
                else bytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            }
        }

        if (times is not null)
        {
            PrintBench(times.AsSpan(0, frames).ToArray(), empty.AsSpan(0, frames).ToArray(), warmUp, bytes, compilingFrames, host.World, backend);
            PrintParts(parts!, warmUp, frames);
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

    /// <summary>The developer log's line once the first frame is on the screen: input sent before it may come in one poll and be lost.</summary>
    public const string FirstFrameLine = "window: first frame shown";

    private static void NoCollectionsUntilFirstFrame()
    {
        try
        {
            GC.TryStartNoGCRegion(StartAllocationBudget, StartAllocationBudget / 2);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // A runtime set up to allow less: the start collects as it goes.
        }
    }

    private static void FirstFrameShown(DevLog log, ref bool shown, bool gameContent)
    {
        if (shown) return;
        shown = true;
        log.Write(FirstFrameLine);
        // A start that allocated past the budget has collected already, which ends the region by itself.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        if (gameContent) ContentWarmUp.AfterFirstFrame();
    }

    private static void PrintBench(double[] times, double[] empty, int warmUp, long bytes, int compilingFrames, World engine, DesktopBackend backend)
    {
        var measured = times.AsSpan(warmUp).ToArray();
        double mean = 0;
        foreach (var t in measured) mean += t;
        mean /= Math.Max(1, measured.Length);
        double median = Median(measured);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"render.frame_ms: {mean:F2} ms"));
        Console.WriteLine(string.Create(ci, $"render.frame_ms_median: {median:F2} ms"));
        Console.WriteLine(string.Create(ci, $"render.empty_frame_ms_median: {Median(empty.AsSpan(warmUp).ToArray()):F2} ms"));
        Console.WriteLine(string.Create(ci, $"render.bytes_per_frame: {(double)bytes / Math.Max(1, measured.Length):F0} B"));
        Console.WriteLine(string.Create(ci, $"render.frames_compiling: {compilingFrames}"));
        Console.WriteLine(string.Create(ci, $"render.lit_parts: {engine.Rendering.CountLitParts()}"));
        Console.WriteLine(string.Create(ci, $"render.lit_draw_calls: {backend.LitDrawCalls}"));
        Console.WriteLine(string.Create(ci, $"render.draw_calls: {backend.DrawCalls}"));
        Console.WriteLine($"render.multisampling: {(backend.Multisampling ? "on" : "off")}");
        Console.WriteLine($"render.renderer: {backend.Renderer}");
    }

    private static readonly string[] PartNames = ["scene", "ui", "present", "update"];

    private static void PrintParts(double[,] parts, int warmUp, int frames)
    {
        var ci = CultureInfo.InvariantCulture;
        var one = new double[Math.Max(0, frames - warmUp)];
        for (int p = 0; p < PartNames.Length; p++)
        {
            for (int i = 0; i < one.Length; i++) one[i] = parts[p, warmUp + i];
            Console.WriteLine(string.Create(ci, $"render.{PartNames[p]}_ms_median: {Median(one):F2} ms"));
        }
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values.Length == 0 ? 0 : values[values.Length / 2];
    }
}
