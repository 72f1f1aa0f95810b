/*
 * Draws triangles, quads, text and whole frames into pixel arrays held in memory. Apart from plain
 * clears and same-size copies, drawing ends in DrawVertices, which finds the shader's pixel
 * program, lets it read the material and hands the vertices to one shared rasterizer. GetSurface
 * and TargetSurface tie textures to their pixels through BackendHandle, making or refreshing the
 * surface on demand. RenderFrameInto sets the rasterizer's Scissor and DrawItemInto its
 * ObjectToWorld; both go back to null afterwards, because direct DrawVertices calls use the same
 * rasterizer. The scratch buffers are shared too, so drawing calls on one backend must not
 * overlap.
 */
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>The managed reference backend: paints render textures on the CPU with the same blend maths as the GPU.</summary>
/// <remarks>
/// It does not draw frames to a window (<see cref="DrawsFrames"/> is false); <see cref="RenderFrameInto"/> draws a
/// frame's quads and meshes into a render texture for headless pictures. Readable textures are sampled in place;
/// unreadable ones keep their pixels here after upload.
/// </remarks>
public sealed class CpuRenderBackend : IRenderBackend, ICpuTextureSource
{
    /// <summary>
    /// A shader without a CPU program is stored as null, so its factory is not looked up again and
    /// DrawVertices skips its draws. The programs keep state between Begin and Shade, so one
    /// instance serves one draw at a time.
    /// </summary>
    readonly Dictionary<Shader, CpuPixelProgram?> _programs = new();
    readonly CpuRasterizer _raster = new();
    readonly DrawVertex[] _blitQuad = new DrawVertex[4];
    Material? _copyMaterial;
    /// <summary>
    /// Scratch space for indexed triangles written out as plain vertices. It grows but does not
    /// shrink, and what lies past the current item's count is left over from earlier draws, so pass
    /// on a slice of the filled part.
    /// </summary>
    DrawVertex[] _meshBuffer = new DrawVertex[64];

    /// <summary>
    /// Changed with Interlocked and read with Volatile, so the count stays right when surfaces are
    /// made and freed on different threads.
    /// </summary>
    int _liveSurfaces;

    /// <inheritdoc/>
    public string Name => "cpu";

    /// <summary>Surfaces this backend made for textures and render textures that have not been freed yet.</summary>
    public int LiveSurfaces => Volatile.Read(ref _liveSurfaces);

    /// <summary>
    /// Wrap each new surface in this call: it sets the owner and raises the count that SurfaceFreed
    /// lowers. A surface that skips it, or is reported freed twice, makes LiveSurfaces drift.
    /// </summary>
    CpuSurface Made(CpuSurface s)
    {
        s.Owner = this;
        Interlocked.Increment(ref _liveSurfaces);
        return s;
    }

    internal void SurfaceFreed() => Interlocked.Decrement(ref _liveSurfaces);

    /// <inheritdoc/>
    public bool DrawsFrames => false;

    /// <inheritdoc/>
    public void UploadTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // The result is dropped on purpose; the call is made for its side effect of creating or
        // refreshing the surface.
        GetSurface(texture);
    }

    /// <summary>The pixels of a texture: its own array when readable, the kept copy when not, a render texture's buffer.</summary>
    public CpuSurface? GetSurface(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return null;
            // Has to stand before the type cases, or a destroyed texture would match one of them
            // and get a new surface.
            case { IsDestroyed: true }:
                return null;
            case RenderTexture rt:
                return TargetSurface(rt);
            case Texture2D t:
            {
                // A handle of another type reads as null here, and is disposed and replaced below
                // once there are pixels to wrap.
                var surface = t.BackendHandle as CpuSurface;
                if (surface == null || t.NeedsUpload)
                {
                    var pixels = t.PixelsForUpload;
                    // With no pixels to upload, the earlier surface is returned as it was, or null
                    // if there was none. The texture is not marked uploaded, so the next call
                    // tries again.
                    if (pixels == null) return surface;
                    if (surface == null) { surface = Made(new CpuSurface(pixels, t.Width, t.Height)); t.BackendHandle?.Dispose(); t.BackendHandle = surface; }
                    else surface.Reset(pixels, t.Width, t.Height);
                    t.MarkUploaded();
                }
                // Copied on each successful call, not just on upload, so a changed wrap or filter
                // mode takes effect without new pixels.
                surface.Wrap = t.WrapMode;
                surface.Filter = t.FilterMode;
                return surface;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Returns the target's buffer, making a new one when there is none or when the size no longer
    /// matches. The old pixels are not carried over, so a resized target loses its picture.
    /// </summary>
    CpuSurface TargetSurface(RenderTexture rt)
    {
        if (rt.BackendHandle is not CpuSurface s || s.Width != rt.Width || s.Height != rt.Height)
        {
            s = Made(new CpuSurface(rt.Width, rt.Height) { IsRenderTarget = true });
            rt.BackendHandle?.Dispose();
            rt.BackendHandle = s;
            rt.UploadedVersion = rt.Version;
        }
        s.Wrap = rt.WrapMode;
        s.Filter = rt.FilterMode;
        return s;
    }

    /// <inheritdoc/>
    public void Clear(RenderTexture target, ClearFlags flags, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        if ((flags & ClearFlags.Color) == 0) return;
        // Fills the whole buffer whatever the rasterizer's Scissor holds; clearing one viewport is
        // the job of ClearInside.
        TargetSurface(target).Pixels.AsSpan().Fill(color);
    }

    /// <inheritdoc/>
    public void DrawVertices(RenderTexture target, in Matrix4x4 transform, PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, in MaterialView material)
    {
        ArgumentNullException.ThrowIfNull(target);
        var program = ProgramFor(material.Shader);
        if (program == null) return;
        var surface = TargetSurface(target);
        // Must come before Draw: the rasterizer calls Shade without the material, so the program
        // would otherwise shade with the values of its previous draw.
        program.Begin(material, this);
        var (src, dst) = material.BlendFactors;
        _raster.Draw(surface, transform, kind, vertices, program, src, dst);
    }

    /// <inheritdoc/>
    public void Blit(Texture source, RenderTexture target, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        var dst = TargetSurface(target);
        if (material == null)
        {
            var src = GetSurface(source);
            if (src == null) return;
            if (src.Width == dst.Width && src.Height == dst.Height)
            {
                // Equal sizes without a material are copied pixel for pixel, with no sampling or
                // blending. When source and target share one array there is nothing to do.
                if (!ReferenceEquals(src.Pixels, dst.Pixels)) src.Pixels.AsSpan(0, dst.Pixels.Length).CopyTo(dst.Pixels);
                return;
            }
            _copyMaterial ??= new Material(Shader.Get(BuiltinShaders.UnlitTexture), "Blit Copy");
            material = _copyMaterial;
        }
        // A quad over the whole target in clip space.
        var white = Color.White;
        // The corners go round the rectangle, as the rasterizer's fast rectangle path requires.
        // Under the identity transform, clip (-1, -1) lands on pixel corner (0, 0) and (1, 1) on
        // (width, height), so all pixels are covered and texture row 0 meets target row 0.
        _blitQuad[0] = new DrawVertex(new Vector3(-1, -1, 0), new Vector2(0, 0), white);
        _blitQuad[1] = new DrawVertex(new Vector3(-1, 1, 0), new Vector2(0, 1), white);
        _blitQuad[2] = new DrawVertex(new Vector3(1, 1, 0), new Vector2(1, 1), white);
        _blitQuad[3] = new DrawVertex(new Vector3(1, -1, 0), new Vector2(1, 0), white);
        // Reached with the caller's material, since a blit onto itself without one has already
        // returned above.
        if (ReferenceEquals(source, target))
        {
            // Reading and writing the same pixels: draw from a snapshot.
            var copy = new Texture2D(target.Width, target.Height) { WrapMode = target.WrapMode, FilterMode = target.FilterMode };
            dst.Pixels.AsSpan().CopyTo(copy.PixelsForWriting);
            DrawVertices(target, Matrix4x4.Identity, PrimitiveKind.Quads, _blitQuad, new MaterialView(material, null, copy));
            // Destroy the snapshot after the draw, not before: GetSurface gives null for a
            // destroyed texture.
            EngineObject.DestroyNow(copy);
            return;
        }
        DrawVertices(target, Matrix4x4.Identity, PrimitiveKind.Quads, _blitQuad, new MaterialView(material, null, source));
    }

    /// <inheritdoc/>
    public void ReadPixels(RenderTexture source, int x, int y, int width, int height, Texture2D destination, int destX, int destY)
    {
        // The caller must keep the rectangle inside both textures, as nothing is clamped. Rows are
        // copied as runs of the flat array: with a source 8 wide, x = 2 and y = 1 start at index
        // 10.
        var src = TargetSurface(source);
        var dst = destination.PixelsForWriting;
        for (int row = 0; row < height; row++)
            src.Pixels.AsSpan((y + row) * src.Width + x, width).CopyTo(dst.Slice((destY + row) * destination.Width + destX, width));
        destination.MarkPixelsChanged();
    }

    /// <summary>Frames are not drawn by this backend; see <see cref="RenderFrameInto"/>.</summary>
    public void RenderFrame(RenderFrame frame) { }

    /// <summary>Draws a frame's camera passes and overlay (quads, meshes, geometry, text) into one render texture, for headless pictures.</summary>
    public void RenderFrameInto(RenderFrame frame, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(target);
        Clear(target, ClearFlags.Color, frame.BackgroundColor);
        // At least 1, because the viewport and clip scaling below divide by these sizes.
        float screenW = Math.Max(1, frame.ScreenWidth), screenH = Math.Max(1, frame.ScreenHeight);
        try
        {
            foreach (var pass in frame.Passes)
            {
                var rt = pass.Target ?? target;
                // The pass viewport is in pixels of its own target (the screen, or its render texture); scale it onto rt.
                float fw = pass.Target != null ? pass.Target.Width : screenW, fh = pass.Target != null ? pass.Target.Height : screenH;
                var r = pass.PixelViewport;
                // For example, a 1600x900 screen drawn into an 800x450 target turns the viewport
                // (800, 0, 800, 900) into (400, 0, 400, 450). A pass with its own target is scaled
                // by 1.
                var view = new Rect(r.X / fw * rt.Width, r.Y / fh * rt.Height, r.Width / fw * rt.Width, r.Height / fh * rt.Height);
                var viewport = Pixels(view);
                _raster.Scissor = viewport;
                if ((pass.Clear & ClearFlags.Color) != 0) ClearInside(rt, viewport, pass.ClearColor);
                var vp = pass.ViewProjection * ViewportMatrix(view, rt.Width, rt.Height);
                foreach (var item in pass.Items)
                {
                    // Set anew for each item, so one item's clip does not carry over to the next.
                    // A clip can narrow the viewport but not widen it.
                    _raster.Scissor = item.Clip is { } c ? Intersect(viewport, Pixels(Scale(c, rt.Width / screenW, rt.Height / screenH))) : viewport;
                    DrawItemInto(rt, item, vp);
                }
            }
            // Maps screen pixels, y up, onto the whole target: on a 1600 wide screen x = 400
            // becomes clip -0.5, which is pixel 200 of 800. The overlay is drawn after the passes
            // and so lies over them.
            var overlay = Matrix4x4.CreateOrthographicOffCenter(0, screenW, 0, screenH, -1, 1);
            foreach (var item in frame.Overlay)
            {
                _raster.Scissor = item.Clip is { } c ? Pixels(Scale(c, target.Width / screenW, target.Height / screenH)) : null;
                DrawItemInto(target, item, overlay);
            }
        }
        finally { _raster.Scissor = null; }
    }

    static Rect Scale(Rect r, float sx, float sy) => new(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);

    // Pixels whose centres lie inside the rectangle.
    static (int, int, int, int) Pixels(Rect r) =>
        ((int)MathF.Ceiling(r.X - 0.5f), (int)MathF.Ceiling(r.Y - 0.5f), (int)MathF.Ceiling(r.XMax - 0.5f), (int)MathF.Ceiling(r.YMax - 0.5f));

    /// <summary>
    /// Boxes that do not meet give a start at or past the end, such as 150 to 100, which the
    /// rasterizer treats as empty.
    /// </summary>
    static (int, int, int, int) Intersect((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b) =>
        (Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));

    // Clip space of the whole target onto the viewport's part of it.
    static Matrix4x4 ViewportMatrix(Rect view, int width, int height)
    {
        // For a view from 400 to 800 in an 800 wide target, sx = 0.5 and tx = 0.5, so clip -1..1
        // becomes 0..1, the right half. The offsets sit in the last row, where they are multiplied
        // by w and so survive the perspective division.
        float sx = view.Width / width, sy = view.Height / height;
        float tx = (2 * view.X + view.Width) / width - 1, ty = (2 * view.Y + view.Height) / height - 1;
        return new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 1, 0, tx, ty, 0, 1);
    }

    void ClearInside(RenderTexture target, (int X0, int Y0, int X1, int Y1) box, Color color)
    {
        var s = TargetSurface(target);
        int x0 = Math.Max(0, box.X0), x1 = Math.Min(s.Width, box.X1), y0 = Math.Max(0, box.Y0), y1 = Math.Min(s.Height, box.Y1);
        // A negative length would make AsSpan throw. An empty range of rows needs no such test, as
        // the loop does not run.
        if (x0 >= x1) return;
        Color32 c = color;
        for (int y = y0; y < y1; y++) s.Pixels.AsSpan(y * s.Width + x0, x1 - x0).Fill(c);
    }

    void DrawItemInto(RenderTexture target, in DrawItem item, in Matrix4x4 viewProjection)
    {
        // Programs see world positions (what the GPU's clip shaders get) and item-space ones as local positions.
        _raster.ObjectToWorld = item.World;
        // The reset must happen even when drawing throws, or the next direct DrawVertices call
        // would move its positions by this item's world matrix.
        try { DrawItemVertices(target, item, viewProjection); }
        finally { _raster.ObjectToWorld = null; }
    }

    void DrawItemVertices(RenderTexture target, in DrawItem item, in Matrix4x4 viewProjection)
    {
        var m = item.World * viewProjection;
        var view = new MaterialView(item.Material, item.Properties, item.Texture);
        // Items whose mesh, text or vertices are missing match no case and draw nothing. There is
        // no depth test: what is drawn later covers or blends over what came before, so order
        // decides.
        switch (item.Kind)
        {
            case DrawItemKind.Quad:
                DrawQuad(target, m, item.LocalRect, item.UvRect, item.Color, view);
                break;
            case DrawItemKind.Mesh when item.Mesh is { IsDestroyed: false } mesh:
            {
                var tris = mesh.TriangleData;
                if (_meshBuffer.Length < tris.Length) _meshBuffer = new DrawVertex[tris.Length];
                // Empty UV or colour arrays stand for zero coordinates and white; arrays that are
                // not empty need an entry for each vertex index used.
                var v = mesh.VertexData; var uvs = mesh.UvData; var cols = mesh.ColorData;
                int cull = FaceCulling.ModeOf(view), count = 0;
                bool mirrored = cull != 0 && FaceCulling.Mirrors(item.World);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    // Culled triangles are not written to the buffer, so count and not tris.Length
                    // bounds the draw: 12 indices with one triangle culled leave 9 vertices.
                    if (cull != 0 && FaceCulling.IsCulled(cull, v[tris[t]], v[tris[t + 1]], v[tris[t + 2]], m, mirrored)) continue;
                    for (int i = t; i < t + 3; i++)
                    {
                        int k = tris[i];
                        _meshBuffer[count++] = new DrawVertex(v[k], uvs.Length > 0 ? uvs[k] : Vector2.Zero, (cols.Length > 0 ? cols[k] : Color.White) * item.Color);
                    }
                }
                DrawVertices(target, m, PrimitiveKind.Triangles, _meshBuffer.AsSpan(0, count), view);
                break;
            }
            case DrawItemKind.Text when item.Text is { } text && !string.IsNullOrEmpty(text.Text):
                // An atlas that has no pixel texture also falls back to blocks.
                if (Fonts?.Get(text.Font) is { Pixels: { } atlasPixels } atlas) DrawGlyphs(target, item, text, atlas, atlasPixels, m, view);
                else DrawTextBlocks(target, item, text, m, view);
                break;
            case DrawItemKind.Geometry when item.Vertices != null:
            {
                if (item.Indices == null)
                {
                    DrawVertices(target, m, PrimitiveKind.Triangles, item.Vertices.AsSpan(0, Math.Min(item.VertexCount, item.Vertices.Length)), view);
                    break;
                }
                // The stated count is capped by the array's length, and one or two indices left
                // over at the end form no triangle and are ignored by the rasterizer.
                int n = Math.Min(item.IndexCount, item.Indices.Length);
                if (_meshBuffer.Length < n) _meshBuffer = new DrawVertex[n];
                for (int i = 0; i < n; i++) _meshBuffer[i] = item.Vertices[item.Indices[i]];
                DrawVertices(target, m, PrimitiveKind.Triangles, _meshBuffer.AsSpan(0, n), view);
                break;
            }
        }
    }

    void DrawQuad(RenderTexture target, in Matrix4x4 m, Rect r, Rect uv, Color color, in MaterialView view)
    {
        // Corners take the UV edges as given, so a mirrored sprite needs no special case: X = 1
        // with width -1 simply runs from 1 to 0.
        Span<DrawVertex> q = stackalloc DrawVertex[4];
        q[0] = new DrawVertex(new Vector3(r.X, r.Y, 0), new Vector2(uv.X, uv.Y), color);
        q[1] = new DrawVertex(new Vector3(r.X, r.YMax, 0), new Vector2(uv.X, uv.YMax), color);
        q[2] = new DrawVertex(new Vector3(r.XMax, r.YMax, 0), new Vector2(uv.XMax, uv.YMax), color);
        q[3] = new DrawVertex(new Vector3(r.XMax, r.Y, 0), new Vector2(uv.XMax, uv.Y), color);
        DrawVertices(target, m, PrimitiveKind.Quads, q, view);
    }

    readonly List<(Rect Where, Rect Uv)> _glyphs = new();

    // The window's way: one quad per glyph, textured from the font atlas with the item's material.
    void DrawGlyphs(RenderTexture target, in DrawItem item, TextRun text, FontAtlas atlas, Texture2D pixels, in Matrix4x4 m, in MaterialView view)
    {
        _glyphs.Clear();
        atlas.Layout(text, item.LocalRect, _glyphs);
        // Swaps the item's texture for the atlas while keeping its material and property block.
        var glyphView = new MaterialView(view.Material, view.Block, pixels);
        foreach (var (where, uv) in _glyphs) DrawQuad(target, m, where, uv, item.Color, glyphView);
    }

    /// <summary>Where text items get their glyphs; without one (or when it has no font) each character draws as a block.</summary>
    public IFontSource? Fonts { get; set; }

    // Without a font: each visible character becomes a solid block where its glyph would stand, laid out
    // with the same metrics as MeasureText, so pictures show where text goes and in what colour.
    void DrawTextBlocks(RenderTexture target, in DrawItem item, TextRun text, in Matrix4x4 m, in MaterialView view)
    {
        float size = text.FontSize > 0 ? text.FontSize : 14, advance = size * 0.5f, line = size * Math.Max(0.1f, text.LineSpacing);
        var r = item.LocalRect;
        // At least one character per line, because Layout could not shorten its text with a limit
        // of 0. With an advance of 10, a box 95 wide takes 9 characters.
        var lines = Layout(text.Text, text.Wrap ? Math.Max(1, (int)(r.Width / advance)) : int.MaxValue);
        // The quotient by 3 picks top, middle or bottom and the remainder left, centre or right,
        // so 4 is centred both ways. The alignment's numeric values must keep this order.
        int align = (int)text.Alignment;
        float blockH = lines.Count * line;
        float top = (align / 3) switch { 0 => r.YMax, 1 => r.Y + (r.Height + blockH) / 2, _ => r.Y + blockH };
        Span<DrawVertex> q = stackalloc DrawVertex[4];
        var col = item.Color;
        for (int li = 0; li < lines.Count; li++)
        {
            var s = lines[li];
            float width = s.Length * advance;
            float left = (align % 3) switch { 0 => r.X, 1 => r.X + (r.Width - width) / 2, _ => r.XMax - width };
            float y1 = top - li * line - (line - size) / 2 - size * 0.15f, y0 = y1 - size * 0.7f;
            for (int c = 0; c < s.Length; c++)
            {
                if (char.IsWhiteSpace(s[c])) continue;
                // A tenth of the advance stays free on both sides, so neighbouring characters show
                // as separate blocks.
                float x0 = left + c * advance + advance * 0.1f, x1 = x0 + advance * 0.8f;
                q[0] = new DrawVertex(new Vector3(x0, y0, 0), new Vector2(0.5f, 0.5f), col);
                q[1] = new DrawVertex(new Vector3(x0, y1, 0), new Vector2(0.5f, 0.5f), col);
                q[2] = new DrawVertex(new Vector3(x1, y1, 0), new Vector2(0.5f, 0.5f), col);
                q[3] = new DrawVertex(new Vector3(x1, y0, 0), new Vector2(0.5f, 0.5f), col);
                DrawVertices(target, m, PrimitiveKind.Quads, q, new MaterialView(view.Material, view.Block, _white ??= White()));
            }
        }
    }

    Texture2D? _white;

    static Texture2D White()
    {
        var t = new Texture2D(1, 1, "Text Block");
        t.SetPixel(0, 0, new Color32(255, 255, 255, 255));
        return t;
    }

    /// <summary>
    /// Splits at line breaks, then wraps at spaces: "hello world foo" with 8 per line gives
    /// "hello", "world", "foo". Blank lines are kept and take up their height.
    /// </summary>
    static List<string> Layout(string text, int perLine)
    {
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var rest = raw;
            while (rest.Length > perLine)
            {
                // The search starts at index perLine itself, so a space just after a full line
                // counts: "abcd ef" with 4 per line breaks after "abcd". The loop condition
                // guarantees that this index exists.
                int cut = rest.LastIndexOf(' ', perLine);
                // No space, or one just at the start, would give no usable line, so the word is
                // cut at the limit.
                if (cut <= 0) cut = perLine;
                lines.Add(rest[..cut]);
                rest = rest[cut..].TrimStart(' ');
            }
            lines.Add(rest);
        }
        return lines;
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, string? font, float fontSize)
    {
        if (Fonts?.Get(font) is { } atlas) return atlas.Measure(text ?? "", fontSize);
        // A fixed advance of half the size per character: close enough for layout in headless runs.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        var lines = text.Split('\n');
        // The longest line sets the width: "ab" above "abcd" at size 20 measures 40 by 40. Empty
        // text has no width but still one line's height.
        return new Vector2(lines.Max(l => l.Length) * fontSize * 0.5f, lines.Length * fontSize);
    }

    CpuPixelProgram? ProgramFor(Shader shader)
    {
        if (!_programs.TryGetValue(shader, out var p))
        {
            p = shader.CreateCpuProgram?.Invoke();
            _programs[shader] = p;
        }
        return p;
    }

    /// <inheritdoc/>
    public void Dispose() => _programs.Clear();
}
