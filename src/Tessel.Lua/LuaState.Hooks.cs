using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

// The one owner of lua_sethook. Two parts of the binding want hooks: the watchdog (a count hook on an entry past its
// limit) and the debugger (a line hook while breakpoints, a step or a pause are in force). They never hook at once:
// while a debugger client is attached the watchdog stops nothing (it sees DebuggerAttached), and wherever the watchdog
// lets go of a thread it hands it back here, so the thread gets the debugger's hook or none.
public sealed unsafe partial class LuaState
{
    Debugging.LuaDebugger? _debugger;

    /// <summary>The debugger this state is attached to, or none.</summary>
    internal Debugging.LuaDebugger? AttachedDebugger => _debugger;

    /// <summary>True while a debugger client is attached: the watchdog stops nothing then.</summary>
    internal bool DebuggerAttached => _debugger is { ClientAttached: true };

    /// <summary>Puts the state under <paramref name="debugger"/> (engine thread); resumes are tracked from then on.</summary>
    internal void AttachDebugger(Debugging.LuaDebugger debugger)
    {
        var L = Handle;
        // Coroutines made before the debugger came get its hook when they are resumed, through the tracked resume.
        if (!_watchdogReady) SetUpWatchdog(L);
        lock (_watchLock) _debugger = debugger;
        RestoreHook(L);
    }

    /// <summary>Takes the state from its debugger; threads drop the debugger's hook the next time it fires.</summary>
    internal void DetachDebugger()
    {
        lock (_watchLock) _debugger = null;
        if (_L != 0) lua_sethook(_L, null, 0, 0);
    }

    /// <summary>Gives a thread about to run the hook it should have: the debugger's when it wants one, else none.</summary>
    internal void RestoreHook(IntPtr thread)
    {
        var d = _debugger;
        int mask = d?.HookMask ?? 0;
        if (mask == 0) lua_sethook(thread, null, 0, 0);
        else lua_sethook(thread, Debugging.LuaDebugger.HookFunction, mask, 0);
    }

    /// <summary>
    /// Sets the debugger's hook on the threads that may be running now (the main thread and those being resumed),
    /// from any thread; as the watchdog does, Lua allows this from outside the running thread.
    /// </summary>
    internal void RehookRunning()
    {
        lock (_watchLock)
        {
            if (_L == 0 || _debugger == null) return;
            RestoreHook(_L);
            foreach (var co in _resumed) RestoreHook(co);
        }
    }

    /// <summary>Whether resumes are tracked: for the watchdog, or for a debugger's hook.</summary>
    bool TracksResumes => _limitTicks != 0 || _debugger != null;
}
