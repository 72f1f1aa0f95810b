using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Runs the tweens of one engine, advancing each once per frame in the systems' update phase
/// (after the components' updates and the frame's tasks, so values set there are where tweens start from).
/// </summary>
/// <remarks>
/// Other parts add shortcuts for their own components as extension methods over <see cref="FloatTo"/>,
/// passing the component as the target so its destruction ends the tween.
/// </remarks>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> _tweens = new();
    bool _anyDone;

    /// <summary>The tween system of the engine running on this thread, made on first use.</summary>
    public static TweenSystem Current => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).GetSystem<TweenSystem>();

    /// <summary>The system of <paramref name="engine"/>, made on first use.</summary>
    public static TweenSystem Of(GameEngine engine) => (engine ?? throw new ArgumentNullException(nameof(engine))).GetSystem<TweenSystem>();

    /// <summary>How many tweens are running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (!t.Done) n++;
            return n;
        }
    }

    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/> to <paramref name="to"/>.</summary>
    /// <param name="target">The object the value belongs to, or null; destroying it ends the tween quietly.</param>
    public Tween FloatTo(EngineObject? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenKind.Float, target, duration);
        t.SetFloat(getter, setter, to);
        return Add(t);
    }

    /// <summary>Tweens a vector read by <paramref name="getter"/> and written by <paramref name="setter"/> to <paramref name="to"/>.</summary>
    public Tween Vector3To(EngineObject? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenKind.Vector3, target, duration);
        t.SetVector(getter, setter, to);
        return Add(t);
    }

    /// <summary>Tweens a colour read by <paramref name="getter"/> and written by <paramref name="setter"/> to <paramref name="to"/>.</summary>
    public Tween ColorTo(EngineObject? target, Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Make(TweenKind.Color, target, duration);
        t.SetColor(getter, setter, to);
        return Add(t);
    }

    /// <summary>Tweens the world position of <paramref name="transform"/>.</summary>
    public Tween MoveTo(Transform transform, Vector3 to, float duration) => AddVector(TweenKind.Position, transform, to, duration);

    /// <summary>Tweens the local position of <paramref name="transform"/>.</summary>
    public Tween MoveLocalTo(Transform transform, Vector3 to, float duration) => AddVector(TweenKind.LocalPosition, transform, to, duration);

    /// <summary>Tweens the local scale of <paramref name="transform"/>.</summary>
    public Tween ScaleTo(Transform transform, Vector3 to, float duration) => AddVector(TweenKind.LocalScale, transform, to, duration);

    /// <summary>Turns <paramref name="transform"/> to a world rotation the shorter way round.</summary>
    public Tween RotateTo(Transform transform, Quaternion to, float duration) => AddRotation(TweenKind.Rotation, transform, to, duration);

    /// <summary>Turns <paramref name="transform"/> to a local rotation the shorter way round.</summary>
    public Tween RotateLocalTo(Transform transform, Quaternion to, float duration) => AddRotation(TweenKind.LocalRotation, transform, to, duration);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; stopping the returned tween cancels it.</summary>
    /// <param name="target">The object the call belongs to, or null; destroying it cancels the call.</param>
    public Tween After(float seconds, Action action, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = Make(TweenKind.Call, target, seconds);
        t.SetCall(action);
        return Add(t);
    }

    /// <summary>
    /// Stops every tween of <paramref name="target"/> (of a scene object: also those of its components),
    /// completing them when asked; returns how many were stopped.
    /// </summary>
    public int StopAllOf(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var obj = target as SceneObject;
        int stopped = 0;
        // Completions may start new tweens of the same target; those are not stopped.
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Done || t.Target == null) continue;
            if (t.Target != target && (obj == null || t.Target is not Component c || c.SceneObject != obj)) continue;
            t.Stop(complete);
            stopped++;
        }
        _anyDone |= stopped > 0;
        return stopped;
    }

    /// <summary>Stops every tween, completing them when asked; returns how many were stopped.</summary>
    public int StopAll(bool complete = false)
    {
        int stopped = 0;
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Done) continue;
            t.Stop(complete);
            stopped++;
        }
        _anyDone |= stopped > 0;
        return stopped;
    }

    /// <summary>True when <paramref name="target"/> has a running tween.</summary>
    public bool IsTweening(EngineObject target)
    {
        foreach (var t in _tweens) if (!t.Done && t.Target == target) return true;
        return false;
    }

    Tween Make(TweenKind kind, EngineObject? target, float duration, Transform? transform = null)
    {
        // An endless duration would otherwise be taken as zero and end at once.
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration is a finite number of seconds, zero or more.");
        return new Tween(this, kind, target, duration, transform);
    }

    // Scripts see a destroyed object as nil, so a nil transform is usually one.
    static void CheckTransform(Transform? transform)
    {
        if (transform is null) throw new ArgumentNullException(nameof(transform), "No transform to tween: it is nil or its object has been destroyed.");
        if (transform.IsDestroyed) throw new InvalidOperationException($"Cannot tween destroyed object '{transform.Name}'.");
    }

    Tween AddVector(TweenKind kind, Transform transform, Vector3 to, float duration)
    {
        CheckTransform(transform);
        var t = Make(kind, transform, duration, transform);
        t.SetVector(null, null, to);
        return Add(t);
    }

    Tween AddRotation(TweenKind kind, Transform transform, Quaternion to, float duration)
    {
        CheckTransform(transform);
        var t = Make(kind, transform, duration, transform);
        t.SetRotation(to);
        return Add(t);
    }

    Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    protected internal override void Update()
    {
        var time = Engine.Time;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        // Tweens made during this pass (in a completion) start moving next frame.
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Done) { _anyDone = true; continue; }
            try { t.Advance(t.IgnoresTimeScale ? unscaled : scaled); }
            catch (Exception e)
            {
                // A setter that throws would throw every frame: end that tween.
                t.Done = true;
                // The exception's own text carries a script error's file, line and traceback.
                Engine.Log.Write(LogType.Exception, $"{t}: setter failed: {e.GetType().Name}: {e.Message}", e.ToString());
            }
            if (t.Done) _anyDone = true;
        }
        if (_anyDone) RemoveDone();
    }

    void RemoveDone()
    {
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Done) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        _anyDone = false;
    }

    protected internal override void OnShutdown()
    {
        foreach (var t in _tweens) t.Done = true;
        _tweens.Clear();
    }
}
