/*
 * Renders a laid-out chart off screen and returns it as PNG bytes. Write sets up a temporary
 * engine, registers a Drawing as frame contributor, and builds one frame, during which the Drawing
 * turns the chart's rectangles and texts into overlay items. That frame is rasterised into a
 * render texture, copied to a readable texture and encoded. The contributor has to be registered
 * and the screen sized before the frame is built, and the Drawing's material and texture must live
 * until it is rendered.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;

namespace Tessel.Authoring.Stats;

/// <summary>
/// Draws a <see cref="Chart"/> with the engine's CPU rasteriser (a headless engine of its own, the chart as screen
/// overlay items, text in the window's font) and encodes it as PNG.
/// </summary>
public static class ChartPng
{
    /// <summary>The chart as PNG bytes.</summary>
    public static byte[] Write(Chart chart)
    {
        using var host = HeadlessHost.CreateTemporary();
        var engine = host.Engine;
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();
        var cpu = (CpuRenderBackend)render.Backend;
        cpu.Fonts = new RaylibFontSource();
        // Matching the screen to the chart makes one overlay unit one pixel of the picture.
        render.Screen.SetSize(chart.Width, chart.Height);
        var drawing = new Drawing(chart);
        render.AddContributor(drawing);
        var target = new RenderTexture(chart.Width, chart.Height, name: "Chart");
        cpu.RenderFrameInto(render.BuildFrame(), target);
        var picture = render.Draw.CopyToTexture(target, 0, 0, chart.Width, chart.Height);
        var pixels = picture.PixelsForWriting;
        // Blending may leave other alpha values in the target; forcing 255 makes the PNG opaque.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        // The pixels were edited in place, so the texture is told before it is encoded.
        picture.MarkPixelsChanged();
        var png = picture.EncodeToPng();
        drawing.Release();
        EngineObject.DestroyNow(picture);
        EngineObject.DestroyNow(target);
        return png;
    }

    // The chart's shapes as overlay items: y flipped, since the overlay counts pixels from the bottom.
    sealed class Drawing : IFrameContributor
    {
        readonly Chart _chart;
        readonly Material _material = new(Shader.Get(BuiltinShaders.Ui), "Chart");
        /// <summary>
        /// A single white texel leaves the vertex colours unchanged, so one texture serves all
        /// rectangles.
        /// </summary>
        readonly Texture2D _white = new(1, 1, "Chart White");

        public Drawing(Chart chart)
        {
            _chart = chart;
            _white.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        }

        public void ContributeTo(FrameBuilder builder)
        {
            float h = _chart.Height;
            var vertices = new DrawVertex[_chart.Rects.Count * 6];
            int v = 0;
            var uv = new Vector2(0.5f, 0.5f);
            foreach (var r in _chart.Rects)
            {
                // In a chart 540 high, a rectangle at Y 58 with height 4 spans 478 to 482 from the
                // bottom.
                float x0 = r.X, x1 = r.X + r.Width, y0 = h - r.Y - r.Height, y1 = h - r.Y;
                var a = new DrawVertex(new Vector3(x0, y0, 0), uv, r.Color);
                var b = new DrawVertex(new Vector3(x1, y0, 0), uv, r.Color);
                var c = new DrawVertex(new Vector3(x1, y1, 0), uv, r.Color);
                var d = new DrawVertex(new Vector3(x0, y1, 0), uv, r.Color);
                // Two triangles, a-b-c and a-c-d, share the diagonal, hence six vertices a
                // rectangle.
                vertices[v++] = a; vertices[v++] = b; vertices[v++] = c;
                vertices[v++] = a; vertices[v++] = c; vertices[v++] = d;
            }
            // All rectangles go in one item in list order, so later ones cover earlier ones; the
            // texts are added after it to lie on top.
            builder.AddOverlayItem(new DrawItem
            {
                Kind = DrawItemKind.Geometry, World = Matrix4x4.Identity, Material = _material, Texture = _white,
                Color = new Color(1, 1, 1, 1), Vertices = vertices, VertexCount = v,
            });
            foreach (var t in _chart.Texts)
            {
                // Gives any line ample room, since only the aligned edge matters: right-aligned
                // text at X 58 gets a box from -3942 to 58.
                const float wide = 4000;
                float lineHeight = t.Size * 1.3f, left = t.RightAligned ? t.X - wide : t.X;
                builder.AddOverlayItem(new DrawItem
                {
                    Kind = DrawItemKind.Text, World = Matrix4x4.Identity, Material = _material, Color = t.Color,
                    Text = new TextRun { Text = t.Text, FontSize = t.Size, Wrap = false, Alignment = t.RightAligned ? TextAlignment.UpperRight : TextAlignment.UpperLeft },
                    LocalRect = new Rect(left, h - t.Y - lineHeight, wide, lineHeight), UvRect = new Rect(0, 0, 1, 1),
                });
            }
        }

        public void Release()
        {
            EngineObject.DestroyNow(_material);
            EngineObject.DestroyNow(_white);
        }
    }
}
