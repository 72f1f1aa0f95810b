using System.Numerics;
using Tessel.Engine;

namespace Tessel.Paint;

/// <summary>The corner arithmetic of the sprite masks.</summary>
internal static class MaskCorners
{
    /// <summary>Smallest width and height a sprite mask keeps.</summary>
    public const float MinSide = 0.0001f;

    /// <summary>Raises the rectangle's width and height to at least <see cref="MinSide"/>.</summary>
    public static void Clamp(ref Rect r)
    {
        r.Width = MathF.Max(MinSide, r.Width);
        r.Height = MathF.Max(MinSide, r.Height);
    }

    /// <summary>The world points of the rectangle's (x, y) and (x + width, y + height) corners through the full transform.</summary>
    public static (Vector3 A, Vector3 B) World(Transform t, Rect r) =>
        (t.TransformPoint(new Vector3(r.X, r.Y, 0)), t.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0)));
}
