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

    /// <summary>The same for the display named <paramref name="name"/> (like ":42") rather than $DISPLAY's.</summary>
    internal static IDisplayConnection? Hold(string name)
    {
        nint d = XOpenDisplayNamed(name);
        return d == 0 ? null : new Connection(d);
    }

    private sealed class Connection(nint display) : IDisplayConnection
    {
        private nint _display = display;

        public bool HasOpenGl => _display == 0 || Offers("GLX");

        public string? RendererName => _display == 0 ? null : QueryRenderer(_display);

        // Asking the driver loads it, some 60 ms on a software renderer, and the window loads it again
        // for its own connection; a server that offers no direct rendering needs no asking.
        public bool DrawsOnProcessor => _display != 0 && (!OffersDirectRendering || IsSoftwareRenderer(RendererName));

        public bool OffersDirectRendering => _display == 0 || Offers("DRI3") || Offers("DRI2") || Offers("NV-GLX");

        private bool Offers(string extension) => XQueryExtension(_display, extension, out _, out _, out _) != 0;

        public void Dispose()
        {
            if (_display == 0) return;
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    private const int GlxRendererDeviceIdMesa = 0x8184;

    /// <summary>True for renderers that draw on the processor (Mesa's llvmpipe and softpipe).</summary>
    public static bool IsSoftwareRenderer(string? name) =>
        name is not null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                             name.Contains("softpipe", StringComparison.OrdinalIgnoreCase));

    // Mesa names the renderer of a screen before any window or context exists; other drivers may not
    // offer the query, and then the answer is unknown.
    private static unsafe string? QueryRenderer(nint display)
    {
        try
        {
            if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx)) return null;
            if (!NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProc)) return null;
            var lookup = (delegate* unmanaged<byte*, nint>)getProc;
            nint query;
            fixed (byte* name = "glXQueryRendererStringMESA"u8) query = lookup(name);
            if (query == 0 || !HasExtension(display, "GLX_MESA_query_renderer")) return null;
            var text = ((delegate* unmanaged<nint, int, int, int, byte*>)query)(display, XDefaultScreen(display), 0, GlxRendererDeviceIdMesa);
            return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool HasExtension(nint display, string name)
    {
        var list = Marshal.PtrToStringUTF8(GlXQueryExtensionsString(display, XDefaultScreen(display)));
        return list is not null && list.Split(' ').Contains(name);
    }

    [LibraryImport("libGLX.so.0", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint GlXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplayNamed(string name);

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

    /// <summary>The OpenGL renderer the display's screen would draw with, when the driver can say before a window opens.</summary>
    string? RendererName { get; }

    /// <summary>
    /// Whether the server lets a client draw straight to the screen (DRI3, DRI2 or NVIDIA's GLX); without
    /// it (Xvfb, VNC servers) OpenGL can only be drawn by the processor.
    /// </summary>
    bool OffersDirectRendering { get; }

    /// <summary>Whether the window would be drawn by the processor (Mesa's llvmpipe or softpipe).</summary>
    bool DrawsOnProcessor { get; }
}

/// <summary>The window could not be opened; the message says why and what to do.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
