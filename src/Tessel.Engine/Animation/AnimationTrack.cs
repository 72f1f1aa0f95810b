namespace Tessel.Engine;

/// <summary>One property of one object of an animated branch, moving through keyframes.</summary>
public sealed class AnimationTrack
{
    /// <summary>The object, as a path below the animator's object ("" for the object itself).</summary>
    public string Path { get; set; } = "";

    /// <summary>What the track drives.</summary>
    public AnimatedProperty Property { get; set; }

    /// <summary>The keyframes, in time order; values between them are eased in and out.</summary>
    public List<Keyframe> Keys { get; set; } = new();

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last one's after it.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            if (span <= 0f) return b.Value;
            float t = (time - a.Time) / span;
            // Smooth in and out at every key, so loops and pauses do not jerk.
            t = t * t * (3f - 2f * t);
            return a.Value + (b.Value - a.Value) * t;
        }
        return keys[^1].Value;
    }

    /// <summary>The time of the last key (0 without keys).</summary>
    public float Length => Keys.Count == 0 ? 0f : Keys[^1].Time;
}
