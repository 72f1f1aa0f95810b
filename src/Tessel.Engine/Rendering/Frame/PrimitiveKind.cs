namespace Tessel.Engine.Rendering;

/// <summary>How a run of vertices makes triangles.</summary>
public enum PrimitiveKind
{
    /// <summary>Every three vertices make a triangle.</summary>
    Triangles = 0,
    /// <summary>Each vertex after the second makes a triangle with the two before it.</summary>
    TriangleStrip = 1,
    /// <summary>Every four vertices make a quadrilateral (two triangles: 0 1 2 and 2 3 0).</summary>
    Quads = 2,
}
