using Tessel.Engine;
using Tessel.Script;

namespace Tessel.Update;

/// <summary>
/// Moves the files of a check into place with the rollback store, and watches the script host's start notices: a
/// start of the updated game confirms the update, a failed one (or one the app died in) puts the old files back on
/// the next launch.
/// </summary>
sealed class UpdateInstaller
{
    readonly string _persistent;
    readonly Func<bool> _keepReplacedFiles;
    readonly Action<string, Dictionary<string, string>> _send;
    GameEngine? _engine;

    public UpdateInstaller(string persistent, Func<bool> keepReplacedFiles, Action<string, Dictionary<string, string>> send)
    {
        _persistent = persistent;
        _keepReplacedFiles = keepReplacedFiles;
        _send = send;
    }

    const string App = AppUpdateAndDownloader.MAINAPP;

    UpdateRollback Store => new(_persistent, App);

    /// <summary>Listens to the start notices of the script hosts of <paramref name="engine"/>.</summary>
    public void Listen(GameEngine engine)
    {
        _engine = engine;
        LuaManager.StartNotice += OnStartNotice;
    }

    public void Unlisten() => LuaManager.StartNotice -= OnStartNotice;

    // A host announces its start before the entry script runs, and again once Main ended well or failed. A host
    // that ran already when the files arrived announces nothing more, so it confirms nothing.
    void OnStartNotice(LuaManager host, LuaStartStage stage)
    {
        if (host.SceneObject.Engine != _engine || !_keepReplacedFiles()) return;
        try
        {
            var store = Store;
            if (!store.IsPending) return;
            switch (stage)
            {
                case LuaStartStage.Beginning: store.MarkStarting(); break;
                case LuaStartStage.Started: store.Confirm(); break;
                case LuaStartStage.Failed: store.MarkStartFailed(); break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("AppUpdateAndDownloader>> " + e.Message); }
    }

    /// <summary>True when <paramref name="listText"/> of <paramref name="app"/> was rolled back before.</summary>
    public bool IsRefused(string app, string listText) => new UpdateRollback(_persistent, app).IsRefused(listText);

    /// <summary>
    /// Renames every arrived temporary over its target (keeping the old files for "mainapp" first), then records the
    /// list. Throws on a file-system error; files already moved are whole new versions.
    /// </summary>
    public void Install(string app, IEnumerable<(string Temporary, string Target, string Listed)> files, string recordedPath, string recordedText)
    {
        var rollback = _keepReplacedFiles() && app == App ? new UpdateRollback(_persistent, app) : null;
        rollback?.Begin(recordedPath);
        foreach (var (temp, target, listed) in files)
        {
            if (!File.Exists(temp)) continue;
            rollback?.Keep(listed, target);
            SafeFile.Replace(temp, target);
        }
        SafeFile.WriteAllText(recordedPath, recordedText);
        rollback?.Commit(recordedText);
    }

    /// <summary>Puts back an update whose start failed or was cut short by the app's death; true when it did.</summary>
    public bool RollBackIfLastStartFailed()
    {
        var rollback = Store;
        if (!rollback.IsPending) return false;
        try
        {
            if (!rollback.StartFailed && !rollback.StartBegan)
            {
                Log.Info("AppUpdateAndDownloader>> the last update of mainapp has not started yet; it is kept for this launch");
                return false;
            }
            if (!rollback.RollBack(_persistent + "/" + App + ".txt")) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppUpdateAndDownloader>> rollback of mainapp failed: " + e.Message);
            return false;
        }
        Log.Warning("AppUpdateAndDownloader>> the last update of mainapp never started; its previous files and list are back");
        _send("update_rollback", new Dictionary<string, string> { ["food_id"] = App, ["download_from"] = "" });
        return true;
    }

    /// <summary>The updated game started: forgets the files kept for a rollback.</summary>
    public void ConfirmStarted()
    {
        try { Store.Confirm(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("AppUpdateAndDownloader>> " + e.Message); }
    }
}
