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

    GpuFont(FontAtlas atlas, uint textureId, Raylib_cs.Texture2D? ownTexture, string source)
    {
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
    public static GpuFont Load(string? pathOrNull)
    {
        var path = pathOrNull ?? TrueTypeAtlas.SystemFont();
        if (path != null && TrueTypeAtlas.Load(path) is { Pixels: { } pixels } atlas)
        {
            fixed (Color32* p = pixels.PixelsForUpload)
            {
                var image = new Image { Data = p, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var texture = Rl.LoadTextureFromImage(image);
                if (texture.Id != 0)
                {
                    Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
                    return new GpuFont(atlas, texture.Id, texture, path);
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
        return new GpuFont(new FontAtlas(font.BaseSize, font.Texture.Width, font.Texture.Height, glyphs, trueType: false), font.Texture.Id, null, "built-in");
    }

    /// <summary>Frees a loaded font's texture (the built-in one belongs to Raylib).</summary>
    public void Dispose()
    {
        if (_ownTexture is { } t && RaylibWindow.Current != null) Rl.UnloadTexture(t);
    }
}
