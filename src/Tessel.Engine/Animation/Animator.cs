using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Plays an <see cref="AnimationClip"/> on its object's branch: from the start each time it is enabled, one step
/// per frame by the scaled delta, holding the last values at the end of a clip that does not loop.
/// </summary>
/// <remarks>
/// Each step it plays sends its object the clip's events that the step passed, then "OnAnimatorMove" (the
/// root-motion step) and, with <see cref="IKPass"/> on, "OnAnimatorIK" with layer 0 (the one layer), as messages by
/// name.
/// </remarks>
public sealed class Animator : Component
{
    // Resolved track targets, found on the first frame that needs them.
    Transform?[]? _targets;
    AnimationClip? _resolvedFor;

    /// <summary>The clip to play.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed; 1 is the clip's own pace.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played since the clip started (within the clip when it loops).</summary>
    public float Time { get; private set; }

    /// <summary>True while the clip is playing: enabled, with a clip, and not past the end of one that does not loop.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether each step also sends "OnAnimatorIK" (the inverse-kinematics pass of layer 0).</summary>
    public bool IKPass { get; set; }

    /// <summary>Raised once when a clip that does not loop reaches its end.</summary>
    public event Action<Animator>? Finished;

    protected internal override void OnEnable() => Play();

    protected internal override void OnDisable() => IsPlaying = false;

    /// <summary>Starts the clip over from its beginning and shows its first values.</summary>
    public void Play()
    {
        Time = 0f;
        IsPlaying = Clip != null;
        if (!IsPlaying) return;
        Sample(0f);
        FireEvents(Clip!, float.NegativeInfinity, 0f);
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip is not { } clip) return;
        float length = clip.Length;
        float from = Time;
        float t = from + Tessel.Engine.Time.DeltaTime * Speed;
        if (length <= 0f) t = 0f;
        else if (clip.Loop && t >= length)
        {
            // Passing the end of a loop passes the rest of this round and the start of the next.
            t %= length;
            Time = t;
            Sample(t);
            FireEvents(clip, from, length);
            FireEvents(clip, float.NegativeInfinity, t);
            Stepped();
            return;
        }
        else if (!clip.Loop && t >= length)
        {
            Time = length;
            Sample(length);
            IsPlaying = false;
            FireEvents(clip, from, length);
            Stepped();
            Finished?.Invoke(this);
            return;
        }
        Time = t;
        Sample(t);
        if (t > from) FireEvents(clip, from, t);
        Stepped();
    }

    // The events whose time lies in (after, upTo], in time order.
    void FireEvents(AnimationClip clip, float after, float upTo)
    {
        if (clip.Events.Count == 0) return;
        float length = clip.Length;
        foreach (var e in clip.Events.Where(e => e.Time > after && e.Time <= upTo && e.Time <= length && !string.IsNullOrEmpty(e.Function)).OrderBy(e => e.Time).ToArray())
        {
            if (SceneObject is not { IsDestroyed: false } obj || IsDestroyed) return;
            if (e.Argument != null) obj.SendMessageWith(e.Function, e.Argument);
            else obj.SendMessage(e.Function);
        }
    }

    static readonly ConcurrentDictionary<Type, bool> s_hears = new();

    // The step messages go out every frame; objects with no component that could answer them are skipped.
    void Stepped()
    {
        if (SceneObject is not { IsDestroyed: false } obj || IsDestroyed) return;
        bool hears = false;
        foreach (var c in obj._components)
        {
            var t = c.GetType();
            if (!s_hears.TryGetValue(t, out var h)) s_hears[t] = h = StepHearing.Hears(t);
            if (h) { hears = true; break; }
        }
        if (!hears) return;
        obj.SendMessage("OnAnimatorMove");
        if (IKPass && !obj.IsDestroyed) obj.SendMessageWith("OnAnimatorIK", 0);
    }

    // Outside the component's own methods, which every component type keeps for reflection.
    static class StepHearing
    {
        public static bool Hears([DynamicallyAccessedMembers(Component.Kept)] Type t) =>
            typeof(IMessageReceiver).IsAssignableFrom(t)
            || t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(m => m.Name is "OnAnimatorMove" or "OnAnimatorIK");
    }

    /// <summary>Puts every track's value at <paramref name="time"/> on its object.</summary>
    public void Sample(float time)
    {
        if (Clip is not { } clip) return;
        if (_resolvedFor != clip || _targets == null || _targets.Length != clip.Tracks.Count) Resolve(clip);
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var target = _targets![i];
            if (target == null || target.IsDestroyed) continue;
            var track = clip.Tracks[i];
            Apply(target, track.Property, track.Evaluate(time));
        }
    }

    void Resolve(AnimationClip clip)
    {
        _resolvedFor = clip;
        _targets = new Transform?[clip.Tracks.Count];
        for (int i = 0; i < _targets.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            _targets[i] = string.IsNullOrEmpty(path) ? Transform : Transform.Find(path);
        }
    }

    static void Apply(Transform t, AnimatedProperty property, float value)
    {
        switch (property)
        {
            case AnimatedProperty.PositionX or AnimatedProperty.PositionY:
                if (t.SceneObject.GetComponent<UiRect>() is { } rect)
                {
                    var a = rect.AnchoredPosition;
                    rect.AnchoredPosition = property == AnimatedProperty.PositionX ? a with { X = value } : a with { Y = value };
                }
                else
                {
                    var p = t.LocalPosition;
                    t.LocalPosition = property == AnimatedProperty.PositionX ? p with { X = value } : p with { Y = value };
                }
                break;
            case AnimatedProperty.Scale: t.LocalScale = new Vector3(value); break;
            case AnimatedProperty.RotationZ: t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f); break;
            case AnimatedProperty.Alpha: SetAlpha(t.SceneObject, value); break;
        }
    }

    static void SetAlpha(SceneObject obj, float value)
    {
        if (obj.GetComponent<UiGroup>() is { } group) { group.Alpha = value; return; }
        if (obj.GetComponent<UiGraphic>() is { } graphic) { var c = graphic.Color; c.A = value; graphic.Color = c; return; }
        if (obj.GetComponent<SpriteRenderer>() is { } sprite) { var c = sprite.Color; c.A = value; sprite.Color = c; }
    }
}
