using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>Measures how much of a <see cref="Painter"/>'s picture has been covered, by consuming check points under the brush; no pixels are read back.</summary>
/// <remarks>Fed the same screen positions as the painter. Raises no event: the scripts read <see cref="PaintChecker{TPainter, TData}.Progress"/> and decide.</remarks>
public sealed class PainterProgressChecker : PaintChecker<Painter, PainterCheckData>
{
    /// <summary>Works on a copy of the points unless told otherwise.</summary>
    public PainterProgressChecker() => canResetData = true;

    protected override Texture? PenTexture(Painter painter) => painter.penMat?.MainTexture;

    protected override float BrushScale(Painter painter) => painter.brushScale;
}
