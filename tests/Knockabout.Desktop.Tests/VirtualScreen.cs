using System.Diagnostics;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// A virtual X screen of our own (Xvfb), so that the game's window and the synthetic input of
/// xdotool meet on one display that no other test shares.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The value for DISPLAY, like ":42".</summary>
    public string Display { get; }

    /// <summary>Starts a server; <paramref name="extra"/> are more Xvfb arguments, such as "-extension", "GLX".</summary>
    public static VirtualScreen Start(int width = 1280, int height = 720, params string[] extra)
    {
        // -displayfd picks a free display number and prints it once the server takes connections.
        // -noreset: the test's own xdotool calls come and go while the game connects, and a server
        // that resets when its last client leaves would refuse the game's window now and then.
        var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset", .. extra])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server;
        try
        {
            server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is missing: install the packages xvfb, xauth and xdotool", e);
        }
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var read = server.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(read.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        return new VirtualScreen(server, ":" + read.Result.Trim());
    }

    /// <summary>Runs xdotool on this screen and returns what it printed.</summary>
    public string XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result.Trim();
    }

    /// <summary>Waits for a mapped window with this exact title and returns its id.</summary>
    public string WaitForWindow(string title, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                // Only once mapped: keys go to the window under the pointer, and before the window is
                // on the screen the pointer is over the root and a key pressed then is lost.
                var found = XDo("search", "--onlyvisible", "--name", $"^{title}$");
                var first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (first is not null) return first;
            }
            catch (InvalidOperationException) when (DateTime.UtcNow < end)
            {
                // Not there yet: search fails while no window matches.
            }
            if (DateTime.UtcNow >= end) throw new TimeoutException($"no window '{title}' appeared");
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
    }
}
