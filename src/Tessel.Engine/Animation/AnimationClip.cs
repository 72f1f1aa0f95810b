namespace Tessel.Engine;

/// <summary>A few properties of an object branch animated over time: the tracks an <see cref="Animator"/> plays.</summary>
public sealed class AnimationClip
{
    /// <summary>The tracks, each driving one property of one object.</summary>
    public List<AnimationTrack> Tracks { get; set; } = new();

    /// <summary>Calls the clip makes as it plays, in any order (they fire by time).</summary>
    public List<AnimationEvent> Events { get; set; } = new();

    /// <summary>Whether the clip starts over when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>The clip's length in seconds: the time of its latest key.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            foreach (var t in Tracks) length = Math.Max(length, t.Length);
            return length;
        }
    }
}
