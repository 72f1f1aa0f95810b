/*
 * Downloads, verifies and unpacks application packages into the persistent directory, and installs
 * the built-in packages on a first run or after the build's number changes. The work runs as
 * coroutines: a public method starts one with StartTask, and nested steps hand results back
 * through shared fields such as _probeOk, _zipMeta, _signatureOk and _totalSize, or through an
 * UnzipJob. Hashing, extraction and desktop copying run on worker threads while the coroutine
 * waits frame by frame. Both install paths write the app's .txt list only after its packages are
 * unpacked, so a failed or interrupted install leaves no new list behind.
 */
using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>
    /// Preference holding the AppConst.resVersion whose built-in packages were last unpacked whole;
    /// OnExtractResource compares against it and writes it last.
    /// </summary>
    const string MiniVersionKey = "MiniVersion";
    /// <summary>
    /// Unpacked in this order, all into the persistent root; the first one that fails ends the run.
    /// </summary>
    static readonly string[] BuiltInPackages = { "lua.zip", "mainapp.zip", "mainappraw.zip" };

    /// <summary>
    /// A count, not a flag: with overlapping extractions isUnZip stays true until the last worker
    /// has decremented it. Changed only through Interlocked, because workers write it while other
    /// threads read.
    /// </summary>
    int _unzipping;

    /// <summary>True while a worker extracts a package.</summary>
    public bool isUnZip => Volatile.Read(ref _unzipping) > 0;

    // ---- sub-application package ----

    /// <summary>Downloads, checks and unpacks the whole package of a sub-application; a version of 0 or less means the build's.</summary>
    public void DownloadSonApp(string sonAppName, int version)
    {
        if (version <= 0) version = AppConst.wrapVersion;
        BeginCost(sonAppName ?? "");
        // Running work is stopped before the name and version change, because the coroutines read
        // both fields while building addresses.
        StopEverything();
        _currentSonApp = sonAppName ?? "";
        _currentVersion = version;
        StartTask(DownloadNextAppZip());
    }

    IEnumerator<object?> DownloadNextAppZip()
    {
        // A private copy of the name: DownloadAFile can overwrite _currentSonApp while this
        // coroutine is suspended, and the events and paths below must stay with the app it started
        // for.
        string n = _currentSonApp;
        if (!AppConst.UpdateMode)
        {
            // The frame wait puts the failure report after the start of the operation, so it does
            // not arrive in the middle of it.
            yield return Wait.EndOfFrame;
            Fail(n);
            yield break;
        }
        if (string.IsNullOrEmpty(n))
        {
            // An empty name ends the operation quietly: the cost record is dropped and neither
            // Fail nor Complete is called.
            _cost = null;
            yield break;
        }
        string? zip = SafeFile.Under(Persistent, n + ".zip"), list = SafeFile.Under(Persistent, n + ".txt");
        if (zip == null || list == null)
        {
            Log.Error("AppUpdateAndDownloader>> refused the app name \"" + n + "\": it leads outside the persistent directory");
            Fail(n);
            yield break;
        }
        // CheckURL leaves its verdict in _probeOk and the chosen server in _currUrls, which every
        // address built below depends on.
        yield return CheckURL();
        if (!_probeOk) yield break;

        string d = Persistent + "/";
        var map = EventMap(n);
        Send("download_start", map);
        // DownloadZip returns no result, so the file itself is the signal: with the old package
        // gone, a zip found afterwards can only come from this transfer. It also means the
        // transfer cannot be skipped as identical to a local copy.
        if (File.Exists(zip)) File.Delete(zip);
        yield return DownloadZip(n + ".zip", zip, 1, 1);
        if (!File.Exists(zip))
        {
            Send("download_fail", map);
            Fail(n);
            yield break;
        }
        map = EventMap(n);

        var job = new UnzipJob();
        yield return UnZip(zip, d + "mainappraw/", job);
        if (!job.Ok)
        {
            // A package that did not unpack whole is no installed app: the list is not written.
            Send("download_fail", map);
            Fail(n);
            yield break;
        }

        // The list is fetched only once the package is unpacked, since its presence on disk is
        // what marks the app as installed.
        string url = _currUrls.url + EncodeURL(RootPath(_currentVersion) + n + ".txt?" + Query(TimeValue(DateTime.Now)));
        Log.Info("Download..." + url);
        var req = _request = WebRequest.Get(url);
        yield return req;
        // Null stands for failure from here on; a 200 reply with no text becomes an empty string
        // and still counts as success.
        string? text = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Text ?? "" : null;
        // The raw bytes are taken before ReleaseRequest, and the signature is checked over them
        // and not over the decoded text.
        var listBytes = req.Bytes ?? Array.Empty<byte>();
        Count(req);
        ReleaseRequest(req);
        if (text != null && AppConst.config.publicKey.Length > 0)
        {
            // Signatures are required only when a public key is configured. A list that does not
            // verify is treated exactly like one that did not arrive.
            yield return VerifySignature(_currUrls.url + EncodeURL(RootPath(_currentVersion) + n + ".txt.sig?" + Query(TimeValue(DateTime.Now))), listBytes);
            if (!_signatureOk) text = null;
        }
        if (text == null)
        {
            Send("download_fail", map);
            Fail(n);
            yield break;
        }
        try { SafeFile.WriteAllText(list, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownloader>> cannot write " + list + ": " + e.Message);
            Send("download_fail", map);
            Fail(n);
            yield break;
        }
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        Send("download_completed", map);
        Progress(1f);
        Complete(n);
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
    IEnumerator<object?> DownloadZip(string fileUrl, string localUrl, int step, int total)
    {
        // Maps this file's own 0 to 1 onto its part of the whole. Step 2 of 3 gives (0.1, 0.4), so
        // a half-finished file reports 0.1 + 0.4 * 0.5 = 0.3.
        var (par1, par2) = ProgressSlice(step, total);
        float shown = 0f;
        string app = _currentSonApp;
        while (true)
        {
            bool failed = false;
            yield return _DownLoad(fileUrl, localUrl, p =>
            {
                // If the first server reached 0.6 before failing and the next starts again at 0.1,
                // the reported value stays at 0.6 until the new transfer passes it.
                shown = Math.Max(shown, p);
                Progress(par1 + par2 * shown);
            }, null, () => failed = true, isZip: true, autoMoveFile: false);
            if (!failed) break;
            Log.Warning("AppUpdateAndDownloader>> " + fileUrl + " failed from " + _currUrls.url + "; trying the next server");
            // Probing resumes just after the server in use, so each one is tried at most once per
            // pass through the list. The main app is looked up under the build's version, other
            // apps under the requested one.
            yield return ProbeFrom(_probed, _probedAt + 1, RootPath(app == MAINAPP ? AppConst.wrapVersion : _currentVersion), app);
            if (!_probeOk)
            {
                Fail(_currentSonApp);
                break;
            }
            if (_cost != null) _cost.Failovers++;
        }
        Progress(par1 + par2);
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Fetches the small "checksum|size" text stored beside a package and leaves it in _zipMeta.
    /// Null means it was unreachable, did not answer 200 or, with a public key configured, failed
    /// its signature. The caller must pass the address without a query, because ".txt" is appended
    /// to it before the suffix.
    /// </summary>
    IEnumerator<object?> CheckZipFileMeta(string zipUrl)
    {
        _zipMeta = null;
        string url = zipUrl + ".txt" + (string.IsNullOrEmpty(_currUrls.suffix) ? "" : "?" + _currUrls.suffix);
        var req = _request = WebRequest.Get(url);
        yield return req;
        if (!req.IsNetworkError && req.Error == null && req.StatusCode == 200) _zipMeta = req.Text;
        var bytes = req.Bytes;
        Count(req);
        ReleaseRequest(req);
        if (_zipMeta != null && AppConst.config.publicKey.Length > 0)
        {
            yield return VerifySignature(zipUrl + ".txt" + ListSignature.Suffix + (string.IsNullOrEmpty(_currUrls.suffix) ? "" : "?" + _currUrls.suffix), bytes ?? Array.Empty<byte>());
            if (!_signatureOk) _zipMeta = null;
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

    /// <summary>
    /// Transfers one file of the version root. A run that reaches its end reports through either
    /// loadComplete or loadFail, once; a refused path, a missing signed meta, a write error, a
    /// broken transfer and a wrong checksum all go to loadFail. DownloadZip relies on that to
    /// decide whether to try another server.
    /// </summary>
    IEnumerator<object?> _DownLoad(string fileUrl, string localUrl, Action<float>? loadProgress = null, Action? loadComplete = null,
        Action? loadFail = null, bool isZip = false, bool autoMoveFile = false)
    {
        Log.Info("Download..." + fileUrl + "   " + localUrl);
        string persistent = Persistent;
        // A path that contains the persistent directory is taken as absolute and normalised; any
        // other is resolved beneath that directory. Either way null means it would land outside,
        // and nothing is written.
        string? local = localUrl.Contains(persistent, StringComparison.Ordinal)
            ? (SafeFile.IsUnder(persistent, localUrl) ? Path.GetFullPath(localUrl).Replace('\\', '/') : null)
            : SafeFile.Under(persistent, localUrl);
        if (local == null)
        {
            Log.Error("AppUpdateAndDownloader>> refused the local path \"" + localUrl + "\": it leads outside the persistent directory");
            Guard(() => loadFail?.Invoke());
            yield break;
        }
        string url = _currUrls.url + EncodeURL(RootPath(_currentVersion) + fileUrl);
        // Clears the size left by an earlier download; 0 is passed on when no meta supplies one.
        _totalSize = 0;
        string? expectedMd5 = null;
        if (isZip)
        {
            yield return CheckZipFileMeta(url);
            // With a key, a package is only taken under a signed meta: its MD5 is then checked after the transfer.
            if (AppConst.config.publicKey.Length > 0 && !TryParseMeta(_zipMeta, out _, out _))
            {
                Log.Error("AppUpdateAndDownloader>> refused " + url + ": no signed package meta");
                Guard(() => loadFail?.Invoke());
                yield break;
            }
            if (TryParseMeta(_zipMeta, out var m, out var size))
            {
                if (File.Exists(local))
                {
                    // The hash is computed on a worker, and Result is read only after completion,
                    // so the frame loop is not blocked.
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
                if (size >= 0) _totalSize = size;
                else Log.Warning("AppUpdateAndDownloader>> the package meta size \"" + _zipMeta + "\" is no decimal integer; downloading without a size");
            }
        }
        // The query is added only now, because CheckZipFileMeta needed the bare address to append
        // its own ending.
        if (!string.IsNullOrEmpty(_currUrls.suffix)) url += "?" + _currUrls.suffix;
        Log.Info("Download..." + url);
        // With autoMoveFile the bytes go to a sibling whose name ends in "_", leaving the existing
        // file in place during the transfer. Without it temp is the target itself, so a failure
        // deletes the target.
        string temp = local + (autoMoveFile ? "_" : "");
        BaseCustomWebRequest req;
        var stall = stallSeconds > 0 ? TimeSpan.FromSeconds(stallSeconds) : TimeSpan.Zero;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            // The resumable request also gets a ".partial" path beside the target; the single
            // request only streams to temp.
            req = resumeDownloads
                ? new ResumableStreamingRequest(url, temp, _totalSize, local + ".partial", stall)
                : new SingleStreamingWebRequest(url, temp, _totalSize) { StallLimit = stall };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownloader>> cannot write " + temp + ": " + e.Message);
            Guard(() => loadFail?.Invoke());
            yield break;
        }
        _customReq = req;
        req.OnProgress = loadProgress;
        yield return req;
        // The error state and byte counts are read before Dispose. TotalBytesFetched grows even
        // when the transfer failed, while _cost.Files counts only transfers that did not.
        bool failed = req.IsError;
        if (req is ResumableStreamingRequest fetched) TotalBytesFetched += fetched.Fetched;
        if (_cost != null)
        {
            if (req is SingleStreamingWebRequest { Request: { } sent }) Count(sent);
            if (req is ResumableStreamingRequest r)
            {
                _cost.Requests++;
                _cost.Bytes += r.Fetched;
                if (r.Resumed) _cost.Resumes++;
            }
            if (!failed) _cost.Files++;
        }
        req.Dispose();
        // Another download may have put its own request here in the meantime, as DownloadAFile
        // cancels nothing; only this one's entry is cleared.
        if (_customReq == req) _customReq = null;
        if (!failed && expectedMd5 != null && expectedMd5.Length > 0)
        {
            // The meta names the package's checksum: a package that does not match it is not kept.
            var hash = Md5OnWorker(temp);
            yield return Wait.Until(() => hash.IsCompleted);
            // A file that could not be read hashes to an empty string, which cannot equal the
            // non-empty checksum, so it is rejected too.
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
            Guard(() => loadFail?.Invoke());
            yield break;
        }
        if (autoMoveFile && !isZip && File.Exists(temp)) SafeFile.Replace(temp, local);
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

    /// <summary>The outcome of one extraction, written by the worker before it clears its flag.</summary>
    sealed class UnzipJob
    {
        public volatile bool Running;
        /// <summary>
        /// Ok and Error are plain fields: they may be read only after Running is seen false, whose
        /// volatile write publishes them. CopyFile borrows this type as a result holder and never
        /// sets Running.
        /// </summary>
        public bool Ok;
        public string? Error;
    }

    IEnumerator<object?> UnZip(string localfile, string dataPath, UnzipJob job)
    {
        // Set before the worker starts; otherwise the wait loop could find it false and return
        // before the extraction had begun.
        job.Running = true;
        Interlocked.Increment(ref _unzipping);
        _ = Task.Run(() =>
        {
            try
            {
                job.Ok = PackageExtractor.Extract(localfile, dataPath, out job.Error);
                // A package that did not unpack is deleted, so the bad archive does not stay on
                // disk.
                if (!job.Ok && File.Exists(localfile)) File.Delete(localfile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                job.Ok = false;
                job.Error ??= e.Message;
            }
            finally
            {
                // Being in finally, this also runs for exceptions the catch does not take; Ok then
                // stays false and the waiting coroutine still ends.
                Interlocked.Decrement(ref _unzipping);
                // Volatile write: every file the worker wrote is visible once the main thread sees this cleared.
                job.Running = false;
            }
        });
        while (job.Running) yield return Wait.EndOfFrame;
        if (!job.Ok) Log.Error("AppUpdateAndDownloader>> " + job.Error);
    }

    // ---- first-run unpacking ----

    /// <summary>Unpacks the packages of the read-only asset directory when the build's are newer than those installed, then reports completion of "mainapp".</summary>
    public void InitGame()
    {
        if (SceneObject.Engine.Settings.Platform == Platform.Editor && OperatingSystem.IsMacOS())
        {
            Complete(MAINAPP);
            return;
        }
        RollBackIfLastStartFailed();
        StartTask(OnExtractResource());
    }

    string AssetUrl => "file://" + SceneObject.Engine.Paths.AssetDirectory + "/";

    /// <summary>
    /// Installs the built-in packages when needed. Every path ends in Complete for the main app,
    /// failures included, so the launch always goes on.
    /// </summary>
    IEnumerator<object?> OnExtractResource()
    {
        string p = Persistent;
        string recorded = p + "/mainapp.txt";
        var prefs = SceneObject.Engine.Preferences;
        // Both the list and a matching number are needed to skip unpacking. The test is for
        // equality, so a lower build number unpacks again as well; a missing preference reads as
        // 0.
        if (File.Exists(recorded) && AppConst.resVersion == prefs.GetInt(MiniVersionKey, 0))
        {
            Complete(MAINAPP);
            yield break;
        }
        var loader = WebRequest.Get(AssetUrl + "mainapp.txt");
        yield return loader;
        string? builtInList = loader.StatusCode == 200 && loader.Error == null ? loader.Text : null;
        if (builtInList == null)
        {
            // A broken build: the launch goes on with what is installed, and the next launch tries again.
            Log.Error("AppUpdateAndDownloader>> cannot read the built-in mainapp.txt: " + (loader.Error ?? "no text"));
            loader.Dispose();
            Complete(MAINAPP);
            yield break;
        }
        foreach (var name in BuiltInPackages)
        {
            string copy = p + "/" + name;
            if (File.Exists(copy)) File.Delete(copy);
            // On Android CopyFile reads the asset through a web request and needs an address;
            // elsewhere it opens a plain file path.
            string src = SceneObject.Engine.Settings.Platform == Platform.Android ? AssetUrl + name : SceneObject.Engine.Paths.AssetDirectory + "/" + name;
            var copied = new UnzipJob();
            yield return CopyFile(src, copy, copied);
            yield return Wait.EndOfFrame;
            var job = new UnzipJob();
            // A failed copy leaves job.Ok false and passes its message on, so one check below
            // covers both steps.
            if (copied.Ok) yield return UnZip(copy, p, job);
            else job.Error = copied.Error;
            yield return Wait.EndOfFrame;
            try { if (File.Exists(copy)) File.Delete(copy); }
            catch (IOException e) { Log.Warning("cannot delete " + copy + ": " + e.Message); }
            yield return Wait.EndOfFrame;
            if (!job.Ok)
            {
                // Nothing is recorded, so the installed files are checked against the old list and the next launch unpacks again.
                Log.Error("AppUpdateAndDownloader>> cannot unpack the built-in " + name + ": " + job.Error);
                loader.Dispose();
                Complete(MAINAPP);
                yield break;
            }
        }
        // The list first: a process killed between the two writes unpacks again on the next launch.
        SafeFile.WriteAllText(recorded, builtInList);
        prefs.SetInt(MiniVersionKey, AppConst.resVersion);
        prefs.Save();
        loader.Dispose();
        yield return Wait.RealSeconds(0.1f);
        Complete(MAINAPP);
    }

    /// <summary>
    /// Copies one built-in package and reports through result instead of throwing for read and
    /// write errors on the source or target, so the caller can stop the installation in order.
    /// </summary>
    IEnumerator<object?> CopyFile(string srcFile, string desFile, UnzipJob result)
    {
        Log.Info("CopyFile: " + srcFile);
        Directory.CreateDirectory(Path.GetDirectoryName(desFile)!);
        if (SceneObject.Engine.Settings.Platform == Platform.Android)
        {
            var req = WebRequest.Get(srcFile);
            yield return req;
            // The whole asset is held in memory here before it is written, unlike the streamed
            // copy below.
            if (req.StatusCode == 200 && req.Error == null && req.Bytes is { } bytes)
            {
                try { SafeFile.WriteAllBytes(desFile, bytes); result.Ok = true; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { result.Error = e.Message; }
            }
            else result.Error = "cannot read " + srcFile + ": " + (req.Error ?? "no data");
            req.Dispose();
            yield return null;
            yield return Wait.EndOfFrame;
            yield break;
        }
        if (!File.Exists(srcFile))
        {
            result.Error = "no such file: " + srcFile;
            yield return Wait.EndOfFrame;
            yield break;
        }
        // Big archives are copied on a worker so frames go on.
        var copy = Task.Run(() =>
        {
            using var src = new FileStream(srcFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            SafeFile.WriteFrom(desFile, src);
        });
        yield return Wait.Until(() => copy.IsCompleted);
        // Whatever the worker threw is turned into a message; GetBaseException unwraps the
        // AggregateException that a task puts around it.
        if (copy.IsFaulted) result.Error = copy.Exception!.GetBaseException().Message;
        else result.Ok = true;
        yield return Wait.EndOfFrame;
    }

    // ---- deleting and single files ----

    /// <summary>Removes an app's recorded list, directories and packages from the persistent directory (by the lower-case name).</summary>
    public void DeleteApp(string app)
    {
        string a = (app ?? "").ToLowerInvariant();
        // For "Shop" this is shop.txt, shop, shopraw, shoplua.zip, shop.zip and shopraw.zip. The
        // list goes first, so a deletion cut short after it leaves no list that presents the app
        // as installed.
        foreach (var rel in new[] { a + ".txt", a, a + "raw", a + "lua.zip", a + ".zip", a + "raw.zip" })
        {
            var full = SafeFile.Under(Persistent, rel);
            if (full == null)
            {
                if (rel.Length > 0) Log.Error("AppUpdateAndDownloader>> refused to delete \"" + rel + "\": it leads outside the persistent directory");
                continue;
            }
            // Each entry is handled alone: one that is absent is passed over, and one that cannot
            // be deleted is logged without keeping the rest from being removed.
            try
            {
                if (File.Exists(full)) File.Delete(full);
                else if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("AppUpdateAndDownloader>> cannot delete " + full + ": " + e.Message); }
        }
    }

    /// <summary>
    /// Downloads one file of the version root (<paramref name="fileUrl"/> relative to it, with at least one "/") into
    /// <paramref name="localUrl"/>, moved over the old file only after a whole transfer; nothing running is cancelled.
    /// </summary>
    public void DownloadAFile(string app, string fileUrl, string localUrl, Action<float>? onProgress = null, Action? onComplete = null, Action? onFail = null, bool isZip = false)
    {
        // An address without "/" is dropped silently, and neither onComplete nor onFail is called.
        if (fileUrl == null || !fileUrl.Contains('/')) return;
        _currentSonApp = app ?? "";
        // No server is probed here: the address is built from _currUrls and _currentVersion as
        // they stand, so an earlier operation must have set them.
        StartTask(_DownLoad(fileUrl, localUrl ?? "", onProgress, onComplete, onFail, isZip, autoMoveFile: true));
    }
}
