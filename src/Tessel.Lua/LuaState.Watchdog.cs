using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

// The watchdog: a script entry (a call or resume from C# into Lua) that runs past ScriptTimeLimit is stopped with a
// Lua error. A count hook looks at a monotonic clock every few thousand instructions; it never raises itself (that
// would unwind this C# frame): it hands the thread to a Lua hook, which raises the error from Lua.
public sealed unsafe partial class LuaState
{
    [DllImport(LuaLib)] static extern void lua_sethook(IntPtr L, delegate* unmanaged<IntPtr, IntPtr, void> f, int mask, int count);

    const int MaskCount = 1 << 3;

    /// <summary>Lua instructions between two looks at the clock.</summary>
    public const int WatchdogInstructions = 1000;

    /// <summary>How many entries from C# into Lua began (calls and resumes at the outermost level).</summary>
    internal int Entries;

    long _limitTicks;
    TimeSpan _limit;
    bool _watchdogReady;
    int _watchEntry = -1;
    long _watchStart;
    bool _stopping;
    int _stopEntry;
    string? _stopMessage;
    int _tripRef;
    static IntPtr s_dbSetHook;

    /// <summary>
    /// How long one entry into Lua (a call or resume from C#, with everything it calls) may run before it is stopped
    /// with the Lua error "script ran for 5 s without returning: Comm/Main.lua:1" (the limit, then where it ran);
    /// <see cref="TimeSpan.Zero"/> (the default) watches nothing. Nothing is stopped while a debugger is attached.
    /// While the watchdog is on, scripts cannot set hooks of their own (<c>debug.sethook</c> raises an error).
    /// </summary>
    /// <remarks>
    /// A stopped script cannot go on: every Lua instruction of its own raises the error again until control is back
    /// in C#, so a <c>pcall</c> around the loop does not save it; message handlers of <c>xpcall</c> are skipped then.
    /// The binding layer's own code (the beat runner) goes on and stops there. Time spent in one long C# call
    /// counts, but the check comes only with Lua instructions.
    /// </remarks>
    public TimeSpan ScriptTimeLimit
    {
        get => _limit;
        set
        {
            if (value < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "A time limit is not negative.");
            var L = Handle;
            _limit = value;
            _limitTicks = value == TimeSpan.Zero ? 0 : Math.Max(1, (long)(value.TotalSeconds * Stopwatch.Frequency));
            if (_limitTicks != 0 && !_watchdogReady) SetUpWatchdog(L);
        }
    }

    void SetUpWatchdog(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RefInternal);
        PushString(L, "watchstop");
        lua_pushcclosure(L, &WatchStop, 0);
        lua_rawset(L, -3);
        PushString(L, "watchstopping");
        lua_pushcclosure(L, &WatchStopping, 0);
        lua_rawset(L, -3);
        PushString(L, "watchstopped");
        lua_pushcclosure(L, &WatchStopped, 0);
        lua_rawset(L, -3);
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
        // Coroutines take the hook of the thread that makes them, so the main thread's reaches every one.
        lua_sethook(L, &WatchHook, MaskCount, WatchdogInstructions);
        _watchdogReady = true;
    }

    [UnmanagedCallersOnly]
    static void WatchHook(IntPtr L, IntPtr ar)
    {
        var s = From(L);
        // Outside an entry only the binding layer's own setup runs; a limit of zero watches nothing.
        if (s.CallDepth == 0 || s._limitTicks == 0) return;
        long now = Stopwatch.GetTimestamp();
        if (s._watchEntry != s.Entries)
        {
            s._watchEntry = s.Entries;
            s._watchStart = now;
            return;
        }
        if (now - s._watchStart < s._limitTicks) return;
        if (Debugger.IsAttached) { s._watchStart = now; return; }
        int memGuard = LuaMemory.EnterManaged(L);
        try { s.Trip(L); }
        catch (Exception e) { Engine.Log.Current.Write(Engine.LogType.Error, "[Lua] the watchdog could not stop a script: " + e.Message, ""); }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    // Hands the running thread to the Lua hook that raises the stop, once per instruction, until the entry is over.
    void Trip(IntPtr L)
    {
        if (!_stopping || _stopEntry != Entries)
        {
            _stopping = true;
            _stopEntry = Entries;
            _stopMessage = null;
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

    void EndStop(IntPtr L)
    {
        lua_sethook(L, &WatchHook, MaskCount, WatchdogInstructions);
    }

    // watchstop(where or nil): the message to raise while the stop holds (made at the first place of a script's
    // own code, "file:line"), or nil; once the entry is over the thread gets the clock hook back.
    [UnmanagedCallersOnly]
    static int WatchStop(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = From(L);
            if (!s.StopInForce)
            {
                s.EndStop(L);
                lua_pushnil(L);
                return 1;
            }
            if (lua_type(L, 1) != TString) { lua_pushnil(L); return 1; }
            s._stopMessage ??= "script ran for " + s._limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)
                + " s without returning: " + ToStringValue(L, 1);
            s.PushString(L, s._stopMessage);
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
        bool was = s.StopInForce;
        if (was)
        {
            s._stopping = false;
            s.Entries++;
            s.EndStop(L);
        }
        lua_pushboolean(L, was ? 1 : 0);
        return 1;
    }
}
