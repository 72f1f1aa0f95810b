using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

/// <summary>
/// A headless engine with a main camera at (0, 0, -10) looking at a 1280 x 720 screen where one world unit is 100
/// pixels and world (0, 0) is the screen's centre; the pointer is fed one frame at a time in world units.
/// </summary>
internal sealed class TouchScene : IDisposable
{
    public TouchScene(Platform platform = Platform.Desktop)
    {
        Host = HeadlessHost.CreateTemporary(platform);
        Engine.MakeCurrent();
        Engine.Log.MessageLogged += m => Messages.Add(m);
        var cam = new SceneObject("Main Camera", Engine) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 3.6f;
        Input = Engine.GetSystem<InputSystem>();
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public Camera Camera { get; }
    public InputSystem Input { get; }
    public List<LogMessage> Messages { get; } = new();
    public IEnumerable<string> Errors => Messages.Where(m => m.Type >= LogType.Error).Select(m => m.Text);

    public void Dispose() => Host.Dispose();

    /// <summary>A 1 x 1 unit sprite with a box collider at (x, y, z).</summary>
    public SceneObject Sprite(string name, float x, float y, float z = 0, int order = 0, bool collider = true)
    {
        var obj = new SceneObject(name, Engine);
        obj.Transform.Position = new Vector3(x, y, z);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Tessel.Engine.Rendering.Sprite.Create(new Texture2D(100, 100), new Vector2(0.5f));
        r.SortingOrder = order;
        if (collider) obj.AddComponent<BoxCollider2D>().Size = Vector2.One;
        return obj;
    }

    /// <summary>A draggable sprite; <paramref name="setup"/> runs before its first frame.</summary>
    public SpriteDrag Draggable(string name, float x, float y, Action<SpriteDrag>? setup = null, float z = 0, int order = 0)
    {
        var drag = Sprite(name, x, y, z, order).AddComponent<SpriteDrag>();
        setup?.Invoke(drag);
        Step();
        return drag;
    }

    /// <summary>A screen overlay canvas with a ray caster holding one UI image placed by its bottom-left corner in screen pixels.</summary>
    public UiCanvas UiPanel(Vector2 corner, Vector2 size)
    {
        var obj = new SceneObject("Canvas", Engine);
        var canvas = obj.AddComponent<UiCanvas>();
        canvas.Mode = CanvasMode.ScreenOverlay;
        obj.AddComponent<UiRayCaster>();
        var panel = new SceneObject("Panel", Engine);
        panel.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        var rect = panel.AddComponent<UiImage>().Rect;
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = corner;
        Step();
        return canvas;
    }

    public static Vector2 ToScreen(float x, float y) => new(640 + 100 * x, 360 + 100 * y);

    public void Step() => Host.Step();

    /// <summary>One frame with the mouse button down at world (x, y).</summary>
    public void Down(float x, float y) { Input.SetPointer(ToScreen(x, y), true); Step(); }

    /// <summary>One frame with the mouse button up at world (x, y).</summary>
    public void Up(float x, float y) { Input.SetPointer(ToScreen(x, y), false); Step(); }

    /// <summary>One frame with fingers at the given world points.</summary>
    public void Fingers(params (float X, float Y)[] at)
    {
        var samples = at.Select((p, i) => new TouchSample(i + 1, ToScreen(p.X, p.Y))).ToArray();
        Input.SetTouches(samples);
        Step();
    }
}
