namespace Tessel.Engine.Rendering;

/// <summary>One glyph of a <see cref="FontAtlas"/>: where it lies in the atlas (pixels, rows from the top) and how it is placed.</summary>
/// <param name="Codepoint">The character it draws.</param>
/// <param name="X">Left of the glyph's pixels in the atlas.</param>
/// <param name="Y">Top of the glyph's pixels in the atlas (rows count from the top).</param>
/// <param name="Width">Width in atlas pixels.</param>
/// <param name="Height">Height in atlas pixels.</param>
/// <param name="OffsetX">From the pen position to the glyph's left, in atlas pixels.</param>
/// <param name="OffsetY">From the line's top to the glyph's top, in atlas pixels.</param>
/// <param name="AdvanceX">How far the pen moves after the glyph (0: its width).</param>
public readonly record struct FontGlyph(int Codepoint, float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float AdvanceX);
