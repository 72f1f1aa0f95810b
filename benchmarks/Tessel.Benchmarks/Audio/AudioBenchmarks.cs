/*
 * Times NullAudioDevice.Update for one 1/60 s step and holds the mean against a goal of 0.3 ms.
 * Run prints three cases, and for each of them Case builds a fresh headless host, starts the
 * voices, adds a sink if asked and passes the update to Bench.Frames. The case without voices
 * shows what the update costs apart from them.
 */
using Tessel.Engine;

namespace Tessel.Benchmarks.Audio;

/// <summary>The software mix of the null device: one 1/60 s frame of 32 voices, and the mix fed to a sink.</summary>
public sealed class AudioBenchmarks : IBenchmarkGroup
{
    public string Name => "audio";
    public string Description => "software mix of one 1/60 s frame (735 stereo frames at 44.1 kHz): 32 voices, with and without a 16-bit sink";

    public void Run()
    {
        Case("32 voices (16 mono 22.05 kHz, 16 stereo 44.1 kHz)", sink: false);
        Case("32 voices, fed to a 16-bit sink", sink: true);
        Case("no voice, fed to a 16-bit sink (reference)", sink: true, voices: 0);
    }

    static void Case(string label, bool sink, int voices = 32)
    {
        using var host = HeadlessHost.CreateTemporary();
        var audio = host.Engine.GetSystem<AudioSystem>();
        // The fixed seed gives the same volumes and pitches on each run, so figures can be
        // compared between runs.
        var rng = new Random(5);
        for (int i = 0; i < voices; i++)
        {
            bool mono = i % 2 == 0;
            int rate = mono ? 22_050 : 44_100, channels = mono ? 1 : 2;
            // Mono gives 22,050 * 1 * 2 = 44,100 floats, stereo 44,100 * 2 * 2 = 176,400.
            var samples = new float[rate * channels * 2]; // two seconds
            for (int k = 0; k < samples.Length; k++) samples[k] = 0.05f * MathF.Sin(k * (0.01f + i * 0.001f));
            var v = new SceneObject("v" + i, host.Engine).AddComponent<AudioVoice>();
            v.Clip = AudioClip.Create("c" + i, samples, channels, rate);
            v.Loop = true;
            v.Volume = 0.3f + 0.7f * rng.NextSingle();
            v.Pitch = i % 4 == 0 ? 1f : 0.75f + 0.5f * rng.NextSingle(); // most voices resample
            v.Play();
        }
        if (sink) audio.AddSink(new Discard());
        var device = new NullAudioDevice();
        Bench.Print(label, Bench.Frames(() => device.Update(audio, 1f / 60), 600, 6000), 0.3);
    }

    sealed class Discard : IAudioSink
    {
        public void Write(ReadOnlySpan<short> stereo) { }
    }
}
