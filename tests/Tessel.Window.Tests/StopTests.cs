using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tessel.Window.Tests;

/// <summary>
/// `tessel run` (headless and in a window, with its built-in content server) and `tessel serve` as child processes:
/// a stop signal, the window's close and the window destroyed by another X client each end them in order, with
/// their files closed and exit status 0.
/// </summary>
public sealed class StopTests : IDisposable
{
    const int SIGINT = 2, SIGTERM = 15;
    static readonly TimeSpan StartDeadline = TimeSpan.FromSeconds(90), StopDeadline = TimeSpan.FromSeconds(20);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-stop-" + Guid.NewGuid().ToString("N"));

    public StopTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<int, string> Signals => new() { { SIGTERM, "SIGTERM" }, { SIGINT, "SIGINT" } };

    [Theory]
    [MemberData(nameof(Signals))]
    public void ASignalEndsAHeadlessRunInOrder(int signal, string name)
    {
        var data = Path.Combine(_dir, "data");
        using var run = TesselChild.Start(null, "run", "--headless", "--data", data);
        // The game has entered and the built-in server has answered the launch's version check.
        var server = run.WaitForLine(new Regex(@"^Content server: .* on (http://127\.0\.0\.1:\d+/)"), StartDeadline).Groups[1].Value;
        run.WaitForLine(new Regex("^>>>>>>>>>>endTime:"), StartDeadline);
        run.Signal(signal);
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
        using var serve = TesselChild.Start(null, "serve", "--root", root, "--port", "0");
        var url = serve.WaitForLine(new Regex(@" at (http://127\.0\.0\.1:\d+/)"), StartDeadline).Groups[1].Value;
        Assert.True(Answers(new Uri(url)));
        serve.Signal(SIGTERM);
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
            using var run = TesselChild.Start(display, "run", "--data", data);
            run.WaitForLine(new Regex("^>>>>>>>>>>endTime:"), StartDeadline);
            using (var x = XWindows.Open(display))
            {
                var window = x.Find("Tessel");
                Assert.True(window != 0, "The game's window was not found.\n" + run);
                switch (how)
                {
                    case "SIGTERM": run.Signal(SIGTERM); break;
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
}
