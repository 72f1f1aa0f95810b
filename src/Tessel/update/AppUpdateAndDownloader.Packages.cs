using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel;

// Packages of sub-applications, single files and deleting apps.
public sealed partial class AppUpdateAndDownloader
{
    /// <summary>True while a worker extracts a package.</summary>
    public bool isUnZip => _workers.Any(w => w.Extracting && w.Running);

    // ---- sub-application package ----

    /// <summary>Downloads, checks and unpacks the whole package of a sub-application; a version of 0 or less means the build's.</summary>
    public void DownloadSonApp(string sonAppName, int version)
    {
        if (version <= 0) version = AppConst.wrapVersion;
        var op = BeginMain(nameof(DownloadSonApp), sonAppName ?? "", version);
        Run(op, DownloadNextAppZip(op), () =>
        {
            Send("download_fail", EventMap(op.App));
            Fail(op);
        });
    }

    IEnumerator<object?> DownloadNextAppZip(UpdateOperation op)
    {
        string n = op.App;
        if (!AppConst.UpdateMode)
        {
            yield return Wait.EndOfFrame;
            Fail(op);
            yield break;
        }
        if (string.IsNullOrEmpty(n))
        {
            op.Cost = null;
            op.Ended = true;
            yield break;
        }
        string? zip = SafeFile.Under(Persistent, n + ".zip"), list = SafeFile.Under(Persistent, n + ".txt");
        if (zip == null || list == null)
        {
            Log.Error("AppUpdateAndDownloader>> refused the app name \"" + n + "\": it leads outside the persistent directory");
            Fail(op);
            yield break;
        }
        yield return CheckURL(op);
        if (!op.ProbeOk) yield break;

        string d = Persistent + "/";
        var map = EventMap(n);
        Send("download_start", map);
        // An extractor of an earlier call may still be renaming into the folder: the package is not touched before it ends.
        yield return WaitForWorkers();
        if (File.Exists(zip)) File.Delete(zip);
        yield return DownloadZip(op, n + ".zip", zip, 1, 1);
        if (!File.Exists(zip))
        {
            Send("download_fail", map);
            Fail(op);
            yield break;
        }
        map = EventMap(n);

        var job = new WorkerJob();
        yield return UnZip(op, zip, d + "mainappraw/", j => job = j);
        if (!job.Ok)
        {
            // A package that did not unpack whole is no installed app: the list is not written.
            Send("download_fail", map);
            Fail(op);
            yield break;
        }

        string url = _currUrls.url + EncodeURL(RootPath(op.Version) + n + ".txt?" + Query(TimeValue(DateTime.Now)));
        Log.Info("Download..." + url);
        var req = Request(op, url);
        yield return req;
        string? text = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Text ?? "" : null;
        var listBytes = req.Bytes ?? Array.Empty<byte>();
        Count(op, req);
        Release(op, req);
        if (text != null && UpdateFileList.NotAList(text) is { } notAList)
        {
            Log.Warning("AppUpdateAndDownloader>> " + url + ": " + notAList);
            text = null;
        }
        if (text != null && AppConst.config.publicKey.Length > 0)
        {
            yield return VerifySignature(op, _currUrls.url + EncodeURL(RootPath(op.Version) + n + ".txt.sig?" + Query(TimeValue(DateTime.Now))), listBytes);
            if (!op.SignatureOk) text = null;
        }
        if (text == null)
        {
            Send("download_fail", map);
            Fail(op);
            yield break;
        }
        try { SafeFile.WriteAllText(list, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownloader>> cannot write " + list + ": " + e.Message);
            Send("download_fail", map);
            Fail(op);
            yield break;
        }
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        Send("download_completed", map);
        Progress(op, 1f);
        Complete(op);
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

    // A transfer that fails or stalls moves on to the next server of the probed list that answers; only when none is
    // left is the failure reported. Progress never goes back when a transfer starts over on another server.
    IEnumerator<object?> DownloadZip(UpdateOperation op, string fileUrl, string localUrl, int step, int total)
    {
        var (par1, par2) = ProgressSlice(step, total);
        float shown = 0f;
        string app = op.App;
        while (true)
        {
            bool failed = false;
            yield return _DownLoad(op, fileUrl, localUrl, p =>
            {
                shown = Math.Max(shown, p);
                Progress(op, par1 + par2 * shown);
            }, null, () => failed = true, isZip: true, autoMoveFile: false);
            if (!failed) break;
            Log.Warning("AppUpdateAndDownloader>> " + fileUrl + " failed from " + _currUrls.url + "; trying the next server");
            yield return ProbeNext(op);
            if (!op.ProbeOk)
            {
                Fail(op);
                break;
            }
            if (op.Cost != null) op.Cost.Failovers++;
        }
        Progress(op, par1 + par2);
        yield return Wait.EndOfFrame;
    }

    IEnumerator<object?> CheckZipFileMeta(UpdateOperation op, string zipUrl)
    {
        op.ZipMeta = null;
        string url = zipUrl + ".txt" + (string.IsNullOrEmpty(_currUrls.suffix) ? "" : "?" + _currUrls.suffix);
        var req = Request(op, url);
        yield return req;
        if (!req.IsNetworkError && req.Error == null && req.StatusCode == 200) op.ZipMeta = req.Text;
        var bytes = req.Bytes;
        Count(op, req);
        Release(op, req);
        if (op.ZipMeta != null && AppConst.config.publicKey.Length > 0)
        {
            yield return VerifySignature(op, zipUrl + ".txt" + ListSignature.Suffix + (string.IsNullOrEmpty(_currUrls.suffix) ? "" : "?" + _currUrls.suffix), bytes ?? Array.Empty<byte>());
            if (!op.SignatureOk) op.ZipMeta = null;
        }
    }

    /// <summary>The meta text split into checksum and size; a size that is no decimal integer comes back as -1.</summary>
    public static bool TryParseMeta(string? meta, out string md5, out long size)
    {
        md5 = "";
        size = -1;
        if (string.IsNullOrEmpty(meta)) return false;
        var parts = meta.Split('|');
        // Exactly one separator is required. "abc|1024" gives "abc" and 1024; "abc" alone is
        // refused; "abc|1,024" is accepted with size -1, so the checksum stays usable without the
        // size.
        if (parts.Length != 2) return false;
        md5 = parts[0].Trim();
        // NumberStyles.None admits digits only, so signs and separators fail. A failed TryParse
        // sets size to 0, hence the explicit return to -1, which keeps "unreadable" apart from a
        // real zero.
        if (!long.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size)) size = -1;
        return true;
    }

    IEnumerator<object?> _DownLoad(UpdateOperation op, string fileUrl, string localUrl, Action<float>? loadProgress = null, Action? loadComplete = null,
        Action? loadFail = null, bool isZip = false, bool autoMoveFile = false)
    {
        Log.Info("Download..." + fileUrl + "   " + localUrl);
        string persistent = Persistent;
        string? local = localUrl.Contains(persistent, StringComparison.Ordinal)
            ? (SafeFile.IsUnder(persistent, localUrl) ? Path.GetFullPath(localUrl).Replace('\\', '/') : null)
            : SafeFile.Under(persistent, localUrl);
        if (local == null)
        {
            Log.Error("AppUpdateAndDownloader>> refused the local path \"" + localUrl + "\": it leads outside the persistent directory");
            Guard(() => loadFail?.Invoke());
            yield break;
        }
        string url = _currUrls.url + EncodeURL(RootPath(op.Version) + fileUrl);
        long totalSize = 0;
        string? expectedMd5 = null;
        if (isZip)
        {
            yield return CheckZipFileMeta(op, url);
            // With a key, a package is only taken under a signed meta: its MD5 is then checked after the transfer.
            if (AppConst.config.publicKey.Length > 0 && !TryParseMeta(op.ZipMeta, out _, out _))
            {
                Log.Error("AppUpdateAndDownloader>> refused " + url + ": no signed package meta");
                Guard(() => loadFail?.Invoke());
                yield break;
            }
            if (TryParseMeta(op.ZipMeta, out var m, out var size))
            {
                if (File.Exists(local))
                {
                    var hash = Md5OnWorker(local);
                    yield return Wait.Until(() => hash.IsCompleted);
                    if (hash.Result == m)
                    {
                        Log.Info("Download...和本地相同:" + local);
                        Guard(() => loadComplete?.Invoke());
                        yield break;
                    }
                }
                expectedMd5 = m;
                if (size >= 0) totalSize = size;
                else Log.Warning("AppUpdateAndDownloader>> the package meta size \"" + op.ZipMeta + "\" is no decimal integer; downloading without a size");
            }
        }
        if (!string.IsNullOrEmpty(_currUrls.suffix)) url += "?" + _currUrls.suffix;
        Log.Info("Download..." + url);
        string temp = local + (autoMoveFile ? "_" : "");
        BaseCustomWebRequest req;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            req = resumeDownloads
                ? new ResumableStreamingRequest(url, temp, totalSize, local + ".partial", StallLimit) { SizeLimit = totalSize }
                : new SingleStreamingWebRequest(url, temp, totalSize, limitToTotal: totalSize > 0) { StallLimit = StallLimit };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownloader>> cannot write " + temp + ": " + e.Message);
            Guard(() => loadFail?.Invoke());
            yield break;
        }
        op.Transfer = req;
        if (temp != local) op.Temporaries.Add(temp);
        req.OnProgress = loadProgress;
        yield return req;
        bool failed = req.IsError;
        if (req is ResumableStreamingRequest fetched) TotalBytesFetched += fetched.Fetched;
        if (op.Cost != null)
        {
            if (req is SingleStreamingWebRequest { Request: { } sent }) Count(op, sent);
            if (req is ResumableStreamingRequest r)
            {
                op.Cost.Requests++;
                op.Cost.Bytes += r.Fetched;
                if (r.Resumed) op.Cost.Resumes++;
            }
            if (!failed) op.Cost.Files++;
        }
        req.Dispose();
        if (op.Transfer == req) op.Transfer = null;
        if (!failed && expectedMd5 != null && expectedMd5.Length > 0)
        {
            // The meta names the package's checksum: a package that does not match it is not kept.
            var hash = Md5OnWorker(temp);
            yield return Wait.Until(() => hash.IsCompleted);
            if (!string.Equals(hash.Result, expectedMd5, StringComparison.OrdinalIgnoreCase))
            {
                Log.Error("AppUpdateAndDownloader>> MD5 of " + url + " is " + hash.Result + ", its meta says " + expectedMd5);
                failed = true;
            }
        }
        if (failed)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cannot delete " + temp + ": " + e.Message); }
            op.Temporaries.Remove(temp);
            Guard(() => loadFail?.Invoke());
            yield break;
        }
        if (autoMoveFile && !isZip && File.Exists(temp)) SafeFile.Replace(temp, local);
        op.Temporaries.Remove(temp);
        Guard(() => loadComplete?.Invoke());
    }

    /// <summary>
    /// Turns read errors into an empty string, so that waiting coroutines can take Result without
    /// an exception for an unreadable file.
    /// </summary>
    static Task<string> Md5OnWorker(string path) => Task.Run(() =>
    {
        try { return Util.md5file(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    });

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
        Run(op, _DownLoad(op, fileUrl, localUrl ?? "", onProgress, () => { reported = true; onComplete?.Invoke(); }, () => { reported = true; onFail?.Invoke(); }, isZip, autoMoveFile: true),
            () => { if (!reported) onFail?.Invoke(); });
    }
}
