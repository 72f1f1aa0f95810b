using Tessel.Engine;

namespace Tessel.Window.Tests;

/// <summary>`tessel run --audio-out`: the sound a game plays lands in a WAV file, headless and in the window.</summary>
public sealed class AudioOutTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-audio-out-" + Guid.NewGuid().ToString("N"));

    public AudioOutTests()
    {
        // A content tree whose game does nothing but start a looping 440 Hz tone from the resource folder.
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "lua", "Comm"));
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        File.WriteAllText(Path.Combine(content, "config.json"), """{"wrapVersion":1,"resVersion":1}""");
        File.WriteAllText(Path.Combine(content, "lua", "Tone.lua"), "return { path = 'tone' }");
        File.WriteAllText(Path.Combine(content, "lua", "Comm", "Main.lua"),
            "function Main() AudioManager.Instance:PlayMusic(require('Tone').path, 0.5, true) end");
        File.WriteAllBytes(Path.Combine(content, "Resources", "tone.wav"), Tessel.Sample.SampleArt.Tone(440, 0.5f, 22050));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    TesselProcess.Result Run(string? display, params string[] args) =>
        TesselProcess.Run(display, Timeout, ["run", .. args, "--content", Path.Combine(_dir, "content"), "--data", Path.Combine(_dir, "data")]);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFileHoldsWhatTheGamePlayed(bool headless)
    {
        var display = headless ? null : VirtualDisplay.Require();
        var wav = Path.Combine(_dir, "out", "run.wav");
        var r = headless ? Run(null, "--headless", "--frames", "60", "--audio-out", wav) : Run(display, "--frames", "60", "--audio-out", wav);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Audio written to", r.Output);

        var clip = AudioClip.Load(wav);
        Assert.Equal((2, AudioMixer.StandardRate), (clip.Channels, clip.SampleRate));
        // Headless, the mix runs on the engine's clock: 735 frames for each 1/60 s frame. In the window it is what
        // the device played in real time (the sound card's buffers, or the null device's real frame times).
        if (headless) Assert.Equal(60 * 735, clip.FrameCount);
        else Assert.True(clip.FrameCount > 4_096, $"{clip.FrameCount} frames");
        var samples = new float[clip.FrameCount * 2];
        clip.GetData(samples, 0);
        // The tone (amplitude 12000 / 32768, at volume 0.5) is there from the game's first frames to the end.
        var tail = samples.AsSpan(samples.Length / 2);
        double rms = Math.Sqrt(tail.ToArray().Select(x => (double)x * x).Average());
        Assert.InRange(rms, 0.08, 0.2);
    }

    [Fact]
    public void AnUnwritableFileFailsClearly()
    {
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var r = Run(null, "--headless", "--frames", "2", "--audio-out", Path.Combine(blocker, "x.wav"));
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("cannot write the audio file", r.Errors);
    }
}
