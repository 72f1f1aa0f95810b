namespace Tessel.Engine.Rendering;

/// <summary>What a clear, or a camera before drawing, wipes.</summary>
[Flags]
public enum ClearFlags
{
    None = 0,
    Color = 1,
    Depth = 2,
    ColorAndDepth = Color | Depth,
}
