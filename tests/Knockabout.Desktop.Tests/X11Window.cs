/*
 * Sends a window a polite close request over a short-lived X connection of its own, so the program
 * that owns the window can run its shutdown code. RequestClose opens the display, looks up two
 * atoms, fills one event, sends it and disconnects; it doesn't wait for the window to go.
 */
using System.Runtime.InteropServices;

namespace Knockabout.Desktop.Tests;

/// <summary>Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
internal static partial class X11Window
{
    private const int ClientMessage = 33;

    /// <summary>
    /// Offsets follow Xlib's client message on 64-bit, where longs and pointers take 8 bytes. Size
    /// covers the whole XEvent union, 24 longs or 192 bytes, because XSendEvent takes a pointer to
    /// that union.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    public static void RequestClose(string display, ulong window)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var ev = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = (nuint)window,
                MessageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
                Data1 = 0,
            };
            // With an event mask of 0 the event goes to the client that created the window. A
            // result of 0 means Xlib could not encode it, not that the window declined.
            if (XSendEvent(d, (nuint)window, 0, 0, ref ev) == 0) throw new InvalidOperationException("the close request was not sent");
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    /// <summary>
    /// Passing 0 for onlyIfExists creates a missing atom instead of returning none.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ref ClientMessageEvent ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
