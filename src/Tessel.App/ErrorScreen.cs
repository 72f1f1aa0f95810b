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

    /// <summary>The name of the error strip's root object.</summary>
    public const string StripName = "[ErrorStrip]";

    /// <summary>How long the strip stays after the last error, in unscaled seconds.</summary>
    public const float StripSeconds = 8;

    /// <summary>
    /// Shows an error logged while the game runs (a script error in a callback, a failed load) in a red strip along
    /// the bottom of the screen, over the game, which goes on; the next error replaces it, and it goes after
    /// <see cref="StripSeconds"/>. <paramref name="count"/> is how many errors the run has had.
    /// </summary>
    public static SceneObject ShowStrip(GameEngine engine, string message, int count)
    {
        ArgumentNullException.ThrowIfNull(engine);
        HideStrip(engine);
        engine.GetSystem<UiSystem>();
        var root = new SceneObject(StripName, engine);
        root.SurviveSceneLoads();
        var canvas = root.AddComponent<UiCanvas>();
        canvas.Mode = CanvasMode.ScreenOverlay;
        canvas.SortingOrder = short.MaxValue - 1; // under the error screen, over the game
        root.AddComponent<StripTimer>();

        var strip = Child(root, "Strip").AddComponent<UiImage>();
        strip.Color = new Color(0.6f, 0.1f, 0.1f, 0.92f);
        strip.Rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        strip.Rect.Pivot = new Vector2(0.5f, 0);
        strip.Rect.SizeDelta = new Vector2(0, StripHeight);
        strip.Rect.AnchoredPosition = Vector2.Zero;

        var text = Child(strip.SceneObject, "Text").AddComponent<UiText>();
        text.Text = StripText(message, count);
        text.FontSize = 16;
        text.Color = Color.White;
        text.Wrap = true;
        text.Alignment = TextAlignment.UpperLeft;
        text.Rect.Stretch();
        text.Rect.SizeDelta = new Vector2(-24, -16);
        return root;
    }

    const float StripHeight = 66;

    /// <summary>The strip's text: the error's first lines (a traceback stays in the log) and the count.</summary>
    public static string StripText(string message, int count)
    {
        var lines = message.Replace("\r", "").Replace("\t", "    ").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var head = string.Join("\n", lines.Take(2));
        var tail = count > 1 ? $"  ({count} errors in this run; all of them are in the log)" : "  (see the log)";
        return "Error: " + head.Trim() + tail;
    }

    /// <summary>Whether the error strip is up.</summary>
    public static bool IsStripShown(GameEngine engine) => engine.Scenes.AllRoots().Any(r => r.Name == StripName && !r.IsDestroyed);

    /// <summary>Removes the error strip when one is shown.</summary>
    public static void HideStrip(GameEngine engine)
    {
        foreach (var r in engine.Scenes.AllRoots().Where(r => r.Name == StripName).ToList()) EngineObject.DestroyNow(r);
    }

    sealed class StripTimer : Component
    {
        float _left = StripSeconds;

        protected override void OnUpdate()
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left <= 0) Destroy(SceneObject);
        }
    }

    /// <summary>Whether the error screen is up.</summary>
    public static bool IsShown(GameEngine engine) => engine.Scenes.AllRoots().Any(r => r.Name == ObjectName && !r.IsDestroyed);

    /// <summary>Removes the error screen when one is shown.</summary>
    public static void Hide(GameEngine engine)
    {
        HideStrip(engine);
        foreach (var r in engine.Scenes.AllRoots().Where(r => r.Name == ObjectName).ToList()) EngineObject.DestroyNow(r);
    }
}
