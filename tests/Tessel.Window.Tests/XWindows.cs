using System.Runtime.InteropServices;

namespace Tessel.Window.Tests;

/// <summary>Another X client's view of the display's top-level windows: find one by title, ask it to close as a window manager does, or destroy it.</summary>
public sealed unsafe partial class XWindows : IDisposable
{
    const int ClientMessage = 33;
    readonly nint _display;

    XWindows(nint display) => _display = display;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, nuint window, out nint name);
    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, byte* xevent);
    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(nint display, nuint window);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    /// <summary>Connects to the display; throws when it cannot.</summary>
    public static XWindows Open(string display)
    {
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"Display {display} could not be opened.");
        return new XWindows(d);
    }

    /// <summary>The first top-level window with this title, or 0.</summary>
    public nuint Find(string title)
    {
        if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = ((nuint*)children)[i];
                if (XFetchName(_display, w, out var name) == 0 || name == 0) continue;
                var text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return w;
            }
            return 0;
        }
        finally { if (children != 0) XFree(children); }
    }

    /// <summary>Sends the window WM_DELETE_WINDOW, what a window manager's close button does.</summary>
    public void AskToClose(nuint window)
    {
        // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = ClientMessage;
        *(int*)(e + 16) = 1;
        *(nint*)(e + 24) = _display;
        *(nuint*)(e + 32) = window;
        *(nuint*)(e + 40) = XInternAtom(_display, "WM_PROTOCOLS", 0);
        *(int*)(e + 48) = 32;
        *(nuint*)(e + 56) = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        XSendEvent(_display, window, 0, 0, e);
        XSync(_display, 0);
    }

    /// <summary>Destroys the window from outside its program.</summary>
    public void Destroy(nuint window)
    {
        XDestroyWindow(_display, window);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);
}
