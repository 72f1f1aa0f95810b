using Tessel.Engine;

namespace Tessel.Script;

/// <summary>A script component that also forwards the UI drag events of its object to its Lua instance.</summary>
public class LuaUGUIDragerComponent : LuaComponent, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>Forwards "OnBeginDrag".</summary>
    public void OnBeginDrag(PointerEvent e) => Forward("OnBeginDrag", e);
    /// <summary>Forwards "OnDrag".</summary>
    public void OnDrag(PointerEvent e) => Forward("OnDrag", e);
    /// <summary>Forwards "OnEndDrag".</summary>
    public void OnEndDrag(PointerEvent e) => Forward("OnEndDrag", e);
}
