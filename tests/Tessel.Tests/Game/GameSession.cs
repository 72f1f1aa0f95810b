using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Lua;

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

    /// <summary>
    /// Draws the frame as it stands with the CPU backend and the window's fonts, writes it to the test output's
    /// "screenshots" folder as NAME.png, and returns the picture (opaque, like the window's).
    /// </summary>
    public Texture2D Shot(string name)
    {
        var render = Engine.GetSystem<RenderSystem>();
        var cpu = (CpuRenderBackend)render.Backend;
        cpu.Fonts ??= new Tessel.Engine.Raylib.Rendering.RaylibFontSource();
        int w = render.Screen.Width, h = render.Screen.Height;
        var target = new RenderTexture(w, h, name: "Shot " + name);
        cpu.RenderFrameInto(render.BuildFrame(), target);
        var picture = render.Draw.CopyToTexture(target, 0, 0, w, h);
        EngineObject.DestroyNow(target);
        var pixels = picture.PixelsForWriting;
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        picture.MarkPixelsChanged();
        Directory.CreateDirectory(ShotFolder);
        File.WriteAllBytes(Path.Combine(ShotFolder, name + ".png"), picture.EncodeToPng());
        return picture;
    }

    /// <summary>Where <see cref="Shot"/> writes: "screenshots" beside the test binaries.</summary>
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// The screen rectangle (pixels, origin bottom-left) of a scene object found by path: a UI element's corners
    /// through its canvas's camera (or as they are on an overlay canvas), or a renderer's bounds through the main camera.
    /// </summary>
    public Rect ScreenRect(string path)
    {
        var obj = Engine.Scenes.Find(path) ?? throw new InvalidOperationException("no scene object " + path);
        return ScreenRect(obj);
    }

    /// <inheritdoc cref="ScreenRect(string)"/>
    public Rect ScreenRect(SceneObject obj)
    {
        Vector3[] corners;
        Camera? camera;
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            corners = rect.GetWorldCorners();
            var canvas = FindCanvas(obj);
            camera = canvas == null || canvas.IsOverlay ? null : canvas.EventCamera;
        }
        else
        {
            var b = (obj.GetComponent<Renderer>() ?? throw new InvalidOperationException(obj.Name + " has no UiRect nor renderer")).WorldBounds;
            corners = [new(b.Min.X, b.Min.Y, b.Center.Z), new(b.Max.X, b.Max.Y, b.Center.Z)];
            camera = Engine.GetSystem<RenderSystem>().MainCamera;
        }
        var pts = corners.Select(c => camera == null ? new Vector2(c.X, c.Y) : new Vector2(camera.WorldToScreenPoint(c).X, camera.WorldToScreenPoint(c).Y)).ToList();
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static UiCanvas? FindCanvas(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiCanvas>() is { } c) return c.RootCanvas;
        return null;
    }

    public void Dispose() => Host.Dispose();
}
