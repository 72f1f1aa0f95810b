using Tessel.Device;
using Tessel.Engine;
using Tessel.Native;

namespace Tessel.Tests.Native;

/// <summary>A headless app on the simulated phone, with the shipped message tables and every call, answer and log line recorded.</summary>
public sealed class PhoneFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public SimulatedPhone Phone { get; }
    public List<DeviceCall> Calls { get; } = new();
    public List<(string To, string Method, string Message)> Answers { get; } = new();
    public List<LogMessage> Log { get; } = new();

    public PhoneFixture(DeviceProfile? profile = null, Platform platform = Platform.Android, string? deviceLog = null)
    {
        Host = HeadlessHost.CreateTemporary(platform);
        Host.Engine.Log.MessageLogged += Log.Add;
        CopyMessageTables(Host.Engine.Paths.ResourceDirectory);
        Phone = SimulatedPhone.Install(Host.Engine, profile, deviceLog);
        Phone.Called += Calls.Add;
        Phone.Answered += (to, m, msg) => Answers.Add((to, m, msg));
    }

    public GameEngine Engine => Host.Engine;
    public PluginManager Hub => PluginManager.Instance;
    public bool AudioPaused => Engine.GetSystem<AudioSystem>().Paused;

    /// <summary>The calls of one native method, in order.</summary>
    public List<DeviceCall> Of(string method) => Calls.Where(c => c.Method == method).ToList();

    /// <summary>The texts of the alerts shown.</summary>
    public List<string> Alerts => Of("popAlertDialog").Select(c => (string)c.Args[0]!).ToList();

    /// <summary>Runs frames for <paramref name="seconds"/> of (headless) real time.</summary>
    public void Run(float seconds) => Host.Run((int)Math.Ceiling(seconds * 60));

    /// <summary>Sends a native answer to the hub and lets the engine deliver it.</summary>
    public void Send(string method, string message, string to = "[PluginManager]")
    {
        _ = Hub;
        NativeBridge.Of(Engine).SendMessage(to, method, message);
        Host.Step();
    }

    public List<string> Errors => Log.Where(m => m.Type >= LogType.Error).Select(m => m.Text).ToList();

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The source tree was not found above the tests.");
    }

    static void CopyMessageTables(string resources)
    {
        Directory.CreateDirectory(resources);
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot(), "content", "Resources"), "pluginmanager_*.txt"))
            File.Copy(f, Path.Combine(resources, Path.GetFileName(f)), overwrite: true);
    }

    public void Dispose() => Host.Dispose();
}
