/*
 * Starts the program with redirected output and lets a test wait for lines, send signals and wait
 * for the exit while it runs. Process callbacks collect the output on other threads, and the
 * readers take the same locks to get a consistent copy. A test calls Start, usually WaitForLine,
 * then Signal and WaitForExit, and only then reads the exit code; disposing kills whatever still
 * runs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessel.Window.Tests;

/// <summary>A tessel process whose output is read line by line while it runs.</summary>
public sealed partial class TesselChild : IDisposable
{
    readonly Process _p;
    readonly StringBuilder _out = new(), _err = new();
    /// <summary>
    /// Its lock also guards _out, so the two stay in step; _err is guarded by its own.
    /// </summary>
    readonly List<string> _lines = new();

    TesselChild(Process p) => _p = p;

    public static TesselChild Start(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(TesselProcess.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without a display both variables are removed, so the child cannot inherit the desktop of
        // the test run.
        if (display != null) psi.Environment["DISPLAY"] = display;
        else { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var c = new TesselChild(new Process { StartInfo = psi });
        // Null data marks the end of the stream and is no line.
        c._p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (c._lines) { c._lines.Add(e.Data); c._out.AppendLine(e.Data); } };
        c._p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (c._err) c._err.AppendLine(e.Data); };
        c._p.Start();
        c._p.BeginOutputReadLine();
        c._p.BeginErrorReadLine();
        return c;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT) to the process.</summary>
    public void Signal(int signal) => Assert.Equal(0, Kill(_p.Id, signal));

    public int Id => _p.Id;
    /// <summary>
    /// Throws InvalidOperationException while the process is still running.
    /// </summary>
    public int ExitCode => _p.ExitCode;
    public bool HasExited => _p.HasExited;
    public string Output { get { lock (_lines) return _out.ToString(); } }
    public string Errors { get { lock (_err) return _err.ToString(); } }

    /// <summary>True when a line printed so far matches <paramref name="pattern"/>.</summary>
    public bool Printed(Regex pattern)
    {
        lock (_lines) return _lines.Any(pattern.IsMatch);
    }

    /// <summary>
    /// Searches from the first line on each pass, so a line printed before the call is found too,
    /// and repeating a pattern returns the same line again. An early exit of the process also ends
    /// in the TimeoutException, which carries all output so far.
    /// </summary>
    public Match WaitForLine(Regex pattern, TimeSpan deadline)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < deadline)
        {
            lock (_lines)
                foreach (var l in _lines)
                    if (pattern.Match(l) is { Success: true } m) return m;
            if (_p.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"No line like /{pattern}/ within {deadline.TotalSeconds} s.\n{this}");
    }

    public void WaitForExit(TimeSpan deadline)
    {
        if (!_p.WaitForExit(deadline)) throw new TimeoutException($"Still running {deadline.TotalSeconds} s after being asked to stop.\n{this}");
        // The wait with a deadline can return before the redirected output is fully read; this one
        // also waits for the end of both streams, so Output and Errors are complete afterwards.
        _p.WaitForExit();
    }

    public override string ToString() => $"--- stdout\n{Output}\n--- stderr\n{Errors}";

    public void Dispose()
    {
        if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(); }
        _p.Dispose();
    }
}
