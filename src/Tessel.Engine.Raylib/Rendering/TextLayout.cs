using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>The glyph rectangles of one text run as last laid out, kept until the run's text, size, font or rectangle changes.</summary>
public sealed class TextLayout
{
    string? _text, _font;
    float _size, _spacing;
    TextAlignment _alignment;
    bool _wrap;
    Rect _rect;
    FontAtlas? _laidOutWith;

    /// <summary>Where each glyph goes (in the item's own space) and which part of the atlas it shows.</summary>
    public List<(Rect Where, Rect Uv)> Glyphs { get; } = new();

    /// <summary>Lays the run out again only when something that moves glyphs changed.</summary>
    public void Update(TextRun run, Rect rect, FontAtlas font)
    {
        if (_laidOutWith == font && _text == run.Text && _font == run.Font && _size == run.FontSize && _spacing == run.LineSpacing
            && _alignment == run.Alignment && _wrap == run.Wrap && _rect == rect) return;
        Glyphs.Clear();
        font.Layout(run, rect, Glyphs);
        _laidOutWith = font;
        _text = run.Text;
        _font = run.Font;
        _size = run.FontSize;
        _spacing = run.LineSpacing;
        _alignment = run.Alignment;
        _wrap = run.Wrap;
        _rect = rect;
    }
}
