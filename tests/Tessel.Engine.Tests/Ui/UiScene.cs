/*
 * Wraps a temporary headless host so that UI tests can build a scene in a few calls. Canvas and
 * Image make the elements, Mouse and Touches set the input and then run one frame so that it is
 * processed, and Record and TakeLog collect the events that come out. RayCast asks the event
 * system directly and runs no frame. Disposing the scene disposes the host.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Ui;

/// <summary>A headless engine with an 800 x 600 screen and helpers to build UI and drive the pointer.</summary>
sealed class UiScene : IDisposable
{
    public readonly HeadlessHost Host = HeadlessHost.CreateTemporary();
    public GameEngine Engine => Host.Engine;
    public InputSystem Input => Engine.GetSystem<InputSystem>();
    public UiEventSystem Events => Engine.GetSystem<UiEventSystem>();
    public UiSystem Ui => Engine.GetSystem<UiSystem>();
    public readonly List<string> Log = new();

    public UiScene() => Engine.GetSystem<RenderSystem>().Screen.SetSize(800, 600);
    public void Dispose() => Host.Dispose();

    public UiCanvas Canvas(string name, int order = 0, bool rayCaster = true)
    {
        var obj = new SceneObject(name, Engine);
        var canvas = obj.AddComponent<UiCanvas>();
        canvas.SortingOrder = order;
        // Elements of a canvas without a ray caster are not hit by ray casts.
        if (rayCaster) obj.AddComponent<UiRayCaster>();
        return canvas;
    }

    /// <summary>An image whose rectangle covers (x, y, w, h) of its parent, measured from the parent's lower-left corner.</summary>
    public UiImage Image(string name, Component parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, Engine);
        obj.Transform.SetParent(parent.Transform, false);
        var image = obj.AddComponent<UiImage>();
        var r = image.Rect;
        // With anchors and pivot all at zero, the anchored position is the lower-left corner and
        // the size delta is the full size, so x, y, w and h can be passed on unchanged.
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return image;
    }

    /// <summary>Adds a recorder that writes "name:event" lines into <see cref="Log"/>.</summary>
    public Recorder Record(Component on)
    {
        var r = on.SceneObject.AddComponent<Recorder>();
        r.Log = Log;
        return r;
    }

    public void Mouse(float x, float y, bool down)
    {
        Input.SetPointer(new Vector2(x, y), down);
        Host.Step();
    }

    public void Touches(params (int Id, float X, float Y)[] touches)
    {
        Input.SetTouches(touches.Select(t => new TouchSample(t.Id, new Vector2(t.X, t.Y))).ToArray());
        Host.Step();
    }

    public List<string> TakeLog()
    {
        // The recorders hold a reference to this same list, so it is copied and emptied; a new
        // list in its place would no longer receive their lines.
        var copy = Log.ToList();
        Log.Clear();
        return copy;
    }

    public List<UiRayCastHit> RayCast(float x, float y)
    {
        var hits = new List<UiRayCastHit>();
        Events.RayCastAll(new Vector2(x, y), hits);
        return hits;
    }
}
