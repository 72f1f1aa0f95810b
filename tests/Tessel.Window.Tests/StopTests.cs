using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tessel.Window.Tests;

/// <summary>
/// `tessel run` (headless and in a window, with its built-in content server) and `tessel serve` as child processes:
/// a stop signal, the window's close and the window destroyed by another X client each end them in order, with
/// their files closed and exit status 0.
/// </summary>
public sealed partial class StopTests : IDisposable
{
    const int SIGINT = 2, SIGTERM = 15;
    static readonly TimeSpan StartDeadline = TimeSpan.FromSeconds(90), StopDeadline = TimeSpan.FromSeconds(20);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-stop-" + Guid.NewGuid().ToString("N"));

    public StopTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public static TheoryData<int, string> Signals => new() { { SIGTERM, "SIGTERM" }, { SIGINT, "SIGINT" } };

    [Theory]
    [MemberData(nameof(Signals))]
    public void ASignalEndsAHeadlessRunInOrder(int signal, string name)
    {
        var data = Path.Combine(_dir, "data");
        using var run = Child.Start(null, "run", "--headless", "--data", data);
        // The game has entered and the built-in server has answered the launch's version check.
        var server = run.WaitForLine(new Regex(@"^Content server: .* on (http://127\.0\.0\.1:\d+/)"), StartDeadline).Groups[1].Value;
        run.WaitForLine(new Regex("^>>>>>>>>>>endTime:"), StartDeadline);
        Assert.Equal(0, Kill(run.Id, signal));
        run.WaitForExit(StopDeadline);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"{name}: stopping.", run.Output);
        Assert.Contains("Tessel stopped after", run.Output);
        AssertClosedInOrder(data);
        Assert.False(Answers(new Uri(server)), "The built-in content server still answers.");
    }

    [Fact]
    public void SigtermEndsServe()
    {
        var root = Path.Combine(_dir, "publish");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "hello.txt"), "hi");
        using var serve = Child.Start(null, "serve", "--root", root, "--port", "0");
        var url = serve.WaitForLine(new Regex(@" at (http://127\.0\.0\.1:\d+/)"), StartDeadline).Groups[1].Value;
        Assert.True(Answers(new Uri(url)));
        Assert.Equal(0, Kill(serve.Id, SIGTERM));
        serve.WaitForExit(StopDeadline);
        Assert.True(serve.ExitCode == 0, serve.ToString());
        Assert.Contains("SIGTERM: stopping.", serve.Output);
        Assert.False(Answers(new Uri(url)));
    }

    public static TheoryData<string> WindowEnds => new() { "SIGTERM", "window manager close", "window destroyed" };

    [SkippableTheory]
    [MemberData(nameof(WindowEnds))]
    public void TheWindowedRunEndsInOrder(string how)
    {
        _ = VirtualDisplay.Require();
        // A display of its own: the window is found (and destroyed) by its title, and no other test's may be.
        var started = VirtualDisplay.StartServer("", out var whyNot);
        Skip.If(started == null, whyNot);
        var (xvfb, display) = started!.Value;
        try
        {
            var data = Path.Combine(_dir, "data");
            using var run = Child.Start(display, "run", "--data", data);
            run.WaitForLine(new Regex("^>>>>>>>>>>endTime:"), StartDeadline);
            using (var x = XWindows.Open(display))
            {
                var window = x.Find("Tessel");
                Assert.True(window != 0, "The game's window was not found.\n" + run);
                switch (how)
                {
                    case "SIGTERM": Assert.Equal(0, Kill(run.Id, SIGTERM)); break;
                    case "window manager close": x.AskToClose(window); break;
                    default: x.Destroy(window); break;
                }
            }
            run.WaitForExit(StopDeadline);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.DoesNotContain("BadDrawable", run.Errors);
            Assert.DoesNotContain("X Error", run.Errors);
            Assert.Contains("Tessel stopped after", run.Output);
            AssertClosedInOrder(data);
        }
        finally { VirtualDisplay.Stop(xvfb); }
    }

    // The preferences were written whole, every device log line is whole, and the store left no journal behind.
    static void AssertClosedInOrder(string data)
    {
        var persistent = Path.Combine(data, "persistent");
        using (JsonDocument.Parse(File.ReadAllText(Path.Combine(persistent, "preferences.json")))) { }
        Assert.False(File.Exists(Path.Combine(persistent, "preferences.json.tmp")));
        var lines = File.ReadAllLines(Path.Combine(persistent, "device-log.jsonl"));
        Assert.NotEmpty(lines);
        foreach (var line in lines) using (JsonDocument.Parse(line)) { }
        Assert.Empty(Directory.GetFiles(data, "*-journal", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(data, "*-wal", SearchOption.AllDirectories));
    }

    static bool Answers(Uri server)
    {
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(server.Host, server.Port).Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { return false; }
        catch (SocketException) { return false; }
    }

    /// <summary>A tessel process whose output is read line by line while it runs.</summary>
    sealed class Child : IDisposable
    {
        readonly Process _p;
        readonly StringBuilder _out = new(), _err = new();
        readonly List<string> _lines = new();

        Child(Process p) => _p = p;

        public static Child Start(string? display, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(TesselProcess.ProgramPath);
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (display != null) psi.Environment["DISPLAY"] = display;
            else { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            var c = new Child(new Process { StartInfo = psi });
            c._p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (c._lines) { c._lines.Add(e.Data); c._out.AppendLine(e.Data); } };
            c._p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (c._err) c._err.AppendLine(e.Data); };
            c._p.Start();
            c._p.BeginOutputReadLine();
            c._p.BeginErrorReadLine();
            return c;
        }

        public int Id => _p.Id;
        public int ExitCode => _p.ExitCode;
        public string Output { get { lock (_lines) return _out.ToString(); } }
        public string Errors { get { lock (_err) return _err.ToString(); } }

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
            _p.WaitForExit();
        }

        public override string ToString() => $"--- stdout\n{Output}\n--- stderr\n{Errors}";

        public void Dispose()
        {
            if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(); }
            _p.Dispose();
        }
    }
}
