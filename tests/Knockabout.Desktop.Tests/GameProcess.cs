using System.Diagnostics;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The game's executable started as a child process, its output collected line by line. Each run
/// gets a configuration folder of its own, so preferences never touch the user's.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    private GameProcess(Process process, string configHome)
    {
        _process = process;
        ConfigHome = configHome;
    }

    /// <summary>XDG_CONFIG_HOME of the run (the preferences live in its "knockabout" folder).</summary>
    public string ConfigHome { get; }

    public string PreferencesFile => Path.Combine(ConfigHome, "knockabout", "preferences.json");

    /// <summary>
    /// Starts the game. <paramref name="display"/> null removes DISPLAY; <paramref name="libraryPath"/>
    /// goes first on LD_LIBRARY_PATH.
    /// </summary>
    public static GameProcess Start(string? display, IEnumerable<string> args, string? libraryPath = null, string? configHome = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = NewStartInfo();
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        configHome ??= Directory.CreateTempSubdirectory("kb-config-").FullName;
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        if (libraryPath is not null)
        {
            var old = Environment.GetEnvironmentVariable("LD_LIBRARY_PATH");
            psi.Environment["LD_LIBRARY_PATH"] = string.IsNullOrEmpty(old) ? libraryPath : libraryPath + ":" + old;
        }
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        var game = new GameProcess(p, configHome);
        p.OutputDataReceived += (_, e) => game.Add(e.Data);
        p.ErrorDataReceived += (_, e) => game.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Set to a published executable, the tests run that instead of the game built beside them.</summary>
    public const string ExecutableVariable = "KNOCKABOUT_GAME";

    private static ProcessStartInfo NewStartInfo()
    {
        ProcessStartInfo psi;
        if (Environment.GetEnvironmentVariable(ExecutableVariable) is { Length: > 0 } exe)
        {
            if (!File.Exists(exe)) throw new FileNotFoundException($"{ExecutableVariable} names no file", exe);
            psi = new ProcessStartInfo(Path.GetFullPath(exe));
        }
        else
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Knockabout.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("the game was not built beside the tests", dll);
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            psi = new ProcessStartInfo(host);
            psi.ArgumentList.Add(dll);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = AppContext.BaseDirectory;
        return psi;
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_gate) _lines.Add(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return [.. _lines]; }
    }

    public string Output => string.Join('\n', Lines);

    public int Count(string line) => Lines.Count(l => l == line);

    public bool WaitForLine(string line, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (Lines.Contains(line)) return true;
            if (_process.HasExited) return Lines.Contains(line);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Waits for the game to end by itself and returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit in {timeout.TotalSeconds:0} s; output:\n{Output}");
        }
        _process.WaitForExit(); // drains the output
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}
