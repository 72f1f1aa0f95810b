using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine.Raylib;

namespace Tessel.Window.Tests;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY, or an Xvfb server started on a free display number
/// for this test process and stopped when it exits.
/// </summary>
public static partial class VirtualDisplay
{
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    static readonly Lazy<string?> s_display = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    static Process? s_server;
    static string? s_whyNot;

    /// <summary>The display name (":99"), or null when none could be had; <see cref="WhyNot"/> then says why.</summary>
    public static string? Display => s_display.Value;

    /// <summary>True when the display is an Xvfb this test process started (nobody's desktop).</summary>
    public static bool IsPrivate { get { _ = s_display.Value; return s_server != null; } }

    /// <summary>Why no display is available, when <see cref="Display"/> is null.</summary>
    public static string? WhyNot { get { _ = s_display.Value; return s_whyNot; } }

    /// <summary>The display, or a skip of the calling test with the reason when there is none.</summary>
    public static string Require()
    {
        var d = Display;
        Skip.If(d == null, WhyNot ?? "no display");
        return d!;
    }

    static string? Start()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var started = StartServer("", out s_whyNot);
        if (started == null) return null;
        var (p, name) = started.Value;
        s_server = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(s_server);
        // The GL window opened in this process reads DISPLAY through libc.
        NativeEnvironment.Set("DISPLAY", name);
        NativeEnvironment.Set("LIBGL_ALWAYS_SOFTWARE", "1");
        return name;
    }

    /// <summary>Starts one more Xvfb with extra arguments (such as "-extension GLX"); the caller stops it with <see cref="Stop"/>.</summary>
    public static (Process Server, string Display)? StartServer(string extraArguments, out string? whyNot)
    {
        whyNot = null;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            whyNot = "Xvfb is not installed (apt-get install xvfb) and DISPLAY is not set, so the window tests cannot run.";
            return null;
        }
        for (int n = 90 + Environment.ProcessId % 50, tries = 0; tries < 60; n++, tries++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // -noreset: without it the server resets whenever its last client leaves and refuses connections meanwhile.
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1920x1080x24 -nolisten tcp -noreset {extraArguments}")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            // The socket may be another process's server that took the number first: this one is then on its way out.
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}") || !HoldsLock(p, n))
            {
                // Another server took the number in the meantime; try the next one.
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            return (p, $":{n}");
        }
        whyNot = "Xvfb could not be started on any display number from 90 on.";
        return null;
    }

    // Xvfb writes its process id into the display's lock file.
    static bool HoldsLock(Process p, int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) && pid == p.Id; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Stops a server this process started.</summary>
    public static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            // A terminated server removes its lock and socket files; a killed one leaves them behind.
            if (!p.HasExited) SendSignal(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
