using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// A font rasterised into one atlas picture, with the metrics that lay text out: the GPU backend draws its glyphs
/// from a texture of the atlas, the CPU backend from <see cref="Pixels"/>, so both place and shape text alike.
/// </summary>
public sealed class FontAtlas
{
    readonly FontGlyph[] _glyphs;
    readonly Dictionary<int, int> _index = new();
    readonly int _fallback;

    /// <summary>Makes an atlas from its glyphs.</summary>
    /// <param name="baseSize">The pixel size the glyphs were rasterised at.</param>
    /// <param name="atlasWidth">Atlas width in pixels.</param>
    /// <param name="atlasHeight">Atlas height in pixels.</param>
    /// <param name="glyphs">The glyphs; a missing character draws as '?' (else the first glyph).</param>
    /// <param name="trueType">A TrueType font (its glyphs carry their own spacing; the built-in bitmap font is spaced wider).</param>
    /// <param name="pixels">The atlas for drawing on the CPU (row 0 is the atlas's top row), or null.</param>
    public FontAtlas(int baseSize, int atlasWidth, int atlasHeight, IReadOnlyList<FontGlyph> glyphs, bool trueType, Texture2D? pixels = null)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        if (glyphs.Count == 0) throw new ArgumentException("A font needs at least one glyph.", nameof(glyphs));
        BaseSize = baseSize;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        TrueType = trueType;
        Pixels = pixels;
        _glyphs = [.. glyphs];
        for (int i = 0; i < _glyphs.Length; i++) _index.TryAdd(_glyphs[i].Codepoint, i);
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Atlas width in pixels.</summary>
    public int AtlasWidth { get; }

    /// <summary>Atlas height in pixels.</summary>
    public int AtlasHeight { get; }

    /// <summary>Whether this is a TrueType font rather than the built-in bitmap one.</summary>
    public bool TrueType { get; }

    /// <summary>The atlas picture for CPU drawing (white, coverage in alpha; row 0 is the atlas's top row), or null.</summary>
    public Texture2D? Pixels { get; }

    /// <summary>The glyph that draws <paramref name="c"/>.</summary>
    public FontGlyph Glyph(char c) => _glyphs[_index.TryGetValue(c, out int i) ? i : _fallback];

    float Scale(float fontSize) => fontSize / BaseSize;

    float Spacing(float fontSize) => fontSize / 10f * (TrueType ? 0.1f : 1f);

    float Advance(in FontGlyph g) => g.AdvanceX != 0 ? g.AdvanceX : g.Width;

    /// <summary>Width of one line of text at a font size.</summary>
    public float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        float w = 0, scale = Scale(fontSize), spacing = Spacing(fontSize);
        for (int i = 0; i < line.Length; i++)
        {
            w += Advance(Glyph(line[i])) * scale;
            if (i < line.Length - 1) w += spacing;
        }
        return w;
    }

    /// <summary>The size a text takes: its widest line and its lines' total height.</summary>
    public Vector2 Measure(string text, float fontSize, float lineSpacing = 1f)
    {
        var lines = text.Split('\n');
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, LineWidth(l, fontSize));
        return new Vector2(w, fontSize * (1 + (lines.Length - 1) * lineSpacing));
    }

    /// <summary>
    /// Lays the text out in <paramref name="rect"/> (y up) and adds each glyph's rectangle and atlas uv to
    /// <paramref name="glyphs"/>; v counts from the atlas's top row, as the atlas is stored.
    /// </summary>
    public void Layout(TextRun run, Rect rect, List<(Rect Where, Rect Uv)> glyphs)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(glyphs);
        float size = run.FontSize, scale = Scale(size), spacing = Spacing(size);
        float lineStep = size * (run.LineSpacing > 0 ? run.LineSpacing : 1);
        var lines = Wrap(run, rect.Width);
        float total = size + (lines.Count - 1) * lineStep;
        int align = (int)run.Alignment;
        int row = align / 3, col = align % 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + (rect.Height + total) / 2, _ => rect.Y + total };
        float atlasW = AtlasWidth, atlasH = AtlasHeight;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float width = LineWidth(line, size);
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) / 2, _ => rect.XMax - width };
            float lineTop = top - li * lineStep;
            foreach (char ch in line)
            {
                var g = Glyph(ch);
                if (ch != ' ' && g.Width > 0 && g.Height > 0)
                {
                    float gx = x + g.OffsetX * scale;
                    float gTop = lineTop - g.OffsetY * scale;
                    float gh = g.Height * scale;
                    var where = new Rect(gx, gTop - gh, g.Width * scale, gh);
                    var uv = new Rect(g.X / atlasW, (g.Y + g.Height) / atlasH, g.Width / atlasW, -g.Height / atlasH);
                    glyphs.Add((where, uv));
                }
                x += Advance(g) * scale + spacing;
            }
        }
    }

    List<string> Wrap(TextRun run, float width)
    {
        var result = new List<string>();
        foreach (var para in run.Text.Split('\n'))
        {
            if (!run.Wrap || width <= 0 || LineWidth(para, run.FontSize) <= width) { result.Add(para); continue; }
            var words = para.Split(' ');
            string current = "";
            foreach (var w in words)
            {
                var next = current.Length == 0 ? w : current + " " + w;
                if (current.Length > 0 && LineWidth(next, run.FontSize) > width) { result.Add(current); current = w; }
                else current = next;
            }
            result.Add(current);
        }
        return result;
    }
}
