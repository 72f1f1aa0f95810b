using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// One running animation of a value from where it is (or a given start) to an end value over a duration.
/// Made by <see cref="TweenSystem"/>; its settings chain: <c>t.WithDelay(0.1f).WithEasing(Easing.OutQuad).WhenDone(...)</c>.
/// </summary>
/// <remarks>
/// The start value is read when the delay ends, so a tween queued behind another starts from where that one left off.
/// A tween whose target object is destroyed ends quietly: no more values, no completion call.
/// </remarks>
public sealed class Tween
{
    internal readonly TweenKind Kind;
    readonly Transform? _transform;
    Func<float>? _getFloat;
    Action<float>? _setFloat;
    Func<Vector3>? _getVector;
    Action<Vector3>? _setVector;
    Func<Color>? _getColor;
    Action<Color>? _setColor;
    Action? _completed;
    float _fromF, _toF;
    Vector3 _fromV, _toV;
    Color _fromC, _toC;
    Quaternion _fromQ, _toQ;
    bool _hasFrom, _started;
    // A stop asked for from inside this tween's own setter waits until the setter returns (0 none, 1 stop, 2 complete).
    bool _inSetter, _ending;
    int _stopAsked;
    float _elapsed;
    internal bool Done;

    internal Tween(TweenSystem system, TweenKind kind, EngineObject? target, float duration, Transform? transform = null)
    {
        System = system;
        Kind = kind;
        Target = target;
        _transform = transform;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
    }

    internal void SetFloat(Func<float> get, Action<float> set, float to) { _getFloat = get; _setFloat = set; _toF = to; }
    internal void SetVector(Func<Vector3>? get, Action<Vector3>? set, Vector3 to) { _getVector = get; _setVector = set; _toV = to; }
    internal void SetColor(Func<Color> get, Action<Color> set, Color to) { _getColor = get; _setColor = set; _toC = to; }
    internal void SetRotation(Quaternion to) => _toQ = Quaternion.Normalize(to);
    internal void SetCall(Action action) => _completed = action;

    /// <summary>The system that runs the tween.</summary>
    public TweenSystem System { get; }

    /// <summary>The object the tween belongs to; its destruction ends the tween. May be null.</summary>
    public EngineObject? Target { get; }

    /// <summary>Seconds from start to end value (one round when looping).</summary>
    public float Duration { get; }

    /// <summary>Seconds to wait before the tween starts.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing curve (linear unless set).</summary>
    public Easing Easing { get; private set; }

    /// <summary>True when the tween runs on unscaled time, so it moves while the game is slowed or paused.</summary>
    public bool IgnoresTimeScale { get; private set; }

    /// <summary>How many rounds it plays; -1 plays forever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>What happens between rounds.</summary>
    public TweenLoopMode LoopMode { get; private set; }

    /// <summary>True until the tween ends (completes, is stopped, or loses its target).</summary>
    public bool IsActive => !Done;

    /// <summary>True once the tween reached its end value (or was stopped with completion).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the delay is over and values are being set.</summary>
    public bool HasStarted => _started;

    /// <summary>Waits <paramref name="seconds"/> before starting.</summary>
    public Tween WithDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, zero or more.");
        Delay = seconds;
        return this;
    }

    /// <summary>Uses the easing curve <paramref name="easing"/>.</summary>
    public Tween WithEasing(Easing easing)
    {
        if (!Enum.IsDefined(easing)) throw new ArgumentOutOfRangeException(nameof(easing), easing, "Unknown easing.");
        Easing = easing;
        return this;
    }

    /// <summary>Runs on unscaled time (true) or on game time (false, the default).</summary>
    public Tween WithUnscaledTime(bool unscaled = true)
    {
        IgnoresTimeScale = unscaled;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> rounds (-1 forever) in the given mode.</summary>
    public Tween WithLoops(int count, TweenLoopMode mode = TweenLoopMode.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are 1 or more, or -1 for forever.");
        Loops = count;
        LoopMode = mode;
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the value found when the delay ends.</summary>
    public Tween WithStart(float value) { _fromF = value; _hasFrom = true; return this; }

    /// <summary>Starts from <paramref name="value"/> instead of the value found when the delay ends.</summary>
    public Tween WithStart(Vector3 value) { _fromV = value; _hasFrom = true; return this; }

    /// <summary>Starts from <paramref name="value"/> instead of the value found when the delay ends.</summary>
    public Tween WithStart(Color value) { _fromC = value; _hasFrom = true; return this; }

    /// <summary>Starts from <paramref name="value"/> instead of the rotation found when the delay ends.</summary>
    public Tween WithStart(Quaternion value) { _fromQ = Quaternion.Normalize(value); _hasFrom = true; return this; }

    /// <summary>Calls <paramref name="action"/> when the tween completes (replacing an earlier one); not called when it is stopped without completing.</summary>
    public Tween WhenDone(Action? action)
    {
        _completed = action;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end value and calls the completion.</summary>
    /// <remarks>Called from inside the tween's own setter, it takes effect once the setter returns, so the setter is never re-entered.</remarks>
    public void Stop(bool complete = false)
    {
        if (Done) return;
        if (_inSetter)
        {
            if (!_ending) _stopAsked = Math.Max(_stopAsked, complete ? 2 : 1);
            return;
        }
        if (!complete || TargetGone) { Done = true; return; }
        if (!_started) Begin();
        End();
    }

    void End()
    {
        _ending = true;
        ApplyEnd();
        if (!Done) Finish();
    }

    bool TargetGone => Target is { IsDestroyed: true };

    // Moves the tween on by dt seconds; called once per frame by the system.
    internal void Advance(float dt)
    {
        if (TargetGone) { Done = true; return; }
        _elapsed += dt;
        if (_elapsed < Delay) return;
        if (!_started) Begin();
        float local = _elapsed - Delay;
        if (Duration <= 0f || (Loops > 0 && local >= Duration * Loops))
        {
            End();
            return;
        }
        int round = (int)(local / Duration);
        if (Loops < 0 && round >= 2)
        {
            // Forever: drop whole round pairs so the clock keeps its precision and the ping-pong its direction.
            int pairs = round / 2;
            _elapsed -= pairs * 2 * Duration;
            local -= pairs * 2 * Duration;
            round -= pairs * 2;
        }
        float fraction = (local - round * Duration) / Duration;
        if (LoopMode == TweenLoopMode.PingPong && (round & 1) == 1) fraction = 1f - fraction;
        Apply(EasingFunctions.Evaluate(Easing, fraction));
    }

    void Begin()
    {
        _started = true;
        if (_hasFrom) return;
        switch (Kind)
        {
            case TweenKind.Float: _fromF = _getFloat!(); break;
            case TweenKind.Vector3: _fromV = _getVector!(); break;
            case TweenKind.Color: _fromC = _getColor!(); break;
            case TweenKind.Position: _fromV = _transform!.Position; break;
            case TweenKind.LocalPosition: _fromV = _transform!.LocalPosition; break;
            case TweenKind.LocalScale: _fromV = _transform!.LocalScale; break;
            case TweenKind.Rotation: _fromQ = _transform!.Rotation; break;
            case TweenKind.LocalRotation: _fromQ = _transform!.LocalRotation; break;
        }
    }

    // The last round of a ping-pong with an even count ends back at the start.
    void ApplyEnd() => Apply(LoopMode == TweenLoopMode.PingPong && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f);

    void Apply(float k)
    {
        _inSetter = true;
        try { Set(k); }
        finally { _inSetter = false; }
        int asked = _stopAsked;
        _stopAsked = 0;
        if (asked == 0 || Done || _ending) return;
        if (asked == 2 && !TargetGone) End();
        else Done = true;
    }

    void Set(float k)
    {
        switch (Kind)
        {
            case TweenKind.Float: _setFloat!(_fromF + (_toF - _fromF) * k); break;
            case TweenKind.Vector3: _setVector!(Vector3.Lerp(_fromV, _toV, k)); break;
            case TweenKind.Color: _setColor!(_fromC + (_toC - _fromC) * k); break;
            case TweenKind.Position: _transform!.Position = Vector3.Lerp(_fromV, _toV, k); break;
            case TweenKind.LocalPosition: _transform!.LocalPosition = Vector3.Lerp(_fromV, _toV, k); break;
            case TweenKind.LocalScale: _transform!.LocalScale = Vector3.Lerp(_fromV, _toV, k); break;
            // Slerp takes the shorter way round.
            case TweenKind.Rotation: _transform!.Rotation = Quaternion.Slerp(_fromQ, _toQ, k); break;
            case TweenKind.LocalRotation: _transform!.LocalRotation = Quaternion.Slerp(_fromQ, _toQ, k); break;
        }
    }

    void Finish()
    {
        Done = true;
        IsComplete = true;
        var done = _completed;
        _completed = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { System.Engine.Log.Write(LogType.Exception, $"{this}: completion failed: {e.GetType().Name}: {e.Message}", e.ToString()); }
    }

    public override string ToString() => $"Tween {Kind} of {Target?.Name ?? "nothing"} ({Duration}s)";
}
