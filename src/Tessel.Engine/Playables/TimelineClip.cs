namespace Tessel.Engine.Playables;

/// <summary>One clip of a director's timeline: an asset that plays from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
public sealed class TimelineClip
{
    /// <summary>Seconds from the timeline's start.</summary>
    public float Start { get; set; }
    /// <summary>How long the clip plays, in seconds.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>The asset that makes the clip's playable.</summary>
    public PlayableAsset? Asset { get; set; }
}
