using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// Plays an <see cref="AnimationClip"/> on its object's branch: from the start each time it is enabled, one step
/// per frame by the scaled delta, holding the last values at the end of a clip that does not loop.
/// </summary>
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

    /// <summary>Raised once when a clip that does not loop reaches its end.</summary>
    public event Action<Animator>? Finished;

    protected internal override void OnEnable() => Play();

    protected internal override void OnDisable() => IsPlaying = false;

    /// <summary>Starts the clip over from its beginning and shows its first values.</summary>
    public void Play()
    {
        Time = 0f;
        IsPlaying = Clip != null;
        if (IsPlaying) Sample(0f);
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip is not { } clip) return;
        float length = clip.Length;
        float t = Time + Tessel.Engine.Time.DeltaTime * Speed;
        if (length <= 0f) t = 0f;
        else if (clip.Loop) t %= length;
        else if (t >= length)
        {
            Time = length;
            Sample(length);
            IsPlaying = false;
            Finished?.Invoke(this);
            return;
        }
        Time = t;
        Sample(t);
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
