/*
 * Records pointer events on a scene object so that tests can compare their order. All handlers go
 * through Add, which writes the object's name with a short event word and keeps the pointer id
 * separately.
 */
namespace Tessel.Engine.Tests.Ui;

/// <summary>Writes every UI event it receives into a log, as "object:event".</summary>
sealed class Recorder : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver,
    IPointerClickReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public List<string> Log = new();
    public Action<PointerEvent>? OnDown;
    public readonly List<int> PointerIds = new();

    void Add(string what, PointerEvent e) { Log.Add($"{Name}:{what}"); PointerIds.Add(e.PointerId); }
    /// <summary>
    /// The event is logged before the hook runs, so "down" is recorded even if the hook throws or
    /// destroys the object.
    /// </summary>
    public void OnPointerDown(PointerEvent e) { Add("down", e); OnDown?.Invoke(e); }
    public void OnPointerUp(PointerEvent e) => Add("up", e);
    public void OnPointerEnter(PointerEvent e) => Add("enter", e);
    public void OnPointerExit(PointerEvent e) => Add("exit", e);
    public void OnPointerClick(PointerEvent e) => Add("click", e);
    public void OnBeginDrag(PointerEvent e) => Add("begin", e);
    public void OnDrag(PointerEvent e) => Add("drag", e);
    public void OnEndDrag(PointerEvent e) => Add("end", e);
}
