using System.Numerics;
using Raylib_cs;
using Material = Tessel.Engine.Rendering.Material;
using Mesh = Tessel.Engine.Rendering.Mesh;
using Texture2D = Tessel.Engine.Rendering.Texture2D;
using Tessel.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>
/// The drawing state over rlgl: the bound target, the matrix, the program with its material values, blending and
/// clipping, and triangles gathered in a <see cref="GpuBatch"/>. Everything that changes what a vertex means draws
/// the gathered triangles first.
/// </summary>
public sealed unsafe class GpuDevice : IDisposable
{
    const int FirstExtraUnit = 8;

    readonly GpuShaderLibrary _programs = new();
    readonly GpuBatch _batch = new();
    GpuProgram? _copyProgram;
    Matrix4x4 _toClip = Matrix4x4.Identity;
    RenderTexture? _target;
    int _targetWidth, _targetHeight;
    GpuProgram? _program;
    Material? _material;
    int _materialVersion = -1;
    MaterialPropertyBlock? _block;
    int _blockVersion = -1;
    (BlendFactor, BlendFactor) _blend = ((BlendFactor)(-1), (BlendFactor)(-1));
    Rect? _scissor;
    bool _depth;
    Matrix4x4? _objectMatrix;

    /// <summary>Screen width in pixels, as given at the start of the frame.</summary>
    public int ScreenWidth { get; private set; } = 1;

    /// <summary>Screen height in pixels, as given at the start of the frame.</summary>
    public int ScreenHeight { get; private set; } = 1;

    /// <summary>The programs made so far, by shader name.</summary>
    public GpuShaderLibrary Programs => _programs;

    /// <summary>Draw calls sent so far.</summary>
    public long Draws => _batch.Draws;

    /// <summary>Milliseconds spent in the GL driver drawing batches, summed; settable so a measure can start from 0.</summary>
    public double DriverMilliseconds { get => _batch.DriverMilliseconds; set => _batch.DriverMilliseconds = value; }

    /// <summary>Sets up rlgl for engine drawing: no culling or depth test (items come sorted), screen bound.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Rlgl.DrawRenderBatchActive();
        // Painting flips y and sprites may be mirrored, so both windings must show.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _depth = false;
        Invalidate();
        BindTarget(null);
    }

    /// <summary>Draws what is pending and leaves rlgl as Raylib expects it (screen, default shader, alpha blending).</summary>
    public void End()
    {
        Flush();
        SetScissor(null);
        BindTarget(null);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.SetBlendMode(BlendMode.Alpha);
        SetDepth(false);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, ScreenWidth, ScreenHeight, 0, -1, 1)));
        Rlgl.EnableBackfaceCulling();
        Invalidate();
    }

    /// <summary>Forgets the cached pipeline so the next draw sets everything again.</summary>
    public void Invalidate()
    {
        Flush();
        _program = null;
        _material = null;
        _block = null;
        _materialVersion = _blockVersion = -1;
        _objectMatrix = null;
        _blend = ((BlendFactor)(-1), (BlendFactor)(-1));
    }

    /// <summary>Sends the gathered triangles to the GPU.</summary>
    public void Flush()
    {
        if (_batch.Count == 0) return;
        // The target was released or resized meanwhile: its contents are gone, and so is what was drawn for it.
        if (_target != null && _target.BackendHandle is not GpuRenderTarget) { _batch.Discard(); return; }
        // A render target freed meanwhile may have unbound the framebuffer.
        RebindCurrent();
        _batch.Draw(_program, _toClip);
    }

    // ---- targets ----

    /// <summary>Makes a render texture (or the screen, for null) the target of the draws that follow.</summary>
    public void BindTarget(RenderTexture? target)
    {
        Flush();
        if (target == null)
        {
            Rlgl.DisableFramebuffer();
            _targetWidth = ScreenWidth;
            _targetHeight = ScreenHeight;
        }
        else
        {
            var t = Target(target);
            Rlgl.EnableFramebuffer(t.FramebufferId);
            _targetWidth = t.Width;
            _targetHeight = t.Height;
        }
        _target = target;
        Rlgl.Viewport(0, 0, _targetWidth, _targetHeight);
    }

    /// <summary>The render texture drawn into now (null for the screen).</summary>
    public RenderTexture? CurrentTarget => _target;

    /// <summary>Sets the viewport in target pixels (origin bottom-left).</summary>
    public void SetViewport(Rect pixels)
    {
        Flush();
        Rlgl.Viewport((int)MathF.Round(pixels.X), (int)MathF.Round(pixels.Y), Math.Max(0, (int)MathF.Round(pixels.Width)), Math.Max(0, (int)MathF.Round(pixels.Height)));
    }

    /// <summary>The GPU storage of a render texture, made (cleared to transparent black) on first use or after a resize.</summary>
    public GpuRenderTarget Target(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuRenderTarget g && g.Width == rt.Width && g.Height == rt.Height && g.FramebufferId != 0)
        {
            if (rt.NeedsUpload)
            {
                Flush();
                GpuSampling.Apply(g.TextureId, rt);
                rt.UploadedVersion = rt.Version;
            }
            return g;
        }
        Flush();
        rt.ReleaseBackendHandle();
        var made = new GpuRenderTarget(rt.Width, rt.Height, rt.DepthBits > 0);
        GpuSampling.Apply(made.TextureId, rt);
        Rlgl.EnableFramebuffer(made.FramebufferId);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        rt.BackendHandle = made;
        rt.UploadedVersion = rt.Version;
        RebindCurrent();
        return made;
    }

    /// <summary>Reads a rectangle of a render texture (x, y from its bottom-left) into <paramref name="into"/>, bottom row first.</summary>
    public void ReadRect(RenderTexture source, int x, int y, int width, int height, Span<Color32> into)
    {
        Flush();
        var t = Target(source);
        if (!GlNative.CanReadPixels)
        {
            var all = t.ReadPixels();
            for (int row = 0; row < height; row++) all.AsSpan((y + row) * t.Width + x, width).CopyTo(into.Slice(row * width, width));
            return;
        }
        Rlgl.EnableFramebuffer(t.FramebufferId);
        GlNative.ReadPixels(x, y, width, height, into);
        RebindCurrent();
    }

    void RebindCurrent()
    {
        if (_target != null && _target.BackendHandle is GpuRenderTarget cur) Rlgl.EnableFramebuffer(cur.FramebufferId);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>Clears the bound target (inside the scissor, when one is set).</summary>
    public void Clear(ClearFlags flags, Color color)
    {
        if (flags == ClearFlags.None) return;
        Flush();
        var c = (Color32)color;
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        // rlgl clears colour and depth together.
        if ((flags & ClearFlags.Color) != 0) Rlgl.ClearScreenBuffers();
        else GlNative.ClearDepth();
    }

    // ---- state ----

    /// <summary>Sets the transform from vertex space to clip space (row vectors).</summary>
    public void SetMatrix(in Matrix4x4 toClip)
    {
        Flush();
        _toClip = toClip;
    }

    /// <summary>Turns depth testing and writing on (opaque meshes) or off (everything else draws in sorted order).</summary>
    public void SetDepth(bool on)
    {
        if (_depth == on) return;
        Flush();
        _depth = on;
        if (on) { Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); }
        else Rlgl.DisableDepthTest();
    }

    /// <summary>Clips the draws that follow to a rectangle of target pixels (origin bottom-left); null for none.</summary>
    public void SetScissor(Rect? pixels)
    {
        if (_scissor == pixels) return;
        Flush();
        _scissor = pixels;
        if (pixels is Rect r)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
        }
        else Rlgl.DisableScissorTest();
    }

    /// <summary>Selects the program and uploads the material's values and blend factors, when they changed.</summary>
    public void Apply(in MaterialView view)
    {
        var program = _programs.For(view.Shader);
        var blend = view.BlendFactors;
        var block = view.Block;
        bool same = program == _program && view.Material == _material && view.Material.Version == _materialVersion
                    && block == _block && (block?.Version ?? 0) == _blockVersion && blend == _blend;
        if (same) return;
        // Uploads flush the batch, and a flush unbinds the program: make every texture ready before any uniform is set.
        Span<uint> ids = stackalloc uint[8];
        int count = 0;
        // Index loops: a foreach over the property list would allocate an enumerator per material change.
        var props = view.Shader.Properties;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p.Kind != ShaderPropertyKind.Texture || p.Name == Material.MainTextureProperty || count == ids.Length) continue;
            ids[count++] = program.Location(p.Name) >= 0 ? TextureId(view.GetTexture(p.Name)) : 0;
        }
        Flush();
        Rlgl.EnableShader(program.Id);
        int unit = FirstExtraUnit, k = 0;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float: program.SetFloat(p.Name, view.GetFloat(p.Name)); break;
                case ShaderPropertyKind.Color: program.SetVector(p.Name, view.GetColor(p.Name).ToVector4()); break;
                case ShaderPropertyKind.Vector: program.SetVector(p.Name, view.GetVector(p.Name)); break;
                case ShaderPropertyKind.Texture:
                    if (p.Name == Material.MainTextureProperty || k == ids.Length) break;
                    uint id = ids[k++];
                    program.SetFloat(p.Name + "_Set", view.GetTexture(p.Name) != null ? 1f : 0f);
                    if (id == 0) break;
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id);
                    Rlgl.ActiveTextureSlot(0);
                    program.SetSampler(p.Name, unit);
                    unit++;
                    break;
            }
        }
        Rlgl.DisableShader();
        if (blend != _blend)
        {
            Rlgl.SetBlendFactors(GlBlend.Factor(blend.Source), GlBlend.Factor(blend.Destination), GlBlend.FuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        _program = program;
        _material = view.Material;
        _materialVersion = view.Material.Version;
        _block = block;
        _blockVersion = block?.Version ?? 0;
        _blend = blend;
        _objectMatrix = null;
    }

    /// <summary>Tells a program that clips in the object's own space where the object is; others ignore it.</summary>
    public void SetObjectMatrix(in Matrix4x4 toWorld)
    {
        var program = _program;
        if (program == null || program.Location("_WorldToLocal") < 0) return;
        if (_objectMatrix is { } m && m == toWorld) return;
        Flush();
        if (!Matrix4x4.Invert(toWorld, out var inverse)) inverse = Matrix4x4.Identity;
        Rlgl.EnableShader(program.Id);
        program.SetMatrix("_WorldToLocal", inverse);
        Rlgl.DisableShader();
        _objectMatrix = toWorld;
    }

    /// <summary>Draws the texture times vertex colour with fixed blend factors (plain copies).</summary>
    public void ApplyDefault(BlendFactor source, BlendFactor destination)
    {
        Invalidate();
        _copyProgram ??= new GpuProgram("copy", GlslSources.Vertex, GlslSources.TintedTexture);
        Rlgl.EnableShader(_copyProgram.Id);
        _copyProgram.SetVector("_Color", Vector4.One);
        Rlgl.DisableShader();
        Rlgl.SetBlendFactors(GlBlend.Factor(source), GlBlend.Factor(destination), GlBlend.FuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        _program = _copyProgram;
        _blend = (source, destination);
    }

    // ---- textures ----

    /// <summary>The GL texture for an engine texture, uploading it when it changed; white for none.</summary>
    public uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case null: return Rlgl.GetTextureIdDefault();
            case RenderTexture rt:
                if (rt.IsDestroyed) return Rlgl.GetTextureIdDefault();
                return Target(rt).TextureId;
            case Texture2D t2:
                if (t2.IsDestroyed) return Rlgl.GetTextureIdDefault();
                return Upload(t2).Id;
            default: return Rlgl.GetTextureIdDefault();
        }
    }

    /// <summary>Uploads a texture when its pixels or settings changed and returns its GPU copy.</summary>
    public GpuTexture Upload(Texture2D t)
    {
        var g = t.BackendHandle as GpuTexture;
        if (g != null && !t.NeedsUpload) return g;
        var pixels = t.PixelsForUpload;
        if (g == null && t.BackendHandle != null) t.ReleaseBackendHandle();
        g ??= new GpuTexture();
        if (pixels != null)
        {
            // Geometry already batched may sample the old pixels.
            Flush();
            g.Upload(pixels, t.Width, t.Height);
        }
        else if (g.Id == 0) g.Upload(new Color32[t.Width * t.Height], t.Width, t.Height);
        g.SetSampling(t);
        t.BackendHandle = g;
        t.MarkUploaded();
        return g;
    }

    // ---- geometry ----

    /// <summary>Draws a rectangle of <paramref name="local"/> through <paramref name="toWorld"/>, showing <paramref name="uv"/> of the texture.</summary>
    public void DrawQuad(in Matrix4x4 toWorld, Rect local, Rect uv, Color color, Texture? texture) =>
        DrawQuad(toWorld, local, uv, color, TextureId(texture));

    /// <summary>Draws a rectangle with a GL texture given by name (font atlases).</summary>
    public void DrawQuad(in Matrix4x4 toWorld, Rect local, Rect uv, Color color, uint id)
    {
        var c = (Color32)color;
        var p0 = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), toWorld);
        var p1 = Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), toWorld);
        var p2 = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), toWorld);
        var p3 = Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), toWorld);
        Reserve(id, 4, 6);
        _batch.AddQuad(p0, p1, p2, p3,
            new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMax, uv.YMin), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMin, uv.YMax), c);
    }

    void Reserve(uint texture, int vertices, int indices)
    {
        if (!_batch.Fits(texture, vertices, indices)) Flush();
        _batch.Use(texture);
    }

    /// <summary>Draws vertices as triangles, a strip or quads, each vertex's colour multiplied by <paramref name="tint"/>.</summary>
    public void DrawVertices(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, in Matrix4x4 toWorld, Color tint, Texture? texture, bool identity)
    {
        uint id = TextureId(texture);
        switch (kind)
        {
            case PrimitiveKind.Triangles:
                for (int i = 0; i + 2 < vertices.Length; i += 3)
                    Triangle(id, vertices[i], vertices[i + 1], vertices[i + 2], toWorld, tint, identity);
                break;
            case PrimitiveKind.TriangleStrip:
                for (int i = 0; i + 2 < vertices.Length; i++)
                    Triangle(id, vertices[i], vertices[i + 1], vertices[i + 2], toWorld, tint, identity);
                break;
            case PrimitiveKind.Quads:
                // Two triangles 0 1 2 and 2 3 0, as the engine defines a quad.
                for (int i = 0; i + 3 < vertices.Length; i += 4)
                {
                    Triangle(id, vertices[i], vertices[i + 1], vertices[i + 2], toWorld, tint, identity);
                    Triangle(id, vertices[i + 2], vertices[i + 3], vertices[i], toWorld, tint, identity);
                }
                break;
        }
    }

    /// <summary>Draws indexed triangles.</summary>
    public void DrawIndexed(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toWorld, Color tint, Texture? texture)
    {
        uint id = TextureId(texture);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Triangle(id, vertices[a], vertices[b], vertices[c], toWorld, tint, false);
        }
    }

    /// <summary>Draws a mesh through <paramref name="toWorld"/>; missing colours are white, missing uvs zero.</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 toWorld, Color tint, Texture? texture, int cullMode = 0)
    {
        var pos = mesh.VertexData;
        var uv = mesh.UvData;
        var col = mesh.ColorData;
        var tris = mesh.TriangleData;
        uint id = TextureId(texture);
        var toClip = toWorld * _toClip;
        bool mirrored = cullMode != 0 && FaceCulling.Mirrors(toWorld);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (cullMode != 0 && FaceCulling.IsCulled(cullMode, pos[tris[i]], pos[tris[i + 1]], pos[tris[i + 2]], toClip, mirrored)) continue;
            Triangle(id, MeshVertex(pos, uv, col, tris[i]), MeshVertex(pos, uv, col, tris[i + 1]), MeshVertex(pos, uv, col, tris[i + 2]), toWorld, tint, false);
        }
    }

    static DrawVertex MeshVertex(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> col, int i) =>
        new(pos[i], uv.Length > i ? uv[i] : Vector2.Zero, col.Length > i ? col[i] : Color.White);

    void Triangle(uint id, in DrawVertex a, in DrawVertex b, in DrawVertex c, in Matrix4x4 toWorld, Color tint, bool identity)
    {
        Reserve(id, 3, 3);
        _batch.AddTriangle(Place(a, toWorld, identity), a.Uv, (Color32)(a.Color * tint),
            Place(b, toWorld, identity), b.Uv, (Color32)(b.Color * tint),
            Place(c, toWorld, identity), c.Uv, (Color32)(c.Color * tint));
    }

    static Vector3 Place(in DrawVertex v, in Matrix4x4 toWorld, bool identity) => identity ? v.Position : Vector3.Transform(v.Position, toWorld);

    /// <summary>Frees the programs and buffers.</summary>
    public void Dispose()
    {
        _batch.Dispose();
        _copyProgram?.Dispose();
        _programs.Dispose();
    }
}
