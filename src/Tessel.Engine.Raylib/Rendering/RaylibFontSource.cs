using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>TrueType atlases for the CPU backend, rasterised as the window's fonts are (a font file path, or the system font).</summary>
public sealed class RaylibFontSource : IFontSource
{
    readonly Dictionary<string, FontAtlas?> _atlases = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public FontAtlas? Get(string? font)
    {
        var key = font ?? "";
        if (_atlases.TryGetValue(key, out var a)) return a;
        // An unknown name falls back to the default font, as in the window.
        font = Tessel.Engine.Rendering.SystemFonts.Resolve(font);
        var path = font != null && File.Exists(font) ? font : TrueTypeAtlas.SystemFont();
        a = path != null ? (font != null && path != font ? Get(null) : TrueTypeAtlas.Load(path)) : null;
        _atlases[key] = a;
        return a;
    }
}
