using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib;

/// <summary>
/// Keeps X protocol errors from ending the process. Xlib's own handler prints the error and exits: a window
/// destroyed by another client (a window manager's kill, a test) made the next frame's drawing fail with
/// BadDrawable and the app died with status 1 before anything was saved. Here such an error marks the window as
/// lost, and the host ends the run in order.
/// </summary>
internal static unsafe partial class XErrorGuard
{
    const byte BadWindow = 3, BadDrawable = 9;
    static int s_installed;
    static volatile bool s_lost;
    static int s_others;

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
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);

    // GLX's own codes for a drawable or window that is gone, from its error base (the same for every connection to
    // one server): GLXBadDrawable 2, GLXBadCurrentDrawable 11, GLXBadWindow 12.
    static volatile int s_glxErrorBase = -1;

    /// <summary>Takes the GLX extension's first error code (as the display probe found it), so its window errors count too.</summary>
    public static void UseGlxErrorBase(int errorBase) => s_glxErrorBase = errorBase;

    static bool GlxWindowGone(byte code) =>
        s_glxErrorBase >= 0 && code - s_glxErrorBase is 2 or 11 or 12;

    /// <summary>True once an X error said the window is gone.</summary>
    public static bool WindowLost => s_lost;

    /// <summary>Installs the handler once per process (on X11 only; elsewhere it does nothing).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Interlocked.Exchange(ref s_installed, 1) == 1) return;
        try { XSetErrorHandler(&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Forgets a lost window (a new one is being opened).</summary>
    public static void Reset() => s_lost = false;

    [UnmanagedCallersOnly]
    static int OnError(nint display, XErrorEvent* error)
    {
        try
        {
            if (error->ErrorCode is BadWindow or BadDrawable || GlxWindowGone(error->ErrorCode)) s_lost = true;
            // After the window is gone its GL context fails too (GLX errors): expected, not said. Anything else is
            // unexpected: said once, not fatal.
            else if (!s_lost && Interlocked.Increment(ref s_others) == 1)
                Console.Error.WriteLine($"X error {error->ErrorCode} (request {error->RequestCode}.{error->MinorCode}); the window carries on.");
        }
        catch { /* nothing may unwind into Xlib */ }
        return 0;
    }
}
