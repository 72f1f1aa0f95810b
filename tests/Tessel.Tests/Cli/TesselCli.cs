using System.Diagnostics;

namespace Tessel.Tests.Cli;

/// <summary>Runs the built tessel program as a child process in a working directory and collects what it printed.</summary>
internal static class TesselCli
{
    /// <summary>What one run printed and returned.</summary>
    public sealed record Result(int Code, string Out, string Err)
    {
        public override string ToString() => $"exit {Code}\n--- stdout\n{Out}\n--- stderr\n{Err}";
    }

    /// <summary>The built program's folder, copied beside the test binaries.</summary>
    public static string Directory => Path.Combine(AppContext.BaseDirectory, "program");

    /// <summary>The built program.</summary>
    public static string Program => Path.Combine(Directory, OperatingSystem.IsWindows() ? "tessel.exe" : "tessel");

    /// <summary>The built program's assembly, for `dotnet tessel.dll`.</summary>
    public static string ProgramDll => Path.Combine(Directory, "tessel.dll");

    /// <summary>Starts tessel with <paramref name="args"/>; standard input gets <paramref name="stdin"/> (then closes) when given.</summary>
    public static Process Start(string dir, IEnumerable<string> args, string? stdin = null, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(Program)
        {
            WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var k in new[] { "LUA_PATH", "LUA_PATH_5_4", "LUA_INIT", "LUA_INIT_5_4", "DISPLAY", "WAYLAND_DISPLAY" }) psi.Environment.Remove(k);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        if (stdin != null) p.StandardInput.Write(stdin);
        p.StandardInput.Close();
        return p;
    }

    /// <summary>Runs tessel to its end (a minute at most).</summary>
    public static Result Run(string dir, IEnumerable<string> args, string? stdin = null, IReadOnlyDictionary<string, string>? env = null)
    {
        using var p = Start(dir, args, stdin, env);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"tessel {string.Join(' ', args)} did not finish"); }
        return new Result(p.ExitCode, stdout.Result.Replace("\r\n", "\n"), stderr.Result.Replace("\r\n", "\n"));
    }
}
