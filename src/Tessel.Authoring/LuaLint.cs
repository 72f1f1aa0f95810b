using System.Diagnostics;
using Tessel.Content;

namespace Tessel.Authoring;

/// <summary>
/// Runs luacheck over a game's scripts with the standard of the live script surface, so an unknown global or a
/// misspelled member of a table is found before the game runs. The game's own .luacheckrc adds to the settings.
/// </summary>
public static class LuaLint
{
    /// <summary>The program that lints (Debian's lua-check package).</summary>
    public const string Program = "luacheck";

    /// <summary>What to tell when luacheck is missing.</summary>
    public const string Missing = "--lint needs luacheck, which was not found on PATH (Debian and Ubuntu: apt-get install lua-check; elsewhere: luarocks install luacheck)";

    /// <summary>The full path of luacheck on PATH, or null.</summary>
    public static string? Find(string? searchPath = null)
    {
        foreach (var dir in (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, Program);
            if (File.Exists(candidate)) return candidate;
            if (OperatingSystem.IsWindows() && File.Exists(candidate + ".bat")) return candidate + ".bat";
        }
        return null;
    }

    /// <summary>
    /// Lints every script under <c>lua/</c> of <paramref name="contentDir"/> and returns luacheck's findings, one
    /// "lua/File.lua:line:column: (Wnnn) text" each; none when the scripts are clean. Throws
    /// <see cref="ContentException"/> when luacheck is missing or cannot run.
    /// </summary>
    public static IReadOnlyList<string> Run(string contentDir, SurfaceModel? model = null, string? searchPath = null)
    {
        var luacheck = Find(searchPath) ?? throw new ContentException(Missing);
        var content = Path.GetFullPath(contentDir);
        if (!Directory.Exists(Path.Combine(content, "lua"))) return [];
        var temp = Path.Combine(Path.GetTempPath(), "tessel-lint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            var std = Path.Combine(temp, "tessel-std.lua");
            File.WriteAllText(std, LuacheckStd.Generate(model ?? SurfaceModel.Load()));
            var rc = Path.Combine(content, ".luacheckrc");
            var config = Path.Combine(temp, "luacheckrc");
            File.WriteAllText(config, $"stds.tessel = dofile([==[{std}]==])\nstd = \"tessel\"\n" + (File.Exists(rc) ? File.ReadAllText(rc) : ""));
            var start = new ProcessStartInfo(luacheck)
            {
                WorkingDirectory = content,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--config", config, "--formatter", "plain", "--codes", "--no-color", "--no-cache", "lua" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start) ?? throw new ContentException("luacheck could not be started");
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            // 0: clean, 1: warnings, 2: errors (syntax) in the files; more is luacheck itself failing.
            if (p.ExitCode > 2 || p.ExitCode != 0 && lines.Count == 0)
                throw new ContentException($"luacheck failed (exit {p.ExitCode}): {(errors.Result + output).Trim()}");
            return lines;
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
