/*
 * Paints the same picture twice on the CPU backend, once with the built-in pen shader and once
 * with a shader that runs the same pixel code behind a different program type, then compares the
 * two pixel by pixel. The static constructor registers that second shader before a test looks it
 * up by name. The cases vary filter, wrap, blend factors, placement, size and tint, and a fixed
 * random seed keeps the images equal from run to run.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>The integer stamp and fill loops must paint what the per-pixel float path paints.</summary>
public sealed class CpuFastPathTests : IDisposable
{
    const string SlowPen = "Tests/Slow Pen";
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly DrawContext _draw;

    static CpuFastPathTests()
    {
        // Same properties and output as the pen, through a program the backend has no fast loop for.
        var pen = Shader.Get(BuiltinShaders.Pen);
        // Done in the static constructor because xUnit builds a new instance for each case, while
        // the name needs registering once.
        Shader.Register(new Shader(SlowPen, pen.Properties, pen.Blend, () => new Slow()));
    }

    public CpuFastPathTests() => _draw = _host.Engine.GetSystem<RenderSystem>().Draw;
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Forwards to a real PenProgram instead of repeating its maths, so a mismatch points at the
    /// backend's loops and not at two differing formulas.
    /// </summary>
    sealed class Slow : CpuPixelProgram
    {
        readonly PenProgram _pen = new();
        public override void Begin(in MaterialView material, ICpuTextureSource textures) => _pen.Begin(material, textures);
        public override bool Shade(in CpuFragment fragment, out Vector4 color) => _pen.Shade(fragment, out color);
    }

    /// <summary>
    /// Fractional positions put samples between texels, and several stamps cross the 16 pixel
    /// target's edge to exercise clipping: x = -1.4 starts left of it, and 9.5 + 8 = 17.5 ends
    /// beyond it. An 8 by 8 stamp is drawn at texture size; the other sizes stretch it.
    /// </summary>
    public static TheoryData<TextureFilterMode, TextureWrapMode, int, int, float, float, float, float, float> Cases() => new()
    {
        // filter, wrap, src, dst, x, y, w, h (stamp in pixel space), tint alpha
        { TextureFilterMode.Bilinear, TextureWrapMode.Clamp, 5, 10, 3.25f, 2.6f, 8, 8, 1f },
        { TextureFilterMode.Bilinear, TextureWrapMode.Repeat, 5, 1, -1.4f, 5.1f, 8, 8, 0.7f },
        { TextureFilterMode.Bilinear, TextureWrapMode.Mirror, 0, 10, 9.5f, -2.25f, 8, 8, 1f },
        { TextureFilterMode.Bilinear, TextureWrapMode.Clamp, 1, 0, 2, 2, 8, 8, 0.5f },
        { TextureFilterMode.Bilinear, TextureWrapMode.Clamp, 5, 5, 1.7f, 0.3f, 12, 5, 1f },
        // scaled stamps whose rows blend four pixels at a time
        { TextureFilterMode.Bilinear, TextureWrapMode.Clamp, 5, 10, 0.6f, 1.3f, 13, 11, 0.9f },
        { TextureFilterMode.Bilinear, TextureWrapMode.Clamp, 0, 10, 2.3f, 0.4f, 6, 10, 1f },
        { TextureFilterMode.Bilinear, TextureWrapMode.Repeat, 5, 1, 1.1f, 2.7f, 14.5f, 9, 0.6f },
        { TextureFilterMode.Point, TextureWrapMode.Clamp, 5, 10, 4.5f, 3.5f, 8, 8, 0.8f },
        { TextureFilterMode.Point, TextureWrapMode.Clamp, 1, 10, 2.2f, 1.9f, 16, 16, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StampsMatchThePerPixelPath(TextureFilterMode filter, TextureWrapMode wrap, int src, int dst, float x, float y, float w, float h, float alpha)
    {
        // One generator fills the pen first and the background second, so changing the order or
        // the size of either loop changes the test images.
        var rng = new Random(5);
        var pen = new Texture2D(8, 8) { FilterMode = filter, WrapMode = wrap };
        var px = pen.PixelsForWriting;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        pen.MarkPixelsChanged();
        var background = new Texture2D(16, 16);
        var bg = background.PixelsForWriting;
        for (int i = 0; i < bg.Length; i++) bg[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        background.MarkPixelsChanged();

        // Each call builds its own target and material, so the shader name is the only thing that
        // differs between the two results.
        Color32[] Paint(string shader)
        {
            var rt = new RenderTexture(16, 16);
            // The noisy background goes in first, giving blend factors that read the destination
            // varied colours and alphas to work on.
            _draw.Blit(background, rt);
            var m = new Material(Shader.Get(shader));
            m.SetFloat("_BlendSrc", src);
            m.SetFloat("_BlendDst", dst);
            m.Color = new Color(0.9f, 0.6f, 1f, alpha);
            _draw.ActiveTarget = rt;
            _draw.LoadPixelProjection(16, 16);
            // The vector strokes' flat fill: one texture coordinate and colour for every vertex.
            _draw.SetMaterial(m);
            // Four vertices make two triangles sharing the edge from (2, 14) to (13.5, 3), so a
            // seam or a doubled pixel in one path would show as well.
            _draw.Begin(PrimitiveKind.TriangleStrip);
            _draw.TexCoord(new Vector2(0.3f, 0.6f));
            _draw.Color(new Color(1, 1, 1, 0.8f));
            _draw.Vertex(new Vector3(1, 1, 0)); _draw.Vertex(new Vector3(2, 14, 0)); _draw.Vertex(new Vector3(13.5f, 3, 0)); _draw.Vertex(new Vector3(15, 15.2f, 0));
            _draw.End();
            // The stamp last, so nothing covers it.
            _draw.DrawTexture(new Rect(x, y, w, h), pen, m);
            return _draw.CopyToTexture(rt, 0, 0, 16, 16).GetPixels32();
        }

        var fast = Paint(BuiltinShaders.Pen);
        var slow = Paint(SlowPen);
        for (int i = 0; i < fast.Length; i++)
        {
            var a = fast[i]; var b = slow[i];
            // The largest difference over the four channels: (10, 20, 30, 255) against (12, 20,
            // 29, 255) gives 2.
            int diff = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
            // Integer and float arithmetic round differently, and both draws can add to the error,
            // so up to 3 steps of 255 pass. The message turns the index into x,y: 37 is pixel 5,2.
            Assert.True(diff <= 3, $"pixel {i % 16},{i / 16}: fast {a}, per-pixel {b}");
        }
    }
}
