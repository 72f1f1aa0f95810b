using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>
/// The render-texture work the painters do, written once and run on any backend: clears, stamps along a stroke,
/// the vector stroke's strip and quad, scaled stamps, blits, drawing one canvas onto another and the canvas shaders.
/// Every method returns the pixels of its result, bottom row first.
/// </summary>
public static class PaintSequence
{
    const int Size = 96;

    /// <summary>A white brush whose alpha falls from the centre to the rim.</summary>
    public static Texture2D SoftBrush(int size)
    {
        var t = new Texture2D(size, size, "brush");
        var px = t.PixelsForWriting;
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                px[y * size + x] = new Color32(255, 255, 255, (byte)Math.Clamp((int)((1 - d) * 300), 0, 255));
            }
        t.MarkPixelsChanged();
        return t;
    }

    /// <summary>A picture with colour running across and alpha running up, sampled bilinearly.</summary>
    public static Texture2D Picture(int size)
    {
        var t = new Texture2D(size, size, "picture") { WrapMode = TextureWrapMode.Clamp };
        var px = t.PixelsForWriting;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = new Color32((byte)(255 * x / (size - 1)), (byte)(90 + 100 * y / (size - 1)), (byte)(255 - 255 * x / (size - 1)), (byte)(60 + 195 * y / (size - 1)));
        t.MarkPixelsChanged();
        return t;
    }

    static Material Pen(BlendFactor src, BlendFactor dst, Color color)
    {
        var m = new Material(Shader.Get(BuiltinShaders.Pen), "pen");
        m.SetFloat("_BlendSrc", (float)src);
        m.SetFloat("_BlendDst", (float)dst);
        m.Color = color;
        return m;
    }

    static Color32[] Read(DrawContext draw, RenderTexture rt)
    {
        var copy = draw.CopyToTexture(rt, 0, 0, rt.Width, rt.Height);
        var pixels = copy.GetPixels32();
        EngineObject.DestroyNow(copy);
        return pixels;
    }

    static void Begin(DrawContext draw, RenderTexture rt)
    {
        draw.PushProjection();
        draw.LoadPixelProjection(rt.Width, rt.Height);
        draw.ActiveTarget = rt;
    }

    static void End(DrawContext draw)
    {
        draw.ActiveTarget = null;
        draw.PopProjection();
    }

    /// <summary>One canvas painted with one pair of blend codes: a backdrop, stamps along a stroke, a vector stroke and a scaled stamp.</summary>
    public static Color32[] Strokes(GameEngine engine, BlendFactor src, BlendFactor dst)
    {
        engine.MakeCurrent();
        var draw = engine.GetSystem<RenderSystem>().Draw;
        var rt = new RenderTexture(Size, Size, name: "canvas");
        var brush = SoftBrush(24);
        var picture = Picture(32);
        var pen = Pen(src, dst, new Color(0.9f, 0.3f, 0.1f, 0.8f));
        Begin(draw, rt);
        draw.Clear(new Color(0.2f, 0.4f, 0.6f, 0.5f));
        draw.DrawTexture(new Rect(0, 0, 48, Size), picture);

        // Stamps along a segment, as stamp mode lays them (every 2 % of the stamp side would be too many here).
        var from = new Vector2(10, 12);
        var to = new Vector2(86, 40);
        for (float s = 0; s < 1; s += 0.125f)
        {
            var c = Vector2.Lerp(from, to, s);
            draw.DrawTexture(new Rect(c.X - 12, c.Y - 12, 24, 24), brush, pen);
        }

        // The vector stroke: round caps as a strip, the body as one quad.
        var p = new Vector2(16, 70);
        var q = new Vector2(80, 84);
        float r = 7;
        draw.SetMaterial(pen);
        draw.Begin(PrimitiveKind.TriangleStrip);
        draw.Color(new Color(0.3f, 0.8f, 0.5f, 0.9f));
        draw.TexCoord(new Vector2(0.5f, 0.5f));
        for (float t = -0.2f; t + 0.2f < 6.28318f; t += 0.2f)
        {
            float t2 = t + 0.2f;
            draw.Vertex(new Vector3(p, 0));
            draw.Vertex(new Vector3(p + r * new Vector2(MathF.Sin(t), MathF.Cos(t)), 0));
            draw.Vertex(new Vector3(p + r * new Vector2(MathF.Sin(t2), MathF.Cos(t2)), 0));
            draw.Vertex(new Vector3(q, 0));
            draw.Vertex(new Vector3(q + r * new Vector2(MathF.Sin(t), MathF.Cos(t)), 0));
            draw.Vertex(new Vector3(q + r * new Vector2(MathF.Sin(t2), MathF.Cos(t2)), 0));
        }
        draw.End();
        var n = Vector2.Normalize(q - p);
        var side = r * new Vector2(-n.Y, n.X);
        draw.Begin(PrimitiveKind.Quads);
        draw.Color(new Color(0.3f, 0.8f, 0.5f, 0.9f));
        draw.TexCoord(new Vector2(0.5f, 0.5f));
        draw.Vertex(new Vector3(p + side, 0));
        draw.Vertex(new Vector3(p - side, 0));
        draw.Vertex(new Vector3(q - side, 0));
        draw.Vertex(new Vector3(q + side, 0));
        draw.End();

        // A tap with a picture as the pen, scaled 1.5 times.
        pen.Color = Color.White;
        draw.DrawTexture(new Rect(50, 46, 48, 48), picture, pen);
        End(draw);
        return Read(draw, rt);
    }

    /// <summary>Blits and canvas-to-canvas draws: stretched copy, same-size copy, one canvas drawn over another, a material blit.</summary>
    public static Color32[][] Copies(GameEngine engine)
    {
        engine.MakeCurrent();
        var draw = engine.GetSystem<RenderSystem>().Draw;
        var picture = Picture(32);
        var brush = SoftBrush(20);
        var a = new RenderTexture(64, 64, name: "a");
        var b = new RenderTexture(64, 64, name: "b");
        var c = new RenderTexture(64, 64, name: "c");
        var d = new RenderTexture(64, 64, name: "d");

        Begin(draw, a);
        draw.Clear(new Color(0, 0, 0, 0));
        var pen = Pen(BlendFactor.SourceAlpha, BlendFactor.One, new Color(0.1f, 0.5f, 0.9f, 1));
        for (int i = 0; i < 6; i++) draw.DrawTexture(new Rect(4 + 9 * i, 6 + 7 * i, 20, 20), brush, pen);
        End(draw);

        draw.Blit(picture, b);
        draw.Blit(a, c);

        // Drawing one canvas over another through the pen, as the painter's canvas-to-canvas copy does.
        Begin(draw, b);
        var over = Pen(BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha, Color.White);
        draw.DrawTexture(new Rect(0, 0, 64, 64), a, over);
        End(draw);

        Begin(draw, d);
        draw.Clear(new Color(1, 1, 1, 1));
        End(draw);
        var line = new Material(Shader.Get(BuiltinShaders.LineCanvas), "line canvas");
        line.SetFloat("_Alpha", 0.5f);
        line.SetTexture("_MaskTex", brush);
        draw.Blit(picture, d, line);

        var part = draw.CopyToTexture(b, 8, 16, 24, 20);
        var partPixels = part.GetPixels32();
        EngineObject.DestroyNow(part);
        return [Read(draw, b), Read(draw, c), Read(draw, d), partPixels];
    }

    /// <summary>The scribble canvas shader showing a picture (or, without one, the canvas's own colour) where a canvas was painted, masked, over a grey backdrop.</summary>
    public static Color32[] ScribbleCanvas(GameEngine engine, bool withSource)
    {
        engine.MakeCurrent();
        var draw = engine.GetSystem<RenderSystem>().Draw;
        var painted = new RenderTexture(64, 64, name: "painted");
        var brush = SoftBrush(28);
        Begin(draw, painted);
        draw.Clear(new Color(0.8f, 0.6f, 0.2f, 0));
        var pen = Pen(BlendFactor.SourceAlpha, BlendFactor.One, Color.White);
        draw.DrawTexture(new Rect(4, 4, 28, 28), brush, pen);
        draw.DrawTexture(new Rect(24, 30, 28, 28), brush, pen);
        End(draw);

        var scribble = new Material(Shader.Get(BuiltinShaders.ScribbleCanvas), "scribble");
        if (withSource) scribble.SetTexture("_SourceTex", Picture(32));
        scribble.SetTexture("_RenderTex", painted);
        scribble.SetTexture("_MaskTex", SoftBrush(64));
        scribble.SetFloat("_Alpha", 0.9f);
        var shown = new RenderTexture(64, 64, name: "shown");
        Begin(draw, shown);
        draw.Clear(new Color(0.5f, 0.5f, 0.5f, 1));
        draw.DrawTexture(new Rect(0, 0, 64, 64), painted, scribble);
        End(draw);
        return Read(draw, shown);
    }
}
