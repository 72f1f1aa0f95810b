using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib;

/// <summary>Checks that the X display can be reached before Raylib tries: Raylib carries on after a failed start and crashes.</summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(nint display, int screen);

    /// <summary>The size in pixels of the default screen of a connection kept by <see cref="Hold"/>; null without one.</summary>
    public static (int Width, int Height)? ScreenSize(nint connection)
    {
        if (connection == 0) return null;
        int screen = XDefaultScreen(connection);
        int w = XDisplayWidth(connection, screen), h = XDisplayHeight(connection, screen);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    /// <summary>Null when a window can be tried; otherwise why not, said plainly.</summary>
    public static string? WhyNoDisplay()
    {
        var why = Hold(out var connection);
        if (connection != 0) XCloseDisplay(connection);
        return why;
    }

    /// <summary>
    /// Like <see cref="WhyNoDisplay"/>, but keeps the probe's connection open in <paramref name="connection"/> until
    /// <see cref="Release"/>: an X server resets when its last client leaves and refuses connections meanwhile, so
    /// closing the probe before the window connects could leave the window nothing to connect to.
    /// </summary>
    public static string? Hold(out nint connection)
    {
        connection = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set. Start a virtual display (Xvfb :99 -noreset &; export DISPLAY=:99) or use --headless."
                : null;
        }
        try
        {
            connection = XOpenDisplay(display);
            if (connection == 0) return $"The display {display} cannot be opened (is the X server or Xvfb running?). Use --headless to run without a window.";
            return GlxMissing(connection, display);
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed, so no window can be opened (apt-get install libx11-6). Use --headless to run without a window.";
        }
    }

    // Without GLX (no libGL, or a server without the extension) Raylib would crash making its context.
    static string? GlxMissing(nint connection, string display)
    {
        try
        {
            if (glXQueryExtension(connection, out int errorBase, out _) != 0)
            {
                XErrorGuard.UseGlxErrorBase(errorBase);
                return null;
            }
            return $"The display {display} has no OpenGL (GLX) support, so no window can be drawn. Use --headless to run without a window.";
        }
        catch (DllNotFoundException)
        {
            return "No OpenGL library (libGL.so.1) is installed (apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri). Use --headless to run without a window.";
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Closes a connection kept by <see cref="Hold"/>.</summary>
    public static void Release(nint connection)
    {
        if (connection != 0) XCloseDisplay(connection);
    }
}
