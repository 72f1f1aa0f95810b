using Tessel.Engine.Rendering;
using Color32 = Tessel.Engine.Color32;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>A font's glyphs rasterised into atlas pixels (<see cref="TrueTypeAtlas.Rasterise"/>), not yet made into a texture.</summary>
/// <param name="Path">The font file.</param>
/// <param name="Width">The atlas's width in pixels.</param>
/// <param name="Height">The atlas's height in pixels.</param>
/// <param name="Pixels">The atlas's pixels, top row first.</param>
/// <param name="Glyphs">Where each glyph lies in the atlas, and its metrics.</param>
public sealed record RasterisedFont(string Path, int Width, int Height, Color32[] Pixels, FontGlyph[] Glyphs)
{
    /// <summary>The atlas, its pixels handed over to a texture (not copied); on the engine's thread, whose profiler counts the texture.</summary>
    public FontAtlas ToAtlas()
    {
        var pixels = Tessel.Engine.Rendering.Texture2D.FromPixels(Pixels, Width, Height, "Font Atlas");
        pixels.FilterMode = TextureFilterMode.Bilinear;
        pixels.WrapMode = TextureWrapMode.Clamp;
        return new FontAtlas(TrueTypeAtlas.BaseSize, Width, Height, Glyphs, trueType: true, pixels);
    }
}
