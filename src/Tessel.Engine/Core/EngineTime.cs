using System.Diagnostics;

namespace Tessel.Engine;

/// <summary>The clock of one engine: frame count, scaled and unscaled deltas, fixed step.</summary>
public sealed class EngineTime
{
    readonly Stopwatch _real = Stopwatch.StartNew();
    float _timeScale = 1f;
    float _fixedDelta = 0.02f;
    // Sums kept in double so waits and tweens do not drift after long runs of small float deltas.
    double _time, _unscaledTime, _physicsTime;

    /// <summary>Frames completed since start-up.</summary>
    public int FrameCount { get; internal set; }
    /// <summary>Scaled seconds the current frame covers.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds the current frame covers, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public float Time => (float)_time;
    /// <summary>Unscaled seconds since start-up, at the start of this frame.</summary>
    public float UnscaledTime => (float)_unscaledTime;
    /// <summary>Scaled seconds of physics time simulated so far.</summary>
    public float PhysicsTime => (float)_physicsTime;

    /// <summary>Scaled seconds since start-up in full precision, for waits.</summary>
    internal double TimeExact => _time;

    /// <summary>Starts a frame: counts it and moves both clocks on.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        _unscaledTime += unscaledDelta;
        _time += DeltaTime;
    }

    /// <summary>Moves the physics clock on by one step.</summary>
    internal void AdvancePhysics() => _physicsTime += _fixedDelta;

    /// <summary>Wall-clock seconds since the engine was made; a headless host drives it with the frames.</summary>
    public float RealTimeSinceStartup => RealClock?.Invoke() ?? (float)_real.Elapsed.TotalSeconds;

    /// <summary>Where real time comes from; the headless host sets it so tests are repeatable.</summary>
    internal Func<float>? RealClock { get; set; }

    /// <summary>Multiplies game time; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of zero or more.");
            _timeScale = value;
        }
    }

    /// <summary>Seconds of one physics step (default 0.02, 50 steps a second).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step is a positive number of seconds.");
            _fixedDelta = value;
        }
    }

    /// <summary>The longest scaled frame the physics catches up on, so a long stall does not spiral.</summary>
    public float MaximumDeltaTime
    {
        get => _maxDelta;
        set
        {
            // NaN would make every later delta NaN and stop the game clock, its waits and the physics for good.
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame is a positive number of seconds.");
            _maxDelta = value;
        }
    }

    float _maxDelta = 1f / 3f;

    /// <summary>True while physics steps run.</summary>
    public bool InPhysicsStep { get; internal set; }
}
