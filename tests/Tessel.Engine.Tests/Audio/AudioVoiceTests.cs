/*
 * Drives AudioVoice, AudioSystem and AudioMixer on a headless engine with the null audio device.
 * Most tests start a voice, advance the engine with Step and read the position back, since the
 * clock alone moves playback here. The mixer test instead calls Mix directly on its own buffer, so
 * there the voices advance by the frames mixed. Every test gets its own host, and changes to
 * master volume, pause or time scale end with it.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests.Audio;

public sealed class AudioVoiceTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    AudioSystem Audio => _host.Engine.GetSystem<AudioSystem>();
    public void Dispose() => _host.Dispose();

    // One second at 1,000 frames a second.
    static AudioClip Second(string name = "beep") => AudioClip.Create(name, new float[1000], 1, 1000);

    /// <summary>
    /// The clip is assigned after the component has been added, and the tests then start the voice
    /// themselves with Play.
    /// </summary>
    AudioVoice Voice(AudioClip? clip = null)
    {
        var v = new SceneObject("voice", _host.Engine).AddComponent<AudioVoice>();
        v.Clip = clip ?? Second();
        return v;
    }

    [Fact]
    public void PositionRunsWithRealFrameTimeThroughPauseAndStop()
    {
        var v = Voice();
        Assert.IsType<NullAudioDevice>(Audio.Device);
        v.Play();
        Assert.True(v.IsPlaying);
        _host.Step(0.25f);
        // Compared to three decimals, which is one frame of a clip at 1,000 frames a second.
        Assert.Equal(0.25f, v.Time, 3);
        _host.Engine.Time.TimeScale = 0; // game time stops; sound does not
        _host.Step(0.25f);
        Assert.Equal(0.5f, v.Time, 3);
        _host.Engine.Time.TimeScale = 1;

        // Pausing keeps the position at 0.5 s through the next step, and Unpause goes on from
        // there, whereas Stop further down rewinds to 0.
        v.Pause();
        Assert.False(v.IsPlaying);
        Assert.True(v.IsPaused);
        _host.Step(0.25f);
        Assert.Equal(0.5f, v.Time, 3);
        v.Unpause();
        _host.Step(0.25f);
        Assert.Equal(0.75f, v.Time, 3);

        v.Stop();
        Assert.False(v.IsPlaying);
        Assert.Equal(0, v.Time);
        v.Play();
        // 0.9 s plus a step of 0.25 s would be 1.15 s in a clip of 1 s, so the voice stops by
        // itself and its position returns to 0.
        v.Time = 0.9f;
        _host.Step(0.25f); // runs past the end
        Assert.False(v.IsPlaying);
        Assert.Equal(0, v.Time);
    }

    [Fact]
    public void LoopingWrapsAndGlobalPauseHoldsEveryVoice()
    {
        var a = Voice(); a.Loop = true; a.Play();
        var b = Voice(); b.Play();
        // Both voices play 0.75 s, are held for 0.5 s, then get another 0.5 s. That makes 1.25 s:
        // the looping voice wraps to 0.25 s and the other one ends.
        _host.Step(0.75f);
        Audio.Paused = true;
        _host.Step(0.5f);
        Assert.True(a.IsPlaying && b.IsPlaying); // held, not stopped
        Assert.Equal(0.75f, a.Time, 3);
        Audio.Paused = false;
        _host.Step(0.5f);
        Assert.True(a.IsPlaying);
        Assert.Equal(0.25f, a.Time, 3);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void VoiceSettingsAndTheirEdges()
    {
        var v = Voice();
        // Volumes outside 0 to 1 are clamped to the nearer bound. NaN has no nearer bound, so it
        // is refused with an exception.
        v.Volume = 3; Assert.Equal(1, v.Volume);
        v.Volume = -1; Assert.Equal(0, v.Volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => v.Volume = float.NaN);
        Audio.MasterVolume = 2; Assert.Equal(1, Audio.MasterVolume);
        Assert.Throws<ArgumentOutOfRangeException>(() => Audio.MasterVolume = float.NaN);

        v.Play();
        _host.Step(0.1f);
        v.Clip = Second("other"); // another clip stops the voice
        Assert.False(v.IsPlaying);
        v.Time = 5; Assert.Equal(1, v.Time); // clamped to the clip

        v.Play();
        v.SceneObject.SetActive(false); // an inactive voice stops
        Assert.False(v.IsPlaying);
        // Play on an inactive object neither throws nor starts; it logs a warning. The handler is
        // attached just before the call, so the single message counted comes from it.
        var warnings = new List<string>();
        _host.Engine.Log.MessageLogged += m => { if (m.Type == LogType.Warning) warnings.Add(m.Text); };
        v.Play();
        Assert.False(v.IsPlaying);
        Assert.Single(warnings);

        // A clip without frames and a destroyed clip both leave the voice stopped, without an
        // exception from Play.
        var empty = Voice(AudioClip.Create("empty", [], 1, 1000));
        empty.Play();
        Assert.False(empty.IsPlaying);
        var destroyed = Voice();
        EngineObject.DestroyNow(destroyed.Clip);
        destroyed.Play();
        Assert.False(destroyed.IsPlaying);
    }

    [Fact]
    public void PlayOnCreateStartsAVoiceEnabledWithAClip()
    {
        var obj = new SceneObject("auto", _host.Engine);
        // The object is inactive while the component is set up, so the voice is enabled only once
        // its clip is in place. Activation is then what starts it, unless PlayOnCreate is off.
        obj.SetActive(false);
        var v = obj.AddComponent<AudioVoice>();
        v.Clip = Second();
        obj.SetActive(true);
        Assert.True(v.IsPlaying);
        var quiet = new SceneObject("quiet", _host.Engine);
        quiet.SetActive(false);
        var q = quiet.AddComponent<AudioVoice>();
        q.Clip = Second(); q.PlayOnCreate = false;
        quiet.SetActive(true);
        Assert.False(q.IsPlaying);
    }

    [Fact]
    public void PlayAtMakesAOneShotThatGoesAwayAfterTheClip()
    {
        var v = AudioVoice.PlayAt(Second("click"), new System.Numerics.Vector3(1, 2, 3), 0.5f);
        Assert.Equal("click", v.SceneObject.Name);
        Assert.True(v.IsPlaying);
        // 70 steps of 1/60 s are about 1.17 s, enough to pass the end of the one-second clip and
        // let the object be destroyed.
        _host.Run(70, 1f / 60);
        Assert.True(v.IsDestroyed);
    }

    [Fact]
    public void MixerAppliesGainsResamplesAndStopsAtTheEnd()
    {
        var mixer = new AudioMixer(1000);
        var mono = AudioClip.Create("mono", Enumerable.Repeat(0.5f, 10).ToArray(), 1, 1000);
        var stereo = AudioClip.Create("stereo", [0.2f, -0.2f, 0.2f, -0.2f, 0.2f, -0.2f, 0.2f, -0.2f], 2, 2000);
        var a = Voice(mono); a.Volume = 0.5f; a.Play();
        var b = Voice(stereo); b.Play();
        var muted = Voice(mono); muted.Mute = true; muted.Play();
        Audio.MasterVolume = 0.5f;

        var buf = new float[2 * 8];
        mixer.Mix(Audio, buf);
        // Clip value times voice volume times master volume, summed over the voices: 0.5 × 0.5 ×
        // 0.5 = 0.125 from the mono clip on both sides, and 0.2 × 1 × 0.5 = 0.1 from the stereo
        // clip, added on the left and subtracted on the right. The muted voice adds nothing.
        Assert.Equal(0.125f + 0.1f, buf[0], 5);
        Assert.Equal(0.125f - 0.1f, buf[1], 5);
        // The stereo clip has 4 frames at twice the output rate: it lasts two output frames.
        Assert.Equal(0.125f, buf[4], 5);
        Assert.False(b.IsPlaying);
        Assert.Equal(8, a.TimeSamples);
        Assert.Equal(8, muted.TimeSamples); // muted voices go on
        // The mono clip goes on from frame 8, so output frames 0 and 1 carry its last two frames
        // and frame 2, at index 4, is silent.
        mixer.Mix(Audio, buf);
        Assert.Equal(0.125f, buf[2], 5);
        Assert.Equal(0f, buf[4]); // the mono clip ended after 10 frames
        Assert.False(a.IsPlaying);

        // The master volume is still 0.5: -3 becomes -1.5 and is clamped to -1, and 0.5 becomes
        // 0.25. Each mono frame fills two output values.
        var bad = Voice(AudioClip.Create("bad", [float.NaN, float.PositiveInfinity, -3f, 0.5f], 1, 1000));
        bad.Play();
        mixer.Mix(Audio, buf);
        Assert.Equal([0f, 0f, 0f, 0f, -1f, -1f, 0.25f, 0.25f], buf[..8]); // not finite: silent; too loud: clamped
        bad.Stop();

        a.Play();
        Audio.Paused = true;
        // The buffer still holds the previous mix, so the zeros show that a paused mix overwrites
        // it rather than leaving it alone.
        mixer.Mix(Audio, buf);
        Assert.All(buf, s => Assert.Equal(0f, s));
        Assert.Equal(0, a.TimeSamples);
    }
}
