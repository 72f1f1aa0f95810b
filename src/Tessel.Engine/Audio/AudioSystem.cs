namespace Tessel.Engine;

/// <summary>
/// The audio of one engine: its voices, the master volume, a pause of all game audio and the device chosen at
/// start-up (the null device until a host sets another).
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioVoice> _voices = new();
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
