using System.Globalization;
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; the direction is normalised. A zero or non-finite direction stays zero: such a ray hits nothing.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction == Vector3.Zero || !MathUtil.IsFinite(direction) ? Vector3.Zero : Vector3.Normalize(direction);
    }

    /// <summary>False for a ray without a direction, which hits nothing.</summary>
    public bool HasDirection => Direction != Vector3.Zero;

    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; }
    /// <summary>The unit direction.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point at distance <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Origin: {0}, Dir: {1}", Origin, Direction);
}
