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

    /// <summary>
    /// Rasterises the font file at <paramref name="path"/> (a .ttf, or the first font of a .ttc collection) with
    /// Latin-1 and the characters of <paramref name="codepoints"/>; others draw as '?'. Null when it is no usable font.
    /// </summary>
    public static FontAtlas? Load(string path, IReadOnlyCollection<int>? codepoints = null) => Rasterise(path, codepoints)?.ToAtlas();

    /// <summary>
    /// The glyphs and pixels <see cref="Load"/> makes its atlas of, without making any engine object: safe on a
    /// worker thread, so a window can have its font ready before the first text is drawn. Null when it is no usable font.
    /// </summary>
    public static RasterisedFont? Rasterise(string path, IReadOnlyCollection<int>? codepoints = null)
    {
        byte[]? data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) data = FirstFontOfCollection(data);
        if (data == null) return null;
        var set = new SortedSet<int>(codepoints ?? []);
        for (int i = 32; i < 256; i++) set.Add(i);
        var wanted = set.ToArray();
        int count = wanted.Length;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = wanted)
            glyphs = Rl.LoadFontData(d, data.Length, BaseSize, cp, count, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, count, BaseSize, Padding, 0);
        try
        {
            if (image.Data == null || recs == null) return null;
            Rl.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            // Rows as Raylib packs them (top first): the uvs of the layout count from that row.
            var pixels = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).ToArray();
            var list = new FontGlyph[count];
            for (int i = 0; i < count; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                list[i] = new FontGlyph(g.Value, r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
            }
            return new RasterisedFont(path, image.Width, image.Height, pixels, list);
        }
        finally
        {
            Rl.UnloadFontData(glyphs, count);
            if (recs != null) Rl.MemFree(recs);
            if (image.Data != null) Rl.UnloadImage(image);
        }
    }

    /// <summary>
    /// The first font of a TrueType collection as a file of its own: its table directory moved to the front (the
    /// tables' offsets count from the start of the file, so they stay valid). Null when it is not a collection.
    /// </summary>
    internal static byte[]? FirstFontOfCollection(byte[] ttc)
    {
        if (ttc.Length < 16 || ttc[0] != 't' || ttc[1] != 't' || ttc[2] != 'c' || ttc[3] != 'f') return null;
        static int BigEndian32(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
        int first = BigEndian32(ttc, 12);
        if (first <= 0 || first + 12 > ttc.Length) return null;
        int tables = ttc[first + 4] << 8 | ttc[first + 5];
        int length = 12 + 16 * tables;
        if (first + length > ttc.Length) return null;
        var copy = (byte[])ttc.Clone();
        Array.Copy(ttc, first, copy, 0, length);
        return copy;
    }
}
