using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

/// <summary>
/// Plays the engine's voices on the sound card through one Raylib audio stream: every frame the engine's mixer
/// fills the stream's finished buffers with stereo float frames at 44,100 a second.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    const int OutputRate = AudioMixer.StandardRate;
    // About 46 ms a buffer; the stream holds two, so a frame may take up to that long before sound breaks up.
    const int FramesPerBuffer = 2048;

    readonly AudioMixer _mixer = new(OutputRate);
    readonly float[] _buffer = new float[FramesPerBuffer * 2];
    AudioStream _stream;
    bool _open;

    RaylibAudioDevice(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public string Name => "raylib";

    /// <summary>Opens the sound card, or says why it cannot (no device, no native library) and returns null.</summary>
    public static RaylibAudioDevice? TryOpen(out string? reason)
    {
        reason = null;
        try
        {
            if (!Rl.IsAudioDeviceReady())
            {
                // Without a sound card the audio libraries print dozens of lines; the one warning below says it all.
                Rl.SetTraceLogLevel(TraceLogLevel.Error);
                using (QuietStandardError.Begin()) Rl.InitAudioDevice();
                Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!Rl.IsAudioDeviceReady()) { reason = "no audio device could be opened"; return null; }
            Rl.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
            var stream = Rl.LoadAudioStream(OutputRate, 32, 2);
            if (!Rl.IsAudioStreamValid(stream))
            {
                Rl.CloseAudioDevice();
                reason = "the audio stream could not be made";
                return null;
            }
            Rl.PlayAudioStream(stream);
            return new RaylibAudioDevice(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the Raylib library is missing: " + e.Message;
            return null;
        }
    }

    /// <summary>Puts the engine's audio on the sound card, or keeps the null device (with a log line) when there is none.</summary>
    public static IAudioDevice Attach(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var audio = engine.GetSystem<AudioSystem>();
        var device = TryOpen(out var reason);
        if (device == null)
        {
            engine.Log.Write(LogType.Warning, $"Audio: {reason}; sound is off (the null device keeps time).");
            return audio.Device;
        }
        audio.UseDevice(device);
        return device;
    }

    public void Update(AudioSystem audio, float unscaledDelta)
    {
        if (!_open) return;
        // Refill what the card has played; at most the two buffers the stream holds.
        for (int i = 0; i < 2 && Rl.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(audio, _buffer);
            fixed (float* p = _buffer) Rl.UpdateAudioStream(_stream, p, FramesPerBuffer);
            audio.Deliver(_buffer); // a recording gets exactly what the card was given
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Rl.StopAudioStream(_stream);
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }
}
