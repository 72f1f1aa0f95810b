/*
 * Finds the programs to measure, has the JIT one build the sample content into a temporary folder,
 * then hands both to ColdStartBenchmarks.HostRows, which starts the processes and prints the
 * figures.
 */
namespace Tessel.Benchmarks.Launch;

/// <summary>
/// The host-creation rows of the cold-start group alone, with more runs: each figure from a fresh process, for the
/// JIT build and the published programs (TESSEL_R2R, TESSEL_NATIVE as in <see cref="ColdStartBenchmarks"/>).
/// </summary>
public sealed class ColdHostBenchmarks : IBenchmarkGroup
{
    public string Name => "coldhost";
    public string Description => "fresh processes: the script host's creation with the whole surface (JIT, ReadyToRun, native)";

    /// <summary>
    /// The first field is the one-minute load average; printed before and after the rows, it shows
    /// whether other work may have disturbed them.
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    public void Run()
    {
        // Unset, unparsable, zero or negative values give 11; the median is then the sorted value
        // at index 11 / 2 = 5, the middle one.
        int runs = int.TryParse(Environment.GetEnvironmentVariable("TESSEL_COLD_RUNS"), out var n) && n > 0 ? n : 11;
        var work = Path.Combine(Path.GetTempPath(), "tessel-cold-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // Only this program is required, because it also builds the content; HostRows skips a
            // null native or r2r.
            var jit = ColdStartBenchmarks.JitProgram() ?? throw new InvalidOperationException("no tessel.dll: dotnet build src/Tessel.Cli -c Release (or set TESSEL_JIT)");
            var native = ColdStartBenchmarks.NativeProgram();
            var r2r = Environment.GetEnvironmentVariable("TESSEL_R2R");
            Console.WriteLine($"  JIT: {jit}");
            Console.WriteLine(native != null ? $"  native: {native}" : "  native: none (publish with -p:PublishAot=true, or set TESSEL_NATIVE); its rows are skipped");
            Console.WriteLine(r2r != null ? $"  ReadyToRun: {r2r}" : "  ReadyToRun: TESSEL_R2R not set; its rows are skipped");
            Console.WriteLine($"  {runs} fresh processes per row (TESSEL_COLD_RUNS); load average {Load()} at the start");
            var content = ColdStartBenchmarks.BuildContent(jit, work);
            ColdStartBenchmarks.HostRows(jit, r2r, native, content, work, runs);
            Console.WriteLine($"  load average {Load()} at the end");
        }
        finally
        {
            // An IOException here is swallowed so that a failed clean-up does not replace an
            // exception from the measurements.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
