namespace Tessel.Engine;

/// <summary>A component told when a drag that started on its element begins (the pointer moved past the drag threshold).</summary>
public interface IBeginDragReceiver
{
    /// <summary>Called once when the drag begins.</summary>
    void OnBeginDrag(PointerEvent e);
}
