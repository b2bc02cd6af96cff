using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib carries on after a failed window set-up and crashes
/// at its next call, so we ask the X server ourselves first and check the window's own result after.
/// </summary>
public static partial class Display
{
    public const string NoDisplayMessage = "no display found: set DISPLAY or run under xvfb-run";

    public const string NoOpenGlMessage = "the display offers no OpenGL (GLX): the game cannot draw on it";

    public const string NoWindowMessage = "the display refused the window: check DISPLAY, or run under xvfb-run";

    /// <summary>
    /// Opens a connection to the X display and keeps it until disposed, or returns null when no display
    /// answers. Hold it until the window is open: an X server resets when its last client leaves, and a
    /// window that connects during that reset fails.
    /// </summary>
    public static IDisplayConnection? Hold()
    {
        if (!OperatingSystem.IsLinux()) return new Connection(0);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            return d == 0 ? null : new Connection(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Connection(nint display) : IDisplayConnection
    {
        private nint _display = display;

        public bool HasOpenGl => _display == 0 || XQueryExtension(_display, "GLX", out _, out _, out _) != 0;

        public void Dispose()
        {
            if (_display == 0) return;
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}

/// <summary>A connection to the display, held while the window opens.</summary>
public interface IDisplayConnection : IDisposable
{
    /// <summary>
    /// Whether the display can give the window an OpenGL context; raylib crashes inside its window
    /// set-up on one that cannot.
    /// </summary>
    bool HasOpenGl { get; }
}

/// <summary>The window could not be opened; the message says why and what to do.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
