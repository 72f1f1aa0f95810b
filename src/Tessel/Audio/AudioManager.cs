using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Resources;
using Tessel.Engine.Web;
using Tessel.Resources;

namespace Tessel.Audio;

/// <summary>
/// The one service that plays the app's sounds: a background-music voice on its own object, music tracks addressed
/// by a handle, and one-shot sound effects, each track and effect on a child object carrying one voice.
/// </summary>
public sealed class AudioManager : Service<AudioManager>
{
    /// <summary>Where sounds loaded by path come from.</summary>
    public enum LoadPath
    {
        /// <summary>The built-in resource folder, at once, by resource path without extension.</summary>
        Resources = 0,
        /// <summary>A file read by address over a later frame: the persistent copy when there is one, else the read-only asset directory's.</summary>
        StreamingAssets = 1,
    }

    /// <summary>Where sounds loaded by path come from.</summary>
    public LoadPath loadPath = LoadPath.Resources;

    /// <summary>Put before every path when a call's useSearchPath is true.</summary>
    public string searchPath = "";

    AudioVoice m_musicAS = null!;
    readonly Dictionary<string, AudioVoice> m_musicAudio = new();
    readonly Dictionary<string, AudioVoice> m_musicPathAudio = new();
    readonly List<string> m_removeGuids = new();

    /// <summary>The background-music voice, on the manager's own object.</summary>
    public AudioVoice BgmAudioSource => m_musicAS;

    /// <summary>The engine's master output volume (applies to every voice; the manager does not keep it).</summary>
    public float volume
    {
        get => Audio.MasterVolume;
        set => Audio.MasterVolume = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The volume of the background-music voice.</summary>
    public float bgMusicVolume
    {
        get => m_musicAS.Volume;
        set => m_musicAS.Volume = float.IsNaN(value) ? 0f : value;
    }

    AudioSystem Audio => SceneObject.Engine.GetSystem<AudioSystem>();

    protected override void OnServiceCreate()
    {
        SceneObject.Name = "[AudioManager]";
        // A voice authored on the same object keeps its own settings; one made here loops and waits to be played.
        var authored = GetComponent<AudioVoice>();
        if (authored != null) m_musicAS = authored;
        else
        {
            m_musicAS = AddComponent<AudioVoice>();
            m_musicAS.Loop = true;
            m_musicAS.PlayOnCreate = false;
        }
        SceneObject.SurviveSceneLoads();
    }

    // ---- sound effects ----

    /// <summary>Plays a sound effect loaded by path, after <paramref name="delay"/> seconds; nothing when the master volume is below 0.01.</summary>
    public void PlaySoundEffect(string resourcePath, float volume = 1f, float delay = 0f, bool useSearchPath = true)
    {
        if (Audio.MasterVolume < 0.01f) return;
        if (string.IsNullOrEmpty(resourcePath))
        {
            Log.Warning("Sound not found: " + resourcePath);
            return;
        }
        if (loadPath == LoadPath.StreamingAssets)
        {
            StartTask(LoadFromStreaminAssets(resourcePath, clip =>
            {
                clip.Name = resourcePath ?? "";
                PlaySoundEffect(clip, volume, delay);
            }, useSearchPath));
            return;
        }
        var found = LoadResource(EffectivePath(resourcePath, useSearchPath));
        if (found == null)
        {
            Log.Warning("Sound not found: " + resourcePath);
            return;
        }
        found.Name = resourcePath ?? "";
        PlaySoundEffect(found, volume, delay);
    }

    /// <summary>Plays a clip once on a new child object named after it, after <paramref name="delay"/> seconds.</summary>
    public void PlaySoundEffect(AudioClip clip, float volume = 1f, float delay = 0f)
    {
        if (clip == null || clip.IsDestroyed || Audio.MasterVolume < 0.01f) return;
        var voice = NewChildVoice(clip.Name, clip, volume, loop: false);
        if (!(delay > 0))
        {
            voice.Play();
            Destroy(voice.SceneObject, clip.Length);
            return;
        }
        StartTask(DelayPlayAudio(voice, delay, clip.Length));
    }

    /// <summary>Stops the first non-looping effect under the manager whose object's name contains <paramref name="resourcePath"/>.</summary>
    public void StopSoundEffect(string resourcePath)
    {
        resourcePath ??= "";
        foreach (var v in SceneObject.GetComponentsInChildren<AudioVoice>())
        {
            if (v == m_musicAS || !v.IsActiveAndEnabled || v.Loop || !Exists(v)) continue;
            if (!v.SceneObject.Name.Contains(resourcePath, StringComparison.Ordinal)) continue;
            Destroy(v.SceneObject);
            return;
        }
    }

    /// <summary>Waits <paramref name="delay"/> seconds, plays the voice, then removes its object after <paramref name="clipLength"/> seconds.</summary>
    public IEnumerator<object?> DelayPlayAudio(AudioVoice audioSource, float delay, float clipLength)
    {
        yield return Wait.Seconds(delay);
        if (!Exists(audioSource)) yield break;
        audioSource.Play();
        yield return Wait.Seconds(clipLength);
        if (Exists(audioSource)) Destroy(audioSource.SceneObject);
    }

    // ---- music tracks ----

    /// <summary>Plays a music track loaded by path and returns its handle, or null (always null when loading by address).</summary>
    public string? PlayMusic(string resourcePath, float volume = 1f, bool isLoop = true, bool dontDestroy = false, bool useSearchPath = true)
    {
        if (string.IsNullOrEmpty(resourcePath))
        {
            Log.Warning("PlayMusic got Null or empty resourcePath");
            return null;
        }
        if (m_musicPathAudio.TryGetValue(resourcePath, out var known) && Exists(known))
        {
            // The same path plays on in its one voice; a stopped one starts again at its old volume.
            if (!known.IsPlaying)
            {
                known.Loop = isLoop;
                known.Play();
            }
            return HandleOf(known);
        }
        if (loadPath == LoadPath.StreamingAssets)
        {
            StartTask(LoadFromStreaminAssets(resourcePath, clip =>
            {
                var h = PlayMusic(clip, volume, isLoop, dontDestroy);
                if (h != null) m_musicPathAudio[resourcePath] = m_musicAudio[h];
            }, useSearchPath));
            return null;
        }
        var found = LoadResource(EffectivePath(resourcePath, useSearchPath));
        if (found == null) return null;
        var handle = PlayMusic(found, volume, isLoop, dontDestroy);
        if (handle != null) m_musicPathAudio[resourcePath] = m_musicAudio[handle];
        return handle;
    }

    /// <summary>Plays a clip as a music track on a new child object and returns its handle, or null without a clip.</summary>
    public string? PlayMusic(AudioClip clip, float volume = 1f, bool isLoop = true, bool dontDestroy = false)
    {
        if (clip == null || clip.IsDestroyed) return null;
        var handle = Guid.NewGuid().ToString("D");
        var voice = NewChildVoice("Music_" + handle, clip, volume, isLoop, dontDestroy);
        voice.Play();
        m_musicAudio[handle] = voice;
        return handle;
    }

    /// <summary>Stops the track of a handle, removes its object and forgets the handle and its path.</summary>
    public void StopMusicByGUID(string guid)
    {
        if (guid == null || !m_musicAudio.TryGetValue(guid, out var voice)) return;
        if (Exists(voice))
        {
            voice.Stop();
            foreach (var (path, v) in m_musicPathAudio)
                if (v == voice) { m_musicPathAudio.Remove(path); break; }
            Destroy(voice.SceneObject);
        }
        m_musicAudio.Remove(guid);
    }

    /// <summary>Stops the track started by a path, removes its object and forgets the path and its handle.</summary>
    public void StopMusicByPath(string path)
    {
        if (path == null || !m_musicPathAudio.TryGetValue(path, out var voice)) return;
        if (Exists(voice))
        {
            voice.Stop();
            var handle = HandleOf(voice);
            if (handle != null) m_musicAudio.Remove(handle);
            Destroy(voice.SceneObject);
        }
        m_musicPathAudio.Remove(path);
    }

    /// <summary>The voice of a handle, or null.</summary>
    public AudioVoice? GetMusicByGUID(string guid) => guid != null && m_musicAudio.TryGetValue(guid, out var v) && Exists(v) ? v : null;

    /// <summary>The voice of a track started by path, or null.</summary>
    public AudioVoice? GetMusicByPath(string path) => path != null && m_musicPathAudio.TryGetValue(path, out var v) && Exists(v) ? v : null;

    // One-shot tracks that ended, and tracks whose voice went away, are retired at the physics rate.
    protected override void OnPhysicsStep()
    {
        if (m_musicAudio.Count == 0) return;
        m_removeGuids.Clear();
        foreach (var (handle, v) in m_musicAudio)
            if (!Exists(v) || (!v.Loop && !v.IsPlaying)) m_removeGuids.Add(handle);
        foreach (var handle in m_removeGuids) StopMusicByGUID(handle);
    }

    // ---- background music ----

    /// <summary>Plays a clip loaded by path as the background music; with isContinue the same clip already playing goes on.</summary>
    public void PlayBgMusic(string resourcePath, bool isContinue = true, bool useSearchPath = true)
    {
        if (loadPath == LoadPath.StreamingAssets)
        {
            StartTask(LoadFromStreaminAssets(resourcePath, clip => PlayBgMusic(clip, isContinue), useSearchPath));
            return;
        }
        var found = LoadResource(EffectivePath(resourcePath, useSearchPath));
        if (found != null) PlayBgMusic(found, isContinue);
    }

    /// <summary>Plays a clip as the background music from its start, unless isContinue is set and it is already playing.</summary>
    public void PlayBgMusic(AudioClip clip, bool isContinue = true)
    {
        if (clip == null || clip.IsDestroyed) return;
        if (isContinue && m_musicAS.Clip == clip && m_musicAS.IsPlaying) return;
        m_musicAS.Clip = clip;
        m_musicAS.Play();
    }

    /// <summary>Stops the background music; the voice keeps its clip.</summary>
    public void StopBgMusic() => m_musicAS.Stop();

    /// <summary>Stops every track and effect and removes everything under the manager; the background music too when asked.</summary>
    public void StopAll(bool stopBgMusic = false)
    {
        foreach (var v in m_musicAudio.Values)
        {
            if (!Exists(v)) continue;
            v.Stop();
            Destroy(v.SceneObject);
        }
        m_musicAudio.Clear();
        m_musicPathAudio.Clear();
        foreach (var child in Transform.Children.ToArray()) Destroy(child.SceneObject);
        if (stopBgMusic) StopBgMusic();
    }

    // ---- loading ----

    /// <summary>Reads a sound by address (the persistent copy when one exists, else the read-only asset directory's) and hands it to <paramref name="onLoaded"/>.</summary>
    public IEnumerator<object?> LoadFromStreaminAssets(string path, Action<AudioClip>? onLoaded, bool useSearchPath = true)
    {
        var effective = EffectivePath(path, useSearchPath);
        using var request = WebRequest.Get(ResManager.AddressOf(ResManager.RootOf(effective), effective));
        yield return request;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Warning("Sound not found: " + request.Error);
            yield break;
        }
        var clip = request.GetAudioClip();
        if (clip != null && onLoaded != null) onLoaded(clip);
    }

    string EffectivePath(string? path, bool useSearchPath) => (useSearchPath ? (searchPath ?? "") + path : path) ?? "";

    AudioClip? LoadResource(string path)
    {
        if (path.Length == 0) return null;
        try { return SceneObject.Engine.GetSystem<ResourceFolder>().Load<AudioClip>(path); }
        catch (ArgumentException) { return null; } // a path that leaves the resource folder finds nothing
    }

    AudioVoice NewChildVoice(string name, AudioClip clip, float volume, bool loop, bool dontDestroy = false)
    {
        var obj = new SceneObject(name, SceneObject.Engine);
        if (dontDestroy) obj.SurviveSceneLoads();
        obj.Transform.SetParent(Transform, false);
        obj.Transform.Position = Vector3.Zero;
        var voice = obj.AddComponent<AudioVoice>();
        voice.PlayOnCreate = false;
        voice.Loop = loop;
        voice.Volume = float.IsNaN(volume) ? 0f : volume;
        voice.Clip = clip;
        return voice;
    }

    string? HandleOf(AudioVoice voice)
    {
        foreach (var (handle, v) in m_musicAudio) if (v == voice) return handle;
        return null;
    }

    static bool Exists(AudioVoice? v) =>
        v != null && !v.IsDestroyed && !v.IsDestroyPending && !v.SceneObject.IsDestroyed && !v.SceneObject.IsDestroyPending;
}
