using System.Text.Json;
using Tessel.Device;
using Tessel.Engine;
using Tessel.Launch;
using Tessel.Script;
using Tessel.Tests.Resources;
using Tessel.Update;

namespace Tessel.Tests.Launch;

/// <summary>
/// One run of the app on a simulated phone: the built sample as its packaged data, the server list pointing at a
/// content server (or nowhere), started the way `tessel run` starts it, with the log and the device log kept.
/// </summary>
internal sealed class LaunchSession : IDisposable
{
    public LaunchSession(LaunchContent content, string? serverUrl, bool internet = true, string? root = null, Platform platform = Platform.Android)
    {
        Root = root ?? Path.Combine(content.Build.Root, "phone-" + Guid.NewGuid().ToString("N"));
        var paths = new AppPaths(Path.Combine(Root, "persistent"), content.Build.StreamingAssets, Path.Combine(Root, "cache"), Root, content.Build.Resources);
        paths.EnsureWritable();
        Host = new HeadlessHost(paths, platform);
        Engine.Log.MessageLogged += m => { lock (Messages) Messages.Add(m); };
        // The test phone: the content below is published under the test paths.
        var profile = new DeviceProfile
        {
            TestMode = true,
            Internet = internet,
            MainAppUrls = serverUrl == null ? "" : UpdateSeam.SingleServerJson(serverUrl),
            AutoCloseAds = true,
            MoreGameIcons = Directory.GetFiles(Path.Combine(content.Build.Resources, "moregames"), "*.png").Order(StringComparer.Ordinal).ToList(),
        };
        DeviceLogPath = Path.Combine(Root, "device-log-" + Guid.NewGuid().ToString("N")[..6] + ".jsonl");
        if (platform is Platform.Android or Platform.IOS)
        {
            Phone = SimulatedPhone.Install(Engine, profile, DeviceLogPath);
            Phone.Analytics.EventSent += (name, map) => Events.Add((name, map.ToDictionary(kv => kv.Key, kv => kv.Value)));
        }
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    /// <summary>The simulated phone; null off a phone's platform.</summary>
    public SimulatedPhone? Phone { get; }
    public string DeviceLogPath { get; }
    public string Persistent => Engine.Paths.PersistentDirectory;
    public List<LogMessage> Messages { get; } = new();
    public List<(string Name, Dictionary<string, string?> Params)> Events { get; } = new();

    /// <summary>Warnings and errors, less those the simulated phone's ad-free corners are known to give.</summary>
    public IEnumerable<LogMessage> Problems { get { lock (Messages) return Messages.Where(m => m.Type >= LogType.Warning).ToList(); } }

    public bool Logged(string text) { lock (Messages) return Messages.Any(m => m.Text.Contains(text, StringComparison.Ordinal)); }

    public int IndexOfLog(string text) { lock (Messages) return Messages.FindIndex(m => m.Text.Contains(text, StringComparison.Ordinal)); }

    /// <summary>Starts the app's first scene, as `tessel run` does.</summary>
    public void Start() => Assert.True(Tessel.App.AppStart.StartGame(Engine));

    MainAppLaunchController? _controller;

    /// <summary>The launch page's controller once it is up (kept after the game has removed the page).</summary>
    public MainAppLaunchController? Controller => _controller ??=
        Engine.Scenes.AllRoots().Select(r => r.GetComponent<MainAppLaunchController>()).FirstOrDefault(c => c != null && !c.IsDestroyed);

    public void Until(string what, Func<bool> done)
    {
        if (!Frames.RunUntil(Host, done))
            throw new TimeoutException(what + ":\n" + string.Join("\n", Messages.TakeLast(40).Select(m => m.Type + " " + m.Text)));
    }

    /// <summary>The results of a Lua chunk of the running game.</summary>
    public object?[] Lua(string chunk) => LuaManager.Instance.DoLuaString(chunk, "=test");

    public bool HomeShown => LuaManager.IsInited && LuaManager.Instance.IsStarted && Lua("return App ~= nil and App.Home ~= nil and App.Home.shown == true") is [true, ..];

    /// <summary>Runs the whole launch until the home screen shows.</summary>
    public void LaunchToHome()
    {
        Start();
        Until("the home screen did not show", () => Controller != null && HomeShown);
    }

    /// <summary>The device log's lines, parsed.</summary>
    public List<JsonElement> DeviceLog()
    {
        Phone!.Log?.Dispose();
        return File.ReadAllLines(DeviceLogPath).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public void Dispose() => Host.Dispose();
}
