using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Demo;

/// <summary>
/// The small scene `tessel run` shows until a game is loaded: three sprites (one spinning), a checkered mesh quad
/// and a painted render texture, under one orthographic camera at 100 pixels per unit.
/// </summary>
/// <remarks>
/// At the default 1280x720 the camera shows x from -6.4 to 6.4 and y from -3.6 to 3.6, so world (x, y) is window
/// pixel (640 + 100 x, 360 - 100 y) counted from the top-left. The window tests check pixels at these places.
/// </remarks>
public static class DemoScene
{
    /// <summary>The camera's clear colour.</summary>
    public static readonly Color Background = new(0.2f, 0.3f, 0.5f, 1f);

    /// <summary>World centres of the red, green and spinning blue sprites (1.28 units wide).</summary>
    public static readonly Vector2 RedAt = new(-4.5f, 1.5f), GreenAt = new(-2.5f, 1.5f), BlueAt = new(-0.5f, 1.5f);

    /// <summary>World centre of the 2 x 2 mesh quad, checkered magenta (top-left, bottom-right) and cyan.</summary>
    public static readonly Vector2 MeshAt = new(3f, 1.5f);

    /// <summary>World centre of the 256 x 256 painted canvas: white, a red stroke across its middle, a blue stamp at its top-left quarter.</summary>
    public static readonly Vector2 CanvasAt = new(0f, -1.8f);

    /// <summary>The overlay panel at the window's top-left: its size in pixels and its colour; the title is white text on it.</summary>
    public static readonly Vector2 PanelSize = new(260, 44);

    /// <summary>The panel's colour.</summary>
    public static readonly Color PanelColor = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Builds the scene in the engine's current scene.</summary>
    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();

        var camObj = new SceneObject("Main Camera", engine) { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.6f;
        cam.ClearColor = Background;

        AddSprite(engine, "Red", Solid(new Color32(230, 40, 40, 255)), RedAt);
        AddSprite(engine, "Green", Solid(new Color32(40, 200, 60, 255)), GreenAt);
        AddSprite(engine, "Blue", Solid(new Color32(40, 80, 230, 255)), BlueAt).SceneObject.AddComponent<DemoSpinner>();

        var quad = new SceneObject("Mesh Quad", engine);
        quad.Transform.Position = new Vector3(MeshAt, 0);
        quad.AddComponent<MeshFilter>().Mesh = Quad(2f);
        var mr = quad.AddComponent<MeshRenderer>();
        var mat = new Material(render.DefaultMeshMaterial) { Name = "Checker" };
        mat.MainTexture = Checker();
        mr.Material = mat;

        var canvas = new RenderTexture(256, 256, name: "Demo Canvas");
        var canvasObj = new SceneObject("Canvas", engine);
        canvasObj.Transform.Position = new Vector3(CanvasAt, 0);
        canvasObj.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(canvas, new Vector2(0.5f, 0.5f));
        var painter = canvasObj.AddComponent<DemoPainter>();
        painter.Canvas = canvas;

        AddOverlay(engine);
    }

    static void AddOverlay(GameEngine engine)
    {
        engine.GetSystem<UiSystem>();
        var root = new SceneObject("Overlay", engine);
        root.AddComponent<UiCanvas>().Mode = CanvasMode.ScreenOverlay;
        var panel = new SceneObject("Panel", engine);
        panel.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var image = panel.AddComponent<UiImage>();
        image.Color = PanelColor;
        var rect = image.Rect;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = PanelSize;
        rect.AnchoredPosition = Vector2.Zero;

        var title = new SceneObject("Title", engine);
        title.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
        var text = title.AddComponent<UiText>();
        text.Text = "Tessel demo";
        text.FontSize = 28;
        text.Color = Color.White;
        text.Rect.Stretch();
    }

    static SpriteRenderer AddSprite(GameEngine engine, string name, Texture2D texture, Vector2 at)
    {
        var obj = new SceneObject(name, engine);
        obj.Transform.Position = new Vector3(at, 0);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
        return sr;
    }

    static Texture2D Solid(Color32 c)
    {
        var t = new Texture2D(128, 128, "solid");
        t.PixelsForWriting.Fill(c);
        t.MarkPixelsChanged();
        return t;
    }

    static Texture2D Checker()
    {
        var t = new Texture2D(2, 2, "checker") { FilterMode = TextureFilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var magenta = new Color32(220, 40, 200, 255);
        var cyan = new Color32(40, 210, 220, 255);
        // Row 0 is the bottom row: cyan then magenta, so magenta sits top-left and bottom-right.
        t.SetPixel(0, 0, cyan);
        t.SetPixel(1, 0, magenta);
        t.SetPixel(0, 1, magenta);
        t.SetPixel(1, 1, cyan);
        return t;
    }

    static Mesh Quad(float size)
    {
        float h = size / 2;
        var m = new Mesh("Demo Quad");
        m.Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)];
        m.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.Triangles = [0, 2, 1, 0, 3, 2];
        return m;
    }
}
