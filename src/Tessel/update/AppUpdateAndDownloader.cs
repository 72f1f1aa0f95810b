using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel;

/// <summary>
/// Keeps the main application's and the sub-applications' files in step with a content server: picks a working
/// server, compares the server's file list with the one recorded on the device, downloads what changed, and
/// reports through four single-slot callbacks. Packages, first-run unpacking and single files are in the other
/// half of the class.
/// </summary>
public sealed partial class AppUpdateAndDownloader : Service<AppUpdateAndDownloader>
{
    /// <summary>Name of the main application.</summary>
    public const string MAINAPP = "mainapp";

    const float ProbeTimeoutSeconds = 5f;
    const int ProbeAttempts = 3;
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
    /// and sends "update_rollback"; true when it did. A start counts as failed when its <c>Main</c> failed, or when two
    /// launches in a row found the update still waiting (the app died before or during the start both times); one
    /// launch that died before the start, such as an app closed on its loading page, gets one more try.
    /// </summary>
    public bool RollBackIfLastStartFailed()
    {
        var rollback = new UpdateRollback(Persistent, MAINAPP);
        if (!rollback.IsPending) return false;
        try
        {
            if (!rollback.StartFailed && rollback.NoteLaunch() < 2)
            {
                Log.Info("AppUpdateAndDownloader>> the last update of mainapp has not started yet; it gets one more launch");
                return false;
            }
            if (!rollback.RollBack(Persistent + "/" + MAINAPP + ".txt")) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownloader>> rollback of mainapp failed: " + e.Message);
            return false;
        }
        Log.Warning("AppUpdateAndDownloader>> the last update of mainapp never started; its previous files and list are back");
        Send("update_rollback", EventMap(MAINAPP));
        return true;
    }

    /// <summary>The updated game started: forgets the files kept for a rollback.</summary>
    public void ConfirmStarted()
    {
        try { new UpdateRollback(Persistent, MAINAPP).Confirm(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("AppUpdateAndDownloader>> " + e.Message); }
    }

    // The game counts as started once a script host ran Main without error. A host that was already running when
    // the files were installed runs the old scripts, so only a host started after the install confirms it.
    protected override void OnUpdate()
    {
        if (_startSeen || !keepReplacedFiles || !LuaManager.IsInited) return;
        var host = LuaManager.Instance;
        if (ReferenceEquals(host, _hostAtInstall)) return;
        if (host.IsStarted)
        {
            _startSeen = true;
            if (new UpdateRollback(Persistent, MAINAPP).IsPending) ConfirmStarted();
        }
        else if (host.StartError != null && !ReferenceEquals(host, _failedHost))
        {
            _failedHost = host;
            try { new UpdateRollback(Persistent, MAINAPP).MarkStartFailed(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("AppUpdateAndDownloader>> " + e.Message); }
        }
    }

    // The host whose failed start was noted, so it is noted once.
    LuaManager? _failedHost;

    // Set once a started game was seen; an install clears it so the next start confirms that install.
    bool _startSeen;

    // The script host that ran when the last install happened, if any.
    LuaManager? _hostAtInstall;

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
    WebRequest? _request;
    BaseCustomWebRequest? _customReq;
    long _totalSize;
    string? _zipMeta;

    /// <summary>True when a client exists in the engine on this thread.</summary>
    public static new bool IsInited() => Service<AppUpdateAndDownloader>.IsInited;

    /// <summary>Stored for the scripts; downloads use one stream per file whatever its value.</summary>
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

    string Persistent => SceneObject.Engine.Paths.PersistentDirectory;

    // ---- URLs ----

    /// <summary>The root path of a version on the server: platform, build kind and version, ending with "/".</summary>
    public string RootPath(int version) =>
        (SceneObject.Engine.Settings.Platform == Platform.Android ? "android/" : "ios/")
        + (AppConst.DebugMode ? "test/" : "production/")
        + version.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Encodes a relative part of a URL for the server in use: "//" becomes "/", then "/" becomes its <c>slash</c>.</summary>
    public string EncodeURL(string relative)
    {
        var s = relative.Replace("//", "/");
        if (_currUrls.slash != "/") s = s.Replace("/", _currUrls.slash ?? "");
        return s;
    }

    /// <summary>The request-time value: local time as fourteen digits, year to second.</summary>
    public static string TimeValue(DateTime now) => now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    string Query(string ran)
    {
        WebURL.Clear();
        if (!string.IsNullOrEmpty(_currUrls.suffix)) WebURL.Append(_currUrls.suffix).Append('&');
        return WebURL.Append("ran=").Append(ran).ToString();
    }

    /// <summary>The URL of app <paramref name="app"/>'s file list at <paramref name="version"/>.</summary>
    public string ListUrl(string app, int version) =>
        _currUrls.url + EncodeURL(RootPath(version) + app + ".txt?" + Query(TimeValue(DateTime.Now)));

    /// <summary>The URL of the listed file <paramref name="path"/> with checksum <paramref name="md5"/>.</summary>
    public string FileUrl(string app, int version, string path, string md5)
    {
        if (app != MAINAPP) path = path.Replace("mainappraw", "");
        return _currUrls.url + EncodeURL(RootPath(version) + path + "?" + Query(md5));
    }

    // ---- callbacks and events ----

    void Progress(float p) => Guard(() => OnProgress?.Invoke(p));
    void Complete(string app) { EndCost("complete"); Guard(() => OnComplete?.Invoke(app)); }
    void Fail(string app) { EndCost("fail"); Guard(() => OnFail?.Invoke(app)); }
    void NoUpdate() { EndCost("noupdate"); Guard(() => OnNoUpdate?.Invoke()); }

    UpdateCost? _cost;

    /// <summary>The cost of the running operation, or of the last one once it ended.</summary>
    public UpdateCost? LastCost { get; private set; }

    // A new operation first ends the one it replaces, which reports itself as cancelled.
    void BeginCost(string app)
    {
        EndCost("cancelled");
        LastCost = _cost = new UpdateCost { App = app };
    }

    // One line per operation, at its first outcome: in the engine log and to the device's cost report.
    void EndCost(string outcome)
    {
        var cost = _cost;
        if (cost == null) return;
        _cost = null;
        cost.Finish(outcome);
        Log.Info(cost.Line());
        var report = UpdateSeam.Current.ReportCost;
        if (report != null) Guard(() => report(cost));
    }

    /// <summary>Body bytes this client received over all its operations.</summary>
    public long TotalBytesFetched { get; private set; }

    void Count(WebRequest req)
    {
        TotalBytesFetched += Math.Max(0, req.DownloadedBytes);
        if (_cost == null) return;
        _cost.Requests++;
        _cost.Bytes += Math.Max(0, req.DownloadedBytes);
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    Dictionary<string, string> EventMap(string app) => new() { ["food_id"] = app, ["download_from"] = _currUrls.url };

    static void Send(string name, Dictionary<string, string> map) => Guard(() => UpdateSeam.Current.SendEvent(name, map));

    // ---- server selection ----

    /// <summary>Probes the candidate servers in order and makes the first that answers the one in use; on none, cancels and reports failure.</summary>
    IEnumerator<object?> CheckURL()
    {
        _probeOk = false;
        string app = _currentSonApp;
        string root = RootPath(app == MAINAPP ? AppConst.wrapVersion : _currentVersion);
        var seam = UpdateSeam.Current;
        if (!AppConst.config.testLocalUrl && !seam.IsInCN())
        {
            string json = "";
            try { json = seam.GetMainAppUrls() ?? ""; }
            catch (Exception e) { Log.Exception(e); }
            if (json.Length > 0)
            {
                try { _currRemote = RemoteConfig.Parse(json); }
                catch (JsonException e)
                {
                    Log.Error("============RemoteConfig Error==============");
                    Log.Error(json);
                    Log.Error(e.Message);
                    Log.Error("============RemoteConfig Error==============");
                }
            }
        }
        var list = (AppConst.DebugMode ? _currRemote.test_urls : _currRemote.urls) ?? Array.Empty<ConfigUrls>();
        yield return ProbeFrom(list, 0, root, app);
        if (_probeOk) yield break;
        StopEverything();
        Fail(app);
    }

    // Probes list[start..] in order; the first entry that answers becomes the server in use.
    IEnumerator<object?> ProbeFrom(ConfigUrls[] list, int start, string root, string app)
    {
        _probeOk = false;
        var seam = UpdateSeam.Current;
        for (int i = start; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry == null || string.IsNullOrEmpty(entry.url)) continue;
            string e = root;
            if (!string.IsNullOrEmpty(entry.slash)) e = e.Replace("//", "/").Replace("/", entry.slash);
            string probe = entry.url + e + app + ".zip.txt" + (string.IsNullOrEmpty(entry.suffix) ? "" : "?" + entry.suffix);
            for (int attempt = 1; attempt <= ProbeAttempts; attempt++)
            {
                Log.Info("CheckURL:" + probe);
                var req = _request = WebRequest.Get(probe, timeout: TimeSpan.FromSeconds(ProbeTimeoutSeconds));
                yield return req;
                bool ok = req.StatusCode == 200 && !req.IsNetworkError;
                Count(req);
                if (!ok && _cost != null) _cost.Retries++;
                ReleaseRequest(req);
                if (ok)
                {
                    _currUrls = entry;
                    _probed = list;
                    _probedAt = i;
                    Log.Info("Download From:" + entry.url);
                    if (AppConst.DebugMode) Guard(() => seam.MakeToast("Download From:" + entry.url));
                    _probeOk = true;
                    yield break;
                }
                if (attempt < ProbeAttempts) yield return Wait.RealSeconds(1f);
            }
        }
    }

    bool _signatureOk;

    // Fetches the detached signature at signatureUrl and checks it against data under the configured key.
    IEnumerator<object?> VerifySignature(string signatureUrl, byte[] data)
    {
        _signatureOk = false;
        var req = _request = WebRequest.Get(signatureUrl);
        yield return req;
        string? sig = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Text : null;
        Count(req);
        ReleaseRequest(req);
        _signatureOk = ListSignature.Verify(AppConst.config.publicKey, data, sig);
        if (!_signatureOk) Log.Error("AppUpdateAndDownloader>> refused " + signatureUrl + ": " + (sig == null ? "no signature" : "the signature does not match"));
    }

    // The list the last probe walked and where it stopped, for moving on to the next server.
    ConfigUrls[] _probed = Array.Empty<ConfigUrls>();
    int _probedAt = -1;

    // Set by the probe when a server answered.
    bool _probeOk;

    void ReleaseRequest(WebRequest req)
    {
        if (_request == req) _request = null;
        try { req.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
    }

    // ---- version check and file update ----

    /// <summary>Checks <paramref name="app"/>'s file list against the recorded one and downloads what changed; a version of 0 or less means the build's.</summary>
    public void UpdateGame(string app, int version)
    {
        if (version <= 0) version = AppConst.wrapVersion;
        BeginCost(app ?? "");
        StopEverything();
        _currentVersion = version;
        _currentSonApp = app ?? "";
        StartTask(UpdateTask(_currentSonApp));
    }

    IEnumerator<object?> UpdateTask(string app)
    {
        if (!AppConst.UpdateMode)
        {
            yield return Wait.EndOfFrame;
            Complete(app);
            yield break;
        }
        var recordedPath = SafeFile.Under(Persistent, app + ".txt");
        if (recordedPath == null)
        {
            Log.Error("AppUpdateAndDownload>> refused the app name \"" + app + "\": it leads outside the persistent directory");
            Fail(app);
            Complete(app);
            yield break;
        }
        yield return CheckURL();
        if (!_probeOk) yield break;

        var recorded = ReadRecordedList(recordedPath);
        string listUrl;
        string? text;
        byte[] listBytes;
        while (true)
        {
            listUrl = ListUrl(app, _currentVersion);
            Log.Info("Download..." + listUrl);
            var req = _request = WebRequest.Get(listUrl);
            yield return req;
            text = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Text ?? "" : null;
            listBytes = req.Bytes ?? Array.Empty<byte>();
            Count(req);
            ReleaseRequest(req);
            if (text != null) break;
            // A list that does not arrive is asked of the next server of the probed list that answers.
            Log.Warning("AppUpdateAndDownload>> no list from " + _currUrls.url + "; trying the next server");
            yield return ProbeFrom(_probed, _probedAt + 1, RootPath(app == MAINAPP ? AppConst.wrapVersion : _currentVersion), app);
            if (!_probeOk)
            {
                Log.Error("AppUpdateAndDownload>> 更新失败:" + listUrl);
                Fail(app);
                Complete(app);
                yield break;
            }
            if (_cost != null) _cost.Failovers++;
        }

        if (AppConst.config.publicKey.Length > 0)
        {
            yield return VerifySignature(_currUrls.url + EncodeURL(RootPath(_currentVersion) + app + ".txt.sig?" + Query(TimeValue(DateTime.Now))), listBytes);
            if (!_signatureOk)
            {
                // The reason is on the line before; nothing of this list is used.
                Log.Error("AppUpdateAndDownload>> 更新失败:" + listUrl);
                Fail(app);
                Complete(app);
                yield break;
            }
        }
        var lines = SplitLines(text);
        // Compared as it would be recorded, so a list without a last line feed is known again too.
        if (app == MAINAPP && new UpdateRollback(Persistent, app).IsRefused(RecordedText(lines)))
        {
            Log.Warning("AppUpdateAndDownload>> the list at " + listUrl + " was rolled back after a failed start; it is not applied again");
            NoUpdate();
            yield break;
        }
        var changes = ChangedFiles(lines, recorded, Persistent, out var refused);
        if (refused != null)
        {
            Log.Error("AppUpdateAndDownload>> refused the listed path \"" + refused + "\": it leads outside the persistent directory; nothing installed from " + listUrl);
            Fail(app);
            Complete(app);
            yield break;
        }
        // A signed list vouches for its checksums, so with a key every file must match its line as well: otherwise a
        // hostile network could keep the list and swap the scripts.
        bool check = AppConst.config.listsCarryMd5 || AppConst.config.publicKey.Length > 0;
        var queue = changes.Select(c => new Change(new DownloadSingleFiles.Asset(FileUrl(app, _currentVersion, c.Path, c.Md5), c.Local + "_") { ExpectedMd5 = check ? c.Md5 : null }, c.Local, c.Path, c.Md5)).ToList();

        if (app != MAINAPP && queue.Count > MaxChangedFilesOfSubApp)
        {
            Log.Info("/更新的文件超过30个就重新下载吧");
            // The package carries on the check's cost: one line for the whole operation.
            var carried = _cost;
            _cost = null;
            DownloadSonApp(app, _currentVersion);
            if (carried != null && _cost != null) LastCost = _cost = carried;
            yield break;
        }
        if (queue.Count == 0)
        {
            NoUpdate();
            yield break;
        }

        var map = EventMap(app);
        Send("update_start", map);
        queue.Reverse();
        // A temporary file left by an earlier run is not this run's: only what arrives now is installed.
        foreach (var c in queue)
            if (File.Exists(c.Asset.LocalFile)) File.Delete(c.Asset.LocalFile);
        LoadChanges(app, map, queue, queue, lines, recordedPath);
    }

    /// <summary>One changed file of a check: its download, where it goes, and its list line's path and checksum.</summary>
    sealed record Change(DownloadSingleFiles.Asset Asset, string Target, string Path, string Md5);

    void LoadChanges(string app, Dictionary<string, string> map, List<Change> all, List<Change> now, List<string> lines, string recordedPath)
    {
        int before = all.Count - now.Count;
        // The group downloader is made anew after every cancel, so the client hands it its watchdog each time.
        var group = DownloadSingleFiles.Instance;
        group.stallSeconds = stallSeconds;
        group.LoadGroup(now.Select(c => c.Asset).ToArray(),
            _ => Install(app, map, all, lines, recordedPath),
            _ =>
            {
                if (DownloadSingleFiles.IsInited()) DownloadSingleFiles.Instance.DisposeAll();
                StartTask(Failover(app, map, all, lines, recordedPath));
            },
            (_, fraction) => Progress((before + fraction * now.Count) / all.Count));
    }

    // A file failed or stalled: the files still missing go to the next server of the probed list that answers.
    IEnumerator<object?> Failover(string app, Dictionary<string, string> map, List<Change> all, List<string> lines, string recordedPath)
    {
        int version = _currentVersion;
        yield return ProbeFrom(_probed, _probedAt + 1, RootPath(app == MAINAPP ? AppConst.wrapVersion : version), app);
        if (!_probeOk)
        {
            CountArrived(all.Select(c => c.Asset.LocalFile));
            Send("update_fail", map);
            Fail(app);
            Complete(app);
            yield break;
        }
        if (_cost != null) _cost.Failovers++;
        var missing = all.Where(c => !File.Exists(c.Asset.LocalFile))
            .Select(c => c with { Asset = new DownloadSingleFiles.Asset(FileUrl(app, version, c.Path, c.Md5), c.Asset.LocalFile) { ExpectedMd5 = c.Asset.ExpectedMd5 } })
            .ToList();
        var merged = all.Select(c => missing.FirstOrDefault(m => m.Target == c.Target) ?? c).ToList();
        // A group of nothing never reports: with every file here (a list naming one path twice), install at once.
        if (missing.Count == 0) Install(app, map, merged, lines, recordedPath);
        else LoadChanges(app, map, merged, missing, lines, recordedPath);
    }

    void Install(string app, Dictionary<string, string> map, List<Change> queue, List<string> lines, string recordedPath)
    {
        Send("update_completed", map);
        CountArrived(queue.Select(q => q.Asset.LocalFile));
        try
        {
            var recordedText = RecordedText(lines);
            var rollback = keepReplacedFiles && app == MAINAPP ? new UpdateRollback(Persistent, app) : null;
            rollback?.Begin(recordedPath);
            foreach (var c in queue)
            {
                if (!File.Exists(c.Asset.LocalFile)) continue;
                rollback?.Keep(c.Path.Trim(), c.Target);
                SafeFile.Replace(c.Asset.LocalFile, c.Target);
            }
            SafeFile.WriteAllText(recordedPath, recordedText);
            rollback?.Commit(recordedText);
            _startSeen = false;
            _hostAtInstall = LuaManager.IsInited ? LuaManager.Instance : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Files already moved are whole new versions; the old list makes the next check fetch the rest again.
            Log.Error("AppUpdateAndDownload>> 更新失败: cannot install the files of " + app + ": " + e.Message);
            Fail(app);
            Complete(app);
            return;
        }
        Complete(app);
    }

    void CountArrived(IEnumerable<string> files)
    {
        if (_cost == null) return;
        foreach (var f in files)
        {
            var info = new FileInfo(f);
            if (!info.Exists) continue;
            _cost.Requests++;
            _cost.Files++;
            _cost.Bytes += info.Length;
        }
    }

    /// <summary>
    /// The lines of a received list whose file is missing on the device or whose checksum differs from the recorded
    /// one, in list order: listed path, checksum (trimmed) and full local path. <paramref name="refused"/> names the
    /// first path that would lead outside <paramref name="persistent"/> (then the result is empty).
    /// </summary>
    public static List<(string Path, string Md5, string Local)> ChangedFiles(IReadOnlyList<string> lines, IReadOnlyDictionary<string, string> recorded, string persistent, out string? refused)
    {
        refused = null;
        var root = SafeFile.FullRoot(persistent);
        var changes = new List<(string, string, string)>();
        foreach (var line in lines)
        {
            if (line.Length <= 2) continue;
            int bar = line.IndexOf('|');
            if (bar < 0)
            {
                Log.Warning("AppUpdateAndDownload>> list line without \"|\" skipped: " + line);
                continue;
            }
            string p = line[..bar], m = line[(bar + 1)..].Trim();
            var local = SafeFile.UnderRoot(root, p.Trim());
            if (local == null)
            {
                refused = p;
                changes.Clear();
                return changes;
            }
            if (File.Exists(local) && recorded.TryGetValue(p, out var had) && had == m) continue;
            changes.Add((p, m, local));
        }
        return changes;
    }

    /// <summary>The text recorded for a received list: its lines, each followed by a line feed.</summary>
    static string RecordedText(List<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>A list's text split at line feeds, without the empty piece after the last one.</summary>
    public static List<string> SplitLines(string text)
    {
        var lines = text.Split('\n').ToList();
        // The list's last line feed ends a line; it does not start an empty one.
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>The recorded list at <paramref name="path"/> as a map from path to checksum; empty when there is none.</summary>
    public static Dictionary<string, string> ReadRecordedList(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Scripts reach this too: only the game's own files (see FileGate).
        path = FileGate.Check(path);
        if (!File.Exists(path)) return map;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AppUpdateAndDownload>> cannot read the recorded list " + path + ": " + e.Message);
            return map;
        }
        foreach (var line in text.Split('\n'))
        {
            if (line.Length <= 2) continue;
            int bar = line.IndexOf('|');
            if (bar < 0) continue;
            // Trimmed like the received checksums, so a list with "\r\n" line ends still matches itself.
            map[line[..bar]] = line[(bar + 1)..].Trim();
        }
        return map;
    }

    /// <summary>True when the app's recorded list and its directory both exist in the persistent directory.</summary>
    public bool IsAppIsInstalled(string app)
    {
        var list = SafeFile.Under(Persistent, app + ".txt");
        var dir = SafeFile.Under(Persistent, app);
        return list != null && dir != null && File.Exists(list) && Directory.Exists(dir);
    }

    // ---- cancelling ----

    /// <summary>Stops every task of the client, its requests in flight and every download of the group downloader.</summary>
    public void CancelDownload()
    {
        EndCost("cancelled");
        StopEverything();
    }

    void StopEverything()
    {
        StopAllTasks();
        if (_customReq != null)
        {
            try { _customReq.Dispose(); }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException) { }
            _customReq = null;
        }
        if (_request != null)
        {
            ReleaseRequest(_request);
            _request = null;
        }
        if (DownloadSingleFiles.IsInited())
        {
            var d = DownloadSingleFiles.Instance;
            d.DisposeAll();
            DestroyNow(d.SceneObject);
        }
    }
}
