using System.Numerics;

namespace Tessel.Engine;

/// <summary>One touch as game code sees it in the current frame.</summary>
public readonly record struct TouchPoint
{
    /// <summary>The finger id, stable from <see cref="TouchPhase.Began"/> to the end of the touch.</summary>
    public int Id { get; init; }
    /// <summary>Screen position in pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Movement since the previous frame in pixels (zero in the frame it began).</summary>
    public Vector2 Delta { get; init; }
    /// <summary>Where the touch began.</summary>
    public Vector2 PressPosition { get; init; }
    /// <summary>The phase in this frame.</summary>
    public TouchPhase Phase { get; init; }

    /// <summary>True while the finger is still down (not ended or canceled).</summary>
    public bool IsDown => Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
}
