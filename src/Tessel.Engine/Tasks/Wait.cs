namespace Tessel.Engine;

/// <summary>The waits a task can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resumes after the next physics step.</summary>
    public static readonly object NextPhysicsStep = new WaitMarker("NextPhysicsStep");

    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static readonly object EndOfFrame = new WaitMarker("EndOfFrame");

    /// <summary>Resumes after <paramref name="seconds"/> of scaled game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Resumes after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    /// <summary>Resumes once <paramref name="condition"/> is true (polled once per frame).</summary>
    public static WaitObject Until(Func<bool> condition) => new WaitCondition(condition, whileTrue: false);

    /// <summary>Resumes once <paramref name="condition"/> is false (polled once per frame).</summary>
    public static WaitObject While(Func<bool> condition) => new WaitCondition(condition, whileTrue: true);

    sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }

    sealed class WaitCondition(Func<bool> condition, bool whileTrue) : WaitObject
    {
        public override bool KeepWaiting => condition() == whileTrue;
    }
}

/// <summary>A wait of a number of seconds, scaled or real.</summary>
public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Seconds { get; } = seconds;
    public bool RealTime { get; } = realTime;
}
