using System.Numerics;
using Tessel.Engine;

namespace Tessel.Window.Tests;

/// <summary>A UI element that follows drags started on it and writes down the drag events it got, in order.</summary>
public sealed class DragFollower : Component, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    Vector2 _offset;

    /// <summary>"begin", "drag" and "end", one entry per event received.</summary>
    public List<string> Events { get; } = [];

    public void OnBeginDrag(PointerEvent e)
    {
        Events.Add("begin");
        // Measured from the press, so the moves made before the threshold count too.
        var at = Transform.Position;
        _offset = new Vector2(at.X, at.Y) - e.PressPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        Events.Add("drag");
        // A screen overlay canvas at scale 1: its world space is screen pixels.
        Transform.Position = new Vector3(e.Position + _offset, Transform.Position.Z);
    }

    public void OnEndDrag(PointerEvent e) => Events.Add("end");
}
