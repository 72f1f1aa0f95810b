namespace Tessel.Engine;

/// <summary>A component told when the pointer that went down on its element is released, wherever that happens.</summary>
public interface IPointerUpReceiver
{
    /// <summary>Called when the pointer pressed on the element is released.</summary>
    void OnPointerUp(PointerEvent e);
}
