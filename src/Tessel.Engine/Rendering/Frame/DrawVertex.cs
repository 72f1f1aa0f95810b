using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessel.Engine.Rendering;

/// <summary>One vertex of immediate or generated geometry: position, texture coordinate and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    /// <summary>Position in the space of the draw's transform.</summary>
    public Vector3 Position;
    /// <summary>Texture coordinate (v = 0 at the bottom of the texture).</summary>
    public Vector2 Uv;
    /// <summary>Vertex colour, multiplied with the texture.</summary>
    public Color Color;

    /// <summary>Makes a vertex.</summary>
    public DrawVertex(Vector3 position, Vector2 uv, Color color) { Position = position; Uv = uv; Color = color; }
}
