using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Tessel.Engine;
using Tessel.Lua.Binding;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries, UTF-8 strings, the binding layer's own scripts (value types,
/// events, waits, Lua 5.1 names) and the registry of wrapped C# classes.
/// </summary>
/// <remarks>
/// Main thread only. Errors of C# code called from Lua become Lua errors; errors of Lua code called from C#
/// become <see cref="LuaException"/> (or, inside callbacks the engine calls, a log entry with the Lua traceback).
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    static LuaState?[] s_states = new LuaState?[8];
    static readonly object s_statesLock = new();

    /// <summary>How deep C# and Lua may call into each other before the call fails cleanly.</summary>
    public const int MaxCallDepth = 180;

    readonly int _id;
    IntPtr _L;
    readonly ConcurrentQueue<int> _releasedRefs = new();
    byte[] _buffer = new byte[256];
    internal int CallDepth;

    /// <summary>How many errors of Lua callbacks made into C# delegates were logged; a wait that polls one watches it.</summary>
    internal int CallbackErrors;

    internal readonly ObjectTable Objects = new();
    internal readonly List<MemberBinding> Members = new();
    internal int RefInternal, RefCarrier, RefTraceback, RefUserdataCache, RefRunBeat, RefLookup;

    /// <summary>The memory limit of a new state: 256 MiB.</summary>
    public const long DefaultMemoryLimit = 256L << 20;

    readonly LuaMemory.Info* _memory;

    /// <summary>The counters of this state's allocator (shared by its coroutines).</summary>
    internal LuaMemory.Info* Memory => _memory;

    /// <summary>Makes a state with the standard libraries and the binding layer's scripts loaded, limited to <see cref="DefaultMemoryLimit"/>.</summary>
    public LuaState() : this(DefaultMemoryLimit) { }

    /// <summary>Makes a state whose scripts may use at most <paramref name="memoryLimit"/> bytes (see <see cref="MemoryLimit"/>).</summary>
    public LuaState(long memoryLimit)
    {
        if (memoryLimit < MinimumMemoryLimit) throw new ArgumentOutOfRangeException(nameof(memoryLimit), memoryLimit, $"A Lua state needs at least {MinimumMemoryLimit} bytes.");
        _L = LuaMemory.NewState(memoryLimit, out _memory);
        if (_L == 0) throw new InvalidOperationException("Lua could not allocate a state.");
        lock (s_statesLock)
        {
            int id = Array.IndexOf(s_states, null, 1);
            if (id < 0) { id = s_states.Length; Array.Resize(ref s_states, id * 2); }
            s_states[id] = this;
            _id = id;
        }
        *ExtraSpace(_L) = _id;
        luaL_openlibs(_L);
        // Scripts make many short-lived tables (vectors above all); the generational collector frees them cheaper.
        lua_gc2(_L, GcGenerational, 0, 0);
        Classes = new ClassRegistry(this);
        Boot();
        Debugging.LuaDebugger.OnStateOpened(this);
    }

    /// <summary>The raw lua_State pointer, for code that calls the Lua C API itself.</summary>
    public IntPtr Handle => _L != 0 ? _L : throw new ObjectDisposedException(nameof(LuaState));

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool IsOpen => _L != 0;

    /// <summary>The registry of C# classes visible to the scripts.</summary>
    public ClassRegistry Classes { get; }

    /// <summary>Where scripts are read from for <see cref="DoFile"/> and <c>require</c>; none reads nothing.</summary>
    public LuaFileLoader? FileLoader { get; set; }

    /// <summary>How many C# objects are held for Lua userdata right now.</summary>
    public int HeldObjectCount => Objects.Count;

    /// <summary>The smallest memory limit a state takes (the binding layer's own scripts need about 1 MiB).</summary>
    public const long MinimumMemoryLimit = 4L << 20;

    /// <summary>
    /// The most bytes the state's scripts may use; past it a script gets the Lua error "not enough memory", which
    /// pcall catches and after which the state goes on. C# code pushing values may take it a little past the limit.
    /// </summary>
    public long MemoryLimit
    {
        get { _ = Handle; return _memory->Limit; }
        set
        {
            if (value < MinimumMemoryLimit) throw new ArgumentOutOfRangeException(nameof(value), value, $"A Lua state needs at least {MinimumMemoryLimit} bytes.");
            _ = Handle;
            _memory->Limit = value;
        }
    }

    /// <summary>How many allocations the memory limit refused so far.</summary>
    public long RefusedAllocations { get { _ = Handle; return _memory->Refused; } }

    /// <summary>
    /// Leaves out what lets a script start programs or load native code: <c>os.execute</c>, <c>io.popen</c>,
    /// <c>package.loadlib</c> and the C module searchers (with <c>package.cpath</c> emptied). For states that run
    /// scripts from elsewhere (the game host); the rest of the standard library stays.
    /// </summary>
    /// <remarks>
    /// Precompiled chunks are refused from then on, from scripts and from C# alike: Lua does not check them, and a
    /// crafted one can reach any memory of the process, which would undo the rest.
    /// </remarks>
    public void RemoveProcessAndNativeLoading()
    {
        _ = Handle;
        RunInternal("sandbox");
        TextChunksOnly = true;
    }

    /// <summary>True once <see cref="RemoveProcessAndNativeLoading"/> ran: only Lua text is loaded.</summary>
    internal bool TextChunksOnly { get; private set; }

    /// <summary>Bytes of memory the Lua state uses.</summary>
    public long MemoryBytes => _L == 0 ? 0 : lua_gc(_L, GcCount, 0) * 1024L + lua_gc(_L, GcCountB, 0);

    /// <summary>The state a raw pointer (main thread or coroutine) belongs to.</summary>
    internal static LuaState From(IntPtr L) => s_states[(int)*ExtraSpace(L)]!;

    void Boot()
    {
        var L = _L;
        lua_createtable(L, 0, 32);
        SetFunction(L, -1, "logerror"u8, &LuaCallbacks.LogError);
        SetFunction(L, -1, "isnull"u8, &LuaCallbacks.IsNull);
        SetFunction(L, -1, "starttask"u8, &LuaCallbacks.StartTask);
        SetFunction(L, -1, "stoptask"u8, &LuaCallbacks.StopTask);
        SetFunction(L, -1, "stopall"u8, &LuaCallbacks.StopAllTasks);
        SetFunction(L, -1, "loadscript"u8, &LuaCallbacks.LoadScript);
        SetFunction(L, -1, "loadtext"u8, &LuaCallbacks.LoadText);
        SetFunction(L, -1, "loadtextfile"u8, &LuaCallbacks.LoadTextFile);
        RefInternal = luaL_ref(L, RegistryIndex);

        RunInternal("core");
        RefCarrier = RefOfInternalField("carrier"u8);
        RefTraceback = RefOfInternalField("traceback"u8);
        RefRunBeat = RefOfInternalField("runbeat"u8);
        RefLookup = RefOfInternalField("lookup"u8);
        RunInternal("compat");
        RunInternal("values");
        RunInternal("events");
        RunInternal("tasks");
        RunInternal("loader");
        InitValueRefs();

        // Weak-valued table: handle -> the userdata standing for it, so one object keeps one userdata.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        fixed (byte* k = "__mode\0"u8) lua_setfield(L, -2, k);
        lua_setmetatable(L, -2);
        RefUserdataCache = luaL_ref(L, RegistryIndex);

        // Lua makes these messages on a coroutine that is not running (resuming a dead one), where a memory error
        // has no protected call to land in and would end the process. Kept alive here, they are never made again.
        lua_createtable(L, 4, 0);
        string[] texts = ["cannot resume dead coroutine", "cannot resume non-suspended coroutine", "C stack overflow", "error in error handling"];
        for (int i = 0; i < texts.Length; i++)
        {
            PushString(L, texts[i]);
            lua_rawseti(L, -2, i + 1);
        }
        luaL_ref(L, RegistryIndex);

        // The global IsNull(x): true for nil and for destroyed engine objects.
        lua_rawgeti(L, RegistryIndex, RefInternal);
        fixed (byte* k = "isnull\0"u8) lua_getfield(L, -1, k);
        fixed (byte* g = "IsNull\0"u8) lua_setglobal(L, g);
        lua_settop(L, 0);
    }

    static void SetFunction(IntPtr L, int table, ReadOnlySpan<byte> name, delegate* unmanaged<IntPtr, int> fn)
    {
        lua_pushcclosure(L, fn, 0);
        fixed (byte* n = name) PushBytes(L, n, name.Length);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table - 2);
    }

    /// <summary>A function of the binding's internal table (out of the scripts' reach), or null when it has none by that name.</summary>
    internal LuaFunction? InternalFunction(string name)
    {
        lua_rawgeti(_L, RegistryIndex, RefInternal);
        PushString(_L, name);
        lua_rawget(_L, -2);
        if (lua_type(_L, -1) != TFunction) { Pop(_L, 2); return null; }
        var f = new LuaFunction(this, luaL_ref(_L, RegistryIndex));
        Pop(_L, 1);
        return f;
    }

    int RefOfInternalField(ReadOnlySpan<byte> name)
    {
        lua_rawgeti(_L, RegistryIndex, RefInternal);
        fixed (byte* n = name) PushBytes(_L, n, name.Length);
        lua_rawget(_L, -2);
        int r = luaL_ref(_L, RegistryIndex);
        Pop(_L, 1);
        return r;
    }

    static void PushBytes(IntPtr L, byte* p, int len) => lua_pushlstring(L, p, (nuint)len);

    void RunInternal(string name)
    {
        var asm = typeof(LuaState).Assembly;
        using var stream = asm.GetManifestResourceStream("Tessel.Lua.Scripts." + name + ".lua")
            ?? throw new InvalidOperationException($"The script '{name}.lua' is missing from the assembly.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RefTraceback == 0 ? RefInternal : RefTraceback);
        if (RefTraceback == 0) { Pop(L, 1); lua_pushnil(L); }
        int handler = lua_gettop(L);
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = "=[tessel]\0"u8)
            status = LoadBuffer(L, p, (nuint)bytes.Length, n);
        if (status == StatusOk)
        {
            lua_rawgeti(L, RegistryIndex, RefInternal);
            status = PCall(L, 1, 0, RefTraceback == 0 ? 0 : handler);
        }
        if (status != StatusOk)
        {
            string err = ToStringValue(L, -1) ?? "error";
            lua_settop(L, top);
            throw new InvalidOperationException($"The binding layer's script '{name}.lua' failed: {err}");
        }
        lua_settop(L, top);
    }

    // ------------------------------------------------------------------ running code

    /// <summary>Runs a chunk of Lua text and returns its results; a Lua error becomes a <see cref="LuaException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a chunk given as bytes (text, or precompiled unless the state takes text only) and returns its results.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Handle;
        int top = lua_gettop(L);
        PushTraceback(L);
        Load(L, chunk, chunkName);
        return CallPushed(L, top, 0);
    }

    /// <summary>Runs the script <paramref name="fileName"/> read through <see cref="FileLoader"/>.</summary>
    public object?[] DoFile(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var bytes = FileLoader?.ReadFile(fileName)
            ?? throw new LuaException(string.Format(LuaFileLoader.NotFoundFormat, fileName));
        return DoBytes(bytes, "@" + fileName);
    }

    /// <summary>Loads a module through Lua's <c>require</c> and returns its value.</summary>
    public object? Require(string moduleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(moduleName);
        var L = Handle;
        int top = lua_gettop(L);
        PushTraceback(L);
        fixed (byte* n = "require\0"u8) lua_getglobal(L, n);
        PushString(L, moduleName);
        var r = CallPushed(L, top, 1);
        return r.Length > 0 ? r[0] : null;
    }

    void Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        int status;
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            status = LoadBuffer(L, p, (nuint)chunk.Length, n, TextChunksOnly);
        if (status != StatusOk)
        {
            string err = ToStringValue(L, -1) ?? "syntax error";
            Pop(L, 2);
            throw new LuaException(err);
        }
    }

    /// <summary>Errors of listeners and beats, each logged once while it recurs frame after frame.</summary>
    internal RepeatedErrorLog RepeatedErrors { get; } = new();

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, RegistryIndex, RefTraceback);

    /// <summary>Calls the function on top (handler below it and its args above), returns every result.</summary>
    internal object?[] CallPushed(IntPtr L, int top, int nargs)
    {
        int status = ProtectedCall(L, nargs, MultiReturn, top + 1);
        if (status != StatusOk) throw TakeError(L, top);
        int n = lua_gettop(L) - top - 1;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>pcall with the depth guard; on too deep nesting it fails without calling.</summary>
    internal int ProtectedCall(IntPtr L, int nargs, int nresults, int handler)
    {
        if (CallDepth >= MaxCallDepth)
        {
            lua_settop(L, -nargs - 2);
            // named at the script line that made the call one level too deep
            luaL_where(L, 1);
            PushString(L, "stack overflow: calls between C# and Lua nest deeper than " + MaxCallDepth);
            lua_concat(L, 2);
            return StatusErrRun;
        }
        if (CallDepth++ == 0) Entries++;
        try { return PCall(L, nargs, nresults, handler); }
        finally { CallDepth--; }
    }

    internal LuaException TakeError(IntPtr L, int top)
    {
        string text = ToStringValue(L, -1) ?? "(error object is not a string)";
        lua_settop(L, top);
        return LuaException.FromHandlerText(text);
    }

    /// <summary>The Lua "stack traceback:" text of the thread <paramref name="L"/> from <paramref name="level"/> up.</summary>
    internal static string Traceback(IntPtr L, int level)
    {
        luaL_traceback(L, L, null, level);
        string text = ToStringValue(L, -1) ?? "";
        Pop(L, 1);
        return text;
    }

    /// <summary>Logs a Lua error (message and traceback) to the engine log; used where nobody can catch it.</summary>
    internal static void LogError(string text)
    {
        int i = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (i < 0) Log.Current.Write(LogType.Error, "[Lua] " + text, "");
        else Log.Current.Write(LogType.Error, "[Lua] " + text[..i], text[(i + 1)..]);
    }

    // ------------------------------------------------------------------ globals and lookups

    /// <summary>A global function by dotted name ("a.b.f"); a missing one is logged and gives null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var L = Handle;
        PushLookup(L, name);
        if (lua_type(L, -1) != TFunction)
        {
            Pop(L, 1);
            Log.Warning($"[Lua] function {name} not exists");
            return null;
        }
        return new LuaFunction(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>A global table by dotted name; a missing one is logged and gives null.</summary>
    public LuaTable? GetTable(string name)
    {
        var L = Handle;
        PushLookup(L, name);
        if (lua_type(L, -1) != TTable)
        {
            Pop(L, 1);
            Log.Warning($"[Lua] table {name} not exists");
            return null;
        }
        return new LuaTable(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>True when a dotted global name holds a value.</summary>
    public bool HasGlobal(string name)
    {
        var L = Handle;
        PushLookup(L, name);
        bool has = lua_type(L, -1) > TNil;
        Pop(L, 1);
        return has;
    }

    void PushLookup(IntPtr L, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int top = lua_gettop(L);
        PushTraceback(L);
        lua_rawgeti(L, RegistryIndex, RefLookup);
        PushString(L, name);
        if (ProtectedCall(L, 1, 1, top + 1) != StatusOk)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            return;
        }
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    /// <summary>Reads or sets a global by plain name.</summary>
    public object? this[string globalName]
    {
        get
        {
            var L = Handle;
            lua_rawgeti(L, RegistryIndex, GlobalsRef);
            PushString(L, globalName);
            lua_rawget(L, -2);
            var v = ToObject(L, -1);
            Pop(L, 2);
            return v;
        }
        set
        {
            var L = Handle;
            lua_rawgeti(L, RegistryIndex, GlobalsRef);
            PushString(L, globalName);
            PushObject(L, value);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
    }

    /// <summary>Calls the global function <paramref name="name"/> (dotted names reach into tables); null when missing.</summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        using var f = GetFunction(name);
        return f?.Call(args);
    }

    /// <summary>Makes a new empty Lua table held by a reference.</summary>
    public LuaTable NewTable()
    {
        var L = Handle;
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>Registers a hand-written C function as a global (hot paths; it must never raise through Lua).</summary>
    public void SetGlobalFunction(string name, delegate* unmanaged<IntPtr, int> function)
    {
        var L = Handle;
        lua_pushcclosure(L, function, 0);
        var n = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = n) lua_setglobal(L, p);
    }

    /// <summary>True once <see cref="Start"/> ran.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Starts the state for the game scripts once registration is done: from here the registration log
    /// (<see cref="ClassRegistry.LeftOutMembers"/>) covers every class registered so far. The binding layer's own
    /// scripts (value types, events, waits, Lua 5.1 names, the script searcher) are built into the assembly and ran
    /// when the state was made.
    /// </summary>
    public void Start()
    {
        _ = Handle;
        CollectReleased();
        Classes.RegistrationDone();
        IsStarted = true;
    }

    // ------------------------------------------------------------------ modules

    /// <summary>
    /// Opens the JSON modules: "cjson" and "cjson.safe" go into the loaded-modules table, so <c>require</c> finds them.
    /// </summary>
    public void OpenCJson()
    {
        OpenModule("cjson", (delegate* unmanaged<IntPtr, int>)CJson.CJsonModule.OpenCJsonFunction);
        OpenModule("cjson.safe", (delegate* unmanaged<IntPtr, int>)CJson.CJsonModule.OpenCJsonSafeFunction);
    }

    /// <summary>Stores the value a native module function returns in the loaded-modules table under <paramref name="name"/>.</summary>
    public void OpenModule(string name, delegate* unmanaged<IntPtr, int> open)
    {
        var L = Handle;
        int top = lua_gettop(L);
        PushTraceback(L);
        lua_pushcclosure(L, open, 0);
        PushString(L, name);
        if (ProtectedCall(L, 1, 1, top + 1) != StatusOk) throw TakeError(L, top);
        fixed (byte* n = "_LOADED\0"u8) lua_getfield(L, RegistryIndex, n);
        PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    // ------------------------------------------------------------------ memory

    /// <summary>Runs a full Lua collection, then releases what the collection freed.</summary>
    public void Collect()
    {
        var L = Handle;
        lua_gc(L, GcCollect, 0);
        CollectReleased();
    }

    /// <summary>Frees the Lua references whose C# holders were collected; the looper calls this every frame.</summary>
    public void CollectReleased()
    {
        if (_L == 0) return;
        while (_releasedRefs.TryDequeue(out int r)) luaL_unref(_L, RegistryIndex, r);
        PruneDelegates();
    }

    /// <summary>Queues a reference for release from any thread (finalisers).</summary>
    internal void QueueRelease(int reference) { if (_L != 0) _releasedRefs.Enqueue(reference); }

    internal void Unref(int reference) { if (_L != 0) luaL_unref(_L, RegistryIndex, reference); }

    /// <summary>The task runner started by <see cref="LuaTaskRunner"/>, if any.</summary>
    internal LuaTaskRunner? TaskRunner { get; set; }

    /// <summary>True while Lua code of this state runs (C# called from a script, a callback, a beat or a task).</summary>
    public bool IsRunning => CallDepth > 0;

    /// <summary>The Lua thread whose call into C# runs now; zero outside such a call.</summary>
    internal IntPtr Caller;

    /// <summary>
    /// Where the script that called the running C# method stands, as Lua's errors give it ("Comm/Main.lua:31:");
    /// null when no script called (C# code runs on its own, or the caller is not a Lua function).
    /// </summary>
    public string? CallerPosition()
    {
        var L = Caller;
        if (L == IntPtr.Zero || !IsOpen) return null;
        luaL_where(L, 1);
        var where = ToStringValue(L, -1);
        lua_settop(L, -2);
        return string.IsNullOrEmpty(where) ? null : where;
    }

    /// <summary>Closes the state; every reference and object handle dies with it.</summary>
    /// <exception cref="InvalidOperationException">Lua code of the state is running (see <see cref="IsRunning"/>).</exception>
    public void Dispose()
    {
        if (_L == 0) return;
        // Closing under a running call would free the stack that call returns to.
        if (CallDepth > 0) throw new InvalidOperationException("The Lua state cannot be closed while its code runs; close it after the call returns.");
        var L = _L;
        RepeatedErrors.Flush();
        TaskRunner?.StopAll();
        _debugger?.StateClosing(this);
        StopWatchdog();
        lua_close(L);
        LuaMemory.Free(_memory);
        _L = 0;
        Objects.Clear();
        lock (s_statesLock) s_states[_id] = null;
    }
}
