namespace Tessel.Engine;

/// <summary>
/// The audio of one engine: its voices, the master volume, a pause of all game audio and the device chosen at
/// start-up (the null device, which mixes in software, until a host sets another), and the sinks that get what it plays.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioVoice> _voices = new();
    readonly List<IAudioSink> _sinks = new();
    short[] _pcm = new short[4096];
    IAudioDevice _device = new NullAudioDevice();
    float _master = 1f;

    /// <summary>The audio system of the engine on this thread.</summary>
    public static AudioSystem Current => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).GetSystem<AudioSystem>();

    /// <summary>The device the voices play on.</summary>
    public IAudioDevice Device => _device;

    /// <summary>Puts the voices on another device; the old one is closed.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        var old = _device;
        _device = device;
        try { old.Dispose(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The master output volume, 0 to 1, applied to every voice.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A volume is a number from 0 to 1.");
            _master = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>While true, no voice is heard or moves on; voices keep their playing state.</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Adds a sink that gets everything the device plays from now on, as 16-bit stereo frames at
    /// <see cref="AudioMixer.StandardRate"/> (a WAV file, a recorder); the device plays on as before.
    /// </summary>
    public void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!_sinks.Contains(sink)) _sinks.Add(sink);
    }

    /// <summary>Stops feeding a sink.</summary>
    public void RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    /// <summary>The sinks fed, in the order they were added.</summary>
    public IReadOnlyList<IAudioSink> Sinks => _sinks;

    /// <summary>Hands mixed frames (what the device plays) to every sink; a sink that fails is logged and dropped.</summary>
    internal void Deliver(ReadOnlySpan<float> stereo)
    {
        if (_sinks.Count == 0 || stereo.IsEmpty) return;
        if (_pcm.Length < stereo.Length) _pcm = new short[stereo.Length];
        var pcm = _pcm.AsSpan(0, stereo.Length);
        AudioMixer.ToPcm16(stereo, pcm);
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(pcm); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Log.Error($"Audio: a sink failed and is no longer fed: {e.Message}");
                _sinks.RemoveAt(i--);
            }
        }
    }

    /// <summary>The enabled voices.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    internal void Add(AudioVoice v) => SlotList.Add(_voices, v);

    internal void Remove(AudioVoice v)
    {
        int i = v._slot;
        if (i < 0) return;
        // Keep the order: the mix and the tests read voices in the order they were enabled.
        _voices.RemoveAt(i);
        for (int k = i; k < _voices.Count; k++) _voices[k]._slot = k;
        v._slot = -1;
    }

    // At the start of the frame: a voice started during frame N is first heard, and moves on, in frame N + 1.
    protected internal override void EarlyUpdate() => _device.Update(this, Engine.Time.UnscaledDeltaTime);

    protected internal override void OnShutdown()
    {
        try { _device.Dispose(); } catch (Exception e) { Log.Exception(e); }
    }
}
