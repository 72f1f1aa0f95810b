using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessel.Engine.Rendering;

/// <summary>One vertex of immediate or generated geometry: position, texture coordinate and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;

    public DrawVertex(Vector3 position, Vector2 uv, Color color) { Position = position; Uv = uv; Color = color; }
}
