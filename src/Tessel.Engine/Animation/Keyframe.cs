namespace Tessel.Engine;

/// <summary>One value of a track at one time of its clip.</summary>
public struct Keyframe
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time;
    /// <summary>The value at that time.</summary>
    public float Value;

    /// <summary>A keyframe at <paramref name="time"/> seconds with <paramref name="value"/>.</summary>
    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
    }
}
