using System.Collections.Concurrent;
using Tessel.Engine.Diagnostics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// One running game world: its clock, scenes, components, tasks and systems, stepped one frame at a time by a host.
/// Everything runs on the thread that steps it; other threads hand work over through <see cref="Post"/>.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] static GameEngine? t_current;

    readonly List<Component?> _update = new(), _late = new(), _physics = new();
    int _updateHoles, _lateHoles, _physicsHoles;
    readonly List<Component> _pendingStart = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(EngineObject Obj, float At)> _timedDestroys = new();
    readonly List<EngineSystem> _systems = new();
    // The phases walk this copy, so a system made during a phase (first use from another system) cannot break the walk.
    EngineSystem[] _systemsSnapshot = [];
    readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    readonly Dictionary<Type, Component> _services = new();
    readonly ConcurrentQueue<Action> _posted = new();
    float _physicsAccumulator;
    bool _paused, _focused = true, _shutdown;
    PreferenceStore? _preferences;

    /// <summary>The engine stepped on this thread, if any.</summary>
    public static GameEngine? Current => t_current;

    /// <summary>Makes an engine with its paths; it becomes the current one on this thread.</summary>
    public GameEngine(AppPaths paths, Platform platform = Platform.Desktop)
    {
        Paths = paths;
        Settings = new AppSettings { Platform = platform };
        Time = new EngineTime();
        Log = new EngineLog();
        Tasks = new TaskScheduler(this);
        Profiler = new FrameProfiler(this);
        MakeCurrent();
        Scenes = new SceneManager(this);
    }

    /// <summary>The directories the app reads and writes.</summary>
    public AppPaths Paths { get; }
    /// <summary>Run settings: platform, target frame rate, multi-touch, quit request.</summary>
    public AppSettings Settings { get; }
    /// <summary>The engine's clock: frame count, scaled and real time, deltas.</summary>
    public EngineTime Time { get; }
    /// <summary>The log of this engine.</summary>
    public EngineLog Log { get; }
    /// <summary>The build list and the loaded scenes.</summary>
    public SceneManager Scenes { get; }
    /// <summary>The cooperative tasks of this engine.</summary>
    public TaskScheduler Tasks { get; }
    /// <summary>The frame profiler: idle until the overlay or a stats file asks for figures.</summary>
    public FrameProfiler Profiler { get; }

    /// <summary>The saved preferences of this app, read from the persistent directory on first use.</summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(this);

    /// <summary>True once the engine has shut down.</summary>
    public bool IsShutDown => _shutdown;

    /// <summary>True while the app is in the background.</summary>
    public bool IsPaused => _paused;
    /// <summary>True while the app has the focus.</summary>
    public bool HasFocus => _focused;

    /// <summary>Makes this the engine of the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>The system of type T, made and attached on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    /// <summary>The system of type T if one is attached.</summary>
    public T? FindSystem<T>() where T : EngineSystem => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Attaches a system instance (a backend chosen by the host, say).</summary>
    public void AddSystem(EngineSystem sys)
    {
        ArgumentNullException.ThrowIfNull(sys);
        if (_systemsByType.ContainsKey(sys.GetType())) throw new InvalidOperationException($"A {sys.GetType().Name} is attached already.");
        sys.Engine = this;
        _systemsByType[sys.GetType()] = sys;
        int i = _systems.FindIndex(x => x.Order > sys.Order);
        if (i < 0) _systems.Add(sys); else _systems.Insert(i, sys);
        _systemsSnapshot = _systems.ToArray();
        sys.OnAttach();
    }

    /// <summary>Every attached system in running order.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Queues work from any thread; it runs on the engine's thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Queues a message by name for an object found by name, delivered at the start of the next frame.</summary>
    public void PostMessage(string objectName, string method, string? argument)
    {
        // A script's message keeps reaching public methods only when it is delivered.
        bool fromScript = ScriptMessages.Active;
        Post(() =>
        {
            var target = Scenes.Find(objectName);
            if (target == null) { Log.Write(LogType.Warning, $"Message {method} to '{objectName}': no such object."); return; }
            if (fromScript) ScriptMessages.Enter();
            try { if (argument == null) target.SendMessage(method); else target.SendMessage(method, argument); }
            finally { if (fromScript) ScriptMessages.Leave(); }
        });
    }

    // ---- services ----

    internal Component? GetService(Type t) => _services.TryGetValue(t, out var c) && IsAlive(c) ? c : null;
    internal void SetService(Type t, Component c) => _services[t] = c;
    internal void ClearService(Type t, Component c) { if (_services.TryGetValue(t, out var cur) && cur == c) _services.Remove(t); }
    static bool IsAlive(Component c) => !c.IsDestroyed && !c.IsDestroyPending;

    // ---- life cycle ----

    internal void OnComponentAdded(Component c) => RefreshActive(c);

    internal void RefreshActive(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        bool objActive = c.SceneObject.ActiveInHierarchy;
        if (objActive && !c._created)
        {
            c._created = true;
            try { c.OnCreate(); }
            catch (Exception e) { LogHookFailure(e); }
            if (c.IsDestroyed) return;
            objActive = c.SceneObject.ActiveInHierarchy;
        }
        bool want = objActive && c.Enabled;
        if (want && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Register(c);
            // Called directly rather than through Guard: objects switched on and off often (pools) pay this per component.
            try { c.OnEnable(); }
            catch (Exception e) { LogHookFailure(e); }
            if (!c._started) _pendingStart.Add(c);
        }
        else if (!want && c._enabledCalled)
        {
            c._enabledCalled = false;
            Unregister(c);
            try { c.OnDisable(); }
            catch (Exception e) { LogHookFailure(e); }
        }
    }

    // The components of objects being switched, copied so hooks may add or remove components meanwhile. A hook that
    // switches another object copies that one's components above the caller's part.
    Component[] _switching = new Component[32];
    int _switchingTop;

    /// <summary>Runs <see cref="RefreshActive"/> for every component of an object but its transform.</summary>
    internal void RefreshActiveAll(List<Component> components)
    {
        int n = components.Count - 1; // the first is the transform, which has no hooks
        if (n <= 0) return;
        int start = _switchingTop;
        if (start + n > _switching.Length) Array.Resize(ref _switching, Math.Max(_switching.Length * 2, start + n));
        var buffer = _switching;
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(components)[1..].CopyTo(buffer.AsSpan(start));
        _switchingTop = start + n;
        try
        {
            for (int i = start; i < start + n; i++) RefreshActive(buffer[i]);
        }
        finally
        {
            _switchingTop = start;
            // A nested switch may have grown the buffer, copying this part into the new one too.
            Array.Clear(buffer, start, n);
            if (_switching != buffer) Array.Clear(_switching, start, n);
        }
    }

    RenderSystem? _renderSystem;

    /// <summary>The render system, looked up once (systems are never taken away).</summary>
    internal RenderSystem RenderSystem => _renderSystem ??= GetSystem<RenderSystem>();

    internal void OnComponentRemoving(Component c)
    {
        c._tasks?.StopAll();
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Unregister(c);
            Guard(c, static x => x.OnDisable());
        }
        if (c._created && c is not Transform) Guard(c, static x => x.OnDestroy());
    }

    internal void OnParentChanged(Transform t) => ParentChanged?.Invoke(t);

    /// <summary>Raised when a transform moves to another parent (UI layout and sorting listen).</summary>
    public event Action<Transform>? ParentChanged;

    void Register(Component c)
    {
        if ((c._hooks & LifeCycleHooks.Update) != 0) { c._updateSlot = _update.Count; _update.Add(c); }
        if ((c._hooks & LifeCycleHooks.LateUpdate) != 0) { c._lateSlot = _late.Count; _late.Add(c); }
        if ((c._hooks & LifeCycleHooks.PhysicsStep) != 0) { c._physicsSlot = _physics.Count; _physics.Add(c); }
    }

    void Unregister(Component c)
    {
        if (c._updateSlot >= 0) { _update[c._updateSlot] = null; c._updateSlot = -1; _updateHoles++; }
        if (c._lateSlot >= 0) { _late[c._lateSlot] = null; c._lateSlot = -1; _lateHoles++; }
        if (c._physicsSlot >= 0) { _physics[c._physicsSlot] = null; c._physicsSlot = -1; _physicsHoles++; }
    }

    static void Compact(List<Component?> list, ref int holes, int which)
    {
        if (holes == 0) return;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            list[w] = c;
            if (which == 0) c._updateSlot = w; else if (which == 1) c._lateSlot = w; else c._physicsSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { LogHookFailure(e); }
    }

    void LogHookFailure(Exception e) => Log.Exception(e);

    internal void QueueDestroy(EngineObject obj, float seconds)
    {
        // No frame will ever end on a shut-down engine.
        if (_shutdown) { obj.DestroyCore(); return; }
        if (seconds <= 0) _destroyQueue.Add(obj);
        else _timedDestroys.Add((obj, Time.Time + seconds));
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame covering <paramref name="unscaledDelta"/> seconds: posted work, early systems, starts, physics
    /// steps, updates, tasks, systems' update, late updates, rendering, end-of-frame tasks, deferred destroys.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        if (_shutdown) throw new ObjectDisposedException(nameof(GameEngine));
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        MakeCurrent();
        // A host that reads input and presents opens the measured frame itself; otherwise the step is the frame.
        var profiler = Profiler;
        bool ownFrame = profiler.BeginFrame();
        profiler.Enter(FramePhase.Update);
        var time = Time;
        time.BeginFrame(unscaledDelta);

        // Only what was queued before this frame runs now: work that posts more work must not hold the frame forever.
        if (!_posted.IsEmpty)
        {
            for (int left = _posted.Count; left > 0 && _posted.TryDequeue(out var action); left--)
            {
                try { action(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }

        var systems = _systemsSnapshot;
        profiler.Enter(FramePhase.Input);
        foreach (var s in systems) GuardSystem(s, static x => x.EarlyUpdate());
        profiler.Enter(FramePhase.Update);

        RunPendingStarts();

        _physicsAccumulator += time.DeltaTime;
        // The small slack keeps 0.02 steps from losing one to float rounding.
        while (_physicsAccumulator >= time.FixedDeltaTime - 1e-6f)
        {
            profiler.Enter(FramePhase.Physics);
            _physicsAccumulator -= time.FixedDeltaTime;
            time.InPhysicsStep = true;
            time.AdvancePhysics();
            try
            {
                for (int i = 0, n = _physics.Count; i < n; i++)
                {
                    var c = _physics[i];
                    // A component enabled during an earlier step of this frame waits for its start.
                    if (c != null && c._started) Guard(c, static x => x.OnPhysicsStep());
                }
                systems = _systemsSnapshot;
                foreach (var s in systems) GuardSystem(s, static x => x.PhysicsStep());
                Tasks.RunPhysics();
            }
            finally { time.InPhysicsStep = false; }
        }
        if (_physicsAccumulator < 0) _physicsAccumulator = 0;
        profiler.Enter(FramePhase.Update);

        for (int i = 0, n = _update.Count; i < n; i++)
        {
            var c = _update[i];
            if (c != null && c._started) Guard(c, static x => x.OnUpdate());
        }
        Tasks.RunFrame();
        systems = _systemsSnapshot;
        foreach (var s in systems) GuardSystem(s, static x => x.Update());
        for (int i = 0, n = _late.Count; i < n; i++)
        {
            var c = _late[i];
            if (c != null && c._started) Guard(c, static x => x.OnLateUpdate());
        }
        systems = _systemsSnapshot;
        foreach (var s in systems) GuardSystem(s, static x => x.LateUpdate());
        systems = _systemsSnapshot;
        profiler.Enter(FramePhase.Render);
        foreach (var s in systems) GuardSystem(s, static x => x.Render());
        profiler.Enter(FramePhase.Update);
        Tasks.RunEndOfFrame();
        RunDestroys();
        Compact(_update, ref _updateHoles, 0);
        Compact(_late, ref _lateHoles, 1);
        Compact(_physics, ref _physicsHoles, 2);
        if (ownFrame) profiler.EndFrame();
    }

    void RunPendingStarts()
    {
        // Starts may enable more components; those start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._started || c.IsDestroyed || !c._enabledCalled) continue;
            c._started = true;
            Guard(c, static x => x.OnStart());
        }
        _pendingStart.RemoveAll(c => c._started || c.IsDestroyed);
    }

    void RunDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                if (_timedDestroys[i].At > Time.Time) continue;
                _destroyQueue.Add(_timedDestroys[i].Obj);
                _timedDestroys.RemoveAt(i);
            }
        }
        // Destroys may queue more destroys (a hook destroying a neighbour): loop until quiet.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) if (!o.IsDestroyed) o.DestroyCore();
        }
    }

    void GuardSystem(EngineSystem s, Action<EngineSystem> phase)
    {
        try { phase(s); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- application notices ----

    /// <summary>Tells every component that the app went to the background or came back.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Broadcast(LifeCycleHooks.Pause, c => c.OnPause(paused));
    }

    /// <summary>Tells every component that the app gained or lost the focus.</summary>
    public void SetFocus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        Broadcast(LifeCycleHooks.Focus, c => c.OnFocus(focused));
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        Settings.QuitRequested = true;
        Settings.ExitCode = exitCode;
    }

    void Broadcast(LifeCycleHooks hook, Action<Component> call)
    {
        MakeCurrent();
        var list = new List<Component>();
        foreach (var root in Scenes.AllRoots()) Collect(root, hook, list);
        foreach (var c in list) if (!c.IsDestroyed) Guard(c, call);
    }

    static void Collect(SceneObject o, LifeCycleHooks hook, List<Component> list)
    {
        foreach (var t in HierarchyWalk.PreOrder(o.Transform, t => t.SceneObject.ActiveInHierarchy))
        {
            if (!t.SceneObject.ActiveInHierarchy) continue;
            foreach (var c in t.SceneObject._components) if ((c._hooks & hook) != 0 && c.IsActiveAndEnabled) list.Add(c);
        }
    }

    /// <summary>Sends the quit notice, shuts the systems down and destroys every object.</summary>
    public void Dispose()
    {
        if (_shutdown) return;
        MakeCurrent();
        Broadcast(LifeCycleHooks.Quit, static c => c.OnQuit());
        // Every listener hears the quit even when an earlier one fails (preferences must still be saved).
        if (Quitting is { } quitting)
        {
            foreach (var d in quitting.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        foreach (var s in _systemsSnapshot) GuardSystem(s, static x => x.OnShutdown());
        foreach (var root in Scenes.AllRoots().ToArray()) EngineObject.DestroyNow(root);
        _shutdown = true;
        if (t_current == this) t_current = null;
    }

    /// <summary>Raised once when the engine shuts down, after the components' quit notice (preferences save here).</summary>
    public event Action? Quitting;
}
