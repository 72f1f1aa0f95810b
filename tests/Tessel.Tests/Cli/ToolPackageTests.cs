using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessel.Tests.Cli;

/// <summary>
/// The program as a .NET tool: packed from the source tree, installed into a tool folder of its own, and run from a
/// folder with no source tree above it, so everything it finds comes from beside the installed program.
/// </summary>
public sealed partial class ToolPackageTests : IClassFixture<ToolPackageTests.InstalledTool>
{
    readonly InstalledTool _tool;

    public ToolPackageTests(InstalledTool tool) => _tool = tool;

    /// <summary>Packs the tool once for the test class and installs it under a temporary folder.</summary>
    public sealed class InstalledTool : IDisposable
    {
        internal readonly WorkDirectory Root = new("tessel-tool-test-");
        public readonly string Program;
        public readonly string Work;

        public InstalledTool()
        {
            var tree = SourceTree();
            var packages = Path.Combine(Root.Path, "packages");
            var tools = Path.Combine(Root.Path, "tools");
            Work = Path.Combine(Root.Path, "work");
            Directory.CreateDirectory(Work);
            // A build slot of its own, so the pack never writes over the binaries this test runs from.
            var slot = (Environment.GetEnvironmentVariable("TESSEL_SLOT") is { Length: > 0 } s ? s + "-" : "") + "toolpack";
            Exec(tree, "dotnet", ["pack", Path.Combine(tree, "src", "Tessel.Cli"), "-o", packages, "-nodeReuse:false", "-v:q"],
                new() { ["TESSEL_SLOT"] = slot }, TimeSpan.FromMinutes(4));
            // Only the folder of the pack: nothing is looked up anywhere else.
            var config = Path.Combine(Root.Path, "nuget.config");
            File.WriteAllText(config, $"""
                <?xml version="1.0" encoding="utf-8"?>
                <configuration><packageSources><clear /><add key="local" value="{packages}" /></packageSources></configuration>
                """);
            Exec(Work, "dotnet", ["tool", "install", "--tool-path", tools, "--configfile", config, "tessel"], new(), TimeSpan.FromMinutes(2));
            Program = Path.Combine(tools, OperatingSystem.IsWindows() ? "tessel.exe" : "tessel");
        }

        static string SourceTree()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tessel.slnx"))) return d.FullName;
            throw new InvalidOperationException("the tests run outside the source tree");
        }

        public void Dispose() => Root.Dispose();
    }

    static string Exec(string dir, string file, string[] args, Dictionary<string, string> env, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var k in new[] { "DISPLAY", "WAYLAND_DISPLAY" }) psi.Environment.Remove(k);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(true); throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish"); }
        var text = $"{stdout.Result}\n{stderr.Result}";
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: exit {p.ExitCode}\n{text}");
        return text;
    }

    [Fact]
    public void ANewGameBuildsAndRunsFromTheInstalledTool()
    {
        var data = Path.Combine(_tool.Root.Path, "data-new");
        var made = Exec(_tool.Work, _tool.Program, ["new", "feed"], new(), TimeSpan.FromMinutes(1));
        Assert.Contains(".tessel/api", made);
        Assert.True(File.Exists(Path.Combine(_tool.Work, "feed", "lua", "Comm", "Main.lua")));
        var shot = Path.Combine(_tool.Work, "feed.png");
        var run = Exec(_tool.Work, _tool.Program,
            ["run", "--content", "feed", "--headless", "--frames", "60", "--strict", "--data", data, "--screenshot", shot], new(), TimeSpan.FromMinutes(1));
        Assert.Contains("Tessel stopped after 60 frames.", run);
        Assert.True(new FileInfo(shot).Length > 0);
    }

    [Fact]
    public void TheSampleRunsFromBesideTheInstalledProgram()
    {
        var data = Path.Combine(_tool.Root.Path, "data-sample");
        var psi = new ProcessStartInfo(_tool.Program) { WorkingDirectory = _tool.Work, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "run", "--headless", "--data", data }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        try
        {
            // The launch has read, unpacked and checked for updates, then entered the game: a real-time run, so it is
            // awaited by its log line, then stopped as Ctrl+C would.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!Output().Contains("MainAppLauch 更新完成") && !p.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(Output().Contains("MainAppLauch 更新完成"), Output());
            Assert.Equal(0, Kill(p.Id, 15));
            Assert.True(p.WaitForExit(30_000), Output());
            p.WaitForExit();
        }
        finally { if (!p.HasExited) p.Kill(true); }
        var text = Output();
        Assert.True(p.ExitCode == 0, text);
        // The sample came from the tool's own folder and was built into the data folder.
        Assert.Matches(@"Content server: version \d+ of .*[/\\]tools[/\\].*[/\\]content on http://127\.0\.0\.1:", text);
        Assert.True(File.Exists(Path.Combine(data, "content-build", "build", "StreamingAssets", "lua", "lua.bundle")));
        Assert.DoesNotContain("[error]", text);
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
