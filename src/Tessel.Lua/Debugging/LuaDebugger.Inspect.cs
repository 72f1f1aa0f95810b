/*
 * Answers a debug client's questions about a stopped Lua state by handing out numbers and
 * resolving them in later calls. Stack records script frames and returns their ids, Scopes turns a
 * frame id into variables references, and Variables expands a reference into rows that may carry
 * further references. Evaluate, SetVariable and breakpoint conditions go through PushEvaluated,
 * which runs Lua text against a copy of the frame's names. ReleaseStopRefs empties the shared
 * lists, so an id must come from an earlier call in the same stop.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using static Tessel.Lua.Debugging.LuaDebugNative;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Debugging;

// What a stopped state shows: threads (the main thread and every script task), frames, scopes, values, and
// expressions evaluated in a frame. Every member here runs on the engine thread inside a stop (through Inspect).
// Values shown are kept in the registry until the stop ends, so their references stay valid while it lasts.
public sealed unsafe partial class LuaDebugger
{
    const int MainThreadId = 1;

    /// <summary>
    /// Inverse maps that ThreadId fills together. ReleaseStopRefs leaves them alone, so thread ids
    /// do not restart with each stop as frame ids do.
    /// </summary>
    readonly Dictionary<IntPtr, int> _threadIds = new();
    readonly Dictionary<int, IntPtr> _threadsById = new();
    int _nextThreadId = MainThreadId;
    /// <summary>
    /// A frame id is an index here plus 1. Stack only appends, so listing a second thread leaves
    /// the first one's ids usable.
    /// </summary>
    readonly List<(IntPtr Thread, int Level)> _frames = new();
    /// <summary>
    /// A variables reference is an index here plus 1, which leaves 0 free to mean that nothing can
    /// be expanded.
    /// </summary>
    readonly List<VarSource> _vars = new();
    readonly List<int> _stopRefs = new();
    /// <summary>
    /// The state whose registry holds _evalRef and _memberRef. The numbers mean nothing in another
    /// state, so EnsureHelpers loads again when it differs.
    /// </summary>
    LuaState? _helpersFor;
    int _evalRef, _memberRef;

    enum VarKind { Locals, Upvalues, Value }

    readonly record struct VarSource(VarKind Kind, IntPtr Thread, int Level, int Ref);

    /// <summary>
    /// The text is compiled as an expression first, then as a statement: "hp + 1" loads as "return
    /// hp + 1", while "hp = 5" fails that way and loads as written. Names are looked up in scope,
    /// then in G, so a nil local falls through to a global of that name. Assigning to a name in
    /// scope changes that temporary table, not the frame. The parentheses around f() cut the result
    /// to one value.
    /// </summary>
    const string Helpers = """
        local load, setmetatable, pcall = load, setmetatable, pcall
        local function evaluate(code, scope, G)
          local env = setmetatable({}, {
            __index = function(_, k) local v = scope[k] if v ~= nil then return v end return G[k] end,
            __newindex = function(_, k, v) if scope[k] ~= nil then scope[k] = v else G[k] = v end end,
          })
          local f, err = load("return " .. code, "=eval", "t", env)
          if not f then f, err = load(code, "=eval", "t", env) end
          if not f then error(err, 0) end
          return (f())
        end
        local function member(o, k) return o[k] end
        return evaluate, member
        """;

    int ThreadId(IntPtr L)
    {
        var s = _state;
        if (s == null || L == s.Handle) return MainThreadId;
        if (_threadIds.TryGetValue(L, out int id)) return id;
        id = ++_nextThreadId;
        _threadIds[L] = id;
        _threadsById[id] = L;
        return id;
    }

    IntPtr ThreadOf(int id)
    {
        var s = _state ?? throw new InvalidOperationException("no Lua state");
        if (id == MainThreadId) return s.Handle;
        return _threadsById.TryGetValue(id, out var L) ? L : throw new InvalidOperationException($"no thread {id}");
    }

    /// <summary>The main thread, the stopped coroutine and every script task (waiting ones too).</summary>
    public IReadOnlyList<DebugThread> Threads()
    {
        var s = _state;
        var list = new List<DebugThread> { new(MainThreadId, "main") };
        if (s == null) return list;
        // A stopped coroutine may also be a script task; the set keeps it from being listed twice.
        var seen = new HashSet<IntPtr> { s.Handle };
        if (_stopped && _stopL != s.Handle && seen.Add(_stopL)) list.Add(new DebugThread(ThreadId(_stopL), "coroutine " + ThreadId(_stopL)));
        if (s.TaskRunner is { } runner)
        {
            foreach (var co in runner.Coroutines)
                if (seen.Add(co)) list.Add(new DebugThread(ThreadId(co), "task " + ThreadId(co)));
        }
        return list;
    }

    /// <summary>The script frames of a thread, innermost first (the binding layer's own frames left out).</summary>
    public IReadOnlyList<DebugFrame> Stack(int threadId)
    {
        var L = ThreadOf(threadId);
        var frames = new List<DebugFrame>();
        LuaDebug ar;
        for (int level = 0; lua_getstack(L, level, &ar) != 0; level++)
        {
            fixed (byte* what = "nSl\0"u8) lua_getinfo(L, what, &ar);
            var source = Text(ar.Source) ?? "?";
            if (ar.What != null && ar.What[0] == (byte)'C') continue;
            if (source == "=[tessel]") continue;
            string name = Text(ar.Name) ?? (Text(ar.What) == "main" ? "main chunk" : $"function <{ShortSource(&ar)}:{ar.LineDefined}>");
            // The level kept is Lua's own count, skipped frames included: if level 0 is a C
            // function, the first frame listed holds level 1. Later lua_getstack calls need that
            // number.
            _frames.Add((L, level));
            var chunk = source.StartsWith('@') || source.StartsWith('=') ? source[1..] : ShortSource(&ar);
            frames.Add(new DebugFrame(_frames.Count, name, chunk, SourceFile(source), ar.CurrentLine));
        }
        return frames;
    }

    static string ShortSource(LuaDebug* ar) => Marshal(ar->ShortSource);

    static string Marshal(byte* p) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p) ?? "";

    /// <summary>The file a chunk is (a breakpoint's file, else the first source root that has it), or null.</summary>
    string? SourceFile(string source)
    {
        if (!source.StartsWith('@')) return null;
        if (FileOf(source) is { } bp) return bp;
        var name = source[1..];
        try
        {
            if (Path.IsPathRooted(name)) return File.Exists(name) ? NormalizePath(name) : null;
            foreach (var root in SourceRoots)
            {
                var full = Path.Combine(root, name);
                if (File.Exists(full)) return NormalizePath(Path.GetFullPath(full));
            }
        }
        catch (ArgumentException) { }
        return null;
    }

    (IntPtr Thread, int Level) Frame(int frameId) =>
        frameId >= 1 && frameId <= _frames.Count ? _frames[frameId - 1] : throw new InvalidOperationException($"no frame {frameId}");

    /// <summary>The scopes of a frame: locals, upvalues, globals (each a variables reference).</summary>
    public IReadOnlyList<DebugScope> Scopes(int frameId)
    {
        var (co, level) = Frame(frameId);
        var s = _state!;
        var L = _evalL;
        // Makes a second registry reference to the globals table for this stop, so ReleaseStopRefs
        // can free it without giving up GlobalsRef.
        lua_rawgeti(L, RegistryIndex, GlobalsRef);
        int globals = KeepTop(L);
        return
        [
            new DebugScope("Locals", NewVar(new VarSource(VarKind.Locals, co, level, 0))),
            new DebugScope("Upvalues", NewVar(new VarSource(VarKind.Upvalues, co, level, 0))),
            new DebugScope("Globals", NewVar(new VarSource(VarKind.Value, 0, 0, globals)), Expensive: true),
        ];
    }

    int NewVar(VarSource v)
    {
        _vars.Add(v);
        return _vars.Count;
    }

    // Keeps the value on top of L (popping it) until the stop ends.
    int KeepTop(IntPtr L)
    {
        int r = luaL_ref(L, RegistryIndex);
        _stopRefs.Add(r);
        return r;
    }

    /// <summary>
    /// A closed state has no registry to release from, so only the lists are cleared then.
    /// Numbering restarts at 1 afterwards, so a number kept from an earlier stop either throws or
    /// names something else.
    /// </summary>
    void ReleaseStopRefs(LuaState s)
    {
        if (s.IsOpen) foreach (var r in _stopRefs) luaL_unref(s.Handle, RegistryIndex, r);
        _stopRefs.Clear();
        _frames.Clear();
        _vars.Clear();
    }

    VarSource Var(int reference) =>
        reference >= 1 && reference <= _vars.Count ? _vars[reference - 1] : throw new InvalidOperationException($"no variables {reference}");

    /// <summary>The variables behind a reference: a scope's names, a table's keys, a C# object's bound fields and properties.</summary>
    public IReadOnlyList<DebugVariable> Variables(int reference)
    {
        var v = Var(reference);
        var s = _state!;
        var L = _evalL;
        int top = lua_gettop(L);
        var list = new List<DebugVariable>();
        try
        {
            switch (v.Kind)
            {
                case VarKind.Locals:
                    foreach (var (n, name) in Locals(v.Thread, v.Level))
                    {
                        PushLocal(L, v.Thread, v.Level, n);
                        list.Add(Variable(s, L, name));
                    }
                    break;
                case VarKind.Upvalues:
                {
                    if (!PushFrameFunction(L, v.Thread, v.Level)) break;
                    int f = lua_gettop(L);
                    for (int n = 1; ; n++)
                    {
                        var name = Text(lua_getupvalue(L, f, n));
                        if (name == null) break;
                        list.Add(Variable(s, L, name.Length == 0 ? "?" : name));
                    }
                    break;
                }
                case VarKind.Value:
                    lua_rawgeti(L, RegistryIndex, v.Ref);
                    if (lua_type(L, -1) == TTable) TableEntries(s, L, list);
                    else if (lua_type(L, -1) == TUserdata) ObjectMembers(s, L, list);
                    break;
            }
        }
        finally { lua_settop(L, top); }
        return list;
    }

    // The named locals of a frame (temporaries left out), with their slots; a later one of a name shadows an earlier one.
    static List<(int N, string Name)> Locals(IntPtr co, int level)
    {
        var list = new List<(int, string)>();
        LuaDebug ar;
        if (lua_getstack(co, level, &ar) == 0) return list;
        // lua_getlocal pushes the value as well as returning the name, hence the pop. Names Lua
        // makes up start with a parenthesis and are skipped but still counted: in a function that
        // opens with "for i = 1, 3", three hidden loop slots come first and i gets slot 4.
        for (int n = 1; ; n++)
        {
            var name = Text(lua_getlocal(co, &ar, n));
            if (name == null) break;
            Pop(co, 1);
            if (!name.StartsWith('(')) list.Add((n, name));
        }
        return list;
    }

    static void PushLocal(IntPtr L, IntPtr co, int level, int n)
    {
        // The value lands on the stack of the frame's own thread and is then moved to L. n must be
        // a slot that Locals reported for this frame.
        LuaDebug ar;
        lua_getstack(co, level, &ar);
        lua_checkstack(co, 2);
        lua_getlocal(co, &ar, n);
        if (co != L) lua_xmove(co, L, 1);
    }

    static bool PushFrameFunction(IntPtr L, IntPtr co, int level)
    {
        LuaDebug ar;
        if (lua_getstack(co, level, &ar) == 0) return false;
        lua_checkstack(co, 2);
        fixed (byte* what = "f\0"u8) lua_getinfo(co, what, &ar);
        if (co != L) lua_xmove(co, L, 1);
        return true;
    }

    // Pops the value on top of L into a variable.
    DebugVariable Variable(LuaState s, IntPtr L, string name)
    {
        string text = Display(s, L, -1, raw: false);
        string type = LuaState.TypeName(lua_type(L, -1));
        int reference = 0;
        if (Expandable(s, L, -1))
        {
            lua_pushvalue(L, -1);
            reference = NewVar(new VarSource(VarKind.Value, 0, 0, KeepTop(L)));
        }
        if (lua_type(L, -1) == TUserdata && s.ToUserdataObject(L, -1) is { } o) type = o.GetType().Name;
        Pop(L, 1);
        return new DebugVariable(name, text, type, reference);
    }

    static bool Expandable(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TTable)
        {
            // Made absolute because pushing nil would shift a relative index. One lua_next call is
            // enough: on 0 it has popped the key and pushed nothing, otherwise key and value are
            // popped. An empty table thus gets reference 0.
            int a = lua_absindex(L, idx);
            lua_pushnil(L);
            if (lua_next(L, a) == 0) return false;
            Pop(L, 2);
            return true;
        }
        return t == TUserdata && s.ToUserdataObject(L, idx) != null;
    }

    /// <summary>
    /// Limits the rows of one table. Sorting comes after collecting, so a larger table shows the
    /// first 500 entries lua_next meets, not the 500 lowest keys.
    /// </summary>
    const int MaxEntries = 500;

    // The table on top of L: its keys in order (numbers first, then names), raw (no metamethods run).
    void TableEntries(LuaState s, IntPtr L, List<DebugVariable> list)
    {
        int t = lua_gettop(L);
        var keys = new List<(bool Number, double N, string Name)>();
        lua_pushnil(L);
        // At the limit lua_next has already pushed one more key and value, which the lua_settop
        // after the loop drops. Otherwise the key alone must be on top for the next round.
        while (lua_next(L, t) != 0 && keys.Count < MaxEntries)
        {
            Pop(L, 1);
            // lua_next needs the key unchanged. Display formats numbers without lua_tolstring,
            // which would turn a number key into a string in place and upset the traversal.
            keys.Add(lua_type(L, -1) == TNumber ? (true, lua_tonumberx(L, -1, null), Display(s, L, -1, raw: true)) : (false, 0, Display(s, L, -1, raw: lua_type(L, -1) == TString)));
            // With k the key and v its value, the stack above the table goes k k k, then k k v
            // after the raw read, k v k after the rotation and k v after the pop. Variable takes v
            // and leaves k.
            lua_pushvalue(L, -1);
            lua_pushvalue(L, -1);
            lua_rawget(L, t);
            // Entries are read in the order lua_next gives and sorted after; each keeps its value.
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            list.Add(Variable(s, L, keys[^1].Number ? "[" + keys[^1].Name + "]" : keys[^1].Name));
        }
        lua_settop(L, t);
        // Pairs rows with their keys and sorts numbers by value, then names: 10, b, 2, a become
        // [2], [10], a, b. ToList must run before RemoveRange, because the query reads from the
        // list being cut.
        var order = keys.Select((k, i) => (k, v: list[list.Count - keys.Count + i])).OrderBy(x => x.k.Number ? 0 : 1).ThenBy(x => x.k.N).ThenBy(x => x.k.Name, StringComparer.Ordinal).Select(x => x.v).ToList();
        list.RemoveRange(list.Count - keys.Count, keys.Count);
        list.AddRange(order);
    }

    // A C# object on top of L: the fields and properties the scripts see, each read as a script reads it (through
    // the binding, so hidden members fail and are left out); methods and events are not called.
    void ObjectMembers(LuaState s, IntPtr L, List<DebugVariable> list)
    {
        int o = lua_gettop(L);
        var obj = s.ToUserdataObject(L, o);
        if (obj == null) return;
        EnsureHelpers(s, L);
        // the names the binding found for the object's class, so the debugger reflects over nothing of its own
        var names = s.Classes.BindingFor(obj.GetType()).ValueNames.Order(StringComparer.Ordinal).ToList();
        // Calls the Lua member function with object and name under PCall, so a failing read comes
        // back as a status. Its error message is popped and the remaining names are still read.
        foreach (var name in names)
        {
            lua_rawgeti(L, RegistryIndex, _memberRef);
            lua_pushvalue(L, o);
            s.PushString(L, name);
            if (PCall(L, 2, 1, 0) != StatusOk) { Pop(L, 1); continue; }
            list.Add(Variable(s, L, name));
        }
    }

    void EnsureHelpers(LuaState s, IntPtr L)
    {
        if (_helpersFor == s) return;
        var bytes = Encoding.UTF8.GetBytes(Helpers);
        fixed (byte* p = bytes)
        fixed (byte* n = "=[tessel]\0"u8)
            if (LoadBuffer(L, p, (nuint)bytes.Length, n) != StatusOk || PCall(L, 0, 2, 0) != StatusOk)
                throw new InvalidOperationException("the debugger's helpers did not load: " + LuaState.ToStringValue(L, -1));
        // The chunk returns evaluate, then member, so member is on top and must be taken first.
        // _helpersFor is set last, so a failed load is tried again next time.
        _memberRef = luaL_ref(L, RegistryIndex);
        _evalRef = luaL_ref(L, RegistryIndex);
        _helpersFor = s;
    }

    /// <summary>Evaluates an expression (or a statement) in a frame (the stopped one when 0); its value as a variable named by the expression.</summary>
    public DebugVariable Evaluate(int frameId, string expression)
    {
        var s = _state!;
        var L = _evalL;
        var (co, level) = frameId == 0 ? (_stopL, FirstScriptLevel(_stopL)) : Frame(frameId);
        int top = lua_gettop(L);
        try
        {
            if (!PushEvaluated(s, L, co, level, expression, out string? error)) throw new InvalidOperationException(error);
            return Variable(s, L, expression);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Finds the innermost frame that Stack would list, for when a C function is on top; 0 if there
    /// is none.
    /// </summary>
    static int FirstScriptLevel(IntPtr L)
    {
        LuaDebug ar;
        for (int level = 0; lua_getstack(L, level, &ar) != 0; level++)
        {
            fixed (byte* what = "S\0"u8) lua_getinfo(L, what, &ar);
            if (ar.What != null && ar.What[0] != (byte)'C' && Text(ar.Source) != "=[tessel]") return level;
        }
        return 0;
    }

    // Pushes onto L the value of the expression in the frame (co, level): its locals and upvalues by name, then the
    // frame's _ENV (the globals). False with the error when it does not compile or fails.
    bool PushEvaluated(LuaState s, IntPtr L, IntPtr co, int level, string expression, out string? error)
    {
        // On success one value is left on L, on failure none. The steps lay out a call of evaluate
        // with code, scope and G, in that order. Copies of the upvalues go into scope before those
        // of the locals, so a local wins over an upvalue of the same name and a later local over
        // an earlier one.
        error = null;
        EnsureHelpers(s, L);
        lua_rawgeti(L, RegistryIndex, _evalRef);
        s.PushString(L, expression);
        lua_createtable(L, 0, 8);
        int scope = lua_gettop(L);
        bool hasEnv = false;
        if (PushFrameFunction(L, co, level))
        {
            int f = lua_gettop(L);
            for (int n = 1; ; n++)
            {
                var name = Text(lua_getupvalue(L, f, n));
                if (name == null) break;
                // _ENV also serves as the argument G. Its copy is rotated in below the frame's
                // function: scope, f, env, env becomes scope, env, f, env. The function has moved
                // up one place, hence f++, and the env on top goes into scope like other upvalues.
                if (name == "_ENV") { hasEnv = true; lua_pushvalue(L, -1); lua_rotate(L, f, 1); f++; }
                s.PushString(L, name);
                lua_rotate(L, -2, 1);
                lua_rawset(L, scope);
            }
            // With the function gone, the environment sits directly above scope. A function
            // without an _ENV upvalue, such as one that uses no globals, gets the state's globals
            // table instead.
            lua_remove(L, f);
            if (!hasEnv) lua_rawgeti(L, RegistryIndex, GlobalsRef);
            // the environment sits above the scope table now
        }
        else lua_rawgeti(L, RegistryIndex, GlobalsRef);
        foreach (var (n, name) in Locals(co, level))
        {
            s.PushString(L, name);
            PushLocal(L, co, level, n);
            lua_rawset(L, scope);
        }
        if (PCall(L, 3, 1, 0) != StatusOk)
        {
            error = LuaState.ToStringValue(L, -1) ?? "error";
            Pop(L, 1);
            return false;
        }
        return true;
    }

    /// <summary>
    /// In C this is a macro, not an exported function. Rotating by -1 brings the element at idx to
    /// the top.
    /// </summary>
    static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>Sets a local, an upvalue or a table entry to the value of an expression evaluated in the stopped frame.</summary>
    public DebugVariable SetVariable(int reference, string name, string valueExpression)
    {
        var v = Var(reference);
        var s = _state!;
        var L = _evalL;
        int top = lua_gettop(L);
        try
        {
            // For a scope, the expression runs in the frame the scope belongs to. A table entry
            // has no frame, so the stopped thread's innermost script frame is used.
            var (co, level) = v.Kind == VarKind.Value ? (_stopL, FirstScriptLevel(_stopL)) : (v.Thread, v.Level);
            if (!PushEvaluated(s, L, co, level, valueExpression, out string? error)) throw new InvalidOperationException(error);
            int value = lua_gettop(L);
            switch (v.Kind)
            {
                case VarKind.Locals:
                {
                    // With shadowed names the last match is the one in view. No match gives a
                    // default tuple, whose null Name leads to the error below.
                    var slot = Locals(v.Thread, v.Level).LastOrDefault(l => l.Name == name);
                    if (slot.Name == null) throw new InvalidOperationException($"no local {name}");
                    LuaDebug ar;
                    lua_getstack(v.Thread, v.Level, &ar);
                    // lua_setlocal pops its value from the stack of the frame's thread, so it gets
                    // a copy and the original stays on L for the returned row.
                    lua_pushvalue(L, value);
                    if (v.Thread != L) lua_xmove(L, v.Thread, 1);
                    lua_setlocal(v.Thread, &ar, slot.N);
                    break;
                }
                case VarKind.Upvalues:
                {
                    PushFrameFunction(L, v.Thread, v.Level);
                    int f = lua_gettop(L);
                    int n = 1;
                    // Ends with n at the match or one past the last upvalue. In the second case
                    // lua_setupvalue returns null and pops nothing, hence the Pop before the
                    // throw. A set upvalue changes for every closure that shares it.
                    for (; Text(lua_getupvalue(L, f, n)) is { } up; n++)
                    {
                        Pop(L, 1);
                        if (up == name) break;
                    }
                    lua_pushvalue(L, value);
                    if (lua_setupvalue(L, f, n) == null) { Pop(L, 1); throw new InvalidOperationException($"no upvalue {name}"); }
                    break;
                }
                case VarKind.Value:
                {
                    lua_rawgeti(L, RegistryIndex, v.Ref);
                    if (lua_type(L, -1) != TTable) throw new InvalidOperationException("only table entries can be set");
                    // Undoes the naming done by TableEntries: "[3]" becomes 3 and is pushed as an
                    // integer key, while "hp" stays a string key.
                    var key = name.StartsWith('[') && name.EndsWith(']') ? name[1..^1] : name;
                    if (long.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long i)) lua_pushinteger(L, i);
                    else s.PushString(L, key);
                    lua_pushvalue(L, value);
                    // A raw write, so __newindex does not run; a nil value removes the entry.
                    lua_rawset(L, -3);
                    break;
                }
            }
            lua_settop(L, value);
            return Variable(s, L, name);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The text of a value for a client; <paramref name="raw"/> leaves strings unquoted.</summary>
    static string Display(LuaState s, IntPtr L, int idx, bool raw)
    {
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case TNil: return "nil";
            case TBoolean: return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case TNumber:
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
                double d = lua_tonumberx(L, idx, null);
                // Whole floats keep a decimal, so the float 3.0 shows as 3.0 and the integer 3 as
                // 3. Fractions, infinities and magnitudes from 1e15 up use the round-trip format.
                return double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 1e15 ? d.ToString("0.0", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);
            case TString:
            {
                nuint len;
                byte* p = lua_tolstring(L, idx, &len);
                // Decodes at most 4000 bytes; a cut inside a UTF-8 sequence shows as a replacement
                // character.
                var text = Encoding.UTF8.GetString(p, (int)Math.Min(len, 4000));
                // Backslashes are escaped first, or the ones added for quotes and newlines would
                // be doubled.
                return raw ? text : "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
            }
            case TTable:
            {
                ulong n = lua_rawlen(L, idx);
                return n > 0 ? $"table [{n}]" : "table";
            }
            case TFunction:
            {
                if (lua_iscfunction(L, idx) != 0) return "function [C]";
                LuaDebug ar;
                // With ">" lua_getinfo pops the function it describes, so it is given a copy.
                lua_pushvalue(L, idx);
                fixed (byte* what = ">S\0"u8) lua_getinfo(L, what, &ar);
                return $"function {ShortSource(&ar)}:{ar.LineDefined}";
            }
            case TUserdata:
            {
                var o = s.ToUserdataObject(L, idx);
                if (o == null) return "userdata";
                string text;
                try { text = o.ToString() ?? ""; }
                catch (Exception e) { text = "(ToString failed: " + e.Message + ")"; }
                // Without an override, ToString usually returns the type's full name, which adds
                // nothing, so the short name stands alone.
                return text == o.GetType().FullName ? o.GetType().Name : $"{o.GetType().Name}: {text}";
            }
            case TThread: return "thread";
            default: return LuaState.TypeName(lua_type(L, idx));
        }
    }
}
