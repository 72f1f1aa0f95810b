namespace Tessel.Engine;

/// <summary>A component told when a pointer is pressed and released on its element without dragging.</summary>
public interface IPointerClickReceiver
{
    /// <summary>Called when the element is clicked.</summary>
    void OnPointerClick(PointerEvent e);
}
