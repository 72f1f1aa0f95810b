using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine.Rendering;

/// <summary>The signed area test of one triangle edge, exactly antisymmetric in its endpoints.</summary>
/// <remarks>
/// Evaluated from the endpoints in one fixed order whichever way round the edge is given, so two triangles sharing an
/// edge get values of exactly opposite sign at every pixel centre and the fill rule can give each pixel to one of them.
/// </remarks>
internal readonly struct CpuEdgeFunction
{
    readonly Vector2 _origin, _dir;
    readonly float _sign;

    /// <summary>The edge from <paramref name="from"/> to <paramref name="to"/>; positive to its left (y up).</summary>
    public CpuEdgeFunction(Vector2 from, Vector2 to)
    {
        bool swap = to.X < from.X || (to.X == from.X && to.Y < from.Y);
        _origin = swap ? to : from;
        _dir = swap ? from - to : to - from;
        _sign = swap ? -1 : 1;
    }

    /// <summary>Twice the signed area of the edge and <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(Vector2 p) => _sign * (_dir.X * (p.Y - _origin.Y) - _dir.Y * (p.X - _origin.X));
}
