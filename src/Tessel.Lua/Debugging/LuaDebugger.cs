using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using static Tessel.Lua.Debugging.LuaDebugNative;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Debugging;

/// <summary>
/// A Lua debugger for the states made on one thread: breakpoints by file and line, pause, steps, a stop on an
/// uncaught error, and the inspection of a stopped state. Protocol servers drive it from their own thread.
/// </summary>
/// <remarks>
/// A stop holds the engine's thread inside the Lua hook (or the error handler), so no frame runs while it lasts;
/// requests that need the state (<see cref="Inspect{T}"/>) are queued to that thread and run there, one by one.
/// No hook is set while there is no breakpoint, step or pause: an attached debugger then costs nothing.
/// </remarks>
public sealed unsafe partial class LuaDebugger
{
    [ThreadStatic] static LuaDebugger? t_forNewStates;

    enum RunMode { Run, Pause, StepIn, StepOver, StepOut }

    readonly object _lock = new();
    LuaState? _state;
    volatile bool _client;
    volatile int _hookMask;
    volatile RunMode _mode;
    IntPtr _stepThread;
    int _stepThreadRef;
    int _stepDepth;
    bool _breakOnErrors = true;

    // The stop in progress (engine thread), and the work the protocol thread hands it.
    volatile bool _stopped;
    // The thread that stopped, and the one that pushes values and runs evaluations (the same, except for a task
    // that failed: its coroutine is dead and runs nothing more, so the main thread evaluates).
    IntPtr _stopL, _evalL;
    readonly BlockingCollection<Action> _work = new();
    readonly ManualResetEventSlim _configured = new(false);

    /// <summary>Makes the debugger answer for every Lua state made on this thread from now on (null: none).</summary>
    public static void AttachToNewStates(LuaDebugger? debugger) => t_forNewStates = debugger;

    internal static void OnStateOpened(LuaState state) => t_forNewStates?.Attach(state);

    /// <summary>
    /// Folders where chunk names are files (the content's "lua" folder, the working folder): a frame of the chunk
    /// "Game/Rules.lua" shows the file of that name in the first folder that has it.
    /// </summary>
    public List<string> SourceRoots { get; } = new();

    /// <summary>When true, an attached state made on this thread waits for <see cref="ClientReady"/> before its scripts run.</summary>
    public bool WaitForClient { get; set; }

    /// <summary>How long a state waits for a client when <see cref="WaitForClient"/> is set (infinite by default).</summary>
    public TimeSpan WaitTimeout { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>Raised on the engine thread when the state stops (reason, thread, text).</summary>
    public event Action<DebugStop>? Stopped;

    /// <summary>Raised on the engine thread with the text of a log point.</summary>
    public event Action<string>? Output;

    /// <summary>True while a client is attached (the watchdog stops nothing then).</summary>
    public bool ClientAttached => _client;

    /// <summary>True while the state is stopped.</summary>
    public bool IsStopped => _stopped;

    /// <summary>Whether an uncaught Lua error stops the state (default true).</summary>
    public bool BreakOnErrors { get => _breakOnErrors; set => _breakOnErrors = value; }

    internal int HookMask => _hookMask;

    internal static delegate* unmanaged<IntPtr, IntPtr, void> HookFunction => &Hook;

    // ------------------------------------------------------------------ states and clients

    /// <summary>Puts <paramref name="state"/> under this debugger (engine thread); the latest attached state is the one debugged.</summary>
    public void Attach(LuaState state)
    {
        lock (_lock) _state = state;
        state.AttachDebugger(this);
        SetErrorHandler(state, true);
        UpdateHooks();
        if (WaitForClient && !_configured.IsSet) _configured.Wait(WaitTimeout);
    }

    internal void StateClosing(LuaState state)
    {
        if (_stopped && _state == state) return; // cannot happen: a stopped state runs, and a running state is not closed
        SetErrorHandler(state, false);
        state.DetachDebugger();
        lock (_lock)
        {
            if (_state == state)
            {
                _state = null;
                _stepThread = 0;
                _stepThreadRef = 0;
            }
        }
    }

    /// <summary>A client is attached (any thread).</summary>
    public void ClientConnected()
    {
        _client = true;
        UpdateHooks();
    }

    /// <summary>The client finished its set-up (breakpoints sent): a state waiting for it goes on.</summary>
    public void ClientReady() => _configured.Set();

    /// <summary>The client went: breakpoints go, a stop ends, and the state runs on with no hook.</summary>
    public void ClientDisconnected()
    {
        _client = false;
        lock (_lock) _breakpoints.Clear();
        RebuildBreakpointLines();
        _mode = RunMode.Run;
        UpdateHooks();
        ResumeStop();
    }

    void SetErrorHandler(LuaState state, bool on)
    {
        if (!state.IsOpen) return;
        var L = state.Handle;
        lua_rawgeti(L, RegistryIndex, state.RefInternal);
        state.PushString(L, "onerror");
        if (on) lua_pushcclosure(L, &OnError, 0);
        else lua_pushnil(L);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    // ------------------------------------------------------------------ run control (any thread)

    /// <summary>Ends the stop and runs on.</summary>
    public void Continue()
    {
        _mode = RunMode.Run;
        UpdateHooks();
        ResumeStop();
    }

    /// <summary>Stops at the next line any script runs.</summary>
    public void Pause()
    {
        if (_stopped) return;
        _mode = RunMode.Pause;
        UpdateHooks();
    }

    /// <summary>Runs to the next line of any function (into calls).</summary>
    public void StepIn() => Step(RunMode.StepIn);

    /// <summary>Runs to the next line of the stopped thread at the same depth or above (over calls).</summary>
    public void StepOver() => Step(RunMode.StepOver);

    /// <summary>Runs until the stopped function returns, to the next line of its caller.</summary>
    public void StepOut() => Step(RunMode.StepOut);

    void Step(RunMode mode)
    {
        if (!_stopped) return;
        // The step starts from the stopped thread: its depth and a reference that keeps it alive while stepping.
        try
        {
            Inspect(() =>
            {
                var s = _state!;
                var L = _stopL;
                ReleaseStepThread(s);
                if (L != _evalL) return 0; // a failed task: the step goes to whatever runs next
                lua_pushthread(L);
                _stepThreadRef = luaL_ref(L, RegistryIndex);
                _stepThread = L;
                _stepDepth = Depth(L);
                return 0;
            });
        }
        catch (InvalidOperationException) { return; }
        _mode = mode;
        UpdateHooks();
        ResumeStop();
    }

    void ReleaseStepThread(LuaState s)
    {
        if (_stepThreadRef != 0 && s.IsOpen) luaL_unref(s.Handle, RegistryIndex, _stepThreadRef);
        _stepThreadRef = 0;
        _stepThread = 0;
    }

    void UpdateHooks()
    {
        bool want = _client && (_mode != RunMode.Run || _breakpointLines.Count > 0);
        _hookMask = want ? MaskLine : 0;
        LuaState? s;
        lock (_lock) s = _state;
        // While stopped the engine thread re-hooks its threads itself when it runs on.
        if (s != null && !_stopped) s.RehookRunning();
    }

    void ResumeStop()
    {
        if (_stopped) _work.Add(ResumeMarker);
    }

    static readonly Action ResumeMarker = () => { };

    /// <summary>
    /// Runs <paramref name="read"/> on the engine thread while the state is stopped and returns its result (waits up
    /// to 10 s). Throws <see cref="InvalidOperationException"/> when the state is not stopped.
    /// </summary>
    public T Inspect<T>(Func<T> read)
    {
        if (!_stopped) throw new InvalidOperationException("the game is running: pause it first");
        if (_stopped && Environment.CurrentManagedThreadId == _stopThreadId) return read();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(read()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("the game did not answer");
        return done.Task.Result;
    }

    int _stopThreadId;

    // ------------------------------------------------------------------ stops (engine thread)

    [UnmanagedCallersOnly]
    static void Hook(IntPtr L, IntPtr arPtr)
    {
        var s = LuaState.From(L);
        var d = s.AttachedDebugger;
        if (d == null || d._hookMask == 0) { lua_sethook(L, null, 0, 0); return; }
        if (d._stopped) return;
        var ar = (LuaDebug*)arPtr;
        if (ar->Event != HookLine) return;
        int guard = LuaMemory.EnterManaged(L);
        try { d.OnLine(s, L, ar); }
        catch (Exception e) { Engine.Log.Current.Write(Engine.LogType.Error, "[Lua] the debugger failed: " + e.Message, e.StackTrace ?? ""); }
        finally { LuaMemory.Leave(L, guard); }
    }

    void OnLine(LuaState s, IntPtr L, LuaDebug* ar)
    {
        var mode = _mode;
        int line = ar->CurrentLine;
        bool maybeBreakpoint = _breakpointLines.Contains(line);
        if (mode == RunMode.Run && !maybeBreakpoint) return;
        fixed (byte* what = "S\0"u8) lua_getinfo(L, what, ar);
        string? source = Text(ar->Source);
        if (source == null || source == "=[tessel]") return;
        if (maybeBreakpoint && HitBreakpoint(s, L, source, line) is { } hit)
        {
            StopHere(s, L, "breakpoint", null, hit);
            return;
        }
        switch (mode)
        {
            case RunMode.Pause:
                StopHere(s, L, "pause", null, null);
                break;
            case RunMode.StepIn:
                StopHere(s, L, "step", null, null);
                break;
            case RunMode.StepOver or RunMode.StepOut:
                if (L == _stepThread ? (mode == RunMode.StepOver ? Depth(L) <= _stepDepth : Depth(L) < _stepDepth) : StepThreadIsOver())
                    StopHere(s, L, "step", null, null);
                break;
        }
    }

    // A stepped coroutine that ended (or failed) gives the step to whatever runs next.
    bool StepThreadIsOver()
    {
        var co = _stepThread;
        if (co == 0) return true;
        if (lua_status(co) != StatusOk) return lua_status(co) != StatusYield;
        LuaDebug ar;
        return lua_getstack(co, 0, &ar) == 0;
    }

    static int Depth(IntPtr L)
    {
        LuaDebug ar;
        int n = 0;
        while (lua_getstack(L, n, &ar) != 0) n++;
        return n;
    }

    // T.onerror(e): an error about to reach the binding layer's handler, the failing frames still on the stack.
    [UnmanagedCallersOnly]
    static int OnError(IntPtr L)
    {
        int guard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            var d = s.AttachedDebugger;
            if (d == null || !d._client || !d._breakOnErrors || d._stopped) return 0;
            string text = LuaState.ToStringValue(L, 1) ?? "(error object is not a string)";
            if (!HasScriptFrame(L)) return 0;
            d.StopTrace = Traceback(L, L, 1);
            d.StopHere(s, L, "exception", text, null);
        }
        catch (Exception e) { Engine.Log.Current.Write(Engine.LogType.Error, "[Lua] the debugger failed: " + e.Message, e.StackTrace ?? ""); }
        finally { LuaMemory.Leave(L, guard); }
        return 0;
    }

    internal void TaskFailed(IntPtr co, string message)
    {
        var s = _state;
        if (s == null || !_client || !_breakOnErrors || _stopped || !HasScriptFrame(co)) return;
        var L = s.Handle;
        int guard = LuaMemory.EnterManaged(L);
        try
        {
            StopTrace = Traceback(L, co, 0);
            StopHere(s, co, "exception", message, null, evalOn: L);
        }
        finally { LuaMemory.Leave(L, guard); }
    }

    static bool HasScriptFrame(IntPtr L)
    {
        LuaDebug ar;
        for (int level = 0; lua_getstack(L, level, &ar) != 0; level++)
        {
            fixed (byte* what = "S\0"u8) lua_getinfo(L, what, &ar);
            if (ar.What != null && ar.What[0] != (byte)'C' && Text(ar.Source) != "=[tessel]") return true;
        }
        return false;
    }

    /// <summary>The text of the error the state stopped on, or null.</summary>
    public string? StopText { get; private set; }

    /// <summary>The Lua traceback ("stack traceback:" and its lines) of the error the state stopped on, or null.</summary>
    public string? StopTrace { get; private set; }

    static string? Traceback(IntPtr L, IntPtr of, int level)
    {
        luaL_traceback(L, of, null, level);
        var text = LuaState.ToStringValue(L, -1);
        Pop(L, 1);
        return text;
    }

    // Holds the engine thread: announces the stop, then runs the protocol's work until told to go on.
    void StopHere(LuaState s, IntPtr L, string reason, string? text, Breakpoint? hit, IntPtr evalOn = 0)
    {
        _mode = RunMode.Run;
        ReleaseStepThread(s);
        _stopL = L;
        _evalL = evalOn != 0 ? evalOn : L;
        _stopThreadId = Environment.CurrentManagedThreadId;
        StopText = text;
        _stopped = true;
        try
        {
            var stop = new DebugStop(reason, ThreadId(L), text, hit?.Id);
            try { Stopped?.Invoke(stop); }
            catch (Exception e) { Engine.Log.Current.Write(Engine.LogType.Error, "[Lua] the debugger failed: " + e.Message, ""); }
            while (_client)
            {
                if (!_work.TryTake(out var item, 200)) continue;
                if (ReferenceEquals(item, ResumeMarker)) break;
                item();
            }
        }
        finally
        {
            ReleaseStopRefs(s);
            // Work handed over after the stop ended is answered "running".
            while (_work.TryTake(out var late)) if (!ReferenceEquals(late, ResumeMarker)) late();
            _stopped = false;
            StopText = StopTrace = null;
            _stopL = _evalL = 0;
            s.RehookRunning();
            if (evalOn == 0) s.RestoreHook(L);
        }
    }
}
