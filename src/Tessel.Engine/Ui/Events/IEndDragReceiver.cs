namespace Tessel.Engine;

/// <summary>A component told when a drag of its element ends with the release of the pointer.</summary>
public interface IEndDragReceiver
{
    /// <summary>Called once when the drag ends.</summary>
    void OnEndDrag(PointerEvent e);
}
