namespace Tessel.Engine;

/// <summary>Runs an engine with no window: a caller steps it frame by frame with a chosen delta.</summary>
public sealed class HeadlessHost : IDisposable
{
    double _realTime;

    /// <summary>Makes a host over a fresh engine. Real time advances with the frames, so runs repeat exactly.</summary>
    public HeadlessHost(AppPaths paths, Platform platform = Platform.Desktop)
    {
        Engine = new GameEngine(paths, platform);
        Engine.Time.RealClock = () => (float)_realTime;
    }

    /// <summary>Makes a host under a new temporary directory, removed on dispose.</summary>
    public static HeadlessHost CreateTemporary(Platform platform = Platform.Desktop)
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-" + Guid.NewGuid().ToString("N"));
        var paths = AppPaths.UnderRoot(root);
        paths.EnsureWritable();
        var host = new HeadlessHost(paths, platform) { _ownedRoot = root };
        return host;
    }

    string? _ownedRoot;

    /// <summary>The engine the host steps.</summary>
    public GameEngine Engine { get; }

    /// <summary>The delta a plain <see cref="Step()"/> uses (1/60 s).</summary>
    public float DefaultDelta { get; set; } = 1f / 60f;

    /// <summary>Runs one frame of <see cref="DefaultDelta"/>.</summary>
    public void Step() => Step(DefaultDelta);

    /// <summary>Runs one frame covering <paramref name="delta"/> seconds.</summary>
    public void Step(float delta)
    {
        if (float.IsFinite(delta) && delta > 0) _realTime += delta;
        Engine.Step(delta);
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the app asks to quit.</summary>
    public void Run(int frames, float? delta = null)
    {
        for (int i = 0; i < frames && !Engine.Settings.QuitRequested; i++) Step(delta ?? DefaultDelta);
    }

    /// <summary>Runs frames until <paramref name="done"/> is true or <paramref name="maxFrames"/> ran; returns whether it became true.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 10_000, float? delta = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step(delta ?? DefaultDelta);
        }
        return done();
    }

    /// <summary>Shuts the engine down and removes a temporary directory the host made.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        if (_ownedRoot != null)
        {
            try { Directory.Delete(_ownedRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
