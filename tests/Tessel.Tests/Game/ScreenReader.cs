using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Tests.Game;

/// <summary>What a screen of a headless engine shows: screenshots, and where scene objects are on it.</summary>
internal sealed class ScreenReader(GameEngine engine)
{
    /// <summary>
    /// Draws the frame as it stands with the CPU backend and the window's fonts, writes it to the test output's
    /// "screenshots" folder as NAME.png, and returns the picture (opaque, like the window's).
    /// </summary>
    public Texture2D Shot(string name)
    {
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();
        var cpu = (CpuRenderBackend)render.Backend;
        cpu.Fonts = FontsFor(engine);
        int w = render.Screen.Width, h = render.Screen.Height;
        var target = new RenderTexture(w, h, name: "Shot " + name);
        cpu.RenderFrameInto(render.BuildFrame(), target);
        var picture = render.Draw.CopyToTexture(target, 0, 0, w, h);
        EngineObject.DestroyNow(target);
        var pixels = picture.PixelsForWriting;
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        picture.MarkPixelsChanged();
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, name + ".png"), picture.EncodeToPng());
        return picture;
    }

    static readonly Tessel.Engine.Raylib.Rendering.RaylibFontSource s_latin = new();

    // The window's fonts; for a scene with text beyond Latin-1 (Chinese), atlases that also hold its characters,
    // as the window makes them (the headless font source has Latin-1 only).
    static IFontSource FontsFor(GameEngine engine)
    {
        var codepoints = new SortedSet<int>();
        foreach (var root in engine.Scenes.AllRoots())
            foreach (var text in root.GetComponentsInChildren<UiText>(includeInactive: true))
                foreach (var r in text.Text.EnumerateRunes())
                    if (r.Value >= 256) codepoints.Add(r.Value);
        return codepoints.Count == 0 ? s_latin : new WideFonts(codepoints);
    }

    sealed class WideFonts(IReadOnlyCollection<int> codepoints) : IFontSource
    {
        readonly Dictionary<string, FontAtlas?> _atlases = new(StringComparer.Ordinal);

        public FontAtlas? Get(string? font)
        {
            var key = font ?? "";
            if (_atlases.TryGetValue(key, out var a)) return a;
            font = Tessel.Engine.Rendering.SystemFonts.Resolve(font);
            var path = font != null && File.Exists(font) ? font : Tessel.Engine.Raylib.Rendering.TrueTypeAtlas.SystemFont();
            a = path == null ? null : Tessel.Engine.Raylib.Rendering.TrueTypeAtlas.Load(path, codepoints);
            _atlases[key] = a;
            return a;
        }
    }

    /// <summary>Where <see cref="Shot"/> writes: "screenshots" beside the test binaries.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// The screen rectangle (pixels, origin bottom-left) of a scene object: a UI element's corners through its
    /// canvas's camera (or as they are on an overlay canvas), or a renderer's bounds through
    /// the camera of its screen.
    /// </summary>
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
            // The camera of the screen the object belongs to (a scene root holds its camera and what it shows).
            camera = obj.Transform.Root.SceneObject.GetComponentInChildren<Camera>() ?? engine.GetSystem<RenderSystem>().MainCamera;
        }
        var pts = corners.Select(c => camera == null ? new Vector2(c.X, c.Y) : Flat(camera.WorldToScreenPoint(c))).ToList();
        return Rect.MinMax(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    static UiCanvas? FindCanvas(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiCanvas>() is { } c) return c.RootCanvas;
        return null;
    }
}
