using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Makes the UI elements of the canvas on the same scene object hittable by the pointer: UI events and
/// "is the pointer over UI" checks see only canvases that carry one.
/// </summary>
/// <remarks>Elements belong to their nearest canvas; a nested canvas without its own ray caster is not hit.</remarks>
public sealed class UiRayCaster : Component
{
    /// <summary>The canvas whose elements this ray caster tests; null when the object has none.</summary>
    public UiCanvas? Canvas => SceneObject.GetComponent<UiCanvas>();

    /// <summary>The elements of this canvas under a screen point (pixels, origin bottom-left), top-most first.</summary>
    public void RayCast(Vector2 screenPoint, List<UiRayCastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var canvas = Canvas;
        if (canvas == null || !IsActiveAndEnabled || !MathUtil.IsFinite(screenPoint)) return;
        var ui = SceneObject.Engine.GetSystem<UiSystem>();
        ui.Refresh();
        ui.RayCastCanvas(canvas, screenPoint, results);
        UiSystem.SortHits(results);
    }

    protected internal override void OnEnable()
    {
        // A canvas that can be hit needs the event system that sends the hits.
        SceneObject.Engine.GetSystem<UiEventSystem>();
        SceneObject.Engine.GetSystem<UiSystem>().MarkDirty();
    }
}
