namespace Tessel.Engine;

/// <summary>Shortcuts to the clock of the engine running on this thread.</summary>
public static class Time
{
    static EngineTime T => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).Time;

    /// <summary>Frames completed since start-up.</summary>
    public static int FrameCount => T.FrameCount;
    /// <summary>Scaled seconds of this frame, or of one physics step while physics steps run.</summary>
    public static float DeltaTime => T.InPhysicsStep ? T.FixedDeltaTime : T.DeltaTime;
    /// <summary>Seconds of this frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start-up (physics time while physics steps run).</summary>
    public static float TimeSinceStart => T.InPhysicsStep ? T.PhysicsTime : T.Time;
    /// <summary>Unscaled seconds since start-up, at the start of this frame.</summary>
    public static float UnscaledTime => T.UnscaledTime;
    /// <summary>Wall-clock seconds since the engine was made (frame-driven in a headless host).</summary>
    public static float RealTimeSinceStartup => T.RealTimeSinceStartup;
    /// <summary>Multiplies game time; 0 pauses scaled time.</summary>
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    /// <summary>Seconds of one physics step.</summary>
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
}
