namespace Tessel.Engine;

/// <summary>A component told when a pointer goes down on its element (or a child without its own receiver).</summary>
public interface IPointerDownReceiver
{
    /// <summary>Called when the pointer went down on the element.</summary>
    void OnPointerDown(PointerEvent e);
}
