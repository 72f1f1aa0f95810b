using System.Diagnostics;
using System.Globalization;

namespace Tessel;

/// <summary>What one update operation cost: requests, bytes and files fetched, time, retries, resumes and failovers.</summary>
public sealed class UpdateCost
{
    readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>The app the operation was for.</summary>
    public string App { get; init; } = "";
    /// <summary>HTTP requests sent (probes, lists, metas, files, packages).</summary>
    public int Requests { get; set; }
    /// <summary>Body bytes received.</summary>
    public long Bytes { get; set; }
    /// <summary>Files and packages fetched whole.</summary>
    public int Files { get; set; }
    /// <summary>Probe attempts that failed and were tried again or moved on.</summary>
    public int Retries { get; set; }
    /// <summary>Transfers continued from where an earlier one stopped.</summary>
    public int Resumes { get; set; }
    /// <summary>Times the operation moved to another server after one stalled or failed.</summary>
    public int Failovers { get; set; }
    /// <summary>Time since the operation began.</summary>
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>The one log line: "AppUpdateAndDownloader>> cost:" and the figures.</summary>
    public string Line(string outcome) => string.Create(CultureInfo.InvariantCulture,
        $"AppUpdateAndDownloader>> cost: app={App} outcome={outcome} requests={Requests} bytes={Bytes} files={Files} seconds={Elapsed.TotalSeconds:F2} retries={Retries} resumes={Resumes} failovers={Failovers}");
}
