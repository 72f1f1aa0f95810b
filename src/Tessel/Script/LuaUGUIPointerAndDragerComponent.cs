using Tessel.Engine;

namespace Tessel.Script;

/// <summary>A script component that forwards both the UI pointer and the drag events of its object to its Lua instance.</summary>
public class LuaUGUIPointerAndDragerComponent : LuaComponent,
    IPointerUpReceiver, IPointerDownReceiver, IPointerEnterReceiver, IPointerClickReceiver,
    IBeginDragReceiver, IDragReceiver, IEndDragReceiver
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
    /// <summary>Forwards "OnBeginDrag".</summary>
    public void OnBeginDrag(PointerEvent e) => Forward("OnBeginDrag", e);
    /// <summary>Forwards "OnDrag".</summary>
    public void OnDrag(PointerEvent e) => Forward("OnDrag", e);
    /// <summary>Forwards "OnEndDrag".</summary>
    public void OnEndDrag(PointerEvent e) => Forward("OnEndDrag", e);
}
