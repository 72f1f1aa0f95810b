using System.Globalization;
using System.Text;
using Tessel.Engine;
using Tessel.Engine.Web;
using Tessel.Launch;
using Tessel.Script;

namespace Tessel.Update;

/// <summary>
/// Keeps the main application's and the sub-applications' files in step with a content server: picks a working
/// server, compares the server's file list with the one recorded on the device, downloads what changed, and
/// reports through four single-slot callbacks. Packages, first-run unpacking and single files are in the other
/// half of the class; every operation keeps its state in an <see cref="UpdateOperation"/> of its own and runs
/// inside one guard, so an error anywhere ends it through its failure path.
/// </summary>
public sealed partial class AppUpdateAndDownloader : Service<AppUpdateAndDownloader>
{
    /// <summary>Name of the main application.</summary>
    public const string MAINAPP = "mainapp";

    const int MaxChangedFilesOfSubApp = 30;

    bool _allowMultiThreadDownload;

    /// <summary>Seconds without a byte after which a transfer fails (the changed files of a check, packages, single files); 0 never.</summary>
    public float stallSeconds = 10f;

    /// <summary>Packages and single files cut short keep their bytes, and the next attempt fetches only the rest.</summary>
    public bool resumeDownloads = true;

    /// <summary>Files a "mainapp" update replaces are kept until the updated game has started once (see <see cref="RollBackIfLastStartFailed"/>).</summary>
    public bool keepReplacedFiles = true;

    /// <summary>
    /// When the last "mainapp" update never saw the game start, puts the previous files and recorded list back, logs it
    /// and sends "update_rollback"; true when it did. A start counts as failed when its <c>Main</c> failed, or when the
    /// app died after <c>Main</c> began and before it finished; a launch that ended earlier (an app closed on its
    /// loading page) keeps the update for the next one.
    /// </summary>
    public bool RollBackIfLastStartFailed() => Installer.RollBackIfLastStartFailed();

    /// <summary>The updated game started: forgets the files kept for a rollback.</summary>
    public void ConfirmStarted() => Installer.ConfirmStarted();

    /// <summary>Progress of the running operation, 0 to 1.</summary>
    public Action<float>? OnProgress;
    /// <summary>The operation finished (also after some failures; see each operation).</summary>
    public Action<string>? OnComplete;
    /// <summary>The operation failed.</summary>
    public Action<string>? OnFail;
    /// <summary>The version check found nothing to download.</summary>
    public Action? OnNoUpdate;

    readonly StringBuilder WebURL = new();
    RemoteConfig _currRemote = new();
    ConfigUrls _currUrls = new();
    string _currentSonApp = "";
    int _currentVersion = 1;

    // The one operation slot (a check, a package, first-run unpacking) and the single files running beside it.
    UpdateOperation? _main;
    readonly List<UpdateOperation> _side = new();

    // Every worker still running, whichever operation started it: a new operation waits for them before it
    // touches their folders.
    readonly List<WorkerJob> _workers = new();

    /// <summary>True when no operation runs and no worker of one is still writing.</summary>
    internal bool IsIdle => _main == null && _side.Count == 0 && _workers.TrueForAll(w => !w.Running);

    UpdateInstaller? _installer;
    UpdateInstaller Installer => _installer ??= new UpdateInstaller(Persistent, () => keepReplacedFiles, (name, _) => Send(name, EventMap(MAINAPP)));

    /// <summary>True when a client exists in the engine on this thread.</summary>
    public static new bool IsInited() => Service<AppUpdateAndDownloader>.IsInited;

    /// <summary>Stored for the scripts; downloads use one stream per file whatever its value.</summary>
    [ScriptCompatibility]
    public bool allowMultiThreadDownload { set => _allowMultiThreadDownload = value; }

    /// <summary>The server in use.</summary>
    public ConfigUrls CurrentUrls => _currUrls;

    /// <summary>The candidate servers.</summary>
    public RemoteConfig CurrentRemote => _currRemote;

    /// <summary>The app of the running (or last) operation.</summary>
    public string CurrentApp => _currentSonApp;

    protected override void OnServiceCreate()
    {
        SceneObject.Name = "[AppUpdateAndDownloader]";
        _currentVersion = 1;
        var builtIn = BuiltInServers(UpdateSeam.Current.IsInCN());
        _currRemote = new RemoteConfig { urls = builtIn, test_urls = builtIn };
        _currUrls = builtIn[0];
        Installer.Listen(SceneObject.Engine);
        SceneObject.Engine.Quitting += OnQuitting;
    }

    // Shutdown reaches every transfer and worker, and waits a moment for the workers to stop writing.
    void OnQuitting() => Shutdown();

    protected override void OnServiceDestroy()
    {
        if (IsDuplicate) return;
        SceneObject.Engine.Quitting -= OnQuitting;
        Shutdown();
        _installer?.Unlisten();
    }

    void Shutdown()
    {
        StopEverything();
        foreach (var w in _workers.ToArray())
            if (!w.Join(TimeSpan.FromSeconds(5))) Log.Warning("AppUpdateAndDownloader>> a worker did not stop within 5 s");
        _workers.RemoveAll(w => !w.Running);
    }

    static ConfigUrls[] BuiltInServers(bool inChina)
    {
        string s = UpdateEndpoints.Scheme + "://";
        return inChina
            ? new[] { new ConfigUrls { url = s + UpdateEndpoints.ChinaCdnHost + "/" } }
            : new[]
            {
                new ConfigUrls { url = s + UpdateEndpoints.StorageHost + "/file/pebble7/" },
                new ConfigUrls { url = s + UpdateEndpoints.CdnHost + "/" },
            };
    }

    internal string Persistent => SceneObject.Engine.Paths.PersistentDirectory;

    /// <summary>True when the device has no internet connection: no server is asked.</summary>
    internal bool Offline => SceneObject.Engine.Settings.InternetReachability == NetworkReachability.NotReachable;

    /// <summary>Makes <paramref name="entry"/> the server in use.</summary>
    internal void Use(ConfigUrls entry) => _currUrls = entry;

    // ---- URLs ----

    /// <summary>The root path of a version on the server: platform, build kind and version, ending with "/".</summary>
    public string RootPath(int version) =>
        (SceneObject.Engine.Settings.Platform == Platform.Android ? "android/" : "ios/")
        + Channel + "/"
        + version.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>
    /// The content channel asked for: the device's (the simulated phone's profile), else config.json's "channel", else
    /// "test" in test builds and "production" otherwise. A name that is no channel name is ignored with a warning.
    /// </summary>
    public string Channel
    {
        get
        {
            string c = "";
            try { c = UpdateSeam.Current.Channel() ?? ""; }
            catch (Exception e) { Log.Exception(e); }
            if (c.Length == 0) c = AppConst.config.channel;
            if (c.Length > 0)
            {
                if (Channels.IsName(c)) return c;
                if (_warnedChannel != c) Log.Warning("AppUpdateAndDownloader>> \"" + c + "\" is no channel name (lower-case letters, digits, '-', '_'); the build's own channel is used");
                _warnedChannel = c;
            }
            return AppConst.DebugMode ? "test" : "production";
        }
    }

    string? _warnedChannel;

    /// <summary>Encodes a relative part of a URL for the server in use: "//" becomes "/", then "/" becomes its <c>slash</c>.</summary>
    public string EncodeURL(string relative)
    {
        var s = relative.Replace("//", "/");
        if (_currUrls.slash != "/") s = s.Replace("/", _currUrls.slash ?? "");
        return s;
    }

    /// <summary>The request-time value: local time as fourteen digits, year to second.</summary>
    public static string TimeValue(DateTime now) => now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    internal string Query(string ran)
    {
        WebURL.Clear();
        if (!string.IsNullOrEmpty(_currUrls.suffix)) WebURL.Append(_currUrls.suffix).Append('&');
        return WebURL.Append("ran=").Append(ran).ToString();
    }

    /// <summary>The URL of app <paramref name="app"/>'s file list at <paramref name="version"/>.</summary>
    public string ListUrl(string app, int version) =>
        _currUrls.url + EncodeURL(RootPath(version) + app + ".txt?" + Query(TimeValue(DateTime.Now)));

    /// <summary>The URL of the listed file <paramref name="path"/> with checksum <paramref name="md5"/>; the path is asked for as written.</summary>
    public string FileUrl(string app, int version, string path, string md5)
    {
        if (app != MAINAPP) path = path.Replace("mainappraw", "");
        return _currUrls.url + EncodeURL(RootPath(version) + UpdateFileList.EscapePath(path) + "?" + Query(md5));
    }

    // ---- callbacks and events ----

    internal void Progress(UpdateOperation op, float p)
    {
        if (!op.Cancelled) Guard(() => OnProgress?.Invoke(p));
    }

    internal void Complete(UpdateOperation op) { op.Ended = true; EndCost(op, "complete"); Guard(() => OnComplete?.Invoke(op.App)); }
    internal void Fail(UpdateOperation op) { op.Ended = true; EndCost(op, "fail"); Guard(() => OnFail?.Invoke(op.App)); }
    void NoUpdate(UpdateOperation op, string outcome = "noupdate") { op.Ended = true; EndCost(op, outcome); Guard(() => OnNoUpdate?.Invoke()); }

    /// <summary>The cost of the running operation, or of the last one once it ended.</summary>
    public UpdateCost? LastCost { get; private set; }

    // One line per operation, at its first outcome: in the engine log and to the device's cost report.
    void EndCost(UpdateOperation op, string outcome)
    {
        var cost = op.Cost;
        if (cost == null) return;
        op.Cost = null;
        cost.Finish(outcome);
        Log.Info(cost.Line());
        var report = UpdateSeam.Current.ReportCost;
        if (report != null) Guard(() => report(cost));
    }

    /// <summary>Body bytes this client received over all its operations.</summary>
    public long TotalBytesFetched { get; internal set; }

    internal void Count(UpdateOperation op, WebRequest req)
    {
        TotalBytesFetched += Math.Max(0, req.DownloadedBytes);
        if (op.Cost == null) return;
        op.Cost.Requests++;
        op.Cost.Bytes += Math.Max(0, req.DownloadedBytes);
    }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal Dictionary<string, string> EventMap(string app) => new() { ["food_id"] = app, ["download_from"] = _currUrls.url };

    internal static void Send(string name, Dictionary<string, string> map) => Guard(() => UpdateSeam.Current.SendEvent(name, map));

    // ---- operations ----

    internal TimeSpan StallLimit => stallSeconds > 0 ? TimeSpan.FromSeconds(stallSeconds) : TimeSpan.Zero;

    /// <summary>The most a roll-out file or a signature may be: either is one short line.</summary>
    internal const long SmallFileBytes = 64 << 10;

    // A plain request of an operation (probe, list, meta, signature): it obeys the stall setting like the transfers.
    internal WebRequest Request(UpdateOperation op, string url, TimeSpan timeout = default, Action<WebRequest>? prepare = null,
        long maxBytes = BufferDownloadHandler.DefaultMaxBytes)
    {
        var req = new WebRequest(url, new BufferDownloadHandler(maxBytes)) { Timeout = timeout };
        prepare?.Invoke(req);
        if (StallLimit > TimeSpan.Zero)
        {
            req.StallTimeout = StallLimit;
            if (StallLimit < req.ConnectTimeout) req.ConnectTimeout = StallLimit;
        }
        op.Request = req;
        return req.Send();
    }

    // A request that runs beside others of the same operation (patches): the operation disposes it when cancelled.
    internal WebRequest SideRequest(UpdateOperation op, string url, long maxBytes)
    {
        var req = new WebRequest(url, new BufferDownloadHandler(Math.Max(1, maxBytes)));
        req.SetRequestHeader("Accept-Encoding", "");
        if (StallLimit > TimeSpan.Zero)
        {
            req.StallTimeout = StallLimit;
            if (StallLimit < req.ConnectTimeout) req.ConnectTimeout = StallLimit;
        }
        op.SideRequests.Add(req);
        return req.Send();
    }

    internal void ReleaseSide(UpdateOperation op, WebRequest req)
    {
        op.SideRequests.Remove(req);
        try { req.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
    }

    internal void Release(UpdateOperation op, WebRequest req)
    {
        if (op.Request == req) op.Request = null;
        try { req.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
    }

    // Takes the one operation slot: whatever ran before is cancelled (its callbacks do not fire).
    UpdateOperation BeginMain(string name, string app, int version, bool keepsCost = true)
    {
        StopEverything();
        var cost = keepsCost ? new UpdateCost { App = app } : null;
        if (cost != null) LastCost = cost;
        _currentSonApp = app;
        _currentVersion = version;
        return _main = new UpdateOperation(name, app, version, cost);
    }

    // Runs an operation's task inside its guard: an exception at any depth logs one line, stops what the operation
    // started, deletes its temporaries and, unless it already reported, takes its failure path.
    void Run(UpdateOperation op, IEnumerator<object?> routine, Action failurePath)
    {
        op.Task = StartTask(OperationGuard.Run(Finishing(op, routine), e =>
        {
            Log.Error(OperationGuard.Describe(op.Name, op.App, e));
            bool reported = op.Ended || op.Cancelled;
            op.Cancel();
            op.DeleteTemporaries();
            Forget(op);
            if (!reported) Guard(failurePath);
        }));
    }

    // The operation leaves the client's lists when its task ends.
    IEnumerator<object?> Finishing(UpdateOperation op, IEnumerator<object?> routine)
    {
        try { yield return routine; }
        finally { Forget(op); }
    }

    void Forget(UpdateOperation op)
    {
        if (_main == op) _main = null;
        _side.Remove(op);
    }

    // Workers of earlier operations may still write into the folders the next one uses: it waits for them.
    internal IEnumerator<object?> WaitForWorkers()
    {
        _workers.RemoveAll(w => !w.Running);
        while (_workers.Count > 0)
        {
            yield return null;
            _workers.RemoveAll(w => !w.Running);
        }
    }

    internal WorkerJob StartWorker(UpdateOperation op, Func<CancellationToken, string?> work, bool extracting = false)
    {
        var job = new WorkerJob { Extracting = extracting };
        op.Workers.Add(job);
        _workers.Add(job);
        return job.Start(work);
    }

    // ---- version check and file update ----

    /// <summary>Checks <paramref name="app"/>'s file list against the recorded one and downloads what changed; a version of 0 or less means the build's.</summary>
    public void UpdateGame(string app, int version)
    {
        if (version <= 0) version = AppConst.wrapVersion;
        var op = BeginMain(nameof(UpdateGame), app ?? "", version);
        Run(op, UpdateTask(op), () => { Fail(op); Complete(op); });
    }

    IEnumerator<object?> UpdateTask(UpdateOperation op)
    {
        string app = op.App;
        if (!AppConst.UpdateMode)
        {
            yield return Wait.EndOfFrame;
            Complete(op);
            yield break;
        }
        var recordedPath = SafeFile.Under(Persistent, app + ".txt");
        if (recordedPath == null)
        {
            Log.Error("AppUpdateAndDownload>> refused the app name \"" + app + "\": it leads outside the persistent directory");
            Fail(op);
            Complete(op);
            yield break;
        }
        yield return CheckURL(op);
        if (!op.ProbeOk) yield break;
        // A cancelled check's patch worker (or an unpacker) may still be writing a temporary this check would use.
        yield return WaitForWorkers();

        var recorded = UpdateFileList.ReadRecordedList(recordedPath);
        // The list installed last is asked for with its validators: an unchanged list costs headers only.
        string listPath = RootPath(op.Version) + app + ".txt";
        // A list a roll-out left this device out of is newer than the installed one: its validators go first.
        var validators = ListValidators.ReadDeferred(recordedPath, listPath) ?? ListValidators.Read(recordedPath, listPath);
        string listUrl;
        string? text;
        byte[] listBytes;
        string? notAList = null;
        string? etag, lastModified;
        while (true)
        {
            listUrl = ListUrl(app, op.Version);
            Log.Info("Download..." + listUrl);
            var asked = validators;
            var req = Request(op, listUrl, prepare: r =>
            {
                // Lists are text and may travel compressed; everything else comes as it is.
                r.SetRequestHeader("Accept-Encoding", "gzip");
                if (asked?.ETag is { } tag) r.SetRequestHeader("If-None-Match", tag);
                if (asked?.LastModified is { } since) r.SetRequestHeader("If-Modified-Since", since);
            });
            yield return req;
            bool unchanged = asked != null && req.StatusCode == 304 && !req.IsNetworkError;
            text = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Text ?? "" : null;
            listBytes = req.Bytes ?? Array.Empty<byte>();
            if (text != null && string.Equals(req.GetResponseHeader("Content-Encoding"), "gzip", StringComparison.OrdinalIgnoreCase))
            {
                listBytes = UpdateFileList.Gunzip(listBytes) ?? Array.Empty<byte>();
                text = UpdateFileList.DecodeText(listBytes);
            }
            etag = req.GetResponseHeader("ETag");
            lastModified = req.GetResponseHeader("Last-Modified");
            Count(op, req);
            Release(op, req);
            if (unchanged && asked!.DeferredMd5 is { } deferredMd5)
            {
                // Still the list this device was left out of: only its roll-out may have changed.
                yield return Rollouts.Decide(op, deferredMd5);
                if (op.Deferred)
                {
                    Send("update_deferred", EventMap(app));
                    NoUpdate(op, "deferred");
                    yield break;
                }
                validators = null;
                continue;
            }
            if (unchanged)
            {
                // The recorded list is the server's: nothing changed, unless a file it names went missing here.
                if (UpdateFileList.AllPresent(recorded, Persistent))
                {
                    Log.Info("AppUpdateAndDownload>> " + listUrl + ": not modified");
                    NoUpdate(op);
                    yield break;
                }
                validators = null;
                continue;
            }
            if (text != null && (notAList = UpdateFileList.NotAList(text)) != null)
            {
                Log.Warning("AppUpdateAndDownload>> " + listUrl + ": " + notAList);
                text = null;
            }
            if (text != null) break;
            // A list that does not arrive is asked of the next server of the probed list that answers.
            Log.Warning("AppUpdateAndDownload>> no list from " + _currUrls.url + "; trying the next server");
            yield return ProbeNext(op);
            if (!op.ProbeOk)
            {
                Log.Error("AppUpdateAndDownload>> 更新失败:" + listUrl);
                // A page or an empty body where the list should be is a failed update, not "nothing changed".
                if (notAList != null) Send("update_fail", EventMap(app));
                Fail(op);
                Complete(op);
                yield break;
            }
            if (op.Cost != null) op.Cost.Failovers++;
        }

        if (AppConst.config.publicKey.Length > 0)
        {
            yield return VerifySignature(op, _currUrls.url + EncodeURL(RootPath(op.Version) + app + ".txt.sig?" + Query(TimeValue(DateTime.Now))), listBytes);
            if (!op.SignatureOk)
            {
                // The reason is on the line before; nothing of this list is used.
                Log.Error("AppUpdateAndDownload>> 更新失败:" + listUrl);
                Fail(op);
                Complete(op);
                yield break;
            }
        }
        var lines = UpdateFileList.SplitLines(text);
        // Compared as it would be recorded, so a list without a last line feed is known again too.
        if (app == MAINAPP && Installer.IsRefused(app, UpdateFileList.RecordedText(lines)))
        {
            Log.Warning("AppUpdateAndDownload>> the list at " + listUrl + " was rolled back after a failed start; it is not applied again");
            NoUpdate(op);
            yield break;
        }
        var changes = UpdateFileList.ChangedFiles(lines, recorded, Persistent, out var refused, app);
        if (refused != null)
        {
            Log.Error("AppUpdateAndDownload>> refused the listed path \"" + refused + "\": it leads outside the content folders of the persistent directory; nothing installed from " + listUrl);
            Fail(op);
            Complete(op);
            yield break;
        }
        // A device that took this list already (a file of it went missing since) is not asked again.
        if (changes.Count > 0 && !RecordedIs(recordedPath, lines))
        {
            // A staged roll-out: outside its fraction the device stays on what it has.
            string listMd5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(listBytes));
            yield return Rollouts.Decide(op, listMd5);
            if (op.Deferred)
            {
                ListValidators.SaveDeferred(recordedPath, listPath, listMd5, etag, lastModified);
                Send("update_deferred", EventMap(app));
                NoUpdate(op, "deferred");
                yield break;
            }
        }
        // A signed list vouches for its checksums, so with a key every file must match its line as well: otherwise a
        // hostile network could keep the list and swap the scripts.
        bool check = AppConst.config.listsCarryMd5 || AppConst.config.publicKey.Length > 0;
        var queue = changes.Select(c => new Change(new DownloadSingleFiles.Asset(FileUrl(app, op.Version, c.Path, c.Md5), c.Local + "_") { ExpectedMd5 = check ? c.Md5 : null }, c.Local, c.Path, c.Md5)).ToList();

        if (app != MAINAPP && queue.Count > MaxChangedFilesOfSubApp)
        {
            Log.Info("/更新的文件超过30个就重新下载吧");
            // The package carries on the check's cost: one line for the whole operation.
            var carried = op.Cost;
            op.Cost = null;
            DownloadSonApp(app, op.Version);
            if (carried != null && _main is { Cost: not null } next)
            {
                next.Cost = carried;
                LastCost = carried;
            }
            yield break;
        }
        if (queue.Count == 0)
        {
            // The recorded list is this list: its validators make the next unchanged check cost headers only.
            if (RecordedIs(recordedPath, lines)) ListValidators.Save(recordedPath, listPath, etag, lastModified);
            NoUpdate(op);
            yield break;
        }

        var map = EventMap(app);
        Send("update_start", map);
        queue.Reverse();
        // A temporary file left by an earlier run is not this run's: only what arrives now is installed.
        foreach (var c in queue)
        {
            op.Temporaries.Add(c.Asset.LocalFile);
            if (File.Exists(c.Asset.LocalFile)) File.Delete(c.Asset.LocalFile);
        }
        // Files whose installed version has a patch are made from it; the rest (and any patch that fails) come whole.
        var patched = new HashSet<string>(StringComparer.Ordinal);
        yield return Patcher.Run(op, queue.Select(c => new PatchUpdate.Wanted(c.Path, c.Md5, c.Target, c.Asset.LocalFile)).ToList(), patched);
        if (patched.Count > 0) Progress(op, patched.Count / (float)queue.Count);
        var now = queue.Where(c => !patched.Contains(c.Asset.LocalFile)).ToList();
        while (now.Count > 0)
        {
            yield return LoadChanges(op, queue, now);
            if (op.Group is { Loaded: true })
            {
                op.Group = null;
                break;
            }
            op.Group?.Cancel();
            op.Group = null;
            // A file failed or stalled: the files still missing go to the next server of the probed list that answers.
            yield return ProbeNext(op);
            if (!op.ProbeOk)
            {
                CountArrived(op, queue.Select(c => c.Asset.LocalFile).Where(f => !patched.Contains(f)));
                // Nothing of a failed check is used: its temporaries go at once.
                op.DeleteTemporaries();
                Send("update_fail", map);
                Fail(op);
                Complete(op);
                yield break;
            }
            if (op.Cost != null) op.Cost.Failovers++;
            int version = op.Version;
            var missing = queue.Where(c => !File.Exists(c.Asset.LocalFile))
                .Select(c => c with { Asset = new DownloadSingleFiles.Asset(FileUrl(app, version, c.Path, c.Md5), c.Asset.LocalFile) { ExpectedMd5 = c.Asset.ExpectedMd5 } })
                .ToList();
            var again = new Dictionary<string, Change>(StringComparer.Ordinal);
            foreach (var m in missing) again.TryAdd(m.Target, m);
            queue = queue.Select(c => again.GetValueOrDefault(c.Target) ?? c).ToList();
            // A group of nothing never reports: with every file here (a list naming one path twice), install at once.
            if (missing.Count == 0) break;
            now = missing;
        }
        Install(op, map, queue, lines, recordedPath, patched, listPath, etag, lastModified);
    }

    static bool RecordedIs(string recordedPath, List<string> lines)
    {
        try { return File.Exists(recordedPath) && File.ReadAllText(recordedPath) == UpdateFileList.RecordedText(lines); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    PatchUpdate? _patcher;
    PatchUpdate Patcher => _patcher ??= new PatchUpdate(this);

    StagedRollout? _rollouts;
    StagedRollout Rollouts => _rollouts ??= new StagedRollout(this, SceneObject.Engine);

    /// <summary>One changed file of a check: its download, where it goes, and its list line's path and checksum.</summary>
    sealed record Change(DownloadSingleFiles.Asset Asset, string Target, string Path, string Md5);

    // Hands the files of now to the group downloader and waits until the group loaded or failed.
    IEnumerator<object?> LoadChanges(UpdateOperation op, List<Change> all, List<Change> now)
    {
        int before = all.Count - now.Count;
        var g = op.Group = new ChangeGroup();
        // The group downloader is made anew after every cancel, so the client hands it its watchdog each time.
        var group = DownloadSingleFiles.Instance;
        group.stallSeconds = stallSeconds;
        group.LoadGroup(now.Select(c => c.Asset).ToArray(),
            _ => g.Loaded = true,
            _ => g.Failed = true,
            (_, fraction) => { if (!g.Cancelled) Progress(op, (before + fraction * now.Count) / all.Count); });
        while (!g.Done && !g.Cancelled) yield return null;
    }

    void Install(UpdateOperation op, Dictionary<string, string> map, List<Change> queue, List<string> lines, string recordedPath,
        HashSet<string> patched, string listPath, string? etag, string? lastModified)
    {
        string app = op.App;
        Send("update_completed", map);
        CountArrived(op, queue.Select(q => q.Asset.LocalFile).Where(f => !patched.Contains(f)));
        try
        {
            Installer.Install(app, queue.Select(c => (c.Asset.LocalFile, c.Target, c.Path.Trim())), recordedPath, UpdateFileList.RecordedText(lines));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Files already moved are whole new versions; the old list makes the next check fetch the rest again.
            Log.Error("AppUpdateAndDownload>> 更新失败: cannot install the files of " + app + ": " + e.Message);
            op.DeleteTemporaries();
            Fail(op);
            Complete(op);
            return;
        }
        op.Temporaries.Clear();
        ListValidators.Save(recordedPath, listPath, etag, lastModified);
        Complete(op);
    }

    void CountArrived(UpdateOperation op, IEnumerable<string> files)
    {
        if (op.Cost == null) return;
        foreach (var f in files)
        {
            var info = new FileInfo(f);
            if (!info.Exists) continue;
            op.Cost.Requests++;
            op.Cost.Files++;
            op.Cost.Bytes += info.Length;
        }
    }

    /// <summary>
    /// The lines of a received list whose file is missing on the device or whose checksum differs from the recorded
    /// one, in list order: listed path, checksum (trimmed) and full local path. <paramref name="refused"/> names the
    /// first path that would lead outside <paramref name="persistent"/> (then the result is empty).
    /// </summary>
    public static List<(string Path, string Md5, string Local)> ChangedFiles(IReadOnlyList<string> lines, IReadOnlyDictionary<string, string> recorded, string persistent, out string? refused) =>
        UpdateFileList.ChangedFiles(lines, recorded, persistent, out refused);

    /// <summary>A list's text split at line feeds, without the empty piece after the last one.</summary>
    public static List<string> SplitLines(string text) => UpdateFileList.SplitLines(text);

    /// <summary>The recorded list at <paramref name="path"/> as a map from path to checksum; empty when there is none.</summary>
    // Scripts reach this too: only the game's own files (see FileGate).
    public static Dictionary<string, string> ReadRecordedList(string path) => UpdateFileList.ReadRecordedList(FileGate.Check(path));

    /// <summary>True when the app's recorded list and its directory both exist in the persistent directory.</summary>
    public bool IsAppIsInstalled(string app)
    {
        var list = SafeFile.Under(Persistent, app + ".txt");
        var dir = SafeFile.Under(Persistent, app);
        return list != null && dir != null && File.Exists(list) && Directory.Exists(dir);
    }

    // ---- cancelling ----

    /// <summary>Stops every task of the client, its requests in flight and every download of the group downloader.</summary>
    public void CancelDownload() => StopEverything();

    // Cancels every operation (their costs end as cancelled, except the one that is about to report its own failure),
    // every transfer and worker, and the group downloader.
    void StopEverything(UpdateOperation? except = null)
    {
        var ops = new List<UpdateOperation>(_side);
        if (_main != null) ops.Add(_main);
        _main = null;
        _side.Clear();
        if (except != null && !ops.Contains(except)) ops.Add(except);
        foreach (var op in ops)
        {
            if (op != except) EndCost(op, "cancelled");
            op.Cancel();
            op.DeleteTemporaries();
        }
        StopAllTasks();
        if (DownloadSingleFiles.IsInited())
        {
            var d = DownloadSingleFiles.Instance;
            d.DisposeAll();
            DestroyNow(d.SceneObject);
        }
    }
}
