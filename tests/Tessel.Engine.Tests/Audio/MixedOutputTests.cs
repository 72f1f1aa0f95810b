namespace Tessel.Engine.Tests.Audio;

/// <summary>The null device's software mix as a sink reads it: timing on the engine's clock, gains, pitch, loops, files.</summary>
public sealed class MixedOutputTests : IDisposable
{
    const int Rate = AudioMixer.StandardRate;
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly AudioRecorder _rec = new();
    AudioSystem Audio => _host.Engine.GetSystem<AudioSystem>();

    public MixedOutputTests() => Audio.AddSink(_rec);
    public void Dispose() => _host.Dispose();

    // A mono clip of distinct values, so a sample out of place or missing shows.
    static AudioClip Ramp(int frames, int rate, string name = "ramp") =>
        AudioClip.Create(name, Enumerable.Range(0, frames).Select(i => 0.5f * MathF.Sin(i * 0.05f) + (i % 7) * 0.01f).ToArray(), 1, rate);

    AudioVoice Voice(AudioClip clip)
    {
        var v = new SceneObject("voice", _host.Engine).AddComponent<AudioVoice>();
        v.PlayOnCreate = false;
        v.Clip = clip;
        return v;
    }

    static short Pcm(float x)
    {
        Span<short> one = stackalloc short[1];
        AudioMixer.ToPcm16([x], one);
        return one[0];
    }

    short Left(int frame) => _rec.Samples[frame * 2];

    [Theory]
    [InlineData(1f / 60, 60, 44_100)]
    [InlineData(1f / 30, 3, 4_410)]
    [InlineData(0.001f, 1000, 44_100)] // a part of a frame is carried to the next update, none is lost
    [InlineData(0.25f, 4, 44_100)]
    public void TheMixFollowsTheEngineClock(float delta, int steps, int frames)
    {
        for (int i = 0; i < steps; i++) _host.Step(delta);
        Assert.InRange(_rec.FrameCount, frames - 1, frames + 1);
    }

    public static TheoryData<float, float, bool, bool, float> Gains => new()
    {
        // voice volume, master volume, mute, global pause, gain heard
        { 1f, 1f, false, false, 1f },
        { 0.5f, 0.8f, false, false, 0.4f },
        { 0.01f, 1f, false, false, 0.01f },
        { 1f, 0f, false, false, 0f },
        { 1f, 1f, true, false, 0f },
        { 1f, 1f, false, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void EachSampleIsTheClipTimesTheVolumes(float volume, float master, bool mute, bool paused, float gain)
    {
        var clip = Ramp(2000, Rate);
        var v = Voice(clip);
        v.Volume = volume;
        v.Mute = mute;
        Audio.MasterVolume = master;
        Audio.Paused = paused;
        v.Play();
        _host.Step(1f / 60);
        Assert.Equal(735, _rec.FrameCount); // the clock runs on through a pause
        for (int f = 0; f < 735; f++)
        {
            Assert.Equal(Pcm(clip.Samples[f] * gain), Left(f));
            Assert.Equal(Left(f), _rec.Samples[f * 2 + 1]); // mono on both sides
        }
        Assert.Equal(paused ? 0 : 735, v.TimeSamples); // muted voices move on; paused ones hold
    }

    [Fact]
    public void ALoopJoinsItsEndToItsStartWithoutAGap()
    {
        var clip = Ramp(1001, Rate); // no whole number of engine frames
        var v = Voice(clip);
        v.Loop = true;
        v.Play();
        for (int i = 0; i < 10; i++) _host.Step(1f / 60);
        Assert.Equal(7350, _rec.FrameCount);
        for (int f = 0; f < _rec.FrameCount; f++) Assert.Equal(Pcm(clip.Samples[f % 1001]), Left(f));
        Assert.True(v.IsPlaying);
    }

    [Fact]
    public void PitchChangesSpeedAndTheClipsRateIsHonoured()
    {
        // A 22,050 Hz clip at pitch 2 plays one clip frame per output frame, so it takes half its length.
        var half = Ramp(1000, Rate / 2, "half");
        var fast = Voice(half);
        fast.Pitch = 2;
        fast.Play();
        _host.Step(1f / 30); // 1,470 output frames
        for (int f = 0; f < 1000; f++) Assert.Equal(Pcm(half.Samples[f]), Left(f));
        for (int f = 1000; f < 1470; f++) Assert.Equal(0, Left(f));
        Assert.False(fast.IsPlaying);

        // At pitch 0.5 a clip at the output rate lasts twice as long, every other sample between two of the clip's.
        _rec.Clear();
        var full = Ramp(400, Rate, "full");
        var slow = Voice(full);
        slow.Pitch = 0.5f;
        slow.Play();
        _host.Step(1f / 30);
        for (int k = 0; k < 399; k++)
        {
            Assert.Equal(Pcm(full.Samples[k]), Left(2 * k));
            Assert.InRange(Left(2 * k + 1), Pcm((full.Samples[k] + full.Samples[k + 1]) / 2) - 1, Pcm((full.Samples[k] + full.Samples[k + 1]) / 2) + 1);
        }
        Assert.False(slow.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => slow.Pitch = float.NaN);
        slow.Pitch = 20;
        Assert.Equal(8f, slow.Pitch);
    }

    [Fact]
    public void AWavFileHoldsWhatWasPlayedAndStaysReadableWhileWritten()
    {
        var path = Path.Combine(_host.Engine.Paths.TemporaryCacheDirectory, "out", "mix.wav");
        var file = new WavFileSink(path);
        Audio.AddSink(file);
        var clip = AudioClip.Create("stereo", Enumerable.Range(0, 4000).Select(i => (i % 2 == 0 ? 0.25f : -0.5f) * MathF.Cos(i * 0.01f)).ToArray(), 2, Rate);
        var v = Voice(clip);
        v.Loop = true;
        v.Play();
        for (int i = 0; i < 90; i++) _host.Step(1f / 60); // 1.5 s

        // While it is being written the header already counts the first whole second.
        using (var open = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            var early = AudioClip.Decode(new BinaryReader(open).ReadBytes((int)open.Length), "early");
            Assert.InRange(early.FrameCount, Rate, 90 * 735);
        }
        Audio.RemoveSink(file);
        file.Dispose();

        var back = AudioClip.Load(path);
        Assert.Equal((2, Rate, 90 * 735), (back.Channels, back.SampleRate, back.FrameCount));
        var samples = new float[back.FrameCount * 2];
        back.GetData(samples, 0);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(_rec.Samples[i] / 32768f, samples[i], 4);
        Assert.Equal(0.25f, samples[0], 3);
        Assert.Equal(-0.5f, samples[1], 3);
    }

    sealed class BrokenSink : IAudioSink
    {
        public int Calls;
        public void Write(ReadOnlySpan<short> stereo) { Calls++; throw new IOException("disk full"); }
    }

    [Fact]
    public void AFailingSinkIsDroppedWithAnErrorAndTheOthersGoOn()
    {
        var errors = new List<string>();
        _host.Engine.Log.MessageLogged += m => { if (m.Type >= LogType.Error) errors.Add(m.Text); };
        var broken = new BrokenSink();
        Audio.AddSink(broken);
        _host.Step(1f / 60);
        _host.Step(1f / 60);
        Assert.Equal(1, broken.Calls);
        Assert.DoesNotContain(broken, Audio.Sinks);
        Assert.Contains(errors, e => e.Contains("disk full"));
        Assert.Equal(1470, _rec.FrameCount);
    }
}
