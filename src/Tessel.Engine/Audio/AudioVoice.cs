using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Plays one clip at a time: play, pause, unpause and stop, looping, volume, mute and the play position. The audio
/// device of the engine moves the position on; with no sound hardware it moves with the frames' real time.
/// </summary>
public sealed class AudioVoice : Component, ISlotted
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    double _position; // in frames of the clip
    bool _playing, _paused, _autoPlayed;
    internal int _slot = -1;
    ref int ISlotted.Slot => ref _slot;
    AudioSystem? _system;

    /// <summary>The clip; setting another one stops the voice.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set { if (ReferenceEquals(_clip, value)) return; Stop(); _clip = value; }
    }

    /// <summary>Loudness of this voice, 0 to 1 (values outside are clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A volume is a number from 0 to 1.");
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>
    /// Speed and pitch together: 1 plays the clip as recorded, 2 an octave higher in half the time, 0 holds it
    /// silent where it is; 0 to 8 (values outside are clamped).
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A pitch is a number from 0 to 8.");
            _pitch = Math.Clamp(value, 0f, 8f);
        }
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>A muted voice goes on playing without sound.</summary>
    public bool Mute { get; set; }

    /// <summary>Whether the voice starts by itself the first time it is enabled with a clip (on by default).</summary>
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>True from <see cref="Play"/> until it is stopped, paused or the clip ends (a global pause does not change it).</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>The play position in seconds; setting it is clamped to the clip.</summary>
    public float Time
    {
        get => Playable(_clip) ? (float)(_position / _clip!.SampleRate) : 0f;
        set
        {
            if (!Playable(_clip) || float.IsNaN(value)) return;
            _position = Math.Clamp((double)value * _clip!.SampleRate, 0, _clip.FrameCount);
        }
    }

    /// <summary>The play position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set { if (Playable(_clip)) _position = Math.Clamp(value, 0, _clip!.FrameCount); }
    }

    /// <summary>Plays the clip from the start; a voice without a clip or on an inactive object stays silent.</summary>
    public void Play()
    {
        if (!Playable(_clip)) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Cannot play audio voice of '{Name}': it is disabled or its object is inactive.");
            return;
        }
        _position = 0;
        _playing = true;
        _paused = false;
    }

    /// <summary>Holds the voice where it is; <see cref="Unpause"/> goes on from there.</summary>
    public void Pause() { if (_playing) _paused = true; }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void Unpause() => _paused = false;

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    /// <summary>Plays a clip once on a new object at <paramref name="position"/>, removed when the clip ends.</summary>
    public static AudioVoice PlayAt(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var obj = new SceneObject(clip.Name.Length > 0 ? clip.Name : "One-shot audio");
        obj.Transform.Position = position;
        var v = obj.AddComponent<AudioVoice>();
        v.Clip = clip;
        v.Volume = volume;
        v.Play();
        Destroy(obj, clip.Length);
        return v;
    }

    static bool Playable(AudioClip? c) => c != null && !c.IsDestroyed && c.FrameCount > 0;

    /// <summary>True when the voice should be heard (or, without hardware, move on) this frame.</summary>
    internal bool IsRunning => _playing && !_paused && Playable(_clip);

    /// <summary>The gain the mixer applies, before the master volume.</summary>
    internal float Gain => Mute ? 0f : _volume;

    internal double Position => _position;

    /// <summary>Moves the position on by <paramref name="frames"/>, looping or stopping at the end.</summary>
    internal void Advance(double frames)
    {
        if (!IsRunning || !(frames > 0)) return;
        int n = _clip!.FrameCount;
        _position += frames;
        if (_position < n) return;
        if (Loop) _position %= n;
        else Stop();
    }

    protected internal override void OnEnable()
    {
        (_system = SceneObject.Engine.GetSystem<AudioSystem>()).Add(this);
        if (PlayOnCreate && !_autoPlayed && Playable(_clip)) { _autoPlayed = true; Play(); }
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        Stop();
    }
}
