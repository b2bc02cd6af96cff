using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib's window set-up crashes the process without a
/// display, so we ask the X server ourselves first.
/// </summary>
public static partial class Display
{
    public const string NoDisplayMessage = "no display found: set DISPLAY or run under xvfb-run";

    /// <summary>True when an X display answers (DISPLAY set and the server reachable).</summary>
    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return false;
            _ = XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
