using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>
/// A font atlas for text items: a TTF found on the machine at run time (DejaVu Sans, Liberation Sans, Noto Sans),
/// or Raylib's built-in font when there is none. No font file ships with the app.
/// </summary>
public sealed unsafe class GpuFont : IDisposable
{
    const int AtlasSize = 48;
    static readonly string[] s_candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    readonly Font _font;
    readonly bool _owned;

    GpuFont(Font font, bool owned, string source)
    {
        _font = font;
        _owned = owned;
        Source = source;
    }

    /// <summary>Where the glyphs came from: a file path, or "built-in".</summary>
    public string Source { get; }

    /// <summary>The atlas texture's GL name.</summary>
    public uint TextureId => _font.Texture.Id;

    /// <summary>Loads the font named by <paramref name="pathOrNull"/>, else the first system TTF found, else the built-in font.</summary>
    public static GpuFont Load(string? pathOrNull)
    {
        var candidates = pathOrNull != null ? new[] { pathOrNull } : s_candidates;
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            // Latin-1 covers the app's own texts; other scripts fall back to '?'.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var f = Rl.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return new GpuFont(f, true, path);
            }
        }
        return new GpuFont(Rl.GetFontDefault(), false, "built-in");
    }

    float Scale(float fontSize) => fontSize / _font.BaseSize;

    float Spacing(float fontSize) => fontSize / 10f * (_owned ? 0.1f : 1f);

    /// <summary>Width of one line of text at a font size.</summary>
    public float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        float w = 0, scale = Scale(fontSize), spacing = Spacing(fontSize);
        for (int i = 0; i < line.Length; i++)
        {
            int g = Rl.GetGlyphIndex(_font, line[i]);
            var info = _font.Glyphs[g];
            w += (info.AdvanceX != 0 ? info.AdvanceX : _font.Recs[g].Width) * scale;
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

    /// <summary>Lays the text out in <paramref name="rect"/> (y up) and adds each glyph's rectangle and atlas uv to <paramref name="glyphs"/>.</summary>
    public void Layout(TextRun run, Rect rect, List<(Rect Where, Rect Uv)> glyphs)
    {
        float size = run.FontSize, scale = Scale(size), spacing = Spacing(size);
        float lineStep = size * (run.LineSpacing > 0 ? run.LineSpacing : 1);
        var lines = Wrap(run, rect.Width);
        float total = size + (lines.Count - 1) * lineStep;
        int align = (int)run.Alignment;
        int row = align / 3, col = align % 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + (rect.Height + total) / 2, _ => rect.Y + total };
        float atlasW = _font.Texture.Width, atlasH = _font.Texture.Height;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float width = LineWidth(line, size);
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) / 2, _ => rect.XMax - width };
            float lineTop = top - li * lineStep;
            foreach (char ch in line)
            {
                int g = Rl.GetGlyphIndex(_font, ch);
                var info = _font.Glyphs[g];
                var rec = _font.Recs[g];
                if (ch != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    float gx = x + info.OffsetX * scale;
                    float gTop = lineTop - info.OffsetY * scale;
                    float gh = rec.Height * scale;
                    var where = new Rect(gx, gTop - gh, rec.Width * scale, gh);
                    // The atlas was uploaded top row first, so its v grows downward.
                    var uv = new Rect(rec.X / atlasW, (rec.Y + rec.Height) / atlasH, rec.Width / atlasW, -rec.Height / atlasH);
                    glyphs.Add((where, uv));
                }
                x += (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * scale + spacing;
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

    /// <summary>Frees a loaded font's atlas (the built-in one belongs to Raylib).</summary>
    public void Dispose()
    {
        if (_owned && RaylibWindow.Current != null) Rl.UnloadFont(_font);
    }
}
