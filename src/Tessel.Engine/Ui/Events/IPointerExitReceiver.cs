namespace Tessel.Engine;

/// <summary>A component told when a pointer leaves its element and its children.</summary>
public interface IPointerExitReceiver
{
    /// <summary>Called when the pointer exits the element.</summary>
    void OnPointerExit(PointerEvent e);
}
