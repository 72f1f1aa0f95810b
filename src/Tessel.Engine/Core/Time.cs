namespace Tessel.Engine;

/// <summary>Shortcuts to the clock of the engine running on this thread.</summary>
public static class Time
{
    static EngineTime T => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).Time;

    public static int FrameCount => T.FrameCount;
    public static float DeltaTime => T.InPhysicsStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.InPhysicsStep ? T.PhysicsTime : T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float RealTimeSinceStartup => T.RealTimeSinceStartup;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
}
