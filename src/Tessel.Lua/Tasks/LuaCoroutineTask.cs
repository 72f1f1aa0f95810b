using System.Collections;
using Tessel.Engine;
using Tessel.Engine.Diagnostics;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>An engine task that resumes one Lua coroutine and turns what it yields into engine waits.</summary>
internal sealed unsafe class LuaCoroutineTask : IEnumerator<object?>
{
    const int NextFrame = 0, Seconds = 1, RealSeconds = 2, Physics = 3, EndOfFrame = 4, Object = 5;

    readonly LuaTaskRunner _runner;
    readonly IntPtr _co;
    int _coRef;
    /// <summary>
    /// Counts arguments already on the coroutine's stack; only the first resume passes them.
    /// </summary>
    int _startArgs;
    bool _waitFailed;

    public LuaCoroutineTask(LuaTaskRunner runner, IntPtr co, int coRef, int startArgs)
    {
        _runner = runner;
        _co = co;
        _coRef = coRef;
        _startArgs = startArgs;
    }

    public object? Current { get; private set; }

    public bool IsFinished => _coRef == 0;

    public bool MoveNext()
    {
        var state = _runner.State;
        if (_coRef == 0 || !state.IsOpen) return false;
        var profiler = _runner.Host.SceneObject.Engine.Profiler;
        var phase = profiler.Enter(FramePhase.Lua);
        try { return ResumeOnce(state); }
        finally { profiler.Enter(phase); }
    }

    bool ResumeOnce(LuaState state)
    {
        if (_waitFailed) { Dispose(); return false; } // its condition raised (already logged): the task ends
        var L = state.Handle;
        int nargs = _startArgs;
        _startArgs = 0;
        while (true)
        {
            int nres;
            int status;
            if (state.CallDepth++ == 0) state.Entries++;
            state.EnterTask(_co);
            try { status = Resume(_co, L, nargs, &nres); }
            finally { state.CallDepth--; state.LeaveTask(_co); }
            if (_coRef == 0) return false; // stopped while it ran
            if (status == StatusYield)
            {
                var wait = ReadWait(state, nres, out var error, out bool now);
                lua_settop(_co, 0);
                // A wait that is already over resumes at once; a bad one is raised where the script waited.
                if (error != null)
                {
                    var bytes = System.Text.Encoding.UTF8.GetBytes(error);
                    fixed (byte* p = bytes) lua_pushlstring(_co, p, (nuint)bytes.Length);
                    nargs = 1;
                    continue;
                }
                if (now) { nargs = 0; continue; }
                Current = wait;
                return true;
            }
            if (status != StatusOk)
            {
                string msg = LuaState.ToStringValue(_co, -1) ?? "(error object is not a string)";
                // The coroutine's stack stays as it was when it failed: a debugger can show it now.
                state.AttachedDebugger?.TaskFailed(_co, msg);
                fixed (byte* m = System.Text.Encoding.UTF8.GetBytes(msg + "\0")) luaL_traceback(L, _co, m, 0);
                string text = LuaState.ToStringValue(L, -1) ?? msg;
                Pop(L, 1);
                LuaState.LogError(text);
            }
            Dispose();
            return false;
        }
    }

    object? ReadWait(LuaState s, int nres, out string? error, out bool now)
    {
        error = null;
        now = false;
        if (nres < 1) return null;
        int first = lua_gettop(_co) - nres + 1;
        int ok;
        long kind = lua_tointegerx(_co, first, &ok);
        if (ok == 0) return null;
        double arg = nres >= 2 ? lua_tonumberx(_co, first + 1, null) : 0;
        switch (kind)
        {
            case Seconds: return Wait.Seconds((float)arg);
            case RealSeconds: return Wait.RealSeconds((float)arg);
            case Physics: return Wait.NextPhysicsStep;
            case EndOfFrame: return Wait.EndOfFrame;
            case Object:
                if (nres >= 2 && lua_type(_co, first + 1) == TThread)
                {
                    // A coroutine started with coroutine.start is the script's handle of its task.
                    IntPtr other = lua_tothread(_co, first + 1);
                    if (other == _co) { error = "a task cannot wait for itself"; return null; }
                    var handle = _runner.HandleOf(other);
                    if (handle == null) now = true; // ended already
                    return handle;
                }
                var o = nres >= 2 ? s.ToUserdataObject(_co, first + 1) : null;
                switch (o)
                {
                    case WaitObject w: return new GuardedWait(this, s, w);
                    case TaskHandle or WaitSeconds: return o;
                }
                if (o != null && (ReferenceEquals(o, Wait.NextPhysicsStep) || ReferenceEquals(o, Wait.EndOfFrame))) return o;
                error = "it expects a wait object, a task handle or a coroutine started with coroutine.start, got " + (o?.GetType().Name ?? LuaState.TypeName(lua_type(_co, first + 1)));
                return null;
            default: return null;
        }
    }

    public void Reset() => throw new NotSupportedException();

    // A wait object whose poll runs a Lua callback that raises would be polled, and the error logged, every frame
    // for good: the first such error ends the wait, and the task with it.
    sealed class GuardedWait(LuaCoroutineTask task, LuaState state, WaitObject inner) : WaitObject
    {
        public override bool KeepWaiting
        {
            get
            {
                int before = state.CallbackErrors;
                bool keep = false;
                // A Lua condition's error comes out of the wait as an exception: it is logged here, once.
                try { keep = inner.KeepWaiting; }
                catch (LuaException e) { LuaState.LogError(e.LuaTrace.Length == 0 ? e.Message : e.Message + "\n" + e.LuaTrace); }
                if (state.CallbackErrors == before) return keep;
                task._waitFailed = true;
                return false;
            }
        }
    }

    public void Dispose()
    {
        if (_coRef == 0) return;
        int r = _coRef;
        // Zeroed before the calls below, so a nested Dispose returns at once and the reference is
        // released only once.
        _coRef = 0;
        _runner.State.Unref(r);
        _runner.Finished(_co);
    }
}
