namespace Tessel.Engine;

/// <summary>A component that can be dragged: it receives every movement of a drag that started on its element.</summary>
public interface IDragReceiver
{
    /// <summary>Called on each frame the dragging pointer moves.</summary>
    void OnDrag(PointerEvent e);
}
