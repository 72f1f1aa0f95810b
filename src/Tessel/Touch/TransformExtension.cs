using System.Numerics;
using Tessel.Engine;

namespace Tessel.Touch;

/// <summary>Setters that change one coordinate of a transform or UI rectangle and keep the others.</summary>
public static class TransformExtension
{
    /// <summary>Sets x of the world position.</summary>
    public static void SetPosX(this Transform t, float x) { var p = t.Position; p.X = x; t.Position = p; }
    /// <summary>Sets y of the world position.</summary>
    public static void SetPosY(this Transform t, float y) { var p = t.Position; p.Y = y; t.Position = p; }
    /// <summary>Sets z of the world position.</summary>
    public static void SetPosZ(this Transform t, float z) { var p = t.Position; p.Z = z; t.Position = p; }

    /// <summary>Sets x of the local position.</summary>
    public static void SetLocalPosX(this Transform t, float x) { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }
    /// <summary>Sets y of the local position.</summary>
    public static void SetLocalPosY(this Transform t, float y) { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }
    /// <summary>Sets z of the local position.</summary>
    public static void SetLocalPosZ(this Transform t, float z) { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }

    /// <summary>Sets x of a UI rectangle's anchored position.</summary>
    public static void SetAnchoredPosX(this UiRect r, float x) => r.AnchoredPosition = new Vector2(x, r.AnchoredPosition.Y);
    /// <summary>Sets y of a UI rectangle's anchored position.</summary>
    public static void SetAnchoredPosY(this UiRect r, float y) => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y);

    /// <summary>Sets x of a UI rectangle's size delta.</summary>
    public static void SetWidth(this UiRect r, float width) => r.SizeDelta = new Vector2(width, r.SizeDelta.Y);
    /// <summary>Sets y of a UI rectangle's size delta.</summary>
    public static void SetHeight(this UiRect r, float height) => r.SizeDelta = new Vector2(r.SizeDelta.X, height);

    /// <summary>Sets x of the local scale.</summary>
    public static void SetLocalScaleX(this Transform t, float x) { var s = t.LocalScale; s.X = x; t.LocalScale = s; }
    /// <summary>Sets y of the local scale.</summary>
    public static void SetLocalScaleY(this Transform t, float y) { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }
    /// <summary>Sets z of the local scale.</summary>
    public static void SetLocalScaleZ(this Transform t, float z) { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }
}
