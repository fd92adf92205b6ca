using System.Runtime.InteropServices;
using Bramble.Rendering;

namespace GameShell.App.Tests.Support;

/// <summary>
/// Reads a window's pixels from the X server as any X client can (XGetImage through libX11, which every
/// window of the app needs anyway), so screenshots need no external tool.
/// </summary>
internal static partial class XWindowCapture
{
    private const int ZPixmap = 2;

    /// <summary>The window's current contents as an RGB image.</summary>
    /// <exception cref="InvalidOperationException">The display cannot be opened, the window is gone, or its pixel format is not 32-bit.</exception>
    public static ReadableImage Capture(string display, ulong window)
    {
        InstallErrorHandler();
        var dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display " + display + " could not be opened.");
        }

        try
        {
            if (XGetGeometry(dpy, window, out _, out _, out _, out var width, out var height, out _, out _) == 0)
            {
                throw new InvalidOperationException("The window " + window + " has no geometry.");
            }

            var image = XGetImage(dpy, window, 0, 0, width, height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero)
            {
                throw new InvalidOperationException("The window " + window + " could not be read.");
            }

            try
            {
                return ToRgb(image, (int)width, (int)height);
            }
            finally
            {
                // XDestroyImage is a macro; for an image from XGetImage it frees the data and the struct.
                _ = XFree(Marshal.ReadIntPtr(image, 16));
                _ = XFree(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(dpy);
        }
    }

    // Xlib's default error handler ends the process; a failed request must become an exception instead
    // (XGetImage then returns null).
    private static unsafe void InstallErrorHandler()
    {
        _ = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error) => 0;

    private static ReadableImage ToRgb(IntPtr image, int width, int height)
    {
        // XImage on 64-bit Linux: data at 16, bytes_per_line at 44, bits_per_pixel at 48, masks from 56.
        var data = Marshal.ReadIntPtr(image, 16);
        var stride = Marshal.ReadInt32(image, 44);
        var bits = Marshal.ReadInt32(image, 48);
        var redMask = (ulong)Marshal.ReadInt64(image, 56);
        if (bits != 32 || redMask != 0xFF0000)
        {
            throw new InvalidOperationException("Unexpected X pixel format: " + bits + " bits, red mask " + redMask.ToString("X", System.Globalization.CultureInfo.InvariantCulture) + ".");
        }

        var row = new byte[stride];
        var result = new ReadableImage(width, height);
        for (var y = 0; y < height; y++)
        {
            Marshal.Copy(data + (y * stride), row, 0, stride);
            for (var x = 0; x < width; x++)
            {
                var i = x * 4;
                result.SetPixel(x, y, row[i + 2], row[i + 1], row[i]);
            }
        }

        return result;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
