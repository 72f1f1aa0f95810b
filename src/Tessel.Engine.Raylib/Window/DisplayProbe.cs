using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib;

/// <summary>Checks that the X display can be reached before Raylib tries: Raylib carries on after a failed start and crashes.</summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Null when a window can be tried; otherwise why not, said plainly.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set. Start a virtual display (Xvfb :99 &; export DISPLAY=:99) or use --headless."
                : null;
        }
        try
        {
            var d = XOpenDisplay(display);
            if (d == 0) return $"The display {display} cannot be opened (is the X server or Xvfb running?). Use --headless to run without a window.";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed, so no window can be opened (apt-get install libx11-6). Use --headless to run without a window.";
        }
    }
}
