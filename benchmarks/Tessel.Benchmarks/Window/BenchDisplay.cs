using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine.Raylib;

namespace Tessel.Benchmarks.Window;

/// <summary>Makes sure the window benchmarks have an X display: the one in DISPLAY, or an Xvfb started for the run.</summary>
public static partial class BenchDisplay
{
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    /// <summary>Stops a server started by <see cref="Ensure"/>; terminated politely, it removes its lock and socket files.</summary>
    public static void Stop(Process? server)
    {
        if (server == null || server.HasExited) return;
        SendSignal(server.Id, 15);
        if (!server.WaitForExit(3000)) server.Kill();
        server.WaitForExit();
    }

    // Xvfb writes its process id into the display's lock file.
    static bool HoldsLock(Process p, int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) && pid == p.Id; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Returns the server started (to stop afterwards), or null when DISPLAY was set already; throws when there is no way to get one.</summary>
    public static Process? Ensure()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!File.Exists("/usr/bin/Xvfb")) throw new InvalidOperationException("No DISPLAY and no /usr/bin/Xvfb: install xvfb or run under a display.");
        for (int n = 120; n < 160; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1920x1080x24 -nolisten tcp -noreset")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            })!;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            // The socket may be another process's server that took the number first: this one is then on its way out.
            if (p.HasExited || !HoldsLock(p, n))
            {
                if (!p.HasExited) p.Kill();
                continue;
            }
            NativeEnvironment.Set("DISPLAY", $":{n}");
            NativeEnvironment.Set("LIBGL_ALWAYS_SOFTWARE", "1");
            return p;
        }
        throw new InvalidOperationException("Xvfb could not be started.");
    }
}
