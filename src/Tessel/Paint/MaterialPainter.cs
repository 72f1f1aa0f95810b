using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Script;

namespace Tessel.Paint;

/// <summary>
/// The painters that paint into render textures shown through materials the scene gives them (<see cref="Painter"/>,
/// <see cref="Paint3D"/>): the authored canvas size, the source picture and the canvases they made.
/// </summary>
/// <remarks>Not a script class: scripts see these members on each painter.</remarks>
public abstract class MaterialPainter : StrokePainter
{
    /// <summary>Scale of the pen texture for strokes.</summary>
    public float brushScale = 1;
    /// <summary>A flag for the scripts; the painter takes no action on it.</summary>
    [ScriptCompatibility]
    public bool isAutoDestroy = true;

    [SceneField] internal bool m_renderTexMipmap;
    [SceneField] internal Texture? m_sourceTex;
    [SceneField] internal int m_renderTexWidth = 256;
    [SceneField] internal int m_renderTexHeight = 256;

    private protected RenderTexture? m_rt2;
    readonly List<RenderTexture> m_made = new(2);

    private protected MaterialPainter() { }

    // The painter's own public material fields, which each painter documents for its kind of surface.
    private protected abstract Material? PenMaterial { get; }
    private protected abstract Material? CanvasMaterial { get; }
    private protected abstract Material? CanvasMaterial2 { get; }

    /// <summary>The picture to reveal; also set on the second canvas material, or else the first.</summary>
    public Texture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            if (CanvasMaterial2 is { } second) second.SetTexture("_SourceTex", value);
            else CanvasMaterial?.SetTexture("_SourceTex", value);
        }
    }

    /// <summary>The painted render texture; also set as the canvas material's "_RenderTex".</summary>
    public RenderTexture? renderTexture
    {
        get => m_rt;
        set { m_rt = value; CanvasMaterial?.SetTexture("_RenderTex", value); }
    }

    private protected RenderTexture NewCanvas(string name)
    {
        var rt = PaintStroke.NewCanvas(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap, TextureFilterMode.Bilinear, name);
        m_made.Add(rt);
        return rt;
    }

    protected override void OnDestroy()
    {
        // The canvases Init made live and die with the painter (their GPU storage is freed with them); render
        // textures a script handed in stay the script's.
        foreach (var rt in m_made) Destroy(rt);
        m_made.Clear();
    }

    /// <summary>Draws <paramref name="rt"/> over the whole of <paramref name="otherRt"/> through a material (default the pen material).</summary>
    public void DrawRT2OtherRT(RenderTexture? rt, RenderTexture? otherRt, Material? drawMat = null) => PaintStroke.DrawRT2OtherRT(rt, otherRt, drawMat ?? PenMaterial);

    /// <summary>Fills a render texture (default the painted one) with transparent black.</summary>
    public void ClearCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt == null) return;
        PaintStroke.Clear(PaintStroke.Draw, rt, new Color(0, 0, 0, 0));
    }

    /// <summary>Copies a texture over the whole painted render texture.</summary>
    public void ShowTexture(Texture? texture) => PaintStroke.ShowTexture(m_rt, texture);
}
