namespace Tessel.Engine;

/// <summary>The waits a task can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resumes after the next physics step.</summary>
    public static readonly object NextPhysicsStep = new WaitMarker("NextPhysicsStep");

    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static readonly object EndOfFrame = new WaitMarker("EndOfFrame");

    /// <summary>Resumes after <paramref name="seconds"/> of scaled game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(Check(seconds), realTime: false);

    /// <summary>Resumes after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(Check(seconds), realTime: true);

    // NaN would never compare as reached and hang the task for good.
    static float Check(float seconds) => float.IsNaN(seconds)
        ? throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait is a number of seconds.")
        : seconds;

    /// <summary>Resumes once <paramref name="condition"/> is true (polled once per frame).</summary>
    public static WaitObject Until(Func<bool> condition) => new WaitCondition(condition ?? throw new ArgumentNullException(nameof(condition)), whileTrue: false);

    /// <summary>Resumes once <paramref name="condition"/> is false (polled once per frame).</summary>
    public static WaitObject While(Func<bool> condition) => new WaitCondition(condition ?? throw new ArgumentNullException(nameof(condition)), whileTrue: true);

    sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }

    sealed class WaitCondition(Func<bool> condition, bool whileTrue) : WaitObject
    {
        public override bool KeepWaiting => condition() == whileTrue;
    }
}
