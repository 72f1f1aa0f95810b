using System.Numerics;
using Tessel.Engine.Content;

namespace Tessel.Paint;

/// <summary>Check points of a painting checker: the points spread over a picture's opaque area and the grid step that produced them.</summary>
public abstract class PaintCheckData : DataAsset
{
    /// <summary>Sampling step in texture pixels that produced the points.</summary>
    public Vector2 gridSize;
    /// <summary>Check points in the surface's local units (100 pixels per unit, centred).</summary>
    public List<Vector2> checkPoints = new();
}
