namespace Tessel.Engine.Rendering;

/// <summary>Gives font atlases by the name a <see cref="TextRun"/> carries, for a backend that rasterises no fonts itself.</summary>
public interface IFontSource
{
    /// <summary>The atlas for <paramref name="font"/> (null: the default font); null when none can be had.</summary>
    FontAtlas? Get(string? font);
}
