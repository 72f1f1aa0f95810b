namespace Tessel.Engine;

/// <summary>Where a touch is in its life during the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began = 0,
    /// <summary>The finger moved since the previous frame.</summary>
    Moved = 1,
    /// <summary>The finger is down and did not move.</summary>
    Stationary = 2,
    /// <summary>The finger left the screen this frame.</summary>
    Ended = 3,
    /// <summary>The system took the touch away (focus loss, gesture taken over) this frame.</summary>
    Canceled = 4,
}
