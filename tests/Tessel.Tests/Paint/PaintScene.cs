using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Tests.Paint;

/// <summary>A headless engine with an orthographic main camera at z = -10 and helpers to make pens, painters and read canvases back.</summary>
public sealed class PaintScene : IDisposable
{
    public readonly HeadlessHost Host = HeadlessHost.CreateTemporary();
    public readonly List<LogMessage> Log = new();
    public readonly Camera Camera;

    public PaintScene()
    {
        Host.Engine.Log.MessageLogged += Log.Add;
        var cam = new SceneObject("Main Camera", Host.Engine) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
    }

    public void Dispose() => Host.Dispose();

    public GameEngine Engine => Host.Engine;
    public DrawContext Draw => Engine.GetSystem<RenderSystem>().Draw;

    /// <summary>A solid pen of one colour.</summary>
    public static Texture2D Solid(int w, int h, Color32 c, string name = "pen")
    {
        var t = new Texture2D(w, h, name);
        var px = t.PixelsForWriting;
        for (int i = 0; i < px.Length; i++) px[i] = c;
        t.MarkPixelsChanged();
        return t;
    }

    public static Material PenMaterial(Texture? pen)
    {
        var m = new Material(Shader.Get(BuiltinShaders.Pen), "pen");
        m.MainTexture = pen;
        return m;
    }

    /// <summary>A sprite painter of the given canvas size, not yet initialised.</summary>
    public Painter NewPainter(Painter.PaintType type, Texture? pen, int w = 256, int h = 256, string canvasShader = BuiltinShaders.ScribbleCanvas)
    {
        var o = new SceneObject("painter", Engine);
        var p = o.AddComponent<Painter>();
        p.paintType = type;
        p.m_renderTexWidth = w;
        p.m_renderTexHeight = h;
        p.penMat = PenMaterial(pen);
        p.canvasMat = new Material(Shader.Get(canvasShader), "canvas");
        return p;
    }

    /// <summary>The painter-local point of a pixel (origin top-left, y down) of a sprite canvas of W x H, as given with posIsUV.</summary>
    public static Vector3 LocalOf(float px, float py, int w, int h) => new((px - w / 2f) / 100f, (h / 2f - py) / 100f, 0);

    /// <summary>The screen position (z 10 in front of the camera) over a world point.</summary>
    public Vector3 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector3(s.X, s.Y, 10);
    }

    /// <summary>A 2 x 2 quad collider facing the camera, with texture coordinates (0, 0) at its lower-left corner.</summary>
    public MeshCollider Quad(string name, Vector3 pos)
    {
        var o = new SceneObject(name, Engine);
        o.Transform.Position = pos;
        var c = o.AddComponent<MeshCollider>();
        c.Mesh = new Mesh("quad")
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Triangles = [0, 2, 1, 0, 3, 2],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        return c;
    }

    /// <summary>All pixels of a render texture, bottom row first.</summary>
    public Color32[] Read(RenderTexture rt)
    {
        var copy = Draw.CopyToTexture(rt, 0, 0, rt.Width, rt.Height);
        var px = copy.GetPixels32();
        EngineObject.DestroyNow(copy);
        return px;
    }

    /// <summary>The pixel at (x, y) in painting coordinates (origin top-left).</summary>
    public Color32 At(RenderTexture rt, int x, int y) => Read(rt)[(rt.Height - 1 - y) * rt.Width + x];
}
