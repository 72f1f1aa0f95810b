using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Launch;
using Tessel.Lua;
using Tessel.Script;

namespace Tessel.Tests.Game;

/// <summary>
/// A headless app on the built content, started the way the app starts its game (the Lua host runs
/// "Comm/Main.lua"), with helpers to read the game's state and to drag with the mouse or a finger.
/// </summary>
internal sealed class GameSession : IDisposable
{
    readonly string _root;

    /// <summary>A session in a fresh folder, or in <paramref name="root"/> to find what an earlier session left there.</summary>
    public GameSession(GameContent content, string? root = null, int width = 1280, int height = 720)
    {
        _root = root ?? Path.Combine(content.Root, "run-" + Guid.NewGuid().ToString("N"));
        var paths = new AppPaths(Path.Combine(_root, "persistent"), content.StreamingAssets, Path.Combine(_root, "cache"), _root, content.Resources);
        paths.EnsureWritable();
        Host = new HeadlessHost(paths);
        Engine.Log.MessageLogged += m => Messages.Add(m);
        Input = Engine.GetSystem<InputSystem>();
        Engine.GetSystem<RenderSystem>().Screen.SetSize(width, height);
    }

    public HeadlessHost Host { get; }
    /// <summary>The session's folder (persistent directory, cache).</summary>
    public string Root => _root;
    public GameEngine Engine => Host.Engine;
    public InputSystem Input { get; }
    public List<LogMessage> Messages { get; } = new();
    public IEnumerable<LogMessage> Problems => Messages.Where(m => m.Type >= LogType.Warning);

    /// <summary>Starts the host (entry script and Main), opens the shape sorter from the home screen and lets the pieces pop in.</summary>
    public LuaManager Start()
    {
        var host = StartHome();
        EnteredFrame = Engine.Time.FrameCount;
        Enter("shapes");
        Until("the shape sorter did not start", () => Lua("return ShapeSorter ~= nil and ShapeSorter.state.round >= 1") is [true, ..]);
        Run(1.2f);
        return host;
    }

    /// <summary>The engine frame in which <see cref="Start"/> opened the shape sorter.</summary>
    public int EnteredFrame { get; private set; }

    /// <summary>Starts the host (entry script and Main) and waits for the home screen.</summary>
    public LuaManager StartHome()
    {
        var host = LuaManager.Instance;
        if (!host.IsStarted)
            throw new InvalidOperationException("The game did not start: " + string.Join("\n", Problems.Select(m => m.Text + "\n" + m.StackTrace)));
        Until("the home screen did not show", () => Lua("return App.Home ~= nil and App.Home.shown == true") is [true, ..]);
        return host;
    }

    /// <summary>Opens an activity the way a tap on its home card does.</summary>
    public void Enter(string activity)
    {
        if (Lua($"return App.Enter('{activity}')") is not [true, ..]) throw new InvalidOperationException("could not enter " + activity);
    }

    /// <summary>Runs frames (giving workers time) until <paramref name="done"/>; fails with <paramref name="what"/> after ten seconds.</summary>
    public void Until(string what, Func<bool> done)
    {
        if (!Tessel.Tests.Resources.Frames.RunUntil(Host, done))
            throw new TimeoutException(what + ": " + string.Join("\n", Problems.Select(m => m.Text + "\n" + m.StackTrace)));
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>The results of a Lua chunk of the running game.</summary>
    public object?[] Lua(string chunk) => LuaManager.Instance.DoLuaString(chunk, "=test");

    public Vector2 PieceAt(string kind) => Point(Lua($"return ShapeSorter.PieceAt('{kind}')"));
    public Vector2 HoleAt(string kind) => Point(Lua($"return ShapeSorter.HoleAt('{kind}')"));
    public bool IsPlaced(string kind) => Lua($"return ShapeSorter.IsPlaced('{kind}')") is [true, ..];
    public long Round => (long)Lua("return ShapeSorter.state.round")[0]!;

    static Vector2 Point(object?[] r) => new(Convert.ToSingle(r[0]), Convert.ToSingle(r[1]));

    /// <summary>
    /// Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, rests there a moment (the lifted
    /// piece trails the finger a little and catches up) and lets go.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, bool touch)
    {
        const int steps = 12, rest = 20;
        Report(from, down: true, touch);
        for (int i = 0; i <= steps; i++) Report(Vector2.Lerp(from, to, i / (float)steps), down: true, touch);
        for (int i = 0; i < rest; i++) Report(to, down: true, touch);
        Report(to, down: false, touch);
    }

    void Report(Vector2 at, bool down, bool touch)
    {
        if (touch)
        {
            if (down) Input.SetTouches([new TouchSample(7, at)]);
            else Input.ClearTouches();
        }
        else Input.SetPointer(at, down);
        Host.Step();
    }

    /// <inheritdoc cref="ScreenReader.Shot"/>
    public Texture2D Shot(string name) => new ScreenReader(Engine).Shot(name);

    /// <inheritdoc cref="ScreenReader.ScreenRect(SceneObject)"/>
    public Rect ScreenRect(string path) => new ScreenReader(Engine).ScreenRect(Engine.Scenes.Find(path) ?? throw new InvalidOperationException("no scene object " + path));

    public void Dispose() => Host.Dispose();
}
