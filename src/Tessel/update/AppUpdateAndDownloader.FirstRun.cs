using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel;

// First-run unpacking: the packages of the read-only asset directory go into the persistent directory.
public sealed partial class AppUpdateAndDownloader
{
    const string MiniVersionKey = "MiniVersion";
    static readonly string[] BuiltInPackages = { "lua.zip", "mainapp.zip", "mainappraw.zip" };

    // ---- first-run unpacking ----

    /// <summary>Unpacks the packages of the read-only asset directory when the build's are newer than those installed, then reports completion of "mainapp".</summary>
    public void InitGame()
    {
        var op = new UpdateOperation(nameof(InitGame), MAINAPP, AppConst.wrapVersion, null);
        if (SceneObject.Engine.Settings.Platform == Platform.Editor && OperatingSystem.IsMacOS())
        {
            Complete(op);
            return;
        }
        try { RollBackIfLastStartFailed(); }
        catch (Exception e) { Log.Error(OperationGuard.Describe("RollBackIfLastStartFailed", MAINAPP, e)); }
        _side.Add(op);
        // Whatever goes wrong, the launch goes on: completion is the only report of first-run unpacking.
        Run(op, OnExtractResource(op), () => Complete(op));
    }

    string AssetUrl => "file://" + SceneObject.Engine.Paths.AssetDirectory + "/";

    IEnumerator<object?> OnExtractResource(UpdateOperation op)
    {
        string p = Persistent;
        string recorded = p + "/mainapp.txt";
        var prefs = SceneObject.Engine.Preferences;
        if (File.Exists(recorded) && AppConst.resVersion == prefs.GetInt(MiniVersionKey, 0))
        {
            Complete(op);
            yield break;
        }
        var loader = op.Request = WebRequest.Get(AssetUrl + "mainapp.txt");
        yield return loader;
        string? builtInList = loader.StatusCode == 200 && loader.Error == null ? loader.Text : null;
        Release(op, loader);
        if (builtInList == null)
        {
            // A broken build: the launch goes on with what is installed, and the next launch tries again.
            Log.Error("AppUpdateAndDownloader>> cannot read the built-in mainapp.txt: " + (loader.Error ?? "no text"));
            Complete(op);
            yield break;
        }
        // Workers of an operation that was cancelled may still write into the persistent directory.
        yield return WaitForWorkers();
        foreach (var name in BuiltInPackages)
        {
            string copy = p + "/" + name;
            if (File.Exists(copy)) File.Delete(copy);
            op.Temporaries.Add(copy);
            string src = SceneObject.Engine.Settings.Platform == Platform.Android ? AssetUrl + name : SceneObject.Engine.Paths.AssetDirectory + "/" + name;
            var copied = new WorkerJob();
            yield return CopyFile(op, src, copy, j => copied = j);
            yield return Wait.EndOfFrame;
            var job = new WorkerJob();
            if (copied.Ok) yield return UnZip(op, copy, p, j => job = j);
            else job.Error = copied.Error;
            yield return Wait.EndOfFrame;
            try { if (File.Exists(copy)) File.Delete(copy); }
            catch (IOException e) { Log.Warning("cannot delete " + copy + ": " + e.Message); }
            op.Temporaries.Remove(copy);
            yield return Wait.EndOfFrame;
            if (!job.Ok)
            {
                // Nothing is recorded, so the installed files are checked against the old list and the next launch unpacks again.
                Log.Error("AppUpdateAndDownloader>> cannot unpack the built-in " + name + ": " + job.Error);
                Complete(op);
                yield break;
            }
        }
        // The list first: a process killed between the two writes unpacks again on the next launch.
        SafeFile.WriteAllText(recorded, builtInList);
        prefs.SetInt(MiniVersionKey, AppConst.resVersion);
        prefs.Save();
        yield return Wait.RealSeconds(0.1f);
        Complete(op);
    }

    IEnumerator<object?> CopyFile(UpdateOperation op, string srcFile, string desFile, Action<WorkerJob> started)
    {
        Log.Info("CopyFile: " + srcFile);
        Directory.CreateDirectory(Path.GetDirectoryName(desFile)!);
        var result = new WorkerJob();
        started(result);
        if (SceneObject.Engine.Settings.Platform == Platform.Android)
        {
            var req = op.Request = WebRequest.Get(srcFile);
            yield return req;
            if (req.StatusCode == 200 && req.Error == null && req.Bytes is { } bytes)
            {
                try { SafeFile.WriteAllBytes(desFile, bytes); result.Ok = true; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { result.Error = e.Message; }
            }
            else result.Error = "cannot read " + srcFile + ": " + (req.Error ?? "no data");
            Release(op, req);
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
        var copy = StartWorker(op, stop =>
        {
            using var src = new FileStream(srcFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            SafeFile.WriteFrom(desFile, src);
            return null;
        });
        started(copy);
        while (copy.Running) yield return null;
        yield return Wait.EndOfFrame;
    }
}
