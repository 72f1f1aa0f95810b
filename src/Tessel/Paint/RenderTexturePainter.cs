using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>
/// A painter that builds its own drawing surface: at <see cref="Init"/> it creates the render texture, both materials
/// from two shaders and a flat quad at 100 pixels per unit on its own scene object.
/// </summary>
/// <remarks>Sprite-style surfaces only; strokes and taps work as in <see cref="Painter"/>, with the stamp taken from <see cref="penTex"/>.</remarks>
public sealed class RenderTexturePainter : StrokePainter
{
    /// <summary>What this painter paints; there is no overlay type.</summary>
    public enum PaintType
    {
        /// <summary>The canvas shows the source where the render texture has been painted.</summary>
        Scribble = 0,
        /// <summary>Lines in the pen colour.</summary>
        DrawLine = 1,
        /// <summary>Lines whose colour cycles through the palette.</summary>
        DrawColorfulLine = 2,
        /// <summary>The canvas shows the render texture; no pen colour writes.</summary>
        None = 100,
    }

    string m_SortingLayerName = "Default";
    int m_SortingOrder;
    /// <summary>At <see cref="Init"/>, take the canvas size from the source picture.</summary>
    public bool useSourceTexSize = true;
    int m_canvasWidth = 512;
    int m_canvasHeight = 512;
    Color m_canvasColor = new(1, 1, 1, 0);
    /// <summary>What this painter paints.</summary>
    public PaintType paintType = PaintType.Scribble;
    /// <summary>The brush (stamp) texture.</summary>
    public Texture? penTex;
    Texture? m_sourceTex;
    Texture? m_maskTex;
    Shader? m_paintShader;
    Shader? m_scribbleShader;
    int m_cullMode = 2;
    /// <summary>Stamp scale.</summary>
    public float brushScale = 1;
    /// <summary>Run <see cref="Init"/> when the component starts.</summary>
    public bool isAutoInit;
    /// <summary>Run <see cref="Dispose"/> when the component is destroyed.</summary>
    public bool isAutoDestroy = true;
    /// <summary><see cref="Init"/> ends by copying the source picture into the canvas.</summary>
    public bool isShowSource;
    Material? m_penMat, m_canvasMat;
    Rect m_uv = new(0, 0, 1, 1);
    Mesh? m_quad;

    /// <summary>A painter with a red pen.</summary>
    public RenderTexturePainter() => m_penColor = new(1, 0, 0, 1);

    /// <summary>Sorting layer of the quad's renderer.</summary>
    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set { m_SortingLayerName = value ?? "Default"; if (GetComponent<MeshRenderer>() is { } r) r.SortingLayerName = m_SortingLayerName; }
    }

    /// <summary>Sorting order of the quad's renderer.</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set { m_SortingOrder = value; if (GetComponent<MeshRenderer>() is { } r) r.SortingOrder = value; }
    }

    /// <summary>Canvas width in pixels; resizes the render texture when it exists (not the quad).</summary>
    public int canvasWidth
    {
        get => m_canvasWidth;
        set { m_canvasWidth = value; if (m_rt != null) m_rt.Width = value; }
    }

    /// <summary>Canvas height in pixels; resizes the render texture when it exists (not the quad).</summary>
    public int canvasHeight
    {
        get => m_canvasHeight;
        set { m_canvasHeight = value; if (m_rt != null) m_rt.Height = value; }
    }

    /// <summary>The canvas colour; also the canvas material's colour once it exists.</summary>
    public Color canvasColor
    {
        get => m_canvasColor;
        set { m_canvasColor = value; if (m_canvasMat != null) m_canvasMat.Color = value; }
    }

    /// <summary>The canvas colour's alpha; also the canvas material's "_Alpha" once it exists.</summary>
    public float canvasAlpha
    {
        get => m_canvasColor.A;
        set { m_canvasColor.A = value; m_canvasMat?.SetFloat("_Alpha", value); }
    }

    /// <summary>The picture to reveal; also the canvas material's "_SourceTex" once it exists.</summary>
    public Texture? sourceTexture
    {
        get => m_sourceTex;
        set { m_sourceTex = value; m_canvasMat?.SetTexture("_SourceTex", value); }
    }

    /// <summary>The canvas mask; also the canvas material's "_MaskTex" once it exists.</summary>
    public Texture? maskTexture
    {
        get => m_maskTex;
        set { m_maskTex = value; m_canvasMat?.SetTexture("_MaskTex", value); }
    }

    /// <summary>The shader of the pen material and of the line canvases.</summary>
    public Shader? paintShader { get => m_paintShader; set => m_paintShader = value; }
    /// <summary>The shader of the scribble canvas.</summary>
    public Shader? scribbleShader { get => m_scribbleShader; set => m_scribbleShader = value; }
    /// <summary>The pen colour.</summary>
    public Color penColor { get => m_penColor; set => m_penColor = value; }
    /// <summary>Face culling written into every created material as "_CullMode" (0 none, 1 front, 2 back).</summary>
    public int cullMode { get => m_cullMode; set => m_cullMode = value; }
    /// <summary>The canvas.</summary>
    public RenderTexture? renderTexture => m_rt;
    /// <summary>True between <see cref="Init"/> and <see cref="Dispose"/>.</summary>
    public bool isInited => m_inited;
    /// <summary>The pen material made at <see cref="Init"/>.</summary>
    public Material? penMat => m_penMat;
    /// <summary>The canvas material made at <see cref="Init"/>.</summary>
    public Material? canvasMat => m_canvasMat;

    /// <summary>Eraser mode; changing it after <see cref="Init"/> writes the pen's blend factors.</summary>
    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (value == m_isEraser) return;
            m_isEraser = value;
            if (!m_inited || m_penMat == null) return;
            PaintStroke.ApplyEraser(m_penMat, value, paintType is PaintType.DrawLine or PaintType.DrawColorfulLine, paintType == PaintType.None);
        }
    }

    protected override void OnStart()
    {
        if (isAutoInit) Init();
    }

    protected override void OnDestroy()
    {
        if (isAutoDestroy) Dispose();
    }

    /// <summary>One-time set-up: the canvas, both materials, the quad, then a reset (or the source shown).</summary>
    public void Init()
    {
        if (m_inited) return;
        if (m_paintShader == null || (paintType == PaintType.Scribble && m_scribbleShader == null))
            throw new InvalidOperationException(paintType == PaintType.Scribble
                ? "RenderTexturePainter needs paintShader and scribbleShader before Init."
                : "RenderTexturePainter needs paintShader before Init.");
        m_inited = true;
        if (useSourceTexSize && m_sourceTex != null)
        {
            m_canvasWidth = m_sourceTex.Width;
            m_canvasHeight = m_sourceTex.Height;
        }
        m_rt = PaintStroke.NewCanvas(m_canvasWidth, m_canvasHeight, false, TextureFilterMode.Trilinear, "render texture painter canvas");
        switch (paintType)
        {
            case PaintType.DrawLine:
            case PaintType.DrawColorfulLine:
                m_canvasColor = Color.White;
                m_canvasMat = CreateMat(m_paintShader, m_canvasColor, 1, 10, 1, 0);
                CreateQuad(m_canvasMat);
                m_canvasMat.SetTexture("_MainTex", m_rt);
                break;
            case PaintType.Scribble:
                m_canvasMat = CreateMat(m_scribbleShader, m_canvasColor, 5, 10, 1, 0.02f);
                CreateQuad(m_canvasMat);
                m_canvasMat.SetTexture("_SourceTex", m_sourceTex);
                m_canvasMat.SetTexture("_RenderTex", m_rt);
                break;
            default:
                m_canvasMat = CreateMat(m_paintShader, m_canvasColor, 5, 10, 1, 0.02f);
                CreateQuad(m_canvasMat);
                m_canvasMat.SetTexture("_MainTex", m_rt);
                break;
        }
        if (m_maskTex != null) m_canvasMat.SetTexture("_MaskTex", m_maskTex);
        if (m_isEraser)
        {
            m_canvasColor.A = 1;
            m_penMat = CreateMat(m_paintShader, m_penColor, 0, 10, 1, 0.01f);
        }
        else
        {
            m_penMat = paintType switch
            {
                PaintType.DrawLine or PaintType.DrawColorfulLine => CreateMat(m_paintShader, m_penColor, 5, 10, m_penColor.A, 0),
                PaintType.None => CreateMat(m_paintShader, m_penColor, 5, 10, 1, 0.01f),
                PaintType.Scribble => ScribblePen(),
                _ => null,
            };
        }
        if (isShowSource)
        {
            if (m_rt != null && m_sourceTex != null) PaintStroke.ShowTexture(m_rt, m_sourceTex);
        }
        else ResetCanvas();
    }

    Material ScribblePen()
    {
        m_canvasColor.A = 0;
        return CreateMat(m_paintShader, m_penColor, 5, 1, 1, 0.01f);
    }

    /// <summary>A new material with the shader, blend codes, colour, cutoff, alpha and the painter's cull mode.</summary>
    public Material CreateMat(Shader? shader, Color c, float src, float dst, float alpha, float cutoff)
    {
        if (shader == null) throw new InvalidOperationException("RenderTexturePainter needs its paint and scribble shaders to make its materials.");
        var m = new Material(shader, shader.Name);
        PaintStroke.SetBlend(m, src, dst);
        m.SetColor("_Color", c);
        m.SetFloat("_Cutoff", cutoff);
        m.SetFloat("_Alpha", alpha);
        m.SetFloat("_CullMode", m_cullMode);
        return m;
    }

    /// <summary>Builds the canvas quad (100 pixels per unit, centred) and shows it on this object with the material.</summary>
    public void CreateQuad(Material material)
    {
        float a = m_canvasWidth * 0.005f, b = m_canvasHeight * 0.005f;
        if (m_quad != null) EngineObject.DestroyNow(m_quad);
        m_quad = new Mesh
        {
            Name = "render texture painter quad",
            Vertices = [new(a, b, 0), new(a, -b, 0), new(-a, -b, 0), new(-a, b, 0)],
            Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        m_quad.RecalculateBounds();
        m_quad.RecalculateNormals();
        var filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        filter.Mesh = m_quad;
        var renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.SortingLayerName = m_SortingLayerName;
        renderer.SortingOrder = m_SortingOrder;
    }

    /// <summary>The texture coordinate of a world point on the canvas quad.</summary>
    public Vector2 SpriteHitPoint2UV(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint) * 100;
        float w = m_canvasWidth, h = m_canvasHeight;
        return new Vector2((local.X + w * 0.5f) / w, (local.Y + h * 0.5f) / h);
    }

    /// <summary>True when the rectangles overlap; rectangles that only touch do not.</summary>
    public bool Intersect(Rect a, Rect b) => PaintStroke.Intersect(a, b);

    /// <summary>One stroke sample into the canvas.</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null, bool drawOutside = false)
    {
        var uv = MapTouch(screenPos, camera, "Drawing");
        float w = m_canvasWidth, h = m_canvasHeight;
        var current = new Vector3(uv.X * w, h - uv.Y * h, 0);
        BeginSample(current, paintType == PaintType.DrawColorfulLine);
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine) Pen("Drawing").Color = m_penColor;
        DrawSample(Canvas("Drawing"), m_canvasWidth, m_canvasHeight, current, drawOutside);
    }

    private protected override void DrawSegment(Vector3 current, Vector3 prev, bool drawOutside)
    {
        if (useVectorGraphic) VectorGraphicDraw(current, prev, drawOutside);
        else LerpDraw(current, prev, drawOutside);
    }

    /// <summary>One stamp of <paramref name="pen"/> (default <see cref="penTex"/>) scaled by <paramref name="penScale"/>; a stamp wholly outside the canvas draws nothing.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, Texture? pen = null, float penScale = 1, Material? drawMat = null, RenderTexture? rt = null)
    {
        camera ??= Camera.Main;
        pen ??= penTex;
        drawMat ??= m_penMat;
        rt ??= m_rt;
        var uv = MapTouch(screenPos, camera, "ClickDraw");
        if (!(uv.X >= m_uv.X && uv.X < m_uv.XMax && uv.Y >= m_uv.Y && uv.Y < m_uv.YMax)) return;
        if (pen == null) throw new InvalidOperationException("ClickDraw needs a pen texture: pass one or set penTex.");
        var position = new Vector2(uv.X * m_canvasWidth, m_canvasHeight - uv.Y * m_canvasHeight);
        var stamp = PaintStroke.StampAt(position, pen, penScale);
        m_uv.Width = m_canvasWidth;
        m_uv.Height = m_canvasHeight;
        if (!PaintStroke.Intersect(m_uv, stamp)) return;
        if (rt == null) throw new InvalidOperationException("ClickDraw needs a render texture: pass one or Init the painter first.");
        Pen("ClickDraw").Color = m_penColor;
        PaintStroke.DrawInto(rt, m_canvasWidth, m_canvasHeight, stamp, pen, drawMat);
    }

    /// <summary>Fills the canvas with the starting colour: an opaque cover when erasing, transparent otherwise.</summary>
    public void ResetCanvas()
    {
        if (m_rt == null) return;
        var fill = PaintStroke.ResetColor(m_canvasColor, m_isEraser, paintType is PaintType.DrawLine or PaintType.DrawColorfulLine);
        PaintStroke.Clear(PaintStroke.Draw, m_rt, fill);
    }

    /// <summary>Fills the canvas with transparent black.</summary>
    public void ClearCanvas()
    {
        if (m_rt != null) PaintStroke.Clear(PaintStroke.Draw, m_rt, new Color(0, 0, 0, 0));
    }

    /// <summary>Shows the finished reveal: the cover cleared when erasing, the whole source copied in when painting; lines ignore it.</summary>
    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.None) || m_rt == null) return;
        if (m_isEraser) PaintStroke.Clear(PaintStroke.Draw, m_rt, new Color(m_canvasColor.R, m_canvasColor.G, m_canvasColor.B, 0));
        else PaintStroke.ShowTexture(m_rt, m_sourceTex);
    }

    /// <summary>Stamps <see cref="penTex"/> along one segment (pixel space); stamps outside the canvas are skipped unless <paramref name="drawOutside"/>.</summary>
    public void LerpDraw(Vector3 current, Vector3 prev, bool drawOutside)
    {
        if (!(Vector2.Distance(new Vector2(current.X, current.Y), new Vector2(prev.X, prev.Y)) > 0)) return;
        var pen = penTex ?? throw new InvalidOperationException("LerpDraw needs a pen texture: set penTex.");
        m_uv.Width = m_canvasWidth;
        m_uv.Height = m_canvasHeight;
        PaintStroke.Stamps(PaintStroke.Draw, current, prev, pen, brushScale * pen.Width, brushScale * pen.Height, drawLerpDamp, Pen("LerpDraw"), drawOutside ? null : m_uv);
    }

    /// <summary>Draws one segment as round-capped geometry (pixel space); culled by an r x r rectangle ending at current unless <paramref name="drawOutside"/>.</summary>
    public void VectorGraphicDraw(Vector3 current, Vector3 prev, bool drawOutside)
    {
        if (!(Vector3.Distance(current, prev) > 0)) return;
        float r = penTex != null ? brushScale * penTex.Width * 0.5f : brushScale;
        m_uv.Width = m_canvasWidth;
        m_uv.Height = m_canvasHeight;
        var test = new Rect(current.X - r, current.Y - r, r, r);
        if (drawOutside || PaintStroke.Intersect(m_uv, test)) PaintStroke.Vector(PaintStroke.Draw, current, prev, r, m_penColor, Pen("VectorGraphicDraw"));
    }

    /// <summary>Releases the canvas, the quad's renderer and filter and both materials; a later <see cref="Init"/> builds everything anew.</summary>
    public void Dispose()
    {
        m_inited = false;
        if (m_rt != null)
        {
            ResetCanvas();
            PaintStroke.Draw.ActiveTarget = null;
            m_rt.Release();
            EngineObject.Destroy(m_rt);
            m_rt = null;
        }
        // At once, not at the frame's end: the quad must not draw for the rest of this frame, and an Init straight
        // after must build its own renderer and filter rather than find these two on their way out.
        if (SceneObject is { IsDestroyed: false })
        {
            if (GetComponent<MeshRenderer>() is { } r) EngineObject.DestroyNow(r);
            if (GetComponent<MeshFilter>() is { } f) EngineObject.DestroyNow(f);
        }
        if (m_quad != null) { EngineObject.Destroy(m_quad); m_quad = null; }
        if (m_canvasMat != null) { EngineObject.Destroy(m_canvasMat); m_canvasMat = null; }
        if (m_penMat != null) { EngineObject.Destroy(m_penMat); m_penMat = null; }
    }

    Vector2 MapTouch(Vector3 screenPos, Camera? camera, string what)
    {
        camera ??= Camera.Main;
        if (camera == null) throw PaintStroke.NoCamera(what);
        return SpriteHitPoint2UV(camera.ScreenToWorldPoint(screenPos));
    }

    Material Pen(string what) => m_penMat ?? throw new InvalidOperationException($"{what} needs the pen material: Init the painter first.");

    RenderTexture Canvas(string what) => m_rt ?? throw new InvalidOperationException($"{what} needs the canvas: Init the painter first.");
}
