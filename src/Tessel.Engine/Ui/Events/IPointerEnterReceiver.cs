namespace Tessel.Engine;

/// <summary>A component told when a pointer comes over its element or one of its children.</summary>
public interface IPointerEnterReceiver
{
    /// <summary>Called when the pointer enters the element.</summary>
    void OnPointerEnter(PointerEvent e);
}
