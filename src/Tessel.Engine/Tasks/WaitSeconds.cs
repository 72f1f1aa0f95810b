namespace Tessel.Engine;

/// <summary>A wait of a number of seconds, scaled or real.</summary>
public sealed class WaitSeconds(float seconds, bool realTime)
{
    /// <summary>How long the wait is.</summary>
    public float Seconds { get; } = seconds;
    /// <summary>True for real time, false for scaled game time.</summary>
    public bool RealTime { get; } = realTime;
}
