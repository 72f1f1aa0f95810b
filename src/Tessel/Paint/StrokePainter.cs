using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>
/// What every painter shares: the stroke settings, the pen colour and eraser state, the canvas and the stroke in
/// progress. Each painter maps the touch to canvas pixels and draws one segment its own way.
/// </summary>
/// <remarks>Not a script class: scripts see these members on each painter.</remarks>
public abstract class StrokePainter : Component
{
    /// <summary>Strokes drawn as geometry instead of repeated stamps.</summary>
    public bool useVectorGraphic = true;
    /// <summary>Stamp spacing, as a fraction of the smaller stamp side.</summary>
    public float drawLerpDamp = 0.02f;
    /// <summary>The palette of a colourful line.</summary>
    public Color[]? paintColorful;
    /// <summary>Palette speed, in palette steps per second.</summary>
    public float colorChangeRate = 1;

    private protected Color m_penColor = Color.White;
    private protected bool m_isEraser;
    private protected RenderTexture? m_rt;
    private protected bool m_inited;
    private protected Vector3 m_prevMousePosition;
    private protected bool m_isDrawing;
    int m_colorfulIndex = 1;
    float m_colorfulTime;

    private protected StrokePainter() { }

    /// <summary>Ends the stroke in progress.</summary>
    public void EndDraw() => m_isDrawing = false;

    /// <summary>Starts the stroke at the first sample and moves a colourful line's colour on.</summary>
    private protected void BeginSample(Vector3 current, bool colorful)
    {
        if (!m_isDrawing)
        {
            m_isDrawing = true;
            m_prevMousePosition = current;
        }
        if (colorful)
            m_penColor = PaintStroke.CycleColor(m_penColor, paintColorful, ref m_colorfulIndex, ref m_colorfulTime, Time.DeltaTime * colorChangeRate);
    }

    /// <summary>Draws the segment from the previous sample to this one into <paramref name="rt"/> (a pixel space of <paramref name="width"/> by <paramref name="height"/>).</summary>
    private protected void DrawSample(RenderTexture rt, int width, int height, Vector3 current, bool drawOutside)
    {
        var draw = PaintStroke.Draw;
        PaintStroke.BeginPixels(draw, rt, width, height);
        try { DrawSegment(current, m_prevMousePosition, drawOutside); }
        finally { PaintStroke.EndPixels(draw); }
        m_prevMousePosition = current;
    }

    /// <summary>One segment in pixel space, as geometry or stamps by <see cref="useVectorGraphic"/>.</summary>
    private protected abstract void DrawSegment(Vector3 current, Vector3 prev, bool drawOutside);
}
