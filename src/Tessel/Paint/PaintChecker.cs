using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>Measures how much of a painter's picture has been covered, by consuming check points under the brush; no pixels are read back.</summary>
/// <remarks>Fed the same screen positions as the painter. Raises no event: the scripts read <see cref="Progress"/> and decide.</remarks>
public abstract class PaintChecker<TPainter, TData> : Component where TPainter : Component where TData : PaintCheckData, new()
{
    /// <summary>The points to consume.</summary>
    public TData? checkData;
    /// <summary>Work on a copy of the points (true) or consume the asset's own list (false).</summary>
    public bool canResetData;

    TPainter? m_painter;
    readonly CheckPointWalker _walk = new();

    /// <summary>The painter on the same scene object, found at start.</summary>
    public TPainter? painter => m_painter;

    /// <summary>The covered share of the check points, from 0 to 1 (0 while there are none).</summary>
    public float Progress => _walk.Progress;

    protected override void OnStart()
    {
        m_painter = GetComponent<TPainter>();
        Reset();
    }

    /// <summary>Builds new check data from a readable picture (one point per quarter stamp where alpha is above minAlpha), then resets.</summary>
    public void SetDataByTexture(Texture texture, Texture penTexture, float brushScale, byte minAlpha = 10)
    {
        var data = new TData { Name = texture?.Name ?? "" };
        CheckPointWalker.Fill(data, texture!, penTexture, brushScale, minAlpha);
        checkData = data;
        Reset();
    }

    /// <summary>Restarts counting from the check data.</summary>
    public void Reset() => _walk.Reset(checkData, canResetData, m_painter == null ? null : PenTexture(m_painter), m_painter == null ? 1 : BrushScale(m_painter));

    /// <summary>The painter's pen texture, which sets how wide the brush covers.</summary>
    protected abstract Texture? PenTexture(TPainter painter);

    /// <summary>The painter's brush scale.</summary>
    protected abstract float BrushScale(TPainter painter);

    /// <summary>Covers (or, reversed, uncovers) the points under one tap.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, bool isReverse = false) =>
        _walk.ClickDraw(Local(screenPos, camera, "ClickDraw"), isReverse);

    /// <summary>True when a tap here would cover (reversed: uncover) at least one point; changes nothing.</summary>
    public bool CheckPosValid(Vector3 screenPos, Camera? camera = null, bool isReverse = false) =>
        _walk.CheckPosValid(Local(screenPos, camera, "CheckPosValid"), isReverse);

    /// <summary>One stroke sample: covers the points along the segment from the previous sample.</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null) =>
        _walk.Drawing(CheckPointWalker.LocalPoint(Transform, screenPos, camera, "Drawing"));

    /// <summary>Ends the stroke.</summary>
    public void EndDraw() => _walk.m_isDown = false;

    /// <summary>Covers the points along one segment given in local units.</summary>
    public void LerpDraw(Vector3 current, Vector3 prev) => _walk.LerpDraw(current, prev);

    Vector2 Local(Vector3 screenPos, Camera? camera, string what)
    {
        var p = CheckPointWalker.LocalPoint(Transform, screenPos, camera, what);
        return new Vector2(p.X, p.Y);
    }
}
