/*
 * Closes a window from outside by sending it an X11 client message. Send gets the window id by
 * title from an xdotool child process, then builds and posts the event over its own libX11
 * connection, which it closes even when an assertion fails. Nothing here waits for the window to
 * react, so the caller must let it process events afterwards.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GameShell.Window.Tests.Support;

/// <summary>
/// Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW client message);
/// the test display has no window manager that could do it.
/// </summary>
internal static partial class WindowManagerClose
{
    private const int ClientMessage = 33;

    public static void Send(string windowTitle)
    {
        var id = FindWindow(windowTitle);
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);

            // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
            var ev = new long[24];
            // Each long is one 8-byte slot of the struct: 0 type, 2 send_event, 3 display, 4
            // window, 5 message type, 6 format (32-bit items), 7 first data item.
            ev[0] = ClientMessage;
            ev[2] = 1;
            ev[3] = display;
            ev[4] = (long)id;
            ev[5] = protocols.ToInt64();
            ev[6] = 32;
            ev[7] = delete.ToInt64();
            // With mask 0 the X server delivers the event to the client that created the window; a
            // result of 0 means Xlib could not encode it.
            Assert.NotEqual(0, XSendEvent(display, (nint)id, false, 0, ev));
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private static ulong FindWindow(string title)
    {
        var psi = new ProcessStartInfo("xdotool", ["search", "--name", title]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Reading to the end comes before waiting, because a child blocked on a full pipe would
        // not exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.True(first is not null, "no window titled '" + title + "'");
        return ulong.Parse(first!, System.Globalization.CultureInfo.InvariantCulture);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
