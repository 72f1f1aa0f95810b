/*
 * Measures the CPU renderer at three jobs: textured stamps, vector stroke segments and the
 * building of a frame list. Stamps and Strips each draw into a 512 x 512 target of their own
 * through the render system's shared Draw object, so they set the active target first and clear it
 * before destroying the texture. FrameList fills the scene with sprites and times BuildFrame
 * alone.
 */
using System.Diagnostics;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Benchmarks.Rendering;

/// <summary>The CPU reference renderer: brush stamps into a canvas, and building a frame list.</summary>
public sealed class RenderingBenchmarks : IBenchmarkGroup
{
    public string Name => "rendering";
    public string Description => "CPU reference renderer: 64x64 stamps per second into 512x512, frame list of 1,000 sprites";

    public void Run()
    {
        using var host = HeadlessHost.CreateTemporary();
        var render = host.Engine.GetSystem<RenderSystem>();
        Stamps(render, TextureFilterMode.Bilinear, 5, 10, "stamps 64x64 bilinear, blend 5/10");
        Stamps(render, TextureFilterMode.Bilinear, 5, 1, "stamps 64x64 bilinear, blend 5/1");
        Stamps(render, TextureFilterMode.Bilinear, 0, 10, "stamps 64x64 bilinear, blend 0/10 (eraser)");
        Stamps(render, TextureFilterMode.Point, 5, 10, "stamps 64x64 point, blend 5/10");
        // Draws the 64-pixel brush at 80 pixels, so the texture is scaled and not copied one to
        // one; each stamp covers 6,400 pixels against 4,096.
        Stamps(render, TextureFilterMode.Bilinear, 5, 10, "stamps 64x64 brush drawn 80x80, blend 5/10", 80);
        Strips(render);
        // Runs last because its camera and 1,000 sprites stay in the scene until the host is
        // disposed.
        FrameList(host, render);
    }

    static Texture2D SoftBrush(TextureFilterMode filter)
    {
        var pen = new Texture2D(64, 64) { FilterMode = filter, WrapMode = TextureWrapMode.Clamp };
        var px = pen.PixelsForWriting;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32)) / 32f;
                // Alpha falls in a straight line from the centre to the rim: d = 0.5 gives 127,
                // and beyond the circle the clamp gives 0.
                px[y * 64 + x] = new Color32(255, 255, 255, (byte)(255 * Math.Clamp(1 - d, 0, 1)));
            }
        pen.MarkPixelsChanged();
        return pen;
    }

    /// <summary>
    /// Times one set of filter, blend values and stamp size. The seed is fixed, so each case stamps
    /// at the same positions and the figures can be compared.
    /// </summary>
    static void Stamps(RenderSystem render, TextureFilterMode filter, int src, int dst, string label, float size = 64)
    {
        var draw = render.Draw;
        var rt = new RenderTexture(512, 512);
        var pen = SoftBrush(filter);
        var mat = new Material(Shader.Get(BuiltinShaders.Pen));
        mat.SetFloat("_BlendSrc", src);
        mat.SetFloat("_BlendDst", dst);
        mat.Color = new Color(1, 0, 0, 1);
        var rng = new Random(7);
        // Positions run from -16 to just under 464 on both axes, so the far edge of a 64-pixel
        // stamp reaches almost 528 on the 512-pixel target, and that of an 80-pixel one almost
        // 544.
        var rects = new Rect[4096];
        // Fractional positions, as strokes produce them; a few stamps hang over the edges.
        for (int i = 0; i < rects.Length; i++) rects[i] = new Rect((float)rng.NextDouble() * 480 - 16, (float)rng.NextDouble() * 480 - 16, size, size);
        draw.ActiveTarget = rt;
        draw.Clear(Color.Clear);
        draw.LoadPixelProjection(512, 512);
        int w = 0;
        Bench.WarmUp(() => draw.DrawTexture(rects[w++ & 4095], pen, mat), 2000);
        const int n = 40_000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // The canvas is not cleared after the warm-up, so the stamps blend over what is already
        // there. The 40,000 stamps go through the 4,096 rectangles nearly ten times.
        for (int i = 0; i < n; i++) draw.DrawTexture(rects[i & 4095], pen, mat);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double perSecond = n / sw.Elapsed.TotalSeconds;
        // 40,000 stamps in 1,000 ms print as 25.00 us each and 40,000 stamps/s; the goal of 20,000
        // allows 50 us for each.
        Console.WriteLine($"  {label,-44} {perSecond,10:N0} stamps/s  ({sw.Elapsed.TotalMilliseconds / n * 1000:F2} us each, alloc {(double)bytes / n:F1} B/stamp)  goal >= 20,000 [{(perSecond >= 20_000 ? "ok" : "UNDER")}]");
        draw.ActiveTarget = null;
        EngineObject.DestroyNow(rt);
    }

    static void Strips(RenderSystem render)
    {
        // The painters' vector stroke: a 198-vertex strip round two points plus a quad, radius 32.
        var draw = render.Draw;
        var rt = new RenderTexture(512, 512);
        var mat = new Material(Shader.Get(BuiltinShaders.Pen)) { MainTexture = SoftBrush(TextureFilterMode.Bilinear) };
        draw.ActiveTarget = rt;
        draw.LoadPixelProjection(512, 512);
        var rng = new Random(3);
        void Segment()
        {
            var p = new Vector3((float)rng.NextDouble() * 512, (float)rng.NextDouble() * 512, 0);
            // The second point is about 7.2 pixels away, far less than the radius of 32, so the
            // two discs overlap heavily as in a slow stroke.
            var c = p + new Vector3(6, 4, 0);
            const float r = 32;
            draw.SetMaterial(mat);
            draw.Begin(PrimitiveKind.TriangleStrip);
            // Given once, before the first vertex, so the whole strip samples the centre of the
            // brush, where its alpha is highest, and not its soft edge.
            draw.TexCoord(new Vector2(0.5f, 0.5f));
            draw.Color(Color.Red);
            // t goes from -0.2 to 6.0, which makes 32 passes. The first wedge starts 0.2 before
            // the full turn and the last ends at 6.2, so they overlap and the circle closes
            // although 0.2 does not divide it evenly.
            for (float t = -0.2f; t + 0.2f < 6.28318f; t += 0.2f)
            {
                float t2 = t + 0.2f;
                // The centre and two rim points make one wedge of the disc round p, and the next
                // line does the same round c. In a strip each three vertices in a row form a
                // triangle, so those between the two wedges join the discs and fill the stroke.
                draw.Vertex(p); draw.Vertex(p + r * new Vector3(MathF.Sin(t), MathF.Cos(t), 0)); draw.Vertex(p + r * new Vector3(MathF.Sin(t2), MathF.Cos(t2), 0));
                draw.Vertex(c); draw.Vertex(c + r * new Vector3(MathF.Sin(t), MathF.Cos(t), 0)); draw.Vertex(c + r * new Vector3(MathF.Sin(t2), MathF.Cos(t2), 0));
            }
            draw.End();
        }
        var f = Bench.Frames(Segment, 200, 5000);
        Bench.Print("vector stroke segment (strip r=32)", f, 1.0);
        draw.ActiveTarget = null;
        EngineObject.DestroyNow(rt);
    }

    static void FrameList(HeadlessHost host, RenderSystem render)
    {
        var cam = new SceneObject("camera", host.Engine);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        // Registers the three names before the renderers below are given them.
        render.SortingLayers.Set(["Back", "Default", "Front"]);
        string[] layers = ["Back", "Default", "Front"];
        var sprite = Sprite.Create(new Texture2D(32, 32), new Vector2(0.5f, 0.5f));
        var rng = new Random(11);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("s" + i, host.Engine);
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 16 - 8, (float)rng.NextDouble() * 10 - 5, (float)rng.NextDouble());
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = layers[i % 3];
            // Layer, order from 0 to 9 and depth all vary while the sprite is shared, so
            // neighbours in creation order seldom belong together and the list has real sorting to
            // do.
            r.SortingOrder = rng.Next(10);
        }
        // Calls BuildFrame directly without stepping the engine, which keeps the rest of a frame
        // out of the figure.
        var f = Bench.Frames(() => render.BuildFrame(), 100, 1000);
        Bench.Print("frame list of 1,000 sprites", f, 1.0);
    }
}
