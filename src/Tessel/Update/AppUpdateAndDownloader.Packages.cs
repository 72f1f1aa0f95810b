using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Web;
using Tessel.Launch;

namespace Tessel.Update;

// Packages of sub-applications, single files and deleting apps.
public sealed partial class AppUpdateAndDownloader
{
    PackageDownload? _packages;
    PackageDownload Packages => _packages ??= new PackageDownload(this);

    /// <summary>True while a worker extracts a package.</summary>
    public bool isUnZip => _workers.Any(w => w.Extracting && w.Running);

    // ---- sub-application package ----

    /// <summary>Downloads, checks and unpacks the whole package of a sub-application; a version of 0 or less means the build's.</summary>
    public void DownloadSonApp(string sonAppName, int version)
    {
        if (version <= 0) version = AppConst.wrapVersion;
        var op = BeginMain(nameof(DownloadSonApp), sonAppName ?? "", version);
        Run(op, Packages.DownloadNextAppZip(op), () =>
        {
            Send("download_fail", EventMap(op.App));
            Fail(op);
        });
    }

    /// <summary>The slice (offset, scale) of the whole operation that step <paramref name="step"/> of <paramref name="total"/> reports into.</summary>
    public static (float Offset, float Scale) ProgressSlice(int step, int total) => (total, step) switch
    {
        (1, _) => (0f, 1f),
        (3, 1) => (0f, 0.1f),
        (3, 2) => (0.1f, 0.4f),
        (3, 3) => (0.5f, 0.4f),
        (3, _) => (0f, 0f),
        (_, 1) => (0f, 0.4f),
        (_, 2 or 3) => (0.5f, 0.4f),
        _ => (0f, 0f),
    };

    /// <summary>The meta text split into checksum and size; a size that is no decimal integer comes back as -1.</summary>
    public static bool TryParseMeta(string? meta, out string md5, out long size)
    {
        md5 = "";
        size = -1;
        if (string.IsNullOrEmpty(meta)) return false;
        var parts = meta.Split('|');
        if (parts.Length != 2) return false;
        md5 = parts[0].Trim();
        if (!long.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size)) size = -1;
        return true;
    }

    // ---- extraction ----

    // Extracts on a worker of the operation; cancelling the operation stops the worker before its renames.
    internal IEnumerator<object?> UnZip(UpdateOperation op, string localfile, string dataPath, Action<WorkerJob> started)
    {
        var job = StartWorker(op, stop =>
        {
            if (PackageExtractor.Extract(localfile, dataPath, out var error, stop)) return null;
            if (File.Exists(localfile)) File.Delete(localfile);
            return error ?? "cannot extract " + localfile;
        }, extracting: true);
        started(job);
        while (job.Running) yield return Wait.EndOfFrame;
        if (!job.Ok) Log.Error("AppUpdateAndDownloader>> " + job.Error);
    }

    // ---- deleting and single files ----

    /// <summary>Removes an app's recorded list, directories and packages from the persistent directory (by the lower-case name).</summary>
    public void DeleteApp(string app)
    {
        string a = (app ?? "").ToLowerInvariant();
        foreach (var rel in new[] { a + ".txt", a, a + "raw", a + "lua.zip", a + ".zip", a + "raw.zip" })
        {
            try
            {
                var full = SafeFile.Under(Persistent, rel);
                if (full == null)
                {
                    if (rel.Length > 0) Log.Error("AppUpdateAndDownloader>> refused to delete \"" + rel + "\": it leads outside the persistent directory");
                    continue;
                }
                if (File.Exists(full)) File.Delete(full);
                else if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
            }
            // Nothing is thrown to the scripts: every entry that cannot go is one log line, and the rest still go.
            catch (Exception e) { Log.Error(OperationGuard.Describe(nameof(DeleteApp), a, e)); }
        }
    }

    /// <summary>
    /// Downloads one file of the version root (<paramref name="fileUrl"/> relative to it, with at least one "/") into
    /// <paramref name="localUrl"/>, moved over the old file only after a whole transfer; nothing running is cancelled.
    /// </summary>
    public void DownloadAFile(string app, string fileUrl, string localUrl, Action<float>? onProgress = null, Action? onComplete = null, Action? onFail = null, bool isZip = false)
    {
        if (fileUrl == null || !fileUrl.Contains('/')) return;
        _currentSonApp = app ?? "";
        var op = new UpdateOperation(nameof(DownloadAFile), app ?? "", _currentVersion, null);
        _side.Add(op);
        // An error anywhere ends in onFail, unless the file already reported.
        bool reported = false;
        Run(op, Packages._DownLoad(op, fileUrl, localUrl ?? "", onProgress, () => { reported = true; onComplete?.Invoke(); }, () => { reported = true; onFail?.Invoke(); }, isZip, autoMoveFile: true),
            () => { if (!reported) onFail?.Invoke(); });
    }
}
