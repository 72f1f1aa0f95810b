using System.Numerics;

namespace Tessel.Engine;

/// <summary>One UI element found under a screen point by a UI ray cast.</summary>
public readonly struct UiRayCastHit
{
    /// <summary>Records a hit with where it happened and how it sorts against other hits.</summary>
    public UiRayCastHit(UiGraphic graphic, UiCanvas canvas, Vector2 screenPosition, Vector3 worldPosition, float distance, int sortRank, int depth)
    {
        Graphic = graphic;
        Canvas = canvas;
        ScreenPosition = screenPosition;
        WorldPosition = worldPosition;
        Distance = distance;
        SortRank = sortRank;
        Depth = depth;
    }

    /// <summary>The element hit; null for "nothing".</summary>
    public UiGraphic? Graphic { get; }

    /// <summary>The scene object of the element hit, or null.</summary>
    public SceneObject? SceneObject => Graphic is { IsDestroyed: false } g ? g.SceneObject : null;

    /// <summary>The canvas whose ray caster found the element.</summary>
    public UiCanvas? Canvas { get; }

    /// <summary>The screen point cast from (pixels, origin bottom-left).</summary>
    public Vector2 ScreenPosition { get; }

    /// <summary>Where the ray met the element, in world space.</summary>
    public Vector3 WorldPosition { get; }

    /// <summary>Distance along the ray from its origin: the camera's near plane for camera and world canvases, the screen plane for overlays.</summary>
    public float Distance { get; }

    /// <summary>The drawing rank of the element's canvas batch; higher draws later.</summary>
    public int SortRank { get; }

    /// <summary>The element's place in its canvas batch's drawing order; higher draws later.</summary>
    public int Depth { get; }

    /// <summary>True when something was hit and it still exists.</summary>
    public bool IsValid => Graphic is { IsDestroyed: false };

    public override string ToString() => IsValid ? $"{Graphic!.Name} (rank {SortRank}, depth {Depth})" : "nothing";
}
