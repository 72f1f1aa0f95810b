/*
 * Reads the root window of an X display over its own Xlib connection, so it sees the screen as
 * shown, whichever program drew it. Open is the only way to get an instance and reports failure as
 * null plus a reason; Dispose closes the connection. The window search and the two pixel readers
 * release the memory Xlib hands them in finally blocks.
 */
using System.Runtime.InteropServices;
using Tessel.Engine;

namespace Tessel.Window.Tests;

/// <summary>Reads what an X display shows: its top-level windows and the colours on the screen (Xvfb keeps them all).</summary>
public sealed partial class XScreen : IDisposable
{
    /// <summary>
    /// Xlib's image format that keeps each pixel's value together instead of splitting it into bit
    /// planes.
    /// </summary>
    const int ZPixmap = 2;
    readonly nint _display;
    readonly nuint _root;

    XScreen(nint display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [LibraryImport("libX11.so.6")]
    private static partial nuint XGetPixel(nint image, int x, int y);
    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(nint image);

    /// <summary>Connects to the display, or gives null with the reason.</summary>
    public static XScreen? Open(string display, out string? whyNot)
    {
        whyNot = null;
        try
        {
            // The library is loaded on the first call into it, so a missing libX11 surfaces here
            // and reaches the catch below.
            var d = XOpenDisplay(display);
            if (d == 0) { whyNot = $"Display {display} could not be opened."; return null; }
            return new XScreen(d);
        }
        catch (DllNotFoundException e)
        {
            whyNot = $"libX11 is not installed ({e.Message}).";
            return null;
        }
    }

    /// <summary>The screen position of a top-level window of exactly this size, or null when there is none (yet).</summary>
    public (int X, int Y)? FindWindow(int width, int height)
    {
        // Xlib allocates the list of children, which is why it is freed below; it is null when
        // there are no windows.
        if (XQueryTree(_display, _root, out _, out _, out var children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The list holds window ids as C unsigned longs, which are pointer-sized on 64-bit
                // Linux, hence the step of IntPtr.Size.
                var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // The size excludes the border, and the position is relative to the parent, here
                // the root. The list runs from the bottom of the stack upwards, so among windows
                // of equal size the lowest one is returned.
                if (XGetGeometry(_display, w, out _, out int x, out int y, out uint ww, out uint wh, out _, out _) != 0 && ww == width && wh == height)
                    return (x, y);
            }
            return null;
        }
        finally { if (children != 0) XFree(children); }
    }

    /// <summary>The colour shown at a point of the screen (24-bit depth).</summary>
    public Color32 At(int x, int y)
    {
        var image = XGetImage(_display, _root, x, y, 1, 1, nuint.MaxValue, ZPixmap);
        Assert.True(image != 0, $"The screen could not be read at ({x}, {y}).");
        try
        {
            var p = (uint)XGetPixel(image, 0, 0);
            // The value is read as 0xRRGGBB, so 0x14143C gives (20, 20, 60); alpha is not read but
            // set to 255.
            return new Color32((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
        }
        finally { XDestroyImage(image); }
    }

    /// <summary>The pixels of a screen rectangle, bottom row first (as engine textures keep them), for saving as a picture.</summary>
    public Color32[] Capture(int x, int y, int width, int height)
    {
        // The rectangle has to lie inside the root window, as X requires for this request.
        var image = XGetImage(_display, _root, x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        Assert.True(image != 0, $"The screen could not be read at ({x}, {y}, {width} x {height}).");
        try
        {
            var px = new Color32[width * height];
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                {
                    var p = (uint)XGetPixel(image, col, row);
                    // X counts rows from the top, so they are flipped: in a 4 x 3 capture, row 0
                    // goes to indices 8 to 11 and row 2 to 0 to 3.
                    px[(height - 1 - row) * width + col] = new Color32((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
                }
            return px;
        }
        finally { XDestroyImage(image); }
    }

    public void Dispose() => XCloseDisplay(_display);
}
