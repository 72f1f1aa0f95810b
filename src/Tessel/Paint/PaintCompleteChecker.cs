using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>Measures how much of a <see cref="RenderTexturePainter"/>'s picture has been covered, by consuming check points under the brush; no pixels are read back.</summary>
/// <remarks>Fed the same screen positions as the painter. Raises no event: the scripts read <see cref="PaintChecker{TPainter, TData}.Progress"/> and decide.</remarks>
public sealed class PaintCompleteChecker : PaintChecker<RenderTexturePainter, ScribbleCheckData>
{
    protected override Texture? PenTexture(RenderTexturePainter painter) => painter.penTex;

    protected override float BrushScale(RenderTexturePainter painter) => painter.brushScale;
}
