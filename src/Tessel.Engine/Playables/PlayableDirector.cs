namespace Tessel.Engine.Playables;

/// <summary>
/// Plays a timeline of clips: when enabled (with <see cref="PlayOnAwake"/>) it makes each clip's playable, tells it
/// when the timeline reaches the clip's start and when it passes its end, and stops at the end of the last clip.
/// Exposed references of the clips resolve against <see cref="Bindings"/>.
/// </summary>
public sealed class PlayableDirector : Component, IExposedPropertyTable
{
    PlayableGraph? _graph;
    Playable?[] _playables = [];
    bool[] _finished = [];

    /// <summary>The clips of the timeline.</summary>
    public List<TimelineClip> Clips { get; set; } = new();

    /// <summary>The names exposed references resolve to.</summary>
    public List<ExposedBinding> Bindings { get; set; } = new();

    /// <summary>Whether the timeline plays each time the director is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds since the timeline started.</summary>
    public float Time { get; private set; }

    /// <summary>True from <see cref="Play"/> until the end of the last clip or <see cref="Stop"/>.</summary>
    public bool IsPlaying => _graph != null;

    /// <summary>The graph of the current play; null when stopped.</summary>
    public PlayableGraph? Graph => _graph;

    /// <summary>The timeline's length: the latest end of its clips.</summary>
    public float Duration
    {
        get
        {
            float d = 0f;
            foreach (var c in Clips) d = Math.Max(d, c.Start + Math.Max(0f, c.Duration));
            return d;
        }
    }

    /// <summary>The object bound to <paramref name="name"/> in <see cref="Bindings"/>.</summary>
    public EngineObject? GetReferenceValue(string name)
    {
        foreach (var b in Bindings)
            if (string.Equals(b.Name, name, StringComparison.Ordinal)) return b.Value;
        return null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Starts the timeline over: makes the clips' playables and plays those that start at once.</summary>
    public void Play()
    {
        Stop();
        _graph = new PlayableGraph(this);
        Time = 0f;
        _playables = new Playable?[Clips.Count];
        _finished = new bool[Clips.Count];
        for (int i = 0; i < Clips.Count; i++)
        {
            if (Clips[i].Asset is not { IsDestroyed: false } asset) continue;
            try { _playables[i] = asset.CreatePlayable(_graph, SceneObject); }
            catch (Exception e) { Log.Exception(e); }
        }
        Advance(0f);
    }

    /// <summary>Stops the timeline; playables still playing are paused.</summary>
    public void Stop()
    {
        if (_graph == null) return;
        var info = new FrameData { Time = Time };
        for (int i = 0; i < _playables.Length; i++)
            if (_playables[i] is { IsPlaying: true } p) Pause(p, info);
        _graph = null;
        _playables = [];
    }

    protected internal override void OnUpdate()
    {
        if (_graph != null) Advance(Tessel.Engine.Time.DeltaTime);
    }

    void Advance(float delta)
    {
        Time += delta;
        var info = new FrameData { Time = Time, DeltaTime = delta };
        for (int i = 0; i < _playables.Length && _graph != null; i++)
        {
            if (_playables[i] is not { } p || _finished[i]) continue;
            var clip = Clips[i];
            // A clip shorter than a frame still plays once: it starts and stops in the same frame.
            if (!p.IsPlaying && Time >= clip.Start)
            {
                p.IsPlaying = true;
                Call(p, b => b.OnBehaviourPlay(p, info));
            }
            if (!p.IsPlaying) continue;
            if (Time >= clip.Start + clip.Duration)
            {
                _finished[i] = true;
                Pause(p, info);
            }
            else Call(p, b => b.ProcessFrame(p, info));
        }
        if (_graph != null && Time >= Duration) Stop();
    }

    static void Pause(Playable p, FrameData info)
    {
        p.IsPlaying = false;
        Call(p, b => b.OnBehaviourPause(p, info));
    }

    static void Call(Playable p, Action<PlayableBehaviour> call)
    {
        try { call(p.Behaviour); }
        catch (Exception e) { Log.Exception(e); }
    }
}
