using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Diagnostics;

/// <summary>
/// The profiler's panel over the top-left of the screen: fps, frame time by phase, draw calls, sprites, texture
/// and Lua memory, Lua collections, managed allocations and the script sections, above a graph of the last
/// frames stacked by phase with the 16.7 ms and 33.3 ms lines. Drawn as screen overlay items, so it looks the same
/// on every backend; the text is sized from the screen's height and refreshed four times a second.
/// </summary>
public sealed class ProfilerOverlay : IFrameContributor
{
    /// <summary>The colour of each phase, in the order of <see cref="FramePhase"/> (the stats chart uses the same).</summary>
    public static readonly IReadOnlyList<Color32> PhaseColors =
    [
        new(80, 160, 255, 255),  // input
        new(90, 200, 110, 255),  // update
        new(255, 170, 40, 255),  // lua
        new(180, 110, 230, 255), // physics
        new(240, 80, 80, 255),   // render
        new(170, 170, 170, 255), // present
    ];

    const int GraphFrames = 120, MaxSectionLines = 5;
    static readonly long RefreshTicks = Stopwatch.Frequency / 4;

    readonly RenderSystem _render;
    readonly Material _material;
    readonly Texture2D _white;
    readonly float[] _graph = new float[GraphFrames * 6];
    int _graphNext, _graphCount;
    DrawVertex[] _vertices = new DrawVertex[6 * (GraphFrames * 6 + 8)];

    // Sums over the frames since the text was last made.
    readonly double[] _phaseSum = new double[6];
    double _frameSum, _frameMax;
    long _allocSum;
    int _frames;
    long _lastRefresh;
    readonly Dictionary<string, double> _sectionSum = new(StringComparer.Ordinal);
    readonly List<TextRun> _lines = new();
    readonly List<Color> _lineColors = new();
    readonly List<int> _lineSwatch = new();
    readonly List<TextRun?> _values = new();
    float _measuredSize = -1, _textWidth;

    internal ProfilerOverlay(RenderSystem render)
    {
        _render = render;
        _material = new Material(Shader.Get(BuiltinShaders.Ui), "Profiler Overlay");
        _white = new Texture2D(1, 1, "Profiler White");
        _white.SetPixel(0, 0, new Color32(255, 255, 255, 255));
    }

    internal void Release()
    {
        EngineObject.DestroyNow(_material);
        EngineObject.DestroyNow(_white);
    }

    /// <summary>The lines the panel shows now (for tests and tools).</summary>
    public IEnumerable<string> Lines => _lines.Select((l, i) => _values[i] is { } v ? l.Text + " " + v.Text : l.Text);

    /// <summary>Takes a measured frame's figures; the text is made again when a quarter second has passed.</summary>
    internal void Add(FrameStats s)
    {
        for (int i = 0; i < 6; i++)
        {
            double ms = s._phases[i];
            _phaseSum[i] += ms;
            _graph[_graphNext * 6 + i] = (float)ms;
        }
        _graphNext = (_graphNext + 1) % GraphFrames;
        if (_graphCount < GraphFrames) _graphCount++;
        _frameSum += s.Milliseconds;
        _frameMax = Math.Max(_frameMax, s.Milliseconds);
        _allocSum += s.AllocatedBytes;
        _frames++;
        foreach (var section in s._sections)
            _sectionSum[section.Name] = _sectionSum.GetValueOrDefault(section.Name) + section.Milliseconds;
        long now = Stopwatch.GetTimestamp();
        if (_lines.Count > 0 && now - _lastRefresh < RefreshTicks) return;
        _lastRefresh = now;
        MakeText(s);
    }

    void MakeText(FrameStats s)
    {
        var c = CultureInfo.InvariantCulture;
        int n = Math.Max(1, _frames);
        _lines.Clear();
        _lineColors.Clear();
        _lineSwatch.Clear();
        _values.Clear();
        _measuredSize = -1;
        var white = new Color(1, 1, 1, 1);
        Line(string.Format(c, "{0:F1} fps   frame {1:F2} ms (max {2:F2})", s.Fps, _frameSum / n, _frameMax), white, -1);
        for (int i = 0; i < 6; i++)
            Line(FrameStats.PhaseNames[i], white, i, string.Format(c, "{0:F2} ms", _phaseSum[i] / n));
        Line(string.Format(c, "draw calls {0}   sprites {1}", s.DrawCalls, s.Sprites), white, -1);
        Line(string.Format(c, "textures {0}   alloc {1}/frame", Bytes(s.TextureBytes), Bytes(_allocSum / n)), white, -1);
        Line(string.Format(c, "Lua {0}   gc {1:F1}/s", Bytes(s.LuaBytes), s.LuaCollectionsPerSecond), white, -1);
        var yellow = new Color(1f, 0.9f, 0.4f, 1);
        foreach (var (name, ms) in _sectionSum.OrderByDescending(p => p.Value).Take(MaxSectionLines))
            Line(string.Format(c, "{0} {1:F2} ms", name, ms / n), yellow, -1);
        Array.Clear(_phaseSum);
        _frameSum = _frameMax = 0;
        _allocSum = 0;
        _frames = 0;
        _sectionSum.Clear();
    }

    void Line(string text, Color color, int swatch, string? value = null)
    {
        _lines.Add(new TextRun { Text = text, Wrap = false, Alignment = TextAlignment.UpperLeft });
        _values.Add(value == null ? null : new TextRun { Text = value, Wrap = false, Alignment = TextAlignment.UpperRight });
        _lineColors.Add(color);
        _lineSwatch.Add(swatch);
    }

    static string Bytes(long b) => b switch
    {
        >= 1 << 20 => (b / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " MB",
        >= 1 << 10 => (b / 1024.0).ToString("F1", CultureInfo.InvariantCulture) + " KB",
        _ => b.ToString(CultureInfo.InvariantCulture) + " B",
    };

    /// <inheritdoc/>
    public void ContributeTo(FrameBuilder builder)
    {
        if (_lines.Count == 0) return;
        int w = builder.ScreenWidth, h = builder.ScreenHeight;
        // Readable on a phone-sized window and not a wall of text on a large one.
        float size = Math.Clamp(h / 40f, 12f, 26f), line = size * 1.25f, pad = size * 0.5f;
        // Measured when the text or the size changes, not every frame.
        if (size != _measuredSize)
        {
            _measuredSize = size;
            _textWidth = 0;
            foreach (var l in _lines) _textWidth = Math.Max(_textWidth, _render.Backend.MeasureText(l.Text, null, size).X);
        }
        float textWidth = _textWidth;
        float swatch = size * 0.8f;
        float graphHeight = size * 5f;
        float panelW = Math.Min(w, pad * 3 + swatch + Math.Max(textWidth, size * 14f));
        float panelH = Math.Min(h, pad * 3 + _lines.Count * line + graphHeight);
        float left = 0, top = h;
        int v = 0;
        Rect(ref v, left, top - panelH, panelW, panelH, new Color32(0, 0, 0, 215));
        float x = left + pad, y = top - pad;
        for (int i = 0; i < _lines.Count; i++, y -= line)
            if (_lineSwatch[i] >= 0) Rect(ref v, x, y - line + (line - swatch) / 2, swatch, swatch, PhaseColors[_lineSwatch[i]]);
        // The graph: one column a frame, newest at the right; 33.3 ms fills its height.
        float gx = x, gw = panelW - 2 * pad, gy = top - panelH + pad, scale = graphHeight / 33.3f;
        float col = gw / GraphFrames;
        for (int k = 0; k < _graphCount; k++)
        {
            int f = (_graphNext - _graphCount + k + GraphFrames) % GraphFrames;
            float bottom = gy, cx = gx + (GraphFrames - _graphCount + k) * col;
            for (int p = 0; p < 6; p++)
            {
                float height = Math.Min(_graph[f * 6 + p] * scale, gy + graphHeight - bottom);
                if (height <= 0) continue;
                Rect(ref v, cx, bottom, Math.Max(1, col), height, PhaseColors[p]);
                bottom += height;
            }
        }
        Rect(ref v, gx, gy + 16.7f * scale, gw, 1, new Color32(255, 255, 255, 200));
        Rect(ref v, gx, gy + 33.3f * scale - 1, gw, 1, new Color32(255, 80, 80, 220));
        // Overlay items draw in the order added: the rectangles first, so the text lies over them.
        builder.AddOverlayItem(new DrawItem
        {
            Kind = DrawItemKind.Geometry, World = Matrix4x4.Identity, Material = _material, Texture = _white, Color = new Color(1, 1, 1, 1),
            Vertices = _vertices, VertexCount = v, Source = this,
        });
        y = top - pad;
        for (int i = 0; i < _lines.Count; i++, y -= line)
        {
            var run = _lines[i];
            run.FontSize = size;
            builder.AddOverlayItem(new DrawItem
            {
                Kind = DrawItemKind.Text, World = Matrix4x4.Identity, Material = _material, Text = run, Color = _lineColors[i],
                LocalRect = new Rect(x + swatch + pad, y - line, panelW, line), UvRect = new Rect(0, 0, 1, 1), Source = this,
            });
            if (_values[i] is not { } value) continue;
            value.FontSize = size;
            // Phase figures line up on the right of a column as wide as the longest of them.
            builder.AddOverlayItem(new DrawItem
            {
                Kind = DrawItemKind.Text, World = Matrix4x4.Identity, Material = _material, Text = value, Color = _lineColors[i],
                LocalRect = new Rect(x + swatch + pad, y - line, size * 9f, line), UvRect = new Rect(0, 0, 1, 1), Source = this,
            });
        }
    }

    void Rect(ref int v, float x, float y, float w, float h, Color32 color)
    {
        if (v + 6 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var uv = new Vector2(0.5f, 0.5f);
        var a = new DrawVertex(new Vector3(x, y, 0), uv, color);
        var b = new DrawVertex(new Vector3(x + w, y, 0), uv, color);
        var c = new DrawVertex(new Vector3(x + w, y + h, 0), uv, color);
        var d = new DrawVertex(new Vector3(x, y + h, 0), uv, color);
        _vertices[v++] = a; _vertices[v++] = b; _vertices[v++] = c;
        _vertices[v++] = a; _vertices[v++] = c; _vertices[v++] = d;
    }
}
