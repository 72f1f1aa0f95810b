using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>
/// Paints brush strokes into render textures shown by a sprite, a UI raw image or meshes: scribbling a picture into
/// view (or wiping a cover away), lines in one colour, or lines whose colour cycles through a palette.
/// </summary>
/// <remarks>
/// The scripts call <see cref="Drawing"/> per touch sample, <see cref="EndDraw"/> on release and <see cref="ClickDraw"/>
/// for taps. Stroke positions are pixels of the render texture with the origin at the top-left, y growing down.
/// </remarks>
public sealed class Painter : MaterialPainter
{
    /// <summary>What a painter paints and how its canvas shows it.</summary>
    public enum PaintType
    {
        /// <summary>The canvas shows the source picture where the render texture has been painted.</summary>
        Scribble = 0,
        /// <summary>A first canvas shows the render texture; a second one reveals the source through a second render texture.</summary>
        ScribbleOverlay = 1,
        /// <summary>Lines in the pen colour; the canvas shows the render texture.</summary>
        DrawLine = 2,
        /// <summary>Lines whose colour cycles through Painter.paintColorful.</summary>
        DrawColorfulLine = 3,
        /// <summary>The canvas shows the render texture; no pen colour writes.</summary>
        None = 100,
    }

    /// <summary>What this painter paints.</summary>
    public PaintType paintType = PaintType.Scribble;
    /// <summary>Run <see cref="Init"/> when the component starts.</summary>
    public bool isAutoInit;
    /// <summary><see cref="Init"/> ends by copying the source picture into the render texture instead of resetting it.</summary>
    public bool isShowSource;
    /// <summary>The brush material; its main texture is the pen (stamp) texture.</summary>
    public Material? penMat;
    /// <summary>The display material of the surface.</summary>
    public Material? canvasMat;
    /// <summary>The second display material (overlay scribbling).</summary>
    public Material? canvasMat2;

    [SceneField] internal bool m_isUGUI;
    [SceneField] internal MeshCollider?[] m_colliders = [];

    Rect m_uv = new(0, 0, 1, 1);
    Color m_canvasColor = new(1, 1, 1, 0);

    private protected override Material? PenMaterial => penMat;
    private protected override Material? CanvasMaterial => canvasMat;
    private protected override Material? CanvasMaterial2 => canvasMat2;

    /// <summary>The second render texture (overlay scribbling); also set as the second canvas material's "_RenderTex".</summary>
    public RenderTexture? renderTexture2
    {
        get => m_rt2;
        set { m_rt2 = value; canvasMat2?.SetTexture("_RenderTex", value); }
    }

    /// <summary>The pen colour.</summary>
    public Color penColor { get => m_penColor; set => m_penColor = value; }

    /// <summary>Eraser mode; changing it after <see cref="Init"/> writes the pen's blend factors.</summary>
    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (value == m_isEraser) return;
            m_isEraser = value;
            if (!m_inited || penMat == null) return;
            PaintStroke.ApplyEraser(penMat, value, paintType is PaintType.DrawLine or PaintType.DrawColorfulLine, paintType == PaintType.None);
        }
    }

    /// <summary>Width in pixels of the created render textures and of the stroke pixel space.</summary>
    public int renderTexWidth => m_renderTexWidth;
    /// <summary>Height in pixels of the created render textures and of the stroke pixel space.</summary>
    public int renderTexHeight => m_renderTexHeight;
    /// <summary>True once <see cref="Init"/> has set the painter up.</summary>
    public bool isInited => m_inited;

    protected override void OnStart()
    {
        if (isAutoInit) Init();
    }

    /// <summary>One-time set-up: render textures, canvas textures, blend factors, then a reset (or the source shown).</summary>
    public void Init()
    {
        if (m_inited) return;
        if (penMat == null || canvasMat == null)
        {
            Log.Error("Pen And CanvasMat is Null.");
            return;
        }
        m_inited = true;
        if (canvasMat.HasProperty("_Color")) m_canvasColor = canvasMat.GetColor("_Color");
        if (paintType == PaintType.ScribbleOverlay)
        {
            if (canvasMat2 == null)
            {
                Log.Error("canvasMat2 is Null.");
                return;
            }
            m_rt ??= NewCanvas("painter canvas");
            canvasMat.SetTexture("_MainTex", m_rt);
            if (m_rt2 == null)
            {
                m_rt2 = NewCanvas("painter canvas 2");
                ClearCanvas(m_rt2);
            }
            canvasMat2.SetTexture("_SourceTex", m_sourceTex);
            canvasMat2.SetTexture("_RenderTex", m_rt2);
            SetBlend(penMat, 5, 10);
            SetBlend(canvasMat2, 1, 0);
        }
        else
        {
            m_rt ??= NewCanvas("painter canvas");
            if (paintType == PaintType.Scribble)
            {
                canvasMat.SetTexture("_SourceTex", m_sourceTex);
                canvasMat.SetTexture("_RenderTex", m_rt);
            }
            else canvasMat.MainTexture = m_rt;
            // Toggling writes the factors of the state the scripts chose before Init.
            isErase = !isErase;
            isErase = !isErase;
        }
        if (m_isUGUI && GetComponent<UiRawImage>() is { } raw) raw.Texture = m_rt;
        if (isShowSource) ShowTexture(m_sourceTex);
        else ResetCanvas();
    }

    static void SetBlend(Material m, float src, float dst) => PaintStroke.SetBlend(m, src, dst);

    /// <summary>One stroke sample into <paramref name="rt"/>: a segment from the previous sample to this one.</summary>
    public void Drawing(Vector3 screenPosOrUV, Camera? camera, RenderTexture? rt, bool drawOutside = false, bool posIsUV = false)
    {
        if (!m_inited) return;
        if (rt == null) throw new ArgumentNullException(nameof(rt), "Drawing needs the render texture to paint into.");
        if (!MapTouch(screenPosOrUV, camera, posIsUV, "Drawing", out var uv)) return;
        float w = m_renderTexWidth, h = m_renderTexHeight;
        var current = new Vector3(uv.X * w, h - uv.Y * h, 0);
        BeginSample(current, paintType == PaintType.DrawColorfulLine);
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine && penMat != null) penMat.Color = m_penColor;
        DrawSample(rt, rt.Width, rt.Height, current, drawOutside);
    }

    private protected override void DrawSegment(Vector3 current, Vector3 prev, bool drawOutside)
    {
        if (useVectorGraphic) VectorGraphicDraw(current, prev, drawOutside);
        else LerpDraw(current, prev, drawOutside);
    }

    /// <summary>One stamp of <paramref name="pen"/> (default the pen material's texture) scaled by <paramref name="penScale"/> at the touch.</summary>
    public void ClickDraw(Vector3 screenPosOrUV, Camera? camera = null, Texture? pen = null, float penScale = 1.0f, Material? drawMat = null, RenderTexture? rt = null, bool posIsUV = false)
    {
        camera ??= Camera.Main;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        rt ??= m_rt;
        if (!MapTouch(screenPosOrUV, camera, posIsUV, "ClickDraw", out var uv)) return;
        if (!(uv.X >= m_uv.X && uv.X < m_uv.XMax && uv.Y >= m_uv.Y && uv.Y < m_uv.YMax)) return;
        if (pen == null) throw new InvalidOperationException("ClickDraw needs a pen texture: pass one or give the pen material a main texture.");
        if (rt == null) throw new InvalidOperationException("ClickDraw needs a render texture: pass one or Init the painter first.");
        if (penMat != null) penMat.Color = m_penColor;
        var position = new Vector2(uv.X * rt.Width, rt.Height - uv.Y * rt.Height);
        PaintStroke.DrawInto(rt, rt.Width, rt.Height, PaintStroke.StampAt(position, pen, penScale), pen, drawMat);
    }

    /// <summary>Fills the painted render texture with the starting colour.</summary>
    public void ResetCanvas() => ResetCanvas(null);

    /// <summary>Fills a render texture (default the painted one) with the starting colour: an opaque cover when erasing, transparent otherwise.</summary>
    public void ResetCanvas(RenderTexture? rt)
    {
        rt ??= m_rt;
        if (rt == null) return;
        var fill = PaintStroke.ResetColor(m_canvasColor, m_isEraser, paintType is PaintType.DrawLine or PaintType.DrawColorfulLine);
        PaintStroke.Clear(PaintStroke.Draw, rt, fill);
    }

    /// <summary>Shows the finished reveal: the cover cleared when erasing, the whole source copied in when painting; lines ignore it.</summary>
    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.ScribbleOverlay or PaintType.None)) return;
        if (m_isEraser)
        {
            if (m_rt != null) PaintStroke.Clear(PaintStroke.Draw, m_rt, new Color(m_canvasColor.R, m_canvasColor.G, m_canvasColor.B, 0));
        }
        else if (m_sourceTex != null) ShowTexture(m_sourceTex);
    }

    /// <summary>Writes blend codes, colour, cutoff and alpha into <paramref name="m"/> and returns it; the shader is not used.</summary>
    public Material SetMat(Material m, Shader? shader, Color c, float src, float dst, float alpha = 1.0f, float cutoff = 0.0f)
    {
        ArgumentNullException.ThrowIfNull(m);
        SetBlend(m, src, dst);
        m.SetColor("_Color", c);
        m.SetFloat("_Cutoff", cutoff);
        m.SetFloat("_Alpha", alpha);
        return m;
    }

    /// <summary>The texture coordinate of a point of the surface: a world point, or with <paramref name="isUV"/> a point already in the painter's local space.</summary>
    public Vector2 SpriteHitPoint2UV(Vector3 hitPointOrUV, bool isUV)
    {
        var local = isUV ? hitPointOrUV : Transform.InverseTransformPoint(hitPointOrUV);
        float w = m_renderTexWidth, h = m_renderTexHeight;
        if (m_isUGUI)
        {
            var pivot = GetComponent<UiRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new Vector2((local.X + pivot.X * w) / w, (local.Y + pivot.Y * h) / h);
        }
        return new Vector2((100 * local.X + w / 2) / w, (100 * local.Y + h / 2) / h);
    }

    /// <summary>True when the rectangles overlap; rectangles that only touch do not.</summary>
    public bool Intersect(Rect a, Rect b) => PaintStroke.Intersect(a, b);

    /// <summary>Stamps the pen along one segment (pixel space); stamps outside the canvas are skipped unless <paramref name="drawOutside"/>.</summary>
    public void LerpDraw(Vector3 current, Vector3 prev, bool drawOutside)
    {
        if (!(Vector2.Distance(new Vector2(current.X, current.Y), new Vector2(prev.X, prev.Y)) > 0)) return;
        var pen = penMat?.MainTexture ?? throw new InvalidOperationException("LerpDraw needs a pen texture: the pen material has no main texture.");
        m_uv.Width = m_renderTexWidth;
        m_uv.Height = m_renderTexHeight;
        PaintStroke.Stamps(PaintStroke.Draw, current, prev, pen, brushScale * pen.Width, brushScale * pen.Height, drawLerpDamp, penMat!, drawOutside ? null : m_uv);
    }

    /// <summary>Draws one segment as round-capped geometry (pixel space); culled by an r x r rectangle ending at current unless <paramref name="drawOutside"/>.</summary>
    public void VectorGraphicDraw(Vector3 current, Vector3 prev, bool drawOutside)
    {
        if (!(Vector3.Distance(current, prev) > 0)) return;
        if (penMat == null) throw new InvalidOperationException("VectorGraphicDraw needs the pen material.");
        var pen = penMat.MainTexture;
        float r = pen != null ? brushScale * pen.Width * 0.5f : brushScale;
        m_uv.Width = m_renderTexWidth;
        m_uv.Height = m_renderTexHeight;
        var test = new Rect(current.X - r, current.Y - r, r, r);
        if (drawOutside || PaintStroke.Intersect(m_uv, test)) PaintStroke.Vector(PaintStroke.Draw, current, prev, r, m_penColor, penMat);
    }

    bool MapTouch(Vector3 pos, Camera? camera, bool posIsUV, string what, out Vector2 uv)
    {
        uv = default;
        if (m_colliders is { Length: > 0 })
        {
            if (camera == null) throw PaintStroke.NoCamera(what);
            if (!Physics3D.Raycast(camera, new Vector2(pos.X, pos.Y), out var hit))
            {
                m_isDrawing = false;
                return false;
            }
            if (!OwnsCollider(hit.Collider)) return false;
            uv = hit.TextureCoord;
            return true;
        }
        if (posIsUV)
        {
            uv = SpriteHitPoint2UV(pos, true);
            return true;
        }
        if (camera == null) throw PaintStroke.NoCamera(what);
        uv = SpriteHitPoint2UV(camera.ScreenToWorldPoint(pos), false);
        return true;
    }

    bool OwnsCollider(Collider3D c)
    {
        foreach (var mine in m_colliders)
            if (mine != null && !mine.IsDestroyed && ReferenceEquals(mine, c)) return true;
        return false;
    }
}
