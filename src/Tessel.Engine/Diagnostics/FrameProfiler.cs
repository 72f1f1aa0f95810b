using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Diagnostics;

/// <summary>
/// Measures an engine's frames while the overlay is shown or a sink takes the figures: how the frame's time splits
/// into phases, draw calls, sprites, texture and Lua memory, managed allocations and named script sections.
/// </summary>
/// <remarks>
/// A frame runs from <see cref="BeginFrame"/> to <see cref="EndFrame"/> (a host that reads input and presents
/// brackets the engine's step; otherwise the step opens and closes its own). Inside, <see cref="Enter"/> moves the
/// clock from one phase to the next, so every tick belongs to one phase and the phases add up to the frame. While
/// nothing asks for the figures no frame is opened and <see cref="Enter"/> returns at once. Engine thread only.
/// </remarks>
public sealed class FrameProfiler
{
    const int PhaseCount = 6, History = 256, MaxOpenSections = 64;

    readonly GameEngine _engine;
    readonly long[] _ticks = new long[PhaseCount];
    readonly List<IFrameStatsSink> _sinks = new();
    readonly long[] _startHistory = new long[History];
    readonly long[] _collectionHistory = new long[History];
    int _historyCount, _historyNext;
    bool _open;
    FramePhase _phase;
    long _phaseStart, _frameStart, _firstStart, _allocStart;
    long _drawCallsAtStart, _collectionsAtStart;
    long _textureBytes;
    int _lastMeasuredFrame = -1;
    bool _luaBaseline;

    // Sections: one slot per name ever seen; the frame's totals are cleared for the names touched.
    readonly Dictionary<string, int> _sectionIndex = new(StringComparer.Ordinal);
    readonly List<string> _sectionNames = new();
    long[] _sectionTicks = new long[8];
    int[] _sectionCalls = new int[8];
    readonly List<int> _touched = new();
    readonly List<(int Index, long Start)> _openSections = new();

    internal FrameProfiler(GameEngine engine) => _engine = engine;

    /// <summary>True while the overlay is asked for (the window toggles it with F3).</summary>
    public bool OverlayShown { get; set; }

    /// <summary>True while a frame is being measured.</summary>
    public bool IsMeasuring => _open;

    /// <summary>True when the next frame will be measured: the overlay is shown or a sink is attached.</summary>
    public bool IsWanted => OverlayShown || _sinks.Count > 0;

    /// <summary>The figures of the last measured frame.</summary>
    public FrameStats Last { get; } = new();

    /// <summary>Reads the backend's running count of draw calls (the window sets it; null counts none).</summary>
    public Func<long>? DrawCallCounter { get; set; }

    /// <summary>Bytes the Lua state used when last reported.</summary>
    public long LuaBytes { get; private set; }

    /// <summary>Lua collection cycles finished since the state began, as last reported.</summary>
    public long LuaCollections { get; private set; }

    /// <summary>Bytes of pixels held by live textures made while this engine was current.</summary>
    public long TextureBytes => Interlocked.Read(ref _textureBytes);

    /// <summary>Adds a sink that gets every measured frame's figures.</summary>
    public void AddSink(IFrameStatsSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!_sinks.Contains(sink)) _sinks.Add(sink);
    }

    /// <summary>Removes a sink; removing an unknown one does nothing.</summary>
    public void RemoveSink(IFrameStatsSink sink) => _sinks.Remove(sink);

    /// <summary>The Lua host reports its state's memory and collection count here once a frame.</summary>
    public void ReportLua(long bytes, long collections)
    {
        // After frames that were not measured the last count is old: this frame's cycles start from here.
        if (_luaBaseline) { _collectionsAtStart = collections; _luaBaseline = false; }
        LuaBytes = bytes;
        LuaCollections = collections;
    }

    internal void AddTextureBytes(long delta) => Interlocked.Add(ref _textureBytes, delta);

    /// <summary>Opens a measured frame when one is wanted and none is open; true when this call opened it.</summary>
    public bool BeginFrame()
    {
        if (_open) return false;
        if (OverlayShown != (_overlay != null)) SyncOverlay();
        else if (_overlay != null) KeepOverlayOnTop();
        if (!IsWanted) return false;
        long now = Stopwatch.GetTimestamp();
        _open = true;
        Array.Clear(_ticks);
        _phase = FramePhase.Update;
        _phaseStart = _frameStart = now;
        if (_lastMeasuredFrame < 0) _firstStart = now;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _drawCallsAtStart = DrawCallCounter?.Invoke() ?? 0;
        _collectionsAtStart = LuaCollections;
        _luaBaseline = _engine.Time.FrameCount != _lastMeasuredFrame;
        // Rates over a gap of unmeasured frames would mislead: they start again.
        if (_luaBaseline) _historyCount = 0;
        foreach (int i in _touched) { _sectionTicks[i] = 0; _sectionCalls[i] = 0; }
        _touched.Clear();
        return true;
    }

    /// <summary>Moves the clock to <paramref name="phase"/> and returns the phase it leaves (to go back to it later).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FramePhase Enter(FramePhase phase) => _open ? Switch(phase) : phase;

    FramePhase Switch(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        var left = _phase;
        _ticks[(int)left] += now - _phaseStart;
        _phaseStart = now;
        _phase = phase;
        return left;
    }

    /// <summary>Closes the measured frame, works out its figures and hands them to the sinks.</summary>
    public void EndFrame()
    {
        if (!_open) return;
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)_phase] += now - _phaseStart;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        _open = false;
        // Sections still open ran until now in this frame; the next frame counts them from its own start.
        foreach (var (index, start) in _openSections) AddSectionTime(index, now - Math.Max(start, _frameStart));

        var s = Last;
        for (int i = 0; i < PhaseCount; i++) s._phases[i] = Ms(_ticks[i]);
        // Measured on its own, from the frame's start: the phases account for all of it only if no change lost time.
        s.Milliseconds = Ms(now - _frameStart);
        s.Frame = _lastMeasuredFrame = _engine.Time.FrameCount;
        s.Time = (_frameStart - _firstStart) / (double)Stopwatch.Frequency;
        s.AllocatedBytes = allocated;
        s.DrawCalls = (DrawCallCounter?.Invoke() ?? 0) - _drawCallsAtStart;
        s.Sprites = CountSprites();
        s.TextureBytes = TextureBytes;
        s.LuaBytes = LuaBytes;
        s.LuaCollections = (int)(LuaCollections - _collectionsAtStart);
        s.Scene = _engine.Scenes.ActiveScene?.Name ?? "";
        s._sections.Clear();
        foreach (int i in _touched) s._sections.Add(new FrameSection(_sectionNames[i], Ms(_sectionTicks[i]), _sectionCalls[i]));
        Remember(s);
        _overlay?.Add(s);
        // By index, in the order added, without copying the list each frame; a sink that fails is dropped.
        for (int i = 0; i < _sinks.Count; i++)
        {
            var sink = _sinks[i];
            try { sink.Write(s); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A file that can no longer be written (full disk) stops taking figures; the game goes on.
                _sinks.RemoveAt(i--);
                _engine.Log.Write(LogType.Error, $"Profiler: stopped writing frame figures: {e.Message}");
            }
        }
    }

    ProfilerOverlay? _overlay;

    /// <summary>The panel drawn while <see cref="OverlayShown"/> is on; null otherwise.</summary>
    public ProfilerOverlay? Overlay => _overlay;

    // Contributors draw in the order they were added: the game's UI, added later, would cover the panel.
    void KeepOverlayOnTop()
    {
        var render = _engine.GetSystem<RenderSystem>();
        render.RemoveContributor(_overlay!);
        render.AddContributor(_overlay!);
    }

    void SyncOverlay()
    {
        var render = _engine.GetSystem<RenderSystem>();
        if (OverlayShown)
        {
            _overlay = new ProfilerOverlay(render);
            render.AddContributor(_overlay);
        }
        else if (_overlay != null)
        {
            render.RemoveContributor(_overlay);
            _overlay.Release();
            _overlay = null;
        }
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // Frames per second and collections per second over the frames that started within the last second.
    void Remember(FrameStats s)
    {
        _startHistory[_historyNext] = _frameStart;
        _collectionHistory[_historyNext] = LuaCollections;
        _historyNext = (_historyNext + 1) % History;
        if (_historyCount < History) _historyCount++;
        int newest = (_historyNext - 1 + History) % History, oldest = newest;
        for (int k = 1; k < _historyCount; k++)
        {
            int i = (newest - k + History) % History;
            if (_startHistory[newest] - _startHistory[i] > Stopwatch.Frequency) break;
            oldest = i;
        }
        double span = (_startHistory[newest] - _startHistory[oldest]) / (double)Stopwatch.Frequency;
        int frames = (newest - oldest + History) % History;
        s.Fps = span > 0 ? frames / span : 0;
        s.LuaCollectionsPerSecond = span > 0 ? (_collectionHistory[newest] - _collectionHistory[oldest]) / span : 0;
    }

    int CountSprites()
    {
        var render = _engine.FindSystem<RenderSystem>();
        if (render == null || !render.Backend.DrawsFrames) return 0;
        int n = 0;
        foreach (var pass in render.Frame.Passes)
            foreach (var item in pass.Items)
                if (item.Kind == DrawItemKind.Quad) n++;
        foreach (var item in render.Frame.Overlay)
            if (item.Kind == DrawItemKind.Quad && item.Source is not ProfilerOverlay) n++;
        return n;
    }

    // ---- named sections ----

    /// <summary>Opens a named section; it counts until <see cref="EndSection"/> with the same name.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    /// <exception cref="InvalidOperationException">Too many sections are open (a begin without its end, most likely).</exception>
    public void BeginSection(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A section needs a name.", nameof(name));
        if (_openSections.Count >= MaxOpenSections)
            throw new InvalidOperationException($"{MaxOpenSections} sections are open already (the innermost is '{_sectionNames[_openSections[^1].Index]}'): is an End missing?");
        int index = IndexOf(name);
        _openSections.Add((index, _open ? Stopwatch.GetTimestamp() : 0));
        if (_open) { Touch(index); _sectionCalls[index]++; }
    }

    /// <summary>
    /// Closes the innermost open section of that name; sections opened inside it and left open (by an error that
    /// skipped their end) close with it.
    /// </summary>
    /// <exception cref="InvalidOperationException">No section of that name is open.</exception>
    public void EndSection(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A section needs a name.", nameof(name));
        int at = -1;
        if (_sectionIndex.TryGetValue(name, out int index))
            for (int i = _openSections.Count - 1; i >= 0; i--)
                if (_openSections[i].Index == index) { at = i; break; }
        if (at < 0) throw new InvalidOperationException($"No section '{name}' is open.");
        if (_open)
        {
            long now = Stopwatch.GetTimestamp();
            for (int i = at; i < _openSections.Count; i++)
                AddSectionTime(_openSections[i].Index, now - Math.Max(_openSections[i].Start, _frameStart));
        }
        _openSections.RemoveRange(at, _openSections.Count - at);
    }

    /// <summary>How many sections are open now.</summary>
    public int OpenSections => _openSections.Count;

    int IndexOf(string name)
    {
        if (_sectionIndex.TryGetValue(name, out int i)) return i;
        i = _sectionNames.Count;
        _sectionNames.Add(name);
        _sectionIndex[name] = i;
        if (i >= _sectionTicks.Length)
        {
            Array.Resize(ref _sectionTicks, _sectionTicks.Length * 2);
            Array.Resize(ref _sectionCalls, _sectionCalls.Length * 2);
        }
        return i;
    }

    void Touch(int index)
    {
        if (_sectionTicks[index] == 0 && _sectionCalls[index] == 0 && !_touched.Contains(index)) _touched.Add(index);
    }

    void AddSectionTime(int index, long ticks)
    {
        Touch(index);
        _sectionTicks[index] += Math.Max(0, ticks);
    }
}
