using Tessel.Engine;

namespace Tessel.Script;

/// <summary>A script component that also forwards the UI pointer events of its object to its Lua instance.</summary>
public class LuaUGUIComponent : LuaComponent, IPointerUpReceiver, IPointerDownReceiver, IPointerEnterReceiver, IPointerClickReceiver
{
    /// <summary>Forwards "OnPointerUp".</summary>
    public void OnPointerUp(PointerEvent e) => Forward("OnPointerUp", e);
    /// <summary>Forwards "OnPointerDown".</summary>
    public void OnPointerDown(PointerEvent e) => Forward("OnPointerDown", e);
    /// <summary>Forwards "OnPointerEnter".</summary>
    public void OnPointerEnter(PointerEvent e) => Forward("OnPointerEnter", e);
    /// <summary>Forwards "OnPointerClick".</summary>
    public void OnPointerClick(PointerEvent e) => Forward("OnPointerClick", e);
    /// <summary>Forwards "OnPointerExit"; only when called directly, the UI does not send exits here.</summary>
    public void OnPointerExit(PointerEvent e) => Forward("OnPointerExit", e);
}
