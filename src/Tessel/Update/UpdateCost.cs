using System.Diagnostics;
using System.Globalization;

namespace Tessel.Update;

/// <summary>What one update operation cost: requests, bytes and files fetched, time, retries, resumes and failovers.</summary>
public sealed class UpdateCost
{
    readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>The app the operation was for.</summary>
    public string App { get; init; } = "";
    /// <summary>How the operation ended ("complete", "noupdate", "fail", "cancelled"), or null while it runs.</summary>
    public string? Outcome { get; private set; }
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
    /// <summary>Changed files made from a patch instead of fetched whole.</summary>
    public int Patches { get; set; }
    /// <summary>Times the operation moved to another server after one stalled or failed.</summary>
    public int Failovers { get; set; }
    /// <summary>Time since the operation began, or what it took once it ended.</summary>
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Ends the operation: fixes its outcome and its time.</summary>
    public void Finish(string outcome)
    {
        Outcome ??= outcome;
        _clock.Stop();
    }

    /// <summary>The figures as name and value, in the order of the log line (the time in seconds, two decimals).</summary>
    public IEnumerable<KeyValuePair<string, object?>> Fields()
    {
        yield return new("app", App);
        yield return new("outcome", Outcome);
        yield return new("requests", Requests);
        yield return new("bytes", Bytes);
        yield return new("files", Files);
        yield return new("seconds", Math.Round(Elapsed.TotalSeconds, 2));
        yield return new("retries", Retries);
        yield return new("resumes", Resumes);
        yield return new("failovers", Failovers);
        yield return new("patches", Patches);
    }

    /// <summary>The one log line: "AppUpdateAndDownloader>> cost:" and the figures.</summary>
    public string Line() => "AppUpdateAndDownloader>> cost:" + string.Concat(Fields().Select(f =>
        " " + f.Key + "=" + (f.Value is double d ? d.ToString("F2", CultureInfo.InvariantCulture) : Convert.ToString(f.Value, CultureInfo.InvariantCulture))));
}
