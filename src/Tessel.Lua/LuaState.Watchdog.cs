using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

// The watchdog: a script entry (a call or resume from C# into Lua) that runs past ScriptTimeLimit is stopped with a
// Lua error.
//
// A count hook that is always on would make Lua trap every instruction (Lua 5.4 counts in a function call per
// instruction), which doubled plain Lua loops. So no thread carries a hook while things go well: a timer looks at
// the entry counter and the monotonic clock, and when one entry has run past the limit it sets a count hook on the
// threads that may be running it (the main thread, the tasks and coroutines being resumed, which C# keeps in a
// list); Lua allows that from outside, as its own interpreter does from an interrupt.
//
// A hook never raises the stop itself (that would unwind its C# frame): it hands the thread to a Lua hook, which
// raises the error from Lua at each of the script's own instructions until the entry is over.
public sealed unsafe partial class LuaState
{
    const int MaskCount = 1 << 3;

    /// <summary>How many entries from C# into Lua began (calls and resumes at the outermost level).</summary>
    internal int Entries;

    readonly object _watchLock = new();
    Timer? _watchTimer;
    long _limitTicks;
    TimeSpan _limit;
    bool _watchdogReady;
    // The timer's view (under the lock): the entry it saw last and since when.
    int _seenEntry = -1;
    long _seenAt;
    int _armedEntry = -1;
    // The coroutines being resumed (tasks by C#, the others through coroutine.resume), innermost last; each is
    // alive while it is in the list, since its resumer holds it.
    readonly List<IntPtr> _resumed = new();
    // The stop in force (under the lock where the timer reads it).
    bool _stopping;
    int _stopEntry;
    string? _stopMessage;
    int _tripRef;
    static IntPtr s_dbSetHook, s_coResume;

    /// <summary>
    /// How long one entry into Lua (a call or resume from C#, with everything it calls) may run before it is stopped
    /// with the Lua error "script ran for 5 s without returning: Comm/Main.lua:1" (the limit, then where it ran);
    /// <see cref="TimeSpan.Zero"/> (the default) watches nothing. Nothing is stopped while a debugger is attached.
    /// While the watchdog is on, scripts cannot set hooks of their own (<c>debug.sethook</c> raises an error).
    /// </summary>
    /// <remarks>
    /// A stopped script cannot go on: every Lua instruction of its own raises the error again until control is back
    /// in C#, so a <c>pcall</c> around the loop does not save it; message handlers of <c>xpcall</c> are skipped then.
    /// A first limit also puts in C# pattern functions (<c>string.find</c>, <c>match</c>, <c>gmatch</c>, <c>gsub</c>)
    /// that the watchdog stops in the middle of a match.
    /// The binding layer's own code (the beat runner) goes on and stops there. Time spent in one long C# call
    /// counts, but the stop comes only with the next Lua instruction.
    /// </remarks>
    public TimeSpan ScriptTimeLimit
    {
        get => _limit;
        set
        {
            if (value < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "A time limit is not negative.");
            var L = Handle;
            lock (_watchLock)
            {
                _limit = value;
                _limitTicks = value == TimeSpan.Zero ? 0 : Math.Max(1, (long)(value.TotalSeconds * Stopwatch.Frequency));
            }
            if (_limitTicks == 0) { _watchTimer?.Change(Timeout.Infinite, Timeout.Infinite); return; }
            if (!_watchdogReady) SetUpWatchdog(L);
            UseStoppablePatterns();
            // Looked at a few times per limit, so a stop comes at most an eighth of the limit late.
            var period = TimeSpan.FromMilliseconds(Math.Clamp(value.TotalMilliseconds / 8, 5, 250));
            _watchTimer ??= new Timer(static o => ((LuaState)o!).WatchTick(), this, Timeout.Infinite, Timeout.Infinite);
            _watchTimer.Change(period, period);
        }
    }

    void SetUpWatchdog(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RefInternal);
        SetInternal(L, "watchstop", &WatchStop);
        SetInternal(L, "watchstopping", &WatchStopping);
        SetInternal(L, "watchstopped", &WatchStopped);
        SetInternal(L, "watchresume", &WatchResume);
        // debug.sethook is the library's way to give a thread a Lua hook; the script's own one goes (below).
        lua_rawgeti(L, RegistryIndex, GlobalsRef);
        PushString(L, "debug");
        lua_rawget(L, -2);
        PushString(L, "sethook");
        lua_rawget(L, -2);
        var f = lua_tocfunction(L, -1);
        if (f == null) throw new InvalidOperationException("The state's debug.sethook is not the library's own.");
        s_dbSetHook = (IntPtr)f;
        lua_settop(L, top);
        lua_rawgeti(L, RegistryIndex, GlobalsRef);
        PushString(L, "coroutine");
        lua_rawget(L, -2);
        PushString(L, "resume");
        lua_rawget(L, -2);
        var r = lua_tocfunction(L, -1);
        if (r == null) throw new InvalidOperationException("The state's coroutine.resume is not the library's own.");
        s_coResume = (IntPtr)r;
        lua_settop(L, top);
        RunInternal("watchdog");
        // The Lua hook the stop hands a thread to, kept in the registry only.
        lua_rawgeti(L, RegistryIndex, RefInternal);
        PushString(L, "watchtrip");
        lua_rawget(L, -2);
        _tripRef = luaL_ref(L, RegistryIndex);
        PushString(L, "watchtrip");
        lua_pushnil(L);
        lua_rawset(L, -3);
        lua_settop(L, top);
        _watchdogReady = true;
    }

    void SetInternal(IntPtr L, string name, delegate* unmanaged<IntPtr, int> f)
    {
        PushString(L, name);
        lua_pushcclosure(L, f, 0);
        lua_rawset(L, -3);
    }

    /// <summary>The coroutine a task runs, while C# resumes it (so the timer may hook it).</summary>
    internal void EnterTask(IntPtr co)
    {
        if (TracksResumes) Track(co);
        if (_debugger != null) RestoreHook(co);
    }

    internal void LeaveTask(IntPtr co) { if (_watchdogReady) Untrack(co); }

    void Track(IntPtr co) { lock (_watchLock) _resumed.Add(co); }

    // Takes the innermost entry of co off the list (none when it was put on before the watchdog was on).
    void Untrack(IntPtr co)
    {
        lock (_watchLock)
        {
            int i = _resumed.LastIndexOf(co);
            if (i >= 0) _resumed.RemoveAt(i);
        }
    }

    /// <summary>Ends the timer before the state closes; it never touches a closed state.</summary>
    void StopWatchdog()
    {
        lock (_watchLock)
        {
            _watchTimer?.Dispose();
            _watchTimer = null;
            _limitTicks = 0;
        }
    }

    // On a timer thread: an entry that has been running past the limit gets the hook on the threads that may run it.
    void WatchTick()
    {
        lock (_watchLock)
        {
            if (_L == 0 || _limitTicks == 0) return;
            long now = Stopwatch.GetTimestamp();
            int entry = Volatile.Read(ref Entries);
            if (Volatile.Read(ref CallDepth) == 0) { _seenEntry = -1; return; }
            if (entry != _seenEntry) { _seenEntry = entry; _seenAt = now; return; }
            if (now - _seenAt < _limitTicks || _armedEntry == entry || (_stopping && _stopEntry == entry)) return;
            if (Debugger.IsAttached || DebuggerAttached) { _seenAt = now; return; }
            _armedEntry = entry;
            // A thread in the list is waiting in a resume or running; either way its hook fires when it runs.
            lua_sethook(_L, &WatchHook, MaskCount, 1);
            foreach (var co in _resumed) lua_sethook(co, &WatchHook, MaskCount, 1);
        }
    }

    // Hooked by the timer for an entry past its limit: stop it, or let go when that entry is over (a coroutine
    // that was waiting then and runs in a later entry).
    [UnmanagedCallersOnly]
    static void WatchHook(IntPtr L, IntPtr ar)
    {
        var s = From(L);
        if (s.CallDepth > 0 && Volatile.Read(ref s._armedEntry) == s.Entries && s._limitTicks != 0) s.TripGuarded(L);
        else s.RestoreHook(L);
    }

    void TripGuarded(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try { Trip(L); }
        catch (Exception e) { Engine.Log.Current.Write(Engine.LogType.Error, "[Lua] the watchdog could not stop a script: " + e.Message, ""); }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    // Hands the running thread to the Lua hook that raises the stop, once per instruction, until the entry is over.
    void Trip(IntPtr L)
    {
        lock (_watchLock)
        {
            if (!_stopping || _stopEntry != Entries)
            {
                _stopping = true;
                _stopEntry = Entries;
                _stopMessage = null;
            }
        }
        int top = lua_gettop(L);
        lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)s_dbSetHook, 0);
        lua_pushthread(L);
        lua_rawgeti(L, RegistryIndex, _tripRef);
        PushString(L, "");
        lua_pushinteger(L, 1);
        PCall(L, 4, 0, 0);
        lua_settop(L, top);
    }

    bool StopInForce => _stopping && _stopEntry == Entries;

    // The stop's message, made once per stop at the first place of a script's own code it met.
    string StopMessageAt(string where) => _stopMessage ??= "script ran for "
        + _limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s without returning: " + where;

    // The thread goes back to running with the hook it had before the stop (the debugger's, or none).
    static void EndStop(IntPtr L) => From(L).RestoreHook(L);

    // watchstop(where or nil): the message to raise while the stop holds (made at the first place of a script's
    // own code, "file:line"), or nil; once the entry is over the thread gets its usual hook back.
    [UnmanagedCallersOnly]
    static int WatchStop(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = From(L);
            if (!s.StopInForce)
            {
                EndStop(L);
                lua_pushnil(L);
                return 1;
            }
            if (lua_type(L, 1) != TString) { lua_pushnil(L); return 1; }
            s.PushString(L, s.StopMessageAt(ToStringValue(L, 1)!));
            return 1;
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    // watchstopping(): true while a stop holds.
    [UnmanagedCallersOnly]
    static int WatchStopping(IntPtr L)
    {
        lua_pushboolean(L, From(L).StopInForce ? 1 : 0);
        return 1;
    }

    // watchstopped(): true when a stop held, which ends here: what runs next gets a fresh limit (the beat runner
    // after it removed the stopped listener).
    [UnmanagedCallersOnly]
    static int WatchStopped(IntPtr L)
    {
        var s = From(L);
        bool was;
        lock (s._watchLock)
        {
            was = s.StopInForce;
            if (was)
            {
                s._stopping = false;
                s.Entries++;
            }
        }
        if (was) EndStop(L);
        lua_pushboolean(L, was ? 1 : 0);
        return 1;
    }

    // coroutine.resume: the library's own, with the coroutine in the list of resumed ones while it runs.
    [UnmanagedCallersOnly]
    static int WatchResume(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = From(L);
            try
            {
                int n = lua_gettop(L);
                IntPtr co = lua_type(L, 1) == TThread ? lua_tothread(L, 1) : 0;
                lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)s_coResume, 0);
                lua_rotate(L, 1, 1);
                bool tracked = co != 0 && s.TracksResumes;
                if (tracked) s.Track(co);
                if (co != 0 && s._debugger != null) s.RestoreHook(co);
                int status;
                try { status = PCall(L, n, MultiReturn, 0); }
                finally { if (tracked) s.Untrack(co); }
                if (status != StatusOk)
                {
                    string message = ToStringValue(L, -1) ?? "resume failed";
                    lua_settop(L, 0);
                    return s.Raise(L, message);
                }
                return lua_gettop(L);
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }
}
