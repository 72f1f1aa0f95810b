using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.App;

/// <summary>
/// The screen shown in place of a game whose scripts failed to start: a plain blue page with the error and its Lua
/// traceback, drawn by the engine's own UI so it shows in the window and in headless screenshots alike.
/// </summary>
public static class ErrorScreen
{
    /// <summary>The name of the screen's root object.</summary>
    public const string ObjectName = "[ErrorScreen]";

    /// <summary>The page colour.</summary>
    public static readonly Color Background = new(0.35f, 0.62f, 0.86f, 1f);

    const float Margin = 40;

    /// <summary>Shows <paramref name="message"/> and <paramref name="trace"/> over everything else, replacing an earlier error screen.</summary>
    public static SceneObject Show(GameEngine engine, string message, string trace)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Hide(engine);
        engine.GetSystem<UiSystem>();
        var root = new SceneObject(ObjectName, engine);
        var canvas = root.AddComponent<UiCanvas>();
        canvas.Mode = CanvasMode.ScreenOverlay;
        canvas.SortingOrder = short.MaxValue; // above whatever the game drew before it failed

        var page = Child(root, "Page").AddComponent<UiImage>();
        page.Color = Background;
        page.Rect.Stretch();

        var text = Child(root, "Text").AddComponent<UiText>();
        text.Text = Compose(message, trace);
        text.FontSize = 18;
        text.Color = Color.White;
        text.Wrap = true;
        text.Alignment = TextAlignment.UpperLeft;
        text.Rect.Stretch();
        text.Rect.SizeDelta = new Vector2(-2 * Margin, -2 * Margin);
        return root;
    }

    /// <summary>The page's text: a heading, the message and the traceback (tabs as spaces, which every font has).</summary>
    public static string Compose(string message, string trace)
    {
        var body = "Error\n\n" + message.Trim();
        if (!string.IsNullOrWhiteSpace(trace)) body += "\n\n" + trace.Trim();
        return body.Replace("\t", "    ").Replace("\r", "");
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Engine);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return o;
    }

    /// <summary>Whether the error screen is up.</summary>
    public static bool IsShown(GameEngine engine) => engine.Scenes.AllRoots().Any(r => r.Name == ObjectName && !r.IsDestroyed);

    /// <summary>Removes the error screen when one is shown.</summary>
    public static void Hide(GameEngine engine)
    {
        foreach (var r in engine.Scenes.AllRoots().Where(r => r.Name == ObjectName).ToList()) EngineObject.DestroyNow(r);
    }
}
