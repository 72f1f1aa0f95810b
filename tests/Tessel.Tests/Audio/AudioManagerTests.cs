/*
 * Drives the AudioManager service in a headless engine, where time passes only as the tests step
 * frames, 60 to the second. The constructor writes short tone files to the resource folder and
 * collects logged warnings, so a test can tell a reported failure from a silent one. Sounds are
 * observed as child objects of the manager, and music also through its lookups by handle and by
 * path. Resource sounds start within the call, while sounds read by address arrive some frames
 * later and are awaited with StepUntil.
 */
using Tessel.Audio;
using Tessel.Engine;

namespace Tessel.Tests.Audio;

/// <summary>
/// xUnit makes a new instance for each test, so each has its own host, files and warning list, and
/// Dispose ends the host.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly List<string> _warnings = new();

    public AudioManagerTests()
    {
        // Subscribed before anything plays, so that no warning is missed. Other message types are
        // dropped.
        _host.Engine.Log.MessageLogged += m => { if (m.Type == LogType.Warning) _warnings.Add(m.Text); };
        Resource("sfx/click", 0.25f);
        Resource("sfx/clap", 0.25f);
        Resource("music/theme", 0.5f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first read of Instance creates the manager if there is none. Being a property, it leaves
    /// a test free to check the state before that, or to place a manager of its own first.
    /// </summary>
    AudioManager Manager => AudioManager.Instance;
    AudioSystem Audio => _host.Engine.GetSystem<AudioSystem>();

    void Resource(string path, float seconds) => ToneFile.Write(Path.Combine(_host.Engine.Paths.ResourceDirectory, path + ".wav"), seconds);

    /// <summary>
    /// A destroyed object stays in the hierarchy until its destruction is carried out, so pending
    /// ones are left out. That lets tests check a stop without stepping a frame.
    /// </summary>
    List<SceneObject> Children => Manager.Transform.Children.Select(t => t.SceneObject).Where(o => !o.IsDestroyPending).ToList();

    [Fact]
    public void TheServiceIsOneObjectWithALoopingBackgroundVoice()
    {
        // Asking IsInited must not create the service; the next line does.
        Assert.False(AudioManager.IsInited);
        var m = Manager;
        Assert.True(AudioManager.IsInited);
        Assert.Equal("[AudioManager]", m.SceneObject.Name);
        Assert.True(m.SceneObject.SurvivesSceneLoads);
        Assert.True(m.BgmAudioSource.Loop);
        Assert.False(m.BgmAudioSource.PlayOnCreate);
        Assert.Same(m.BgmAudioSource, m.GetComponent<AudioVoice>());

        // A second manager gives way to the first: it is destroyed within a frame and Instance
        // stays the same.
        var second = new SceneObject("other", _host.Engine).AddComponent<AudioManager>();
        _host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(m, AudioManager.Instance);
    }

    [Fact]
    public void AManagerPlacedInASceneKeepsItsOwnVoice()
    {
        var obj = new SceneObject("Sound", _host.Engine);
        // The voice has to be there before the manager wakes, and activating the object only at
        // the end ensures that.
        obj.SetActive(false); // filled while inactive, the way scenes are built
        var voice = obj.AddComponent<AudioVoice>();
        voice.Loop = false;
        var m = obj.AddComponent<AudioManager>();
        obj.SetActive(true);
        Assert.Same(m, AudioManager.Instance);
        Assert.Equal("[AudioManager]", obj.Name);
        Assert.Same(voice, m.BgmAudioSource);
        // The manager adopts the voice with its settings untouched: Loop stays false and
        // PlayOnCreate stays true, the reverse of the voice it makes for itself.
        Assert.False(voice.Loop);
        Assert.True(voice.PlayOnCreate);
        Assert.True(obj.SurvivesSceneLoads);
    }

    [Fact]
    public void SoundEffectsPlayAsNamedChildrenAndGoAwayAfterTheirLength()
    {
        Manager.PlaySoundEffect("sfx/click", 0.5f);
        var fx = Assert.Single(Children);
        Assert.Equal("sfx/click", fx.Name);
        var voice = fx.GetComponent<AudioVoice>()!;
        Assert.True(voice.IsPlaying);
        Assert.False(voice.Loop);
        Assert.Equal(0.5f, voice.Volume);
        Assert.Equal(Vector3Zero, fx.Transform.Position);
        // At 60 frames a second the 0.25 s clip lasts 15 frames, so it is still there after 10 and
        // gone after 20.
        _host.Run(10);
        Assert.False(fx.IsDestroyed);
        _host.Run(10); // the clip lasts 0.25 s
        Assert.True(fx.IsDestroyed);

        Manager.PlaySoundEffect("sfx/missing");
        Assert.Equal(["Sound not found: sfx/missing"], _warnings);
        Assert.Empty(Children);
    }

    static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    // Reads by address finish on a worker thread: frames go on until they land, in real time.
    bool StepUntil(Func<bool> done)
    {
        // Measured in real time, as the worker thread does not follow the engine's clock. On a
        // timeout the result is false, so the caller's assertion fails instead of looping for
        // good. The condition is tested before the first step, so one already met costs no frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            _host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void SearchPathIsPutBeforePathsWhenAsked()
    {
        // The prefix is simply joined on: "sfx/" and "click" give "sfx/click". The child and the
        // warning below keep the path as the caller gave it.
        Manager.searchPath = "sfx/";
        Manager.PlaySoundEffect("click");
        Assert.Equal("click", Assert.Single(Children).Name);
        Manager.PlaySoundEffect("sfx/clap", useSearchPath: false);
        Assert.Equal(2, Children.Count);
        Manager.PlaySoundEffect("sfx/clap"); // sfx/sfx/clap does not exist
        Assert.Equal(["Sound not found: sfx/clap"], _warnings);
    }

    [Fact]
    public void AtZeroMasterVolumeEffectsAreSkippedButMusicStillPlays()
    {
        // The volume need not be exactly zero: 0.005 already counts as silent for effects, yet
        // reaches the audio system unchanged.
        Manager.volume = 0.005f;
        Assert.Equal(0.005f, Audio.MasterVolume);
        Manager.PlaySoundEffect("sfx/click");
        Manager.PlaySoundEffect("sfx/missing"); // not even looked up
        Assert.Empty(Children);
        Assert.Empty(_warnings);
        var handle = Manager.PlayMusic("music/theme");
        Assert.True(Manager.GetMusicByGUID(handle!)!.IsPlaying);
        Manager.PlayBgMusic("music/theme");
        Assert.True(Manager.BgmAudioSource.IsPlaying);
    }

    [Fact]
    public void DelayedEffectWaitsSilentThenPlaysThenGoes()
    {
        // The delay is 30 frames and the clip 15. After 20 frames the voice is silent, after 32 it
        // plays, and after 52 it is gone. The child exists from the start, which is how the
        // waiting voice can be fetched.
        Manager.PlaySoundEffect("sfx/click", 1f, delay: 0.5f);
        var voice = Assert.Single(Children).GetComponent<AudioVoice>()!;
        _host.Run(20);
        Assert.False(voice.IsPlaying);
        _host.Run(12);
        Assert.True(voice.IsPlaying);
        _host.Run(20);
        Assert.True(voice.IsDestroyed);
    }

    [Fact]
    public void StopSoundEffectStopsOnlyTheFirstMatch()
    {
        Manager.PlaySoundEffect("sfx/click");
        Manager.PlaySoundEffect("sfx/clap");
        Manager.PlaySoundEffect("sfx/click");
        Manager.PlayMusic("sfx/click", isLoop: true); // looping voices are never stopped here
        // Part of the name is enough: "clap" finds "sfx/clap".
        Manager.StopSoundEffect("clap");
        // Music objects carry a random handle in their name, so it is cut to the prefix before
        // comparing.
        Assert.Equal(["sfx/click", "sfx/click", "Music_"], Children.Select(c => c.Name.StartsWith("Music_") ? "Music_" : c.Name));
        Manager.StopSoundEffect("");
        Assert.Equal(["sfx/click", "Music_"], Children.Select(c => c.Name.StartsWith("Music_") ? "Music_" : c.Name));
        Manager.StopSoundEffect("nothing like it");
        Assert.Equal(2, Children.Count);
    }

    [Fact]
    public void MusicByPathHasOneVoiceAndOneHandle()
    {
        var handle = Manager.PlayMusic("music/theme", 0.4f, isLoop: false);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", handle);
        var track = Assert.Single(Children);
        Assert.Equal("Music_" + handle, track.Name);
        var voice = Manager.GetMusicByGUID(handle!)!;
        Assert.Same(voice, Manager.GetMusicByPath("music/theme"));

        // While the track plays, asking for it again returns the same handle and adds no voice,
        // and the new volume is ignored.
        Assert.Equal(handle, Manager.PlayMusic("music/theme", 0.9f));
        Assert.Single(Children);
        voice.Pause(); // not playing: the next call plays it again, with the new looping but the old volume
        Assert.Equal(handle, Manager.PlayMusic("music/theme", 0.9f, isLoop: true));
        Assert.True(voice.IsPlaying && voice.Loop);
        Assert.Equal(0.4f, voice.Volume);

        Assert.Null(Manager.PlayMusic(""));
        // The cast picks the overload that takes a path.
        Assert.Null(Manager.PlayMusic((string)null!));
        Assert.Equal(["PlayMusic got Null or empty resourcePath", "PlayMusic got Null or empty resourcePath"], _warnings);
        Assert.Null(Manager.PlayMusic("music/none"));
        Assert.Equal(2, _warnings.Count); // a missing track says nothing
    }

    [Fact]
    public void AOneShotTrackLeavesBothMapsSoonAfterItEnds()
    {
        var handle = Manager.PlayMusic("music/theme", isLoop: false)!;
        // Kept now, because once the track is retired neither lookup can return its object.
        var obj = Manager.GetMusicByGUID(handle)!.SceneObject;
        _host.Run(29);
        Assert.NotNull(Manager.GetMusicByGUID(handle));
        _host.Run(4); // the clip lasts 0.5 s = 30 frames; the next physics step retires it
        Assert.Null(Manager.GetMusicByGUID(handle));
        Assert.Null(Manager.GetMusicByPath("music/theme"));
        Assert.True(obj.IsDestroyed);

        // Looping is the default here: 90 frames are three lengths of the clip and it still plays.
        var looping = Manager.PlayMusic("music/theme")!;
        _host.Run(90);
        Assert.True(Manager.GetMusicByGUID(looping)!.IsPlaying);
    }

    [Fact]
    public void StoppingByHandleOrPathForgetsBoth()
    {
        var a = Manager.PlayMusic("music/theme")!;
        // Handle and path are two keys to one track, so stopping by either must clear both.
        // Otherwise the next PlayMusic would find a stopped track under the leftover key.
        Manager.StopMusicByGUID(a);
        Assert.Null(Manager.GetMusicByPath("music/theme"));
        Assert.Empty(Children);

        var b = Manager.PlayMusic("music/theme")!;
        Assert.NotEqual(a, b);
        Manager.StopMusicByPath("music/theme");
        Assert.Null(Manager.GetMusicByGUID(b));
        Assert.Empty(Children);
        // Unknown and null keys are ignored; an exception would fail the test.
        Manager.StopMusicByGUID("not a handle");
        Manager.StopMusicByPath("not a path");
        Manager.StopMusicByGUID(null!);

        // A track destroyed by someone else: the path loads the sound again under a new handle.
        var c = Manager.PlayMusic("music/theme")!;
        // Destroyed behind the manager's back, so its maps still hold the dead voice when the path
        // is asked for again.
        EngineObject.DestroyNow(Manager.GetMusicByGUID(c)!.SceneObject);
        var d = Manager.PlayMusic("music/theme")!;
        Assert.NotEqual(c, d);
        Assert.Same(Manager.GetMusicByGUID(d), Manager.GetMusicByPath("music/theme"));
        Manager.StopMusicByGUID(c); // the dead handle is removed without harm
        Assert.NotNull(Manager.GetMusicByGUID(d));
    }

    [Fact]
    public void BackgroundMusicContinuesOrRestartsAndSurvivesStopAll()
    {
        var bg = Manager.BgmAudioSource;
        Manager.PlayBgMusic("music/theme");
        _host.Run(6);
        float t = bg.Time;
        Assert.True(t > 0);
        Manager.PlayBgMusic("music/theme"); // the same clip from the resource folder: it goes on
        // No frame is stepped between the two reads, so the times must be exactly equal.
        Assert.Equal(t, bg.Time);
        Manager.PlayBgMusic("music/theme", isContinue: false);
        Assert.Equal(0, bg.Time);
        // A missing background track logs nothing and leaves the current one playing.
        Manager.PlayBgMusic("music/none");
        Assert.Empty(_warnings);
        Assert.True(bg.IsPlaying);
        Manager.bgMusicVolume = 0.3f;
        Assert.Equal(0.3f, bg.Volume);

        Manager.PlayMusic("music/theme");
        Manager.PlaySoundEffect("sfx/click");
        // The delay of 2 s is 120 frames, so an effect that outlived StopAll would have shown
        // itself within the 200 frames below.
        Manager.PlaySoundEffect("sfx/clap", delay: 2);
        Manager.StopAll();
        Assert.Empty(Children);
        Assert.Null(Manager.GetMusicByPath("music/theme"));
        Assert.True(bg.IsPlaying);
        _host.Run(200); // the delayed effect went with its object
        Assert.Empty(Manager.Transform.Children);
        // Passing true includes the background voice; it stops but keeps its clip.
        Manager.StopAll(true);
        Assert.False(bg.IsPlaying);
        Assert.NotNull(bg.Clip);
    }

    [Fact]
    public void ByAddressThePersistentCopyWinsAndTracksAreFoundByPath()
    {
        var paths = _host.Engine.Paths;
        // The two copies of a.wav differ in length, so the length of the clip tells which was
        // read: 0.5 s means the persistent one. b.wav exists only in the asset folder and shows
        // the fallback.
        ToneFile.Write(Path.Combine(paths.AssetDirectory, "Audio/a.wav"), 0.25f);
        ToneFile.Write(Path.Combine(paths.AssetDirectory, "Audio/b.wav"), 0.25f);
        ToneFile.Write(Path.Combine(paths.PersistentDirectory, "Audio/a.wav"), 0.5f);
        var m = Manager;
        m.loadPath = AudioManager.LoadPath.StreamingAssets;
        m.searchPath = "Audio/";

        // The read has not finished when the call returns, so there is no handle to give; the
        // track is found by its path once it lands.
        Assert.Null(m.PlayMusic("a.wav"));
        Assert.True(StepUntil(() => m.GetMusicByPath("a.wav") != null));
        Assert.Equal(0.5f, m.GetMusicByPath("a.wav")!.Clip!.Length, 3);

        m.PlayBgMusic("b.wav");
        Assert.True(StepUntil(() => m.BgmAudioSource.IsPlaying));
        Assert.Equal(0.25f, m.BgmAudioSource.Clip!.Length, 3);
        var first = m.BgmAudioSource.Clip;
        m.PlayBgMusic("b.wav"); // a clip read by address is new each time: it starts over
        Assert.True(StepUntil(() => m.BgmAudioSource.Clip != first));

        m.PlaySoundEffect("b.wav");
        Assert.True(StepUntil(() => Children.Any(c => c.Name == "b.wav")));

        m.PlaySoundEffect("gone.wav");
        Assert.True(StepUntil(() => _warnings.Count > 0));
        Assert.StartsWith("Sound not found: ", Assert.Single(_warnings));
    }

    /// <summary>
    /// In an address "#" starts a fragment, "?" starts a query and "%20" stands for a space. A name
    /// pasted in unescaped would therefore point to another file: "a#1.wav" would be read as "a".
    /// </summary>
    [Theory]
    [InlineData("a#1.wav")]
    [InlineData("b%20c.wav")]
    [InlineData("d?e.wav")]
    [InlineData("音乐 f.wav")]
    public void ByAddressAPersistentFileWithAnyNameIsTheOneRead(string name)
    {
        ToneFile.Write(Path.Combine(_host.Engine.Paths.PersistentDirectory, name), 0.5f);
        var m = Manager;
        m.loadPath = AudioManager.LoadPath.StreamingAssets;
        m.PlayMusic(name);
        // Also stops at a warning, so a failed read is reported at once with its text instead of
        // after ten seconds.
        Assert.True(StepUntil(() => m.GetMusicByPath(name) != null || _warnings.Count > 0));
        Assert.Empty(_warnings);
        Assert.Equal(0.5f, m.GetMusicByPath(name)!.Clip!.Length, 3);
    }

    [Fact]
    public void AFileThatIsNotASoundPlaysNothingAndDoesNotThrow()
    {
        // The file exists under a valid name but its content is no WAV data, so it is found and
        // then fails to decode.
        File.WriteAllText(Path.Combine(_host.Engine.Paths.ResourceDirectory, "sfx/broken.wav"), "not a sound");
        Manager.PlaySoundEffect("sfx/broken");
        Assert.Null(Manager.PlayMusic("sfx/broken"));
        Manager.PlayBgMusic("sfx/broken");
        Manager.PlaySoundEffect("../outside");
        Assert.Empty(Children);
        Assert.False(Manager.BgmAudioSource.IsPlaying);
        // Looks for this one warning among those logged, as the other calls may log their own.
        Assert.Contains("Sound not found: sfx/broken", _warnings);
    }
}
