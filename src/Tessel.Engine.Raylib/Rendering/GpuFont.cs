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
    readonly HashSet<int> _codepoints;

    GpuFont(Font font, bool owned, string source, HashSet<int> codepoints)
    {
        _font = font;
        _owned = owned;
        Source = source;
        _codepoints = codepoints;
    }

    /// <summary>Where the glyphs came from: a file path, or "built-in".</summary>
    public string Source { get; }

    /// <summary>The atlas texture's GL name.</summary>
    public uint TextureId => _font.Texture.Id;

    /// <summary>Loads the font named by <paramref name="pathOrNull"/>, else the first system TTF found, else the built-in font.</summary>
    public static GpuFont Load(string? pathOrNull) => Load(pathOrNull, null);

    /// <summary>
    /// As <see cref="Load(string?)"/>, with glyphs for the characters of <paramref name="text"/> besides Latin-1
    /// (a font loaded from a file; Chinese texts need this, a whole CJK set would not fit one atlas).
    /// </summary>
    public static GpuFont Load(string? pathOrNull, string? text)
    {
        var set = new HashSet<int>();
        // Latin-1 covers the app's own texts; other characters come with the texts that use them.
        for (int i = 32; i < 256; i++) set.Add(i);
        if (text != null) foreach (var r in text.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
        var candidates = pathOrNull != null ? new[] { pathOrNull } : s_candidates;
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var codepoints = set.ToArray();
            Font f;
            if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            {
                var data = FirstFontOfCollection(File.ReadAllBytes(path));
                if (data == null) continue;
                f = Rl.LoadFontFromMemory(".ttf", data, AtlasSize, codepoints, codepoints.Length);
            }
            else f = Rl.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return new GpuFont(f, true, path, set);
            }
        }
        return new GpuFont(Rl.GetFontDefault(), false, "built-in", set);
    }

    /// <summary>True when the atlas has a glyph for every character of <paramref name="text"/> (always for the built-in font, which cannot grow).</summary>
    public bool Covers(string text)
    {
        if (!_owned) return true;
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
