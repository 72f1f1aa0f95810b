using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>What the CPU backend knows about one pixel being shaded.</summary>
public struct CpuFragment
{
    /// <summary>Interpolated texture coordinate.</summary>
    public Vector2 Uv;

    /// <summary>Interpolated vertex colour (r, g, b, a).</summary>
    public Vector4 Color;

    /// <summary>Interpolated position in the space the vertices were given in (pixels for painting, world for frames).</summary>
    public Vector3 Position;

    /// <summary>Interpolated position in the drawn object's own space (equal to <see cref="Position"/> for painting).</summary>
    public Vector3 LocalPosition;
}
