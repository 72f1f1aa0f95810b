using System.Runtime.InteropServices;

namespace Tessel.Window.Tests;

/// <summary>Fake pointer and key events on the X display through the XTEST extension (Xvfb has it).</summary>
public sealed partial class XTest : IDisposable
{
    /// <summary>The keysym of the left Control key.</summary>
    public const uint ControlL = 0xffe3;

    readonly nint _display;

    XTest(nint display) => _display = display;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int press, nuint delay);

    /// <summary>Connects to the display, or gives null with the reason when libXtst or the display is missing.</summary>
    public static XTest? Open(string display, out string? whyNot)
    {
        whyNot = null;
        try
        {
            var d = XOpenDisplay(display);
            if (d == 0) { whyNot = $"Display {display} could not be opened."; return null; }
            return new XTest(d);
        }
        catch (DllNotFoundException e)
        {
            whyNot = $"libX11 or libXtst is not installed ({e.Message}).";
            return null;
        }
    }

    /// <summary>Moves the pointer to a point of the root window.</summary>
    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XFlush(_display); }

    /// <summary>Presses or releases a mouse button (1 is the left one).</summary>
    public void Button(uint button, bool press) { XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0); XFlush(_display); }

    /// <summary>Presses or releases the key of a keysym.</summary>
    public void Key(uint keysym, bool press) { XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), press ? 1 : 0, 0); XFlush(_display); }

    public void Dispose() => XCloseDisplay(_display);
}
