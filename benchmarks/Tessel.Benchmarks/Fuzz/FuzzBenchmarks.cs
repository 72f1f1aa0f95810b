using System.Globalization;

namespace Tessel.Benchmarks.Fuzz;

/// <summary>
/// Mutants of a sample of every format the app reads from outside (sounds, pictures, bundles, manifests, scene and
/// template files, JSON, sprite sheets), each decoded within a time budget; prints the slowest and keeps every input
/// over budget as a file for a regression fixture.
/// </summary>
/// <remarks>
/// FUZZ_COUNT mutants per format (10000), FUZZ_BUDGET_MS per input (1000), FUZZ_FORMATS (a comma list; all),
/// FUZZ_OUT for the inputs over budget and the first of each unclear refusal (artifacts/fuzz-over-budget). Mutant n is
/// the same bytes on every run.
/// </remarks>
public sealed class FuzzBenchmarks : IBenchmarkGroup
{
    public string Name => "fuzz";
    public string Description => "decoders and parsers of outside files: mutants of each format's sample, each within a time budget";

    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    public void Run()
    {
        int count = Setting("FUZZ_COUNT", 10_000);
        var budget = TimeSpan.FromMilliseconds(Setting("FUZZ_BUDGET_MS", 1000));
        var only = Environment.GetEnvironmentVariable("FUZZ_FORMATS")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var root = FuzzTargets.SourceRoot();
        var outDir = Environment.GetEnvironmentVariable("FUZZ_OUT") is { Length: > 0 } o ? o : Path.Combine(root, "artifacts", "fuzz-over-budget");
        var work = Directory.CreateTempSubdirectory("tessel-fuzz-").FullName;
        try
        {
            var targets = FuzzTargets.All(work).Where(t => only == null || only.Contains(t.Name, StringComparer.OrdinalIgnoreCase)).ToList();
            Console.WriteLine($"  {count} mutants per format, budget {budget.TotalMilliseconds:F0} ms per input, load average {LoadAverage()}");
            Console.WriteLine($"  {"format",-9} {"sample",7} {"ok",6} {"refused",8} {"crash",6} {"over",5} {"median",8} {"p99",8} {"max",8}  slowest (mutant: ms outcome)");
            // Formats run side by side, one worker each; each input is still timed alone on its worker.
            var results = targets.AsParallel().AsOrdered().WithDegreeOfParallelism(Math.Max(1, Math.Min(targets.Count, Environment.ProcessorCount / 2)))
                .Select(t => Fuzz(t, count, budget, outDir)).ToList();
            foreach (var line in results) Console.WriteLine(line);
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    static string Fuzz(FuzzTarget target, int count, TimeSpan budget, string outDir)
    {
        using var runner = new BudgetRunner(target.Decode);
        var sampleOutcome = runner.Run(target.Sample, TimeSpan.FromSeconds(30))?.Outcome ?? "over budget";
        var times = new List<(int N, double Ms, string Outcome)>(count);
        var tally = new Dictionary<string, int>();
        var over = new List<int>();
        var crashes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (int n = 0; n < count; n++)
        {
            var input = Mutator.Mutant(target.Sample, n);
            var r = runner.Run(input, budget);
            if (r is not { } got)
            {
                over.Add(n);
                Directory.CreateDirectory(outDir);
                File.WriteAllBytes(Path.Combine(outDir, $"{target.Name}-{n}.bin"), input);
                // A decoder that does not end keeps its thread busy; a few of them say enough.
                if (runner.Abandoned >= 8) break;
                continue;
            }
            string kind = got.Outcome.StartsWith("crash", StringComparison.Ordinal) ? "crash" : got.Outcome;
            if (kind == "crash" && crashes.TryAdd(got.Outcome, n))
            {
                // An unclear refusal is a fixture too: the first input of each kind is kept.
                Directory.CreateDirectory(outDir);
                File.WriteAllBytes(Path.Combine(outDir, $"{target.Name}-{n}-unclear.bin"), input);
            }
            tally[kind] = tally.GetValueOrDefault(kind) + 1;
            times.Add((n, got.Ms, got.Outcome));
        }
        var sorted = times.Select(t => t.Ms).Order().ToArray();
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        var slowest = string.Join(", ", times.OrderByDescending(t => t.Ms).Take(3).Select(t => $"{t.N}: {t.Ms:F1} {t.Outcome}"));
        var line = $"  {target.Name,-9} {target.Sample.Length,7} {tally.GetValueOrDefault("ok"),6} {tally.GetValueOrDefault("refused"),8} {tally.GetValueOrDefault("crash"),6} {over.Count,5} {At(0.5),8:F2} {At(0.99),8:F2} {(sorted.Length == 0 ? 0 : sorted[^1]),8:F1}  {slowest}";
        if (sampleOutcome != "ok") line += $"\n    the sample itself: {sampleOutcome}";
        if (over.Count > 0) line += $"\n    over budget: mutants {string.Join(", ", over)} (written to {outDir})";
        if (crashes.Count > 0) line += $"\n    refused without a clear error: {string.Join(", ", crashes.Select(c => $"{c.Key} (first: mutant {c.Value})"))}";
        return line;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
