using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Device;

/// <summary>
/// The simulated Android phone: registers the SDK's native classes with an engine's bridge and answers them from a
/// <see cref="DeviceProfile"/>, sends the callbacks a phone would after small delays, shows its screens as overlays
/// and records every call in the device log.
/// </summary>
public sealed class SimulatedPhone : IDisposable
{
    readonly PhoneClock _clock;
    PhoneScreen? _screen;

    SimulatedPhone(GameEngine engine, DeviceProfile profile, DeviceLog? log)
    {
        Engine = engine;
        Profile = profile;
        Log = log;
        _clock = engine.GetSystem<PhoneClock>();
        Internal = new InternalService(this);
        Ads = new AdsService(this);
        Analytics = new AnalyticsService(this);
        Permission = new PermissionService(this);
        MoreGames = new MoreGamesService(this);
        Activity = new ActivityObject(this);
        var bridge = NativeBridge.Of(engine);
        foreach (var c in new NativeClass[] { Internal, Ads, Analytics, Permission, MoreGames, new JxSdkService(this) }) bridge.Register(c);
        bridge.Activity = Activity;
        var settings = engine.Settings;
        settings.SystemLanguage = profile.Language;
        settings.InternetReachability = !profile.Internet ? NetworkReachability.NotReachable
            : profile.Wifi ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.ReachableViaCarrierDataNetwork;
        engine.Quitting += Dispose;
        PhoneScreen.CjkFont ??= CjkFont.Find();
        _ = Screen;
    }

    /// <summary>
    /// Plugs a phone into <paramref name="engine"/>: answers from <paramref name="profile"/> (the default when null),
    /// logging to <paramref name="logPath"/> when given.
    /// </summary>
    public static SimulatedPhone Install(GameEngine engine, DeviceProfile? profile = null, string? logPath = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        DeviceLog? log = null;
        if (logPath != null) log = new DeviceLog(logPath, () => engine.Time.RealTimeSinceStartup);
        return new SimulatedPhone(engine, profile ?? DeviceProfile.Default(), log);
    }

    /// <summary>The engine the phone answers.</summary>
    public GameEngine Engine { get; }
    /// <summary>What the phone answers.</summary>
    public DeviceProfile Profile { get; }
    /// <summary>The device log, when one was asked for.</summary>
    public DeviceLog? Log { get; }
    /// <summary>The internal service (device utilities).</summary>
    public InternalService Internal { get; }
    /// <summary>The ads service.</summary>
    public AdsService Ads { get; }
    /// <summary>The analytics service.</summary>
    public AnalyticsService Analytics { get; }
    /// <summary>The permission service.</summary>
    public PermissionService Permission { get; }
    /// <summary>The more-games service.</summary>
    public MoreGamesService MoreGames { get; }
    /// <summary>The current activity.</summary>
    public ActivityObject Activity { get; }

    /// <summary>True headless (no window draws the overlays, so ads close by their timing).</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Raised for every native call, after it was answered.</summary>
    public event Action<DeviceCall>? Called;

    /// <summary>Raised for every answer the phone sends: receiver, method, message.</summary>
    public event Action<string, string, string>? Answered;

    /// <summary>The overlays in the window (made on first use).</summary>
    public PhoneScreen Screen
    {
        get
        {
            if (_screen == null || _screen.IsDestroyed)
            {
                var obj = new SceneObject("[Device]", Engine);
                obj.SurviveSceneLoads();
                _screen = obj.AddComponent<PhoneScreen>();
                _screen.Phone = this;
            }
            return _screen;
        }
    }

    /// <summary>Where saved pictures go: a folder of the persistent directory standing in for the phone's storage.</summary>
    public string StorageRoot => Engine.Paths.PersistentDirectory + "/sdcard";

    internal void Record(DeviceCall call)
    {
        Log?.Call(call);
        Called?.Invoke(call);
    }

    /// <summary>Sends an answer to a scene object, through the engine's message queue.</summary>
    public void Send(string receiver, string method, string message)
    {
        Log?.Answer(receiver, method, message);
        Answered?.Invoke(receiver, method, message);
        NativeBridge.Of(Engine).SendMessage(receiver, method, message);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread <paramref name="seconds"/> of unscaled time from now.</summary>
    public void After(float seconds, Action action) => _clock.After(seconds, action);

    /// <summary>The screen size in pixels.</summary>
    public (int Width, int Height) ScreenSize
    {
        get
        {
            var s = Engine.FindSystem<RenderSystem>()?.Screen;
            return s != null && s.Width > 0 ? (s.Width, s.Height) : (Profile.ScreenWidth, Profile.ScreenHeight);
        }
    }

    /// <summary>Closes the device log.</summary>
    public void Dispose() => Log?.Dispose();
}
