/*
 * Brings a sub-application's package onto the device and, underneath that, fetches files one at a
 * time into the persistent directory. DownloadNextAppZip drives the order: probe a server,
 * download the zip, unpack it, then fetch and write its list. DownloadZip repeats _DownLoad
 * against one server after another, and _DownLoad asks CheckZipFileMeta for the checksum and size
 * before a zip transfer. The routines are iterators that the engine steps, so they hand results on
 * through the shared UpdateOperation (ProbeOk, ZipMeta, SignatureOk) or callbacks. The server in
 * use is client.CurrentUrls, read anew for each address, so a failover also redirects the requests
 * that follow it.
 */
using Tessel.Engine;
using Tessel.Engine.Web;
using Tessel.Launch;
using Tessel.Script;

namespace Tessel.Update;

/// <summary>
/// Package download: a sub-application's package (checked against its meta, unpacked, its list recorded) and the
/// file download underneath it and single files, with failover to the next server and resuming.
/// </summary>
sealed class PackageDownload(AppUpdateAndDownloader client)
{
    /// <summary>
    /// Each step starts only when the one before it succeeded, and the list is written last, so a
    /// list written here stands for a package that was unpacked whole. Success shows as Complete on
    /// the operation, a failed step as Fail.
    /// </summary>
    public IEnumerator<object?> DownloadNextAppZip(UpdateOperation op)
    {
        string n = op.App;
        if (!AppConst.UpdateMode)
        {
            // The frame is waited out first, so Fail does not run within the routine's first step.
            yield return Wait.EndOfFrame;
            client.Fail(op);
            yield break;
        }
        if (string.IsNullOrEmpty(n))
        {
            // An empty name counts as nothing to do: the operation is marked ended without a cost
            // record, an event or a call to Fail or Complete.
            op.Cost = null;
            op.Ended = true;
            yield break;
        }
        // The name becomes part of two paths, so both are resolved under the persistent directory
        // before anything is requested or deleted; null means the name would lead out of it.
        string? zip = SafeFile.Under(client.Persistent, n + ".zip"), list = SafeFile.Under(client.Persistent, n + ".txt");
        if (zip == null || list == null)
        {
            Log.Error("AppUpdateAndDownloader>> refused the app name \"" + n + "\": it leads outside the persistent directory");
            client.Fail(op);
            yield break;
        }
        yield return client.CheckURL(op);
        // The probe leaves its result in op.ProbeOk; on false the routine ends before
        // download_start is sent, so no start event is left without an outcome.
        if (!op.ProbeOk) yield break;

        string d = client.Persistent + "/";
        var map = client.EventMap(n);
        AppUpdateAndDownloader.Send("download_start", map);
        // An extractor of an earlier call may still be renaming into the folder: the package is not touched before it ends.
        yield return client.WaitForWorkers();
        // The old zip has to go first, because the existence of this file is what tells below
        // whether the download worked. The other half of that rule is in _DownLoad, which deletes
        // a file whose transfer or checksum failed.
        if (File.Exists(zip)) File.Delete(zip);
        yield return DownloadZip(op, n + ".zip", zip, 1, 1);
        if (!File.Exists(zip))
        {
            AppUpdateAndDownloader.Send("download_fail", map);
            client.Fail(op);
            yield break;
        }
        map = client.EventMap(n);

        // An iterator can have no out parameter, so UnZip passes its job back through the
        // callback, and Ok is read once the routine has ended.
        var job = new WorkerJob();
        yield return client.UnZip(op, zip, d + "mainappraw/", j => job = j);
        if (!job.Ok)
        {
            // A package that did not unpack whole is no installed app: the list is not written.
            AppUpdateAndDownloader.Send("download_fail", map);
            client.Fail(op);
            yield break;
        }

        string url = client.CurrentUrls.url + client.EncodeURL(client.RootPath(op.Version) + n + ".txt?" + client.Query(AppUpdateAndDownloader.TimeValue(DateTime.Now)));
        Log.Info("Download..." + url);
        var req = client.Request(op, url);
        yield return req;
        // From here on null means "no usable list", whatever the cause. A 200 without text becomes
        // an empty string instead, which is left to NotAList to judge.
        string? text = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Text ?? "" : null;
        // The raw bytes are taken before the request is released: the signature covers the exact
        // bytes served, not the decoded text.
        var listBytes = req.Bytes ?? Array.Empty<byte>();
        client.Count(op, req);
        client.Release(op, req);
        if (text != null && UpdateFileList.NotAList(text) is { } notAList)
        {
            Log.Warning("AppUpdateAndDownloader>> " + url + ": " + notAList);
            text = null;
        }
        if (text != null && AppConst.config.publicKey.Length > 0)
        {
            yield return client.VerifySignature(op, client.CurrentUrls.url + client.EncodeURL(client.RootPath(op.Version) + n + ".txt.sig?" + client.Query(AppUpdateAndDownloader.TimeValue(DateTime.Now))), listBytes);
            if (!op.SignatureOk) text = null;
        }
        if (text == null)
        {
            AppUpdateAndDownloader.Send("download_fail", map);
            client.Fail(op);
            yield break;
        }
        // By now the package is already unpacked, so a failure here leaves its files in place
        // without a newly recorded list, and the operation counts as failed.
        try { SafeFile.WriteAllText(list, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownloader>> cannot write " + list + ": " + e.Message);
            AppUpdateAndDownloader.Send("download_fail", map);
            client.Fail(op);
            yield break;
        }
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        AppUpdateAndDownloader.Send("download_completed", map);
        client.Progress(op, 1f);
        client.Complete(op);
    }

    // A transfer that fails or stalls moves on to the next server of the probed list that answers; only when none is
    // left is the failure reported. Progress never goes back when a transfer starts over on another server.
    IEnumerator<object?> DownloadZip(UpdateOperation op, string fileUrl, string localUrl, int step, int total)
    {
        // The transfer's own progress is scaled by par2 and shifted by par1, so it fills only this
        // step's slice of the whole.
        var (par1, par2) = AppUpdateAndDownloader.ProgressSlice(step, total);
        float shown = 0f;
        string app = op.App;
        while (true)
        {
            bool failed = false;
            yield return _DownLoad(op, fileUrl, localUrl, p =>
            {
                // If the first server broke off at 0.6 and the next one starts at 0.1, the value
                // shown stays 0.6 until the new transfer passes it.
                shown = Math.Max(shown, p);
                client.Progress(op, par1 + par2 * shown);
            }, null, () => failed = true, isZip: true, autoMoveFile: false);
            // The callback sets failed before _DownLoad ends, so the flag is final here. It is
            // declared inside the loop so that every server starts with a clean one.
            if (!failed) break;
            Log.Warning("AppUpdateAndDownloader>> " + fileUrl + " failed from " + client.CurrentUrls.url + "; trying the next server");
            yield return client.ProbeNext(op);
            if (!op.ProbeOk)
            {
                client.Fail(op);
                break;
            }
            if (op.Cost != null) op.Cost.Failovers++;
        }
        client.Progress(op, par1 + par2);
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Leaves the package's meta text in op.ZipMeta, or null when it could not be fetched or, with
    /// a key set, its signature did not verify. zipUrl must come without a query: for "a.zip" and a
    /// suffix "s" the requests go to "a.zip.txt?s" and "a.zip.txt.sig?s".
    /// </summary>
    IEnumerator<object?> CheckZipFileMeta(UpdateOperation op, string zipUrl)
    {
        // Cleared first, so that after a failover the meta of the previous server cannot vouch for
        // this one's package.
        op.ZipMeta = null;
        string url = zipUrl + ".txt" + (string.IsNullOrEmpty(client.CurrentUrls.suffix) ? "" : "?" + client.CurrentUrls.suffix);
        // A meta is one short line: a longer body is cut there and counts as no meta.
        var req = client.Request(op, url, maxBytes: AppUpdateAndDownloader.SmallFileBytes);
        yield return req;
        if (!req.IsNetworkError && req.Error == null && req.StatusCode == 200) op.ZipMeta = req.Text;
        var bytes = req.Bytes;
        client.Count(op, req);
        client.Release(op, req);
        if (op.ZipMeta != null && AppConst.config.publicKey.Length > 0)
        {
            yield return client.VerifySignature(op, zipUrl + ".txt" + ListSignature.Suffix + (string.IsNullOrEmpty(client.CurrentUrls.suffix) ? "" : "?" + client.CurrentUrls.suffix), bytes ?? Array.Empty<byte>());
            if (!op.SignatureOk) op.ZipMeta = null;
        }
    }

    /// <summary>
    /// Fetches one file from the current server, without trying others itself. Each way out that
    /// does not throw calls exactly one of loadComplete and loadFail. With autoMoveFile the bytes
    /// go to a temporary name first; without it they are written straight to the local path, and a
    /// failure deletes that file.
    /// </summary>
    public IEnumerator<object?> _DownLoad(UpdateOperation op, string fileUrl, string localUrl, Action<float>? loadProgress = null, Action? loadComplete = null,
        Action? loadFail = null, bool isZip = false, bool autoMoveFile = false)
    {
        Log.Info("Download..." + fileUrl + "   " + localUrl);
        string persistent = client.Persistent;
        // A path that contains the persistent directory is taken as a full path and must lie under
        // it; any other is resolved as a name below it. Either way null means refused.
        string? local = localUrl.Contains(persistent, StringComparison.Ordinal)
            ? (SafeFile.IsUnder(persistent, localUrl) ? Path.GetFullPath(localUrl).Replace('\\', '/') : null)
            : SafeFile.Under(persistent, localUrl);
        if (local == null)
        {
            Log.Error("AppUpdateAndDownloader>> refused the local path \"" + localUrl + "\": it leads outside the persistent directory");
            AppUpdateAndDownloader.Guard(() => loadFail?.Invoke());
            yield break;
        }
        string url = client.CurrentUrls.url + client.EncodeURL(client.RootPath(op.Version) + fileUrl);
        long totalSize = 0;
        string? expectedMd5 = null;
        if (isZip)
        {
            yield return CheckZipFileMeta(op, url);
            // With a key, a package is only taken under a signed meta: its MD5 is then checked after the transfer.
            if (AppConst.config.publicKey.Length > 0 && !AppUpdateAndDownloader.TryParseMeta(op.ZipMeta, out _, out _))
            {
                Log.Error("AppUpdateAndDownloader>> refused " + url + ": no signed package meta");
                AppUpdateAndDownloader.Guard(() => loadFail?.Invoke());
                yield break;
            }
            if (AppUpdateAndDownloader.TryParseMeta(op.ZipMeta, out var m, out var size))
            {
                if (File.Exists(local))
                {
                    var hash = Md5OnWorker(local);
                    // Waiting for completion keeps the engine's frames running; reading Result at
                    // once would block until the whole file is hashed.
                    yield return Wait.Until(() => hash.IsCompleted);
                    if (hash.Result == m)
                    {
                        Log.Info("Download...和本地相同:" + local);
                        AppUpdateAndDownloader.Guard(() => loadComplete?.Invoke());
                        yield break;
                    }
                }
                expectedMd5 = m;
                // A negative size marks one that could not be parsed; totalSize then stays 0,
                // which stands for "unknown", while the checksum still applies.
                if (size >= 0) totalSize = size;
                else Log.Warning("AppUpdateAndDownloader>> the package meta size \"" + op.ZipMeta + "\" is no decimal integer; downloading without a size");
            }
        }
        // Added only now, because the meta's address is made by appending to the bare URL.
        if (!string.IsNullOrEmpty(client.CurrentUrls.suffix)) url += "?" + client.CurrentUrls.suffix;
        Log.Info("Download..." + url);
        string temp = local + (autoMoveFile ? "_" : "");
        BaseCustomWebRequest req;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            // Both requests get the size from the meta. The plain one enforces it only above 0,
            // since a limit of 0 would otherwise refuse every file whose size is unknown.
            req = client.resumeDownloads
                ? new ResumableStreamingRequest(url, temp, totalSize, local + ".partial", client.StallLimit) { SizeLimit = totalSize }
                : new SingleStreamingWebRequest(url, temp, totalSize, limitToTotal: totalSize > 0) { StallLimit = client.StallLimit };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownloader>> cannot write " + temp + ": " + e.Message);
            AppUpdateAndDownloader.Guard(() => loadFail?.Invoke());
            yield break;
        }
        // Transfer and Temporaries show the operation what is in progress and which file would be
        // left behind if it ended early; both entries are taken back below.
        op.Transfer = req;
        if (temp != local) op.Temporaries.Add(temp);
        req.OnProgress = loadProgress;
        yield return req;
        // The outcome and the counters are read before the request is disposed.
        bool failed = req.IsError;
        if (req is ResumableStreamingRequest fetched) client.TotalBytesFetched += fetched.Fetched;
        if (op.Cost != null)
        {
            if (req is SingleStreamingWebRequest { Request: { } sent }) client.Count(op, sent);
            if (req is ResumableStreamingRequest r)
            {
                op.Cost.Requests++;
                op.Cost.Bytes += r.Fetched;
                if (r.Resumed) op.Cost.Resumes++;
            }
            if (!failed) op.Cost.Files++;
        }
        req.Dispose();
        // Cleared only while it still refers to this request, so a transfer set in the meantime is
        // not lost.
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
            AppUpdateAndDownloader.Guard(() => loadFail?.Invoke());
            yield break;
        }
        // Reached only after the transfer and any checksum passed, so until this point the earlier
        // local file is untouched.
        if (autoMoveFile && !isZip && File.Exists(temp)) SafeFile.Replace(temp, local);
        op.Temporaries.Remove(temp);
        AppUpdateAndDownloader.Guard(() => loadComplete?.Invoke());
    }

    /// <summary>
    /// Hashes on a pool thread. Read errors become a result inside the task, because Result on a
    /// faulted task would throw in the routine that reads it.
    /// </summary>
    static Task<string> Md5OnWorker(string path) => Task.Run(() =>
    {
        try { return Util.md5file(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    });
}
