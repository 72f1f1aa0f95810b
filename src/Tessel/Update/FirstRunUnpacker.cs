using Tessel.Engine;
using Tessel.Engine.Web;
using Tessel.Launch;

namespace Tessel.Update;

/// <summary>
/// First-run unpacking: on the first launch, or when the build's resource version differs from the one last
/// unpacked, the packages of the read-only asset directory are copied, extracted into the persistent directory, and
/// the built-in file list recorded; the preference comes last, so a launch cut short unpacks again.
/// </summary>
sealed class FirstRunUnpacker(AppUpdateAndDownloader client, GameEngine engine)
{
    const string MiniVersionKey = "MiniVersion";
    static readonly string[] BuiltInPackages = { "lua.zip", "mainapp.zip", "mainappraw.zip" };

    string AssetUrl => "file://" + engine.Paths.AssetDirectory + "/";

    string Persistent => engine.Paths.PersistentDirectory;

    /// <summary>Unpacks when the installed packages are older than the build's (or missing), then reports completion.</summary>
    public IEnumerator<object?> Run(UpdateOperation op)
    {
        string p = Persistent;
        string recorded = p + "/mainapp.txt";
        var prefs = engine.Preferences;
        if (File.Exists(recorded) && AppConst.resVersion == prefs.GetInt(MiniVersionKey, 0))
        {
            client.Complete(op);
            yield break;
        }
        var loader = op.Request = WebRequest.Get(AssetUrl + "mainapp.txt");
        yield return loader;
        string? builtInList = loader.StatusCode == 200 && loader.Error == null ? loader.Text : null;
        client.Release(op, loader);
        if (builtInList == null)
        {
            // A broken build: the launch goes on with what is installed, and the next launch tries again.
            Log.Error("AppUpdateAndDownloader>> cannot read the built-in mainapp.txt: " + (loader.Error ?? "no text"));
            client.Complete(op);
            yield break;
        }
        // Workers of an operation that was cancelled may still write into the persistent directory.
        yield return client.WaitForWorkers();
        foreach (var name in BuiltInPackages)
        {
            string copy = p + "/" + name;
            if (File.Exists(copy)) File.Delete(copy);
            op.Temporaries.Add(copy);
            string src = engine.Settings.Platform == Platform.Android ? AssetUrl + name : engine.Paths.AssetDirectory + "/" + name;
            var copied = new WorkerJob();
            yield return CopyFile(op, src, copy, j => copied = j);
            yield return Wait.EndOfFrame;
            var job = new WorkerJob();
            if (copied.Ok) yield return client.UnZip(op, copy, p, j => job = j);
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
                client.Complete(op);
                yield break;
            }
        }
        // The list first: a process killed between the two writes unpacks again on the next launch.
        SafeFile.WriteAllText(recorded, builtInList);
        prefs.SetInt(MiniVersionKey, AppConst.resVersion);
        prefs.Save();
        yield return Wait.RealSeconds(0.1f);
        client.Complete(op);
    }

    IEnumerator<object?> CopyFile(UpdateOperation op, string srcFile, string desFile, Action<WorkerJob> started)
    {
        Log.Info("CopyFile: " + srcFile);
        Directory.CreateDirectory(Path.GetDirectoryName(desFile)!);
        var result = new WorkerJob();
        started(result);
        if (engine.Settings.Platform == Platform.Android)
        {
            var req = op.Request = WebRequest.Get(srcFile);
            yield return req;
            if (req.StatusCode == 200 && req.Error == null && req.Bytes is { } bytes)
            {
                try { SafeFile.WriteAllBytes(desFile, bytes); result.Ok = true; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { result.Error = e.Message; }
            }
            else result.Error = "cannot read " + srcFile + ": " + (req.Error ?? "no data");
            client.Release(op, req);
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
        var copy = client.StartWorker(op, stop =>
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
