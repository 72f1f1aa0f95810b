using Raylib_cs;
using Color32 = Tessel.Engine.Color32;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>
/// Rasterises a TrueType font into a <see cref="FontAtlas"/> with Raylib's glyph rasteriser and atlas packer,
/// on the CPU only: no window or GL context is needed, so headless pictures get the glyphs the window shows.
/// </summary>
public static unsafe class TrueTypeAtlas
{
    /// <summary>The pixel size glyphs are rasterised at.</summary>
    public const int BaseSize = 48;

    // Raylib's own padding between packed glyphs, kept so the atlas is the one its font loader makes.
    const int Padding = 4;

    static readonly string[] s_candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    /// <summary>The first TTF of the machine's usual fonts (DejaVu Sans, Liberation Sans, Noto Sans), or null.</summary>
    public static string? SystemFont() => s_candidates.FirstOrDefault(File.Exists);

    /// <summary>Rasterises the font file at <paramref name="path"/> (Latin-1; other characters draw as '?'); null when it is no usable font.</summary>
    public static FontAtlas? Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        int count = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Rl.LoadFontData(d, data.Length, BaseSize, cp, count, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, count, BaseSize, Padding, 0);
        try
        {
            if (image.Data == null || recs == null) return null;
            Rl.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Tessel.Engine.Rendering.Texture2D(image.Width, image.Height, "Font Atlas") { FilterMode = TextureFilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            // Rows as Raylib packs them (top first): the uvs of the layout count from that row.
            new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).CopyTo(pixels.PixelsForWriting);
            pixels.MarkPixelsChanged();
            var list = new FontGlyph[count];
            for (int i = 0; i < count; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                list[i] = new FontGlyph(g.Value, r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
            }
            return new FontAtlas(BaseSize, image.Width, image.Height, list, trueType: true, pixels);
        }
        finally
        {
            Rl.UnloadFontData(glyphs, count);
            if (recs != null) Rl.MemFree(recs);
            if (image.Data != null) Rl.UnloadImage(image);
        }
    }
}
