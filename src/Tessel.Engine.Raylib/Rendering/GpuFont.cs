using Raylib_cs;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>
/// A font atlas on the GPU for text items: a TTF found on the machine at run time (see <see cref="TrueTypeAtlas"/>),
/// or Raylib's built-in font when there is none. No font file ships with the app.
/// </summary>
public sealed unsafe class GpuFont : IDisposable
{
    readonly Raylib_cs.Texture2D? _ownTexture;
    readonly HashSet<int> _codepoints;

    GpuFont(FontAtlas atlas, uint textureId, Raylib_cs.Texture2D? ownTexture, string source, HashSet<int> codepoints)
    {
        _codepoints = codepoints;
        Atlas = atlas;
        TextureId = textureId;
        _ownTexture = ownTexture;
        Source = source;
    }

    /// <summary>Where the glyphs came from: a file path, or "built-in".</summary>
    public string Source { get; }

    /// <summary>The glyph metrics and layout.</summary>
    public FontAtlas Atlas { get; }

    /// <summary>The atlas texture's GL name.</summary>
    public uint TextureId { get; }

    /// <summary>Loads the font named by <paramref name="pathOrNull"/>, else the first system TTF found, else the built-in font.</summary>
    public static GpuFont Load(string? pathOrNull) => Load(pathOrNull, null);

    /// <summary>
    /// As <see cref="Load(string?)"/>, with glyphs for the characters of <paramref name="text"/> besides Latin-1
    /// (a font loaded from a file; Chinese texts need this, a whole CJK set would not fit one atlas).
    /// </summary>
    public static GpuFont Load(string? pathOrNull, string? text)
    {
        var set = Codepoints(text);
        var path = pathOrNull ?? TrueTypeAtlas.SystemFont();
        return Make(path != null ? TrueTypeAtlas.Rasterise(path, set) : null, set);
    }

    /// <summary>
    /// The font of glyphs rasterised beforehand (<see cref="TrueTypeAtlas.Rasterise"/>, on a worker) for Latin-1 and
    /// the characters of <paramref name="text"/>; the built-in font when <paramref name="font"/> is null.
    /// </summary>
    public static GpuFont FromRasterised(RasterisedFont? font, string? text) => Make(font, Codepoints(text));

    internal static HashSet<int> Codepoints(string? text)
    {
        var set = new HashSet<int>();
        for (int i = 32; i < 256; i++) set.Add(i);
        if (text != null) foreach (var r in text.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
        return set;
    }

    static GpuFont Make(RasterisedFont? raster, HashSet<int> set)
    {
        if (raster?.ToAtlas() is { Pixels: { } pixels } atlas)
        {
            fixed (Color32* p = pixels.PixelsForUpload)
            {
                var image = new Image { Data = p, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var texture = Rl.LoadTextureFromImage(image);
                if (texture.Id != 0)
                {
                    Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
                    return new GpuFont(atlas, texture.Id, texture, raster.Path, set);
                }
            }
        }
        var font = Rl.GetFontDefault();
        var glyphs = new FontGlyph[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new FontGlyph(g.Value, r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        return new GpuFont(new FontAtlas(font.BaseSize, font.Texture.Width, font.Texture.Height, glyphs, trueType: false), font.Texture.Id, null, "built-in", set);
    }

    /// <summary>True when the atlas has a glyph for every character of <paramref name="text"/> (always for the built-in font, which cannot grow).</summary>
    public bool Covers(string text)
    {
        if (_ownTexture == null) return true;
        foreach (var r in text.EnumerateRunes()) if (r.Value >= 32 && !_codepoints.Contains(r.Value)) return false;
        return true;
    }

    /// <summary>The characters the atlas holds beyond Latin-1, as text (to load a bigger atlas with).</summary>
    public string Extra()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in _codepoints) if (c >= 256) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }

    /// <summary>Frees a loaded font's texture (the built-in one belongs to Raylib).</summary>
    public void Dispose()
    {
        if (_ownTexture is { } t && RaylibWindow.Current != null) Rl.UnloadTexture(t);
    }
}
