using Tessel.Engine;
using Tessel.Launch;
using Tessel.Update;

namespace Tessel.Tests.Update;

/// <summary>
/// A simulated phone for update tests: its own engine and persistent directory, the update mode on, the server list
/// pointing at one server, and every callback, analytics event and log line recorded.
/// </summary>
internal sealed class UpdateDriver : IDisposable
{
    /// <summary>With <paramref name="fakeDevice"/> off, the engine's own device answers stay (a simulated phone plugged into <paramref name="host"/>).</summary>
    public UpdateDriver(string? serverUrl, int wrapVersion = 1, int resVersion = 1, bool debug = true, HeadlessHost? host = null, bool fakeDevice = true)
    {
        Host = host ?? HeadlessHost.CreateTemporary();
        Engine.MakeCurrent();
        Engine.Log.MessageLogged += m => { lock (Logs) Logs.Add(m); };
        AppConst.SetConfig($"{{\"wrapVersion\": {wrapVersion}, \"resVersion\": {resVersion}}}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = debug;
        if (fakeDevice) UpdateSeam.Install(Engine, new UpdateSeam
        {
            IsInCN = () => false,
            GetMainAppUrls = () => serverUrl == null ? "" : UpdateSeam.SingleServerJson(serverUrl),
            SendEvent = (name, map) => Events.Add(name + ":" + map["food_id"]),
            MakeToast = _ => { },
        });
        Client = AppUpdateAndDownloader.Instance;
        Client.OnProgress = p => Progress.Add(p);
        Client.OnComplete = app => Calls.Add("complete:" + app);
        Client.OnFail = app => Calls.Add("fail:" + app);
        Client.OnNoUpdate = () => Calls.Add("noupdate");
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public AppUpdateAndDownloader Client { get; }
    public string Persistent => Engine.Paths.PersistentDirectory;
    public List<string> Calls { get; } = new();
    public List<string> Events { get; } = new();
    public List<float> Progress { get; } = new();
    public List<LogMessage> Logs { get; } = new();

    public string File(string rel) => Path.Combine(Persistent, rel);

    /// <summary>Steps frames, sleeping a little between them, until <paramref name="done"/> holds; then a few more frames.</summary>
    public void RunUntil(Func<bool> done, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("calls so far: " + string.Join(", ", Calls));
            Host.Step();
            Thread.Sleep(1);
        }
        for (int i = 0; i < 5; i++) { Host.Step(); Thread.Sleep(1); }
    }

    /// <summary>Runs until the operation of <paramref name="app"/> reported its end (completion, no update, or a failure).</summary>
    public void RunToEnd(string app, double seconds = 30)
    {
        RunUntil(() => Calls.Contains("complete:" + app) || Calls.Contains("noupdate") || Calls.Contains("fail:" + app), seconds);
        // An operation may still tidy up after it reported (a worker ending, a last frame): the next step of a test
        // starts once it has, so nothing of this one runs into it. One that is meant to go on is left after a while.
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!Client.IsIdle && DateTime.UtcNow < end)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Update(string app = "mainapp", int version = 1)
    {
        Calls.Clear(); Events.Clear(); Progress.Clear();
        Engine.MakeCurrent();
        Client.UpdateGame(app, version);
        RunToEnd(app);
    }

    public bool Logged(string text) { lock (Logs) return Logs.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }

    /// <summary>The calls and the log so far, for a failure message.</summary>
    public string Story() { lock (Logs) return string.Join(", ", Calls) + "\n" + string.Join("\n", Logs.Select(l => l.Text)); }

    public void Dispose() => Host.Dispose();
}
