using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>Paints brush strokes onto the texture of one 3D mesh: the touch becomes a ray, and the mesh texture coordinate at the hit says which pixel to paint.</summary>
/// <remarks>The 3D sibling of <see cref="Painter"/>, with the same stroke geometry and blend codes but no bounds tests and its own numbering of paint types.</remarks>
public sealed class Paint3D : MaterialPainter
{
    /// <summary>What a mesh painter paints; numbered differently from <see cref="Painter.PaintType"/>.</summary>
    public enum PaintType
    {
        /// <summary>The canvas shows the source where the render texture has been painted.</summary>
        Scribble = 0,
        /// <summary>Lines in the pen colour.</summary>
        DrawLine = 1,
        /// <summary>Lines whose colour cycles through the palette.</summary>
        DrawColorfulLine = 2,
        /// <summary>No pen colour writes.</summary>
        None = 100,
    }

    /// <summary>What this painter paints.</summary>
    public PaintType paintType = PaintType.Scribble;
    /// <summary>Run <see cref="Init"/> when the component starts (and a collider was found).</summary>
    public bool isAutoInit;
    /// <summary><see cref="Init"/> ends by copying the source picture into the render texture instead of resetting it.</summary>
    public bool isShowSource;
    /// <summary>The brush material; its main texture is the pen texture.</summary>
    public Material? penMat;
    /// <summary>The display material of the mesh.</summary>
    public Material? canvasMat;
    /// <summary>The second display material; its presence chooses the overlay set-up.</summary>
    public Material? canvasMat2;

    [SceneField] internal MeshCollider? m_Collider;

    private protected override Material? PenMaterial => penMat;
    private protected override Material? CanvasMaterial => canvasMat;
    private protected override Material? CanvasMaterial2 => canvasMat2;

    /// <summary>The second render texture; also set as the second canvas material's "_RenderTex".</summary>
    public RenderTexture? renderTexture2
    {
        get => m_rt2;
        set { m_rt2 = value; canvasMat2?.SetTexture("_RenderTex", value); }
    }

    /// <summary>Eraser mode; changing it after <see cref="Init"/> writes the pen's blend factors.</summary>
    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (value == m_isEraser) return;
            m_isEraser = value;
            if (!m_inited || penMat == null) return;
            penMat.SetFloat("_Cutoff", 0);
            float dst = value ? 10 : paintType switch { PaintType.Scribble => 1, PaintType.None => 5, _ => 10 };
            PaintStroke.SetBlend(penMat, value ? 0 : 5, dst);
        }
    }

    /// <summary>True once <see cref="Init"/> has set the painter up.</summary>
    public bool isInited => m_inited;

    protected override void OnStart()
    {
        if (m_Collider == null || m_Collider.IsDestroyed) m_Collider = GetComponent<MeshCollider>();
        if (m_Collider == null)
        {
            Log.Error("MeshCollider 不能为null!");
            return;
        }
        if (isAutoInit) Init();
    }

    /// <summary>One-time set-up: render textures, canvas textures, blend factors, then a reset (or the source shown).</summary>
    public void Init()
    {
        if (m_inited) return;
        if (m_sourceTex == null)
        {
            Log.Error("m_sourceTex 不能为null!");
            return;
        }
        m_inited = true;
        if (canvasMat2 != null)
        {
            m_rt ??= NewCanvas("mesh canvas");
            canvasMat?.SetTexture("_MainTex", m_rt);
            if (m_rt2 == null)
            {
                m_rt2 = NewCanvas("mesh canvas 2");
                ClearCanvas(m_rt2);
            }
            canvasMat2.SetTexture("_SourceTex", m_sourceTex);
            canvasMat2.SetTexture("_RenderTex", m_rt2);
            if (penMat != null) PaintStroke.SetBlend(penMat, 5, 10);
            PaintStroke.SetBlend(canvasMat2, 1, 0);
        }
        else
        {
            m_rt ??= NewCanvas("mesh canvas");
            canvasMat?.SetTexture("_SourceTex", m_sourceTex);
            canvasMat?.SetTexture("_RenderTex", m_rt);
            isErase = !isErase;
            isErase = !isErase;
        }
        if (isShowSource) ShowTexture(m_sourceTex);
        else ResetCanvas();
    }

    /// <summary>One stroke sample into the canvas material's "_RenderTex", at the mesh texture coordinate under the touch.</summary>
    public void Drawing(Vector3 screenPos, Camera? camera, Material? canvasMaterial = null)
    {
        if (!m_inited) return;
        canvasMaterial ??= canvasMat;
        if (canvasMaterial == null || canvasMaterial.GetTexture("_RenderTex") is not RenderTexture rt) return;
        if (camera == null) throw PaintStroke.NoCamera("Drawing");
        if (!Physics3D.Raycast(camera, new Vector2(screenPos.X, screenPos.Y), out var hit) || m_Collider == null || !ReferenceEquals(hit.Collider, m_Collider))
        {
            m_isDrawing = false;
            return;
        }
        var uv = hit.TextureCoord;
        var current = new Vector3(uv.X * rt.Width, rt.Height - uv.Y * rt.Height, 0);
        BeginSample(current, paintType == PaintType.DrawColorfulLine);
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine && penMat != null) penMat.Color = m_penColor;
        DrawSample(rt, rt.Width, rt.Height, current, false);
    }

    // No bounds tests on a mesh: every segment is drawn whole.
    private protected override void DrawSegment(Vector3 current, Vector3 prev, bool drawOutside)
    {
        if (useVectorGraphic) VectorGraphicDraw(current, prev);
        else LerpDraw(current, prev);
    }

    /// <summary>One stamp where the ray from the touch hits any collider, at that collider's texture coordinate.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, Texture? pen = null, float penScale = 1.0f, Material? drawMat = null, RenderTexture? rt = null)
    {
        camera ??= Camera.Main;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        rt ??= m_rt;
        if (camera == null) throw PaintStroke.NoCamera("ClickDraw");
        if (!Physics3D.Raycast(camera, new Vector2(screenPos.X, screenPos.Y), out var hit)) return;
        if (pen == null) throw new InvalidOperationException("ClickDraw needs a pen texture: pass one or give the pen material a main texture.");
        if (rt == null) throw new InvalidOperationException("ClickDraw needs a render texture: pass one or Init the painter first.");
        var uv = hit.TextureCoord;
        var position = new Vector2(uv.X * rt.Width, rt.Height - uv.Y * rt.Height);
        PaintStroke.DrawInto(rt, rt.Width, rt.Height, PaintStroke.StampAt(position, pen, penScale), pen, drawMat);
    }

    /// <summary>Fills a render texture (default the painted one) with opaque black when erasing, transparent black otherwise.</summary>
    public void ResetCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt == null) return;
        PaintStroke.Clear(PaintStroke.Draw, rt, new Color(0, 0, 0, m_isEraser ? 1 : 0));
    }

    /// <summary>Stamps the pen along one segment (pixel space), every stamp drawn.</summary>
    public void LerpDraw(Vector3 current, Vector3 prev)
    {
        if (!(Vector2.Distance(new Vector2(current.X, current.Y), new Vector2(prev.X, prev.Y)) > 0)) return;
        var pen = penMat?.MainTexture ?? throw new InvalidOperationException("LerpDraw needs a pen texture: the pen material has no main texture.");
        PaintStroke.Stamps(PaintStroke.Draw, current, prev, pen, brushScale * pen.Width, brushScale * pen.Height, drawLerpDamp, penMat!, null);
    }

    /// <summary>Draws one segment as round-capped geometry (pixel space), never culled.</summary>
    public void VectorGraphicDraw(Vector3 current, Vector3 prev)
    {
        if (!(Vector3.Distance(current, prev) > 0)) return;
        if (penMat == null) throw new InvalidOperationException("VectorGraphicDraw needs the pen material.");
        var pen = penMat.MainTexture;
        float r = pen != null ? brushScale * pen.Width * 0.5f : brushScale;
        PaintStroke.Vector(PaintStroke.Draw, current, prev, r, m_penColor, penMat);
    }
}
