using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib;

/// <summary>
/// Keeps X errors about the window from ending the process. Xlib's own handler prints the error and exits: a
/// window destroyed by another client (a window manager's kill, a test) made the next frame's drawing fail with
/// BadDrawable and the app died with status 1 before anything was saved. Here an error about the window marks it as
/// lost (and the host ends the run in order); once it is lost, the GL context's errors that follow are expected and
/// taken too. Any other error goes to the handler that was there before, as it always did. (Xlib's handler is one
/// per process: a program with connections of its own, such as a test reading the screen, shares it.)
/// </summary>
internal static unsafe partial class XErrorGuard
{
    const byte BadWindow = 3, BadDrawable = 9;
    static int s_installed;
    static volatile bool s_lost;
    static nint s_previous;

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<nint, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);

    // GLX's own codes for a drawable or window that is gone, from its error base (the same for every connection to
    // one server): GLXBadDrawable 2, GLXBadCurrentDrawable 11, GLXBadWindow 12.
    static volatile int s_glxErrorBase = -1;

    /// <summary>Takes the GLX extension's first error code (as the display probe found it), so its window errors count too.</summary>
    public static void UseGlxErrorBase(int errorBase) => s_glxErrorBase = errorBase;

    static bool GlxWindowGone(byte code) =>
        s_glxErrorBase >= 0 && code - s_glxErrorBase is 2 or 11 or 12;

    /// <summary>True once an X error said the window is gone.</summary>
    public static bool WindowLost => s_lost;

    /// <summary>Watches a newly opened window; installs the handler once per process (on X11 only).</summary>
    public static void Watch()
    {
        s_lost = false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Interlocked.Exchange(ref s_installed, 1) == 1) return;
        try { s_previous = (nint)XSetErrorHandler(&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    static int OnError(nint display, XErrorEvent* error)
    {
        bool gone = error->ErrorCode is BadWindow or BadDrawable || GlxWindowGone(error->ErrorCode);
        if (s_lost || gone)
        {
            s_lost = true;
            return 0;
        }
        var previous = (delegate* unmanaged<nint, XErrorEvent*, int>)s_previous;
        return previous != null ? previous(display, error) : 0;
    }
}
