namespace Tessel.Engine;

/// <summary>A call by name that a clip makes to its animator's object when playback passes a time.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start; an event past the clip's length never fires.</summary>
    public float Time { get; set; }

    /// <summary>The method called on the components of the animator's object (sent as a message by name).</summary>
    public string Function { get; set; } = "";

    /// <summary>The text handed to the method; null calls it without an argument.</summary>
    public string? Argument { get; set; }
}
