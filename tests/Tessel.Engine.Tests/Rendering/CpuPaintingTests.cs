/*
 * Checks the pixels that the engine's drawing context paints into render textures on a headless
 * host. A test typically makes a RenderTexture, sets it as ActiveTarget, clears it, loads a pixel
 * projection whose y runs down from the top, draws, and compares the stored pixels, whose rows run
 * up from the bottom. Solid and Pen supply the source texture and the blending material, and
 * Pixels reads the result back. Order matters: clearing needs an active target, and reading back
 * through Pixels leaves none active, so a test that goes on drawing must set it again.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

public sealed class CpuPaintingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so target, projection and
    /// material state cannot leak between cases. The initialiser runs before the constructor body,
    /// which needs the host to find the drawing context.
    /// </summary>
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly DrawContext _draw;

    public CpuPaintingTests() => _draw = _host.Engine.GetSystem<RenderSystem>().Draw;
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fills the texture's own pixel buffer in one go; the change is reported only after the last
    /// write.
    /// </summary>
    static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.PixelsForWriting.Fill(c);
        t.MarkPixelsChanged();
        return t;
    }

    /// <summary>
    /// Blending computes source * src factor + destination * dst factor, for alpha as well as for
    /// colour. The cases below pin the codes: 0 is zero, 1 is one, 5 is source alpha and 10 is one
    /// minus source alpha.
    /// </summary>
    static Material Pen(float src, float dst, Color color)
    {
        var m = new Material(Shader.Find(BuiltinShaders.Pen)!);
        m.SetFloat("_BlendSrc", src);
        m.SetFloat("_BlendDst", dst);
        m.Color = color;
        return m;
    }

    /// <summary>
    /// The array runs row by row from the bottom, so pixel (x, y) is at y * width + x. The copy
    /// resets ActiveTarget to null.
    /// </summary>
    Color32[] Pixels(RenderTexture rt) => _draw.CopyToTexture(rt, 0, 0, rt.Width, rt.Height).GetPixels32();

    // Source (1, 0, 0, 0.5) from a white pen tinted by the material colour, over destination (0, 0, 1, 1).
    [Theory]
    [InlineData(5, 10, 0.5f, 0f, 0.5f, 0.75f)]   // lines: ordinary alpha blending
    [InlineData(0, 10, 0f, 0f, 0.5f, 0.5f)]      // eraser: removes destination by the brush alpha
    [InlineData(5, 1, 0.5f, 0f, 1f, 1f)]         // scribble: adds the brush
    [InlineData(5, 5, 0.5f, 0f, 0.5f, 0.75f)]    // none type painting
    [InlineData(1, 0, 1f, 0f, 0f, 0.5f)]         // plain copy
    [InlineData(1, 10, 1f, 0f, 0.5f, 1f)]
    public void BlendCodesGiveTheExpectedPixel(int src, int dst, float r, float g, float b, float a)
    {
        var rt = new RenderTexture(4, 4);
        _draw.ActiveTarget = rt;
        _draw.Clear(new Color(0, 0, 1, 1));
        _draw.LoadPixelProjection(4, 4);
        // For codes 5 and 10 this gives red 1 * 0.5, blue 1 * 0.5 and alpha 0.5 * 0.5 + 1 * 0.5 =
        // 0.75. For 5 and 1 the alpha sum is 0.25 + 1, which is clamped to 1.
        _draw.DrawTexture(new Rect(0, 0, 4, 4), Solid(2, 2, new Color32(255, 255, 255, 255)), Pen(src, dst, new Color(1, 0, 0, 0.5f)));
        // Index 5 is x 1, y 1, an inner pixel away from the target's edges.
        var p = Pixels(rt)[5];
        var expected = (Color32)new Color(r, g, b, a);
        // One step either way allows for rounding: 0.5 * 255 = 127.5 may be stored as 127 or 128.
        Assert.InRange(p.R, expected.R - 1, expected.R + 1);
        Assert.InRange(p.G, expected.G - 1, expected.G + 1);
        Assert.InRange(p.B, expected.B - 1, expected.B + 1);
        Assert.InRange(p.A, expected.A - 1, expected.A + 1);
    }

    [Fact]
    public void StampLandsWherePixelProjectionPutsItUprightAndOnlyThere()
    {
        var rt = new RenderTexture(8, 8);
        _draw.ActiveTarget = rt;
        _draw.Clear(Color.Clear);
        // Loading a projection replaces the current one, so it is pushed first and the pop below
        // must bring back the identity.
        _draw.PushProjection();
        _draw.LoadPixelProjection(8, 8);
        // Pen: bottom row red, top row green.
        var pen = new Texture2D(2, 2) { FilterMode = TextureFilterMode.Point };
        // Two different rows make a vertical flip visible, and point filtering keeps them from
        // mixing at the seam.
        pen.SetPixel(0, 0, new Color32(255, 0, 0, 255)); pen.SetPixel(1, 0, new Color32(255, 0, 0, 255));
        pen.SetPixel(0, 1, new Color32(0, 255, 0, 255)); pen.SetPixel(1, 1, new Color32(0, 255, 0, 255));
        // Pixel space: x 2..4, y 1..3 from the top, i.e. storage rows 8-1-1 = 6 and 5.
        _draw.DrawTexture(new Rect(2, 1, 2, 2), pen, Pen(1, 0, Color.White));
        _draw.PopProjection();
        Assert.Equal(System.Numerics.Matrix4x4.Identity, _draw.Projection);

        var px = Pixels(rt);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                var c = px[y * 8 + x];
                // The "or" patterns bind tighter than &&, so this reads as (x is 2 or 3) and (y is
                // 5 or 6). Row 6 is the upper one in storage and must hold the pen's green top
                // row.
                bool inside = x is 2 or 3 && y is 5 or 6;
                if (!inside) Assert.Equal(default, c);
                else Assert.Equal(y == 6 ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255), c);
            }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NeighbouringTrianglesCoverSharedEdgesOnce(bool sameTexCoordEverywhere)
    {
        // Additive painting shows any pixel drawn twice; a strip and quads over the whole target must add exactly once.
        var rt = new RenderTexture(16, 8);
        _draw.ActiveTarget = rt;
        _draw.Clear(Color.Clear);
        _draw.LoadPixelProjection(16, 8);
        // With both factors one, a draw adds its colour to what is there, so overlaps show up as
        // brighter pixels and gaps as empty ones.
        var add = Pen(1, 1, Color.White);
        add.MainTexture = null;
        _draw.SetMaterial(add);
        _draw.Begin(PrimitiveKind.TriangleStrip);
        // The colour stays in force for the vertices that follow, even past End: the quad below
        // sets none and must still add 0.25.
        _draw.Color(new Color(0.25f, 0.25f, 0.25f, 0.25f));
        _draw.TexCoord(new Vector2(0.5f, 0.5f));
        // A fan-like strip with slanted inner edges, over x 0..8.
        _draw.Vertex(new Vector3(0, 0, 0)); _draw.Vertex(new Vector3(0, 8, 0));
        // Differing texture coordinates (over no texture, so white) take the per-pixel path instead of the flat fill.
        if (!sameTexCoordEverywhere) _draw.TexCoord(new Vector2(0.9f, 0.1f));
        // The inner edge runs from x 3.3 to x 5.1 and so cuts through pixels; a pixel on it must
        // go to just one of the two triangles.
        _draw.Vertex(new Vector3(3.3f, 0, 0)); _draw.Vertex(new Vector3(5.1f, 8, 0));
        _draw.Vertex(new Vector3(8, 0, 0)); _draw.Vertex(new Vector3(8, 8, 0));
        _draw.End();
        // An axis-aligned quad (the rectangle path) over x 8..16, touching the strip at x = 8.
        _draw.Begin(PrimitiveKind.Quads);
        _draw.Vertex(new Vector3(8, 0, 0)); _draw.Vertex(new Vector3(16, 0, 0));
        _draw.Vertex(new Vector3(16, 8, 0)); _draw.Vertex(new Vector3(8, 8, 0));
        _draw.End();
        // 0.25 * 255 = 63.75 is stored as 64. A pixel covered twice would hold about 128, and a
        // missed one 0.
        foreach (var c in Pixels(rt)) Assert.Equal(new Color32(64, 64, 64, 64), c);
    }

    [Fact]
    public void ClearCutoffAndReadBackOfARegion()
    {
        var rt = new RenderTexture(6, 4);
        _draw.ActiveTarget = rt;
        _draw.Clear(new Color(1, 1, 1, 0));
        _draw.LoadPixelProjection(6, 4);
        var faint = Pen(5, 10, new Color(1, 0, 0, 0.005f));
        // The pen's alpha of 0.005 is below the cutoff, so its pixels are dropped before blending.
        // Blended instead, green and blue would fall to 0.995 * 255, about 254, and the exact
        // comparison would fail.
        faint.SetFloat("_Cutoff", 0.01f);
        _draw.DrawTexture(new Rect(0, 0, 6, 4), Solid(1, 1, new Color32(255, 255, 255, 255)), faint);
        Assert.All(Pixels(rt), c => Assert.Equal(new Color32(255, 255, 255, 0), c));

        // Copying out leaves no target active.
        Assert.Null(_draw.ActiveTarget);
        // Only the target is set again; the 6 x 4 pixel projection loaded earlier still applies to
        // the next draw.
        _draw.ActiveTarget = rt;
        _draw.DrawTexture(new Rect(4, 0, 2, 1), Solid(1, 1, new Color32(0, 0, 255, 255)), Pen(1, 0, Color.White));
        // Top-right corner in pixel space is storage row 3, columns 4..5.
        var part = new Texture2D(3, 2);
        // Reads storage columns 3..5 and rows 2..3, so part (1, 1) comes from (4, 3), which is
        // blue, and part (2, 0) from (5, 2), which is not.
        _draw.ReadPixels(3, 2, 3, 2, part, 0, 0);
        Assert.Equal(new Color32(255, 255, 255, 0), part.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), part.GetPixel(1, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), part.GetPixel(2, 1));
        Assert.Equal(new Color32(255, 255, 255, 0), part.GetPixel(2, 0));

        var copy = _draw.CopyToTexture(rt, 4, 3, 2, 1);
        Assert.Null(_draw.ActiveTarget);
        Assert.Equal(new[] { new Color32(0, 0, 255, 255), new Color32(0, 0, 255, 255) }, copy.GetPixels32());
        // The target must be back in place so that the range is what fails: columns 4 to 6 do not
        // fit a width of 6.
        _draw.ActiveTarget = rt;
        Assert.Throws<ArgumentOutOfRangeException>(() => _draw.ReadPixels(4, 3, 3, 1, part));
    }

    [Fact]
    public void BlitCopiesAndStretchesAndDrawsThroughAMaterial()
    {
        var src = new Texture2D(2, 2) { FilterMode = TextureFilterMode.Point };
        src.SetPixel(0, 0, new Color32(10, 0, 0, 255)); src.SetPixel(1, 0, new Color32(20, 0, 0, 255));
        src.SetPixel(0, 1, new Color32(30, 0, 0, 255)); src.SetPixel(1, 1, new Color32(40, 0, 0, 128));

        var same = new RenderTexture(2, 2);
        // Without a material the blit overwrites, so even the pixel with alpha 128 arrives
        // unchanged.
        _draw.Blit(src, same);
        Assert.Equal(src.GetPixels32(), Pixels(same));

        var big = new RenderTexture(4, 4);
        _draw.Blit(src, big);
        var px = Pixels(big);
        // Each source pixel covers a 2 x 2 block: index 0 is the bottom-left corner and index 15
        // the top-right.
        Assert.Equal(10, px[0].R);
        Assert.Equal(40, px[15].R);
        Assert.Equal(128, px[15].A);

        // Through the sprite shader: alpha blended over what is there.
        var over = new RenderTexture(2, 2);
        _draw.ActiveTarget = over;
        _draw.Clear(new Color(0, 0, 1, 1));
        var tint = new Material(Shader.Get(BuiltinShaders.Sprite)) { Color = new Color(1, 1, 1, 0.5f) };
        _draw.Blit(Solid(1, 1, new Color32(255, 0, 0, 255)), over, tint);
        var c = Pixels(over)[0];
        Assert.InRange(c.R, 127, 128);
        Assert.InRange(c.B, 127, 128);
    }

    [Fact]
    public void BadRenderTextureSizesAndMissingTargetAreClearErrors()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(10, -1));
        var rt = new RenderTexture(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Width = 0);
        // A refused size must leave the old one in place.
        Assert.Equal(4, rt.Width);

        _draw.ActiveTarget = null;
        var e = Assert.Throws<InvalidOperationException>(() => _draw.Clear(Color.White));
        Assert.Contains("No render texture is active", e.Message);
    }

    [Fact]
    public void ResizingDropsTheContentsAndReleaseMakesTheStorageAnew()
    {
        var rt = new RenderTexture(4, 4);
        _draw.ActiveTarget = rt;
        _draw.Clear(Color.White);
        Assert.True(rt.IsCreated);
        rt.Width = 6;
        Assert.False(rt.IsCreated);
        // Reading creates the storage again at the new size, 6 * 4 = 24 pixels, all zero.
        var px = Pixels(rt);
        Assert.Equal(24, px.Length);
        Assert.All(px, c => Assert.Equal(default, c));

        _draw.ActiveTarget = rt;
        _draw.Clear(Color.White);
        // Releasing the texture that is the active target also deactivates it.
        rt.Release();
        Assert.Null(_draw.ActiveTarget);
        Assert.All(Pixels(rt), c => Assert.Equal(default, c));
    }
}
