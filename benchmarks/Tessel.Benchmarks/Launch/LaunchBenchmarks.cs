using System.Diagnostics;
using System.Globalization;

namespace Tessel.Benchmarks.Launch;

/// <summary>
/// The app's start as a process: `tessel run --headless` on already built content, from process start to the
/// first frame and to the game's Main (less the launch's fixed waits: 0.1 s before the bar, its 0.5 s last tween,
/// 2 s before the Lua start).
/// </summary>
public sealed class LaunchBenchmarks : IBenchmarkGroup
{
    /// <summary>The launch's own waits between the first frame and Main, in seconds.</summary>
    const double FixedWaits = 0.1 + 0.5 + 2.0;

    public string Name => "launch";
    public string Description => "process start to the first frame and to Main (tessel run, headless, content built)";

    public void Run()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "tessel.dll");
        if (!File.Exists(program))
        {
            Console.WriteLine("  tessel.dll is not beside the benchmarks; build benchmarks/Tessel.Benchmarks first.");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "tessel-launch-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The published layout's stamp: without it the run publishes again, as after a change to the content.
            var stamp = Path.Combine(data, "publish", ".tessel-publish-stamp");
            foreach (var (platform, label, republish) in new[]
            {
                ("android", "phone with the local content server (layout up to date, served, version check)", false),
                ("android", "phone with the local content server, layout out of date (published at start)", true),
                ("android --offline", "phone offline (no server, no check)", false),
                ("desktop", "desktop", false),
            })
            {
                // The first run builds the content and (on the phone) unpacks it; the figures are of the runs after.
                Once(program, platform, data);
                var first = new List<double>();
                var main = new List<double>();
                for (int i = 0; i < 5; i++)
                {
                    if (republish) File.Delete(stamp);
                    var (f, m) = Once(program, platform, data);
                    first.Add(f);
                    main.Add(m - FixedWaits);
                }
                Console.WriteLine($"  {label}: first frame {Range(first)} s; Main less {FixedWaits:F1} s of fixed waits {Range(main)} s");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static string Range(List<double> v) => $"{v.Min():F2}–{v.Max():F2} (median {v.Order().ElementAt(v.Count / 2):F2})";

    static (double First, double Main) Once(string program, string platform, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "run", "--headless", "--data", data, "--platform" }.Concat(platform.Split(' '))) psi.ArgumentList.Add(a);
        psi.Environment["TESSEL_STARTUP_REPORT"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("tessel run did not end"); }
        double Read(string what)
        {
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup: " + what + " ", StringComparison.Ordinal))
                ?? throw new InvalidOperationException($"no '{what}' figure in the output:\n{output}\n{err.Result}");
            return double.Parse(line.Split(' ')[^2], CultureInfo.InvariantCulture);
        }
        return (Read("first frame"), Read("Main"));
    }
}
