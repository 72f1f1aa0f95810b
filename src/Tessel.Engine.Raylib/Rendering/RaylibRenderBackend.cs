using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>
/// The GPU backend: draws frames into the window and paints render textures through rlgl, with one GLSL program
/// per built-in shader. Needs the window open on the calling thread.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    readonly GpuDevice _device = new();
    readonly Dictionary<string, GpuFont> _fonts = new(StringComparer.Ordinal);
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextRun, TextLayout> _layouts = new();
    readonly RaylibWindow _window;
    Matrix4x4 _matrix;
    Color32[] _readBuffer = new Color32[256];
    bool _hasMatrix, _begun;
    // The default font's glyphs, rasterised on a worker from the start: the first text drawn would otherwise wait
    // for them in the middle of a frame (more than 10 ms). Taken once, by the first text without a font name.
    Task<RasterisedFont?>? _defaultFont = Task.Run(() => TrueTypeAtlas.SystemFont() is { } path ? TrueTypeAtlas.Rasterise(path) : null);

    /// <summary>Makes the backend for the open window.</summary>
    public RaylibRenderBackend(RaylibWindow window)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _window.CheckThread();
    }

    /// <inheritdoc/>
    public string Name => "raylib";

    /// <inheritdoc/>
    public bool DrawsFrames => true;

    /// <summary>The drawing state (tests and benchmarks read its counters).</summary>
    public GpuDevice Device => _device;

    /// <summary>Milliseconds spent turning camera items into GPU batches, summed over frames (benchmarks reset it).</summary>
    public double ItemMilliseconds { get; set; }

    /// <summary>
    /// True once the window closed. The engine may still paint after that (a painter resetting its canvas as the
    /// scene is torn down at exit), but rlgl has freed its buffers and there is no GL context: such drawing is
    /// dropped, and reads fail, instead of writing into freed memory.
    /// </summary>
    public bool WindowClosed => _window.IsClosed;

    /// <summary>Screen size used when no frame has given one (the window's drawing area).</summary>
    int ScreenWidth => Math.Max(1, _window.Width);
    int ScreenHeight => Math.Max(1, _window.Height);

    void Ready()
    {
        if (_begun) return;
        _device.Begin(ScreenWidth, ScreenHeight);
        _hasMatrix = false;
        _begun = true;
    }

    void Matrix(in Matrix4x4 m)
    {
        if (_hasMatrix && m == _matrix) return;
        _device.SetMatrix(m);
        _matrix = m;
        _hasMatrix = true;
    }

    void Target(RenderTexture? target)
    {
        if (_device.CurrentTarget != target || (target != null && target.BackendHandle == null)) _device.BindTarget(target);
    }

    /// <inheritdoc/>
    public void UploadTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (WindowClosed) return;
        Ready();
        _device.Upload(texture);
    }

    /// <inheritdoc/>
    public void Clear(RenderTexture target, ClearFlags flags, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (WindowClosed) return;
        Ready();
        Target(target);
        _device.SetScissor(null);
        _device.Clear(flags, color);
    }

    /// <inheritdoc/>
    public void DrawVertices(RenderTexture target, in Matrix4x4 transform, PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, in MaterialView material)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (vertices.IsEmpty || WindowClosed) return;
        Ready();
        Target(target);
        _device.SetScissor(null);
        Matrix(transform);
        _device.Apply(material);
        _device.SetObjectMatrix(Matrix4x4.Identity);
        _device.DrawVertices(kind, vertices, Matrix4x4.Identity, Color.White, material.GetTexture(Material.MainTextureProperty), identity: true);
    }

    /// <inheritdoc/>
    public void Blit(Texture source, RenderTexture target, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        // Reading and writing one texture at once is undefined on the GPU; a blit onto itself changes nothing.
        if (ReferenceEquals(source, target) || WindowClosed) return;
        Ready();
        Target(target);
        _device.SetScissor(null);
        Matrix(Matrix4x4.CreateOrthographicOffCenter(0, 1, 0, 1, -1, 1));
        var unit = new Rect(0, 0, 1, 1);
        if (material is { IsDestroyed: false })
        {
            var view = new MaterialView(material, null, source);
            _device.Apply(view);
            _device.DrawQuad(Matrix4x4.Identity, unit, unit, Color.White, view.GetTexture(Material.MainTextureProperty));
        }
        else
        {
            _device.ApplyDefault(BlendFactor.One, BlendFactor.Zero);
            _device.DrawQuad(Matrix4x4.Identity, unit, unit, Color.White, source);
        }
        _device.Flush();
    }

    /// <inheritdoc/>
    public void ReadPixels(RenderTexture source, int x, int y, int width, int height, Texture2D destination, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        // Only the part inside both textures is copied: source column sx lands on destX + (sx - x).
        int x0 = Math.Max(Math.Max(0, x), x - destX), y0 = Math.Max(Math.Max(0, y), y - destY);
        int x1 = Math.Min(Math.Min(source.Width, x + width), x - destX + destination.Width);
        int y1 = Math.Min(Math.Min(source.Height, y + height), y - destY + destination.Height);
        if (x1 <= x0 || y1 <= y0) return;
        int w = x1 - x0, h = y1 - y0;
        ThrowIfClosed();
        Ready();
        if (_readBuffer.Length < w * h) _readBuffer = new Color32[w * h];
        _device.ReadRect(source, x0, y0, w, h, _readBuffer);
        var dst = destination.PixelsForWriting;
        int dw = destination.Width;
        for (int row = 0; row < h; row++)
            _readBuffer.AsSpan(row * w, w).CopyTo(dst.Slice((destY + (y0 - y) + row) * dw + destX + (x0 - x), w));
        destination.MarkPixelsChanged();
    }

    /// <summary>Draws what is pending and binds the screen again, so the host can read or present it.</summary>
    public void EndOfFrame()
    {
        if (!_begun || WindowClosed) return;
        _device.End();
        _begun = false;
    }

    /// <summary>All pixels of a render texture, bottom row first (tests and screenshots).</summary>
    public Color32[] ReadAll(RenderTexture source)
    {
        ThrowIfClosed();
        Ready();
        _device.Flush();
        return _device.Target(source).ReadPixels();
    }

    /// <inheritdoc/>
    public void RenderFrame(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (WindowClosed) return;
        _window.CheckThread();
        _begun = false;
        _device.Begin(ScreenWidth, ScreenHeight);
        _hasMatrix = false;
        _begun = true;
        _device.SetScissor(null);
        _device.Clear(ClearFlags.ColorAndDepth, frame.BackgroundColor);
        foreach (var pass in frame.Passes) DrawPass(pass);

        // The overlay is in screen pixels, origin bottom-left.
        Target(null);
        _device.SetViewport(new Rect(0, 0, _device.ScreenWidth, _device.ScreenHeight));
        Matrix(Matrix4x4.CreateOrthographicOffCenter(0, _device.ScreenWidth, 0, _device.ScreenHeight, -1000, 1000));
        foreach (var item in frame.Overlay) DrawItem(item, screenSpace: true);
        _device.SetScissor(null);
        _device.SetDepth(false);
        _device.End();
        _begun = false;
    }

    void DrawPass(CameraPass pass)
    {
        Target(pass.Target);
        var vp = pass.PixelViewport;
        _device.SetViewport(vp);
        if (pass.Clear != ClearFlags.None)
        {
            _device.SetScissor(vp);
            _device.Clear(pass.Clear, pass.ClearColor);
        }
        _device.SetScissor(null);
        Matrix(pass.ViewProjection);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var item in pass.Items) DrawItem(item, screenSpace: pass.Target == null);
        _device.SetDepth(false);
        ItemMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _device.SetScissor(null);
    }

    void DrawItem(in DrawItem item, bool screenSpace)
    {
        if (item.Material is not { IsDestroyed: false } material) return;
        _device.SetScissor(screenSpace ? item.Clip : null);
        var view = new MaterialView(material, item.Properties, item.Texture);
        // Opaque meshes test and write depth, so a 3D mesh hides its own far side; the rest draws in sorted order.
        _device.SetDepth(item.Kind == DrawItemKind.Mesh && view.BlendFactors == (BlendFactor.One, BlendFactor.Zero));
        if (item.Kind != DrawItemKind.Text)
        {
            _device.Apply(view);
            _device.SetObjectMatrix(item.World);
        }
        switch (item.Kind)
        {
            case DrawItemKind.Quad:
                _device.DrawQuad(item.World, item.LocalRect, item.UvRect, item.Color, view.GetTexture(Material.MainTextureProperty));
                break;
            case DrawItemKind.Mesh when item.Mesh is { IsDestroyed: false } mesh:
                _device.DrawMesh(mesh, item.World, item.Color, view.GetTexture(Material.MainTextureProperty), FaceCulling.ModeOf(view));
                break;
            case DrawItemKind.Geometry when item.Vertices != null:
                var verts = item.Vertices.AsSpan(0, Math.Min(item.VertexCount, item.Vertices.Length));
                var tex = view.GetTexture(Material.MainTextureProperty);
                if (item.Indices != null)
                    _device.DrawIndexed(verts, item.Indices.AsSpan(0, Math.Min(item.IndexCount, item.Indices.Length)), item.World, item.Color, tex);
                else
                    _device.DrawVertices(PrimitiveKind.Triangles, verts, item.World, item.Color, tex, identity: false);
                break;
            case DrawItemKind.Text when item.Text is { } run && run.Text.Length > 0:
                DrawText(item, run, material, item.Properties);
                break;
        }
    }

    void DrawText(in DrawItem item, TextRun run, Material material, MaterialPropertyBlock? block)
    {
        var font = Font(run.Font, run.Text);
        _device.Apply(new MaterialView(material, block));
        _device.SetObjectMatrix(item.World);
        // Layouts are kept per run, so unchanged text costs no allocation from frame to frame.
        var layout = _layouts.GetValue(run, static _ => new TextLayout());
        layout.Update(run, item.LocalRect, font.Atlas);
        uint atlas = font.TextureId;
        foreach (var (where, uv) in layout.Glyphs) _device.DrawQuad(item.World, where, uv, item.Color, atlas);
    }

    GpuFont Font(string? name, string? text = null)
    {
        var key = name ?? "";
        name = SystemFonts.Resolve(name);
        if (name == null && _defaultFont is { } early && !_fonts.ContainsKey(key))
        {
            _defaultFont = null;
            // Latin-1: a text with other characters grows it below, as it would any atlas.
            _fonts[key] = GpuFont.FromRasterised(early.Result, null);
        }
        if (_fonts.TryGetValue(key, out var f))
        {
            if (text == null || f.Covers(text)) return f;
            // A text with characters the atlas lacks (Chinese, say): a new atlas with those and the earlier ones.
            var grown = GpuFont.Load(name != null && File.Exists(name) ? name : null, f.Extra() + text);
            f.Dispose();
            _fonts[key] = grown;
            return grown;
        }
        f = GpuFont.Load(name != null && File.Exists(name) ? name : null, text);
        _fonts[key] = f;
        return f;
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, string? font, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        // After the window closed no atlas can be uploaded: measure with the glyphs alone, rasterised on the CPU.
        if (WindowClosed) return ClosedMeasure(font, text, fontSize);
        Ready();
        return Font(font, text).Atlas.Measure(text, fontSize);
    }

    Vector2 ClosedMeasure(string? font, string text, float fontSize)
    {
        if (_fonts.TryGetValue(font ?? "", out var f) && f.Covers(text)) return f.Atlas.Measure(text, fontSize);
        var name = SystemFonts.Resolve(font);
        var path = name != null && File.Exists(name) ? name : TrueTypeAtlas.SystemFont();
        var atlas = path != null ? TrueTypeAtlas.Load(path, GpuFont.Codepoints(text)) : null;
        return atlas?.Measure(text, fontSize) ?? Vector2.Zero;
    }

    void ThrowIfClosed()
    {
        if (WindowClosed) throw new InvalidOperationException("The window is closed: its render textures are gone and cannot be read.");
    }

    /// <summary>Frees programs and fonts (textures are freed with their owners).</summary>
    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        _device.Dispose();
    }
}
