/*
 * Answers the metamethods and library calls through which Lua scripts use C# objects, classes,
 * collections and delegates. A callback finds its LuaState from the Lua thread, works inside a
 * memory guard that a finally closes, and returns how many values it left on top of the stack;
 * where an exception is caught to be reported, the result of Raise is returned instead. Closures
 * carry an integer in their first upvalue, which selects a member for CallMember and a class
 * binding for the resolving callbacks. Instance access tries the members first and then the
 * object's contents, while class access also caches closures so that they can be found again.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Engine;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>
/// The C functions Lua calls. None of them lets Lua unwind a managed frame: a failure stores its text in the
/// error carrier, marks it to be closed and returns; Lua raises the error once the callback has returned.
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>
    /// The closure must have been pushed with this integer, as Pairs does for CollectionNext.
    /// CallMember takes it as a position in Members, the others as the id given to BindingById.
    /// </summary>
    static int Upvalue(IntPtr L) => (int)lua_tointegerx(L, UpvalueIndex(1), null);

    // The two hot callbacks keep their work in methods of their own: the JIT does not inline P/Invokes inside a try
    // block, and every Lua API call there would go through a stub. The state's memory counters are read from the
    // state instead of being looked up through Lua.

    [UnmanagedCallersOnly]
    public static int CallMember(IntPtr L)
    {
        var s = LuaState.From(L);
        var memory = s.Memory;
        int memGuard = LuaMemory.EnterManaged(memory);
        // A member may run Lua code that calls back into CallMember, so the previous thread is
        // kept and put back in the finally. Without that, an outer call would go on with the inner
        // call's thread.
        var caller = s.Caller;
        s.Caller = L; // the thread (a coroutine's own) whose line CallerPosition names
        // Raise runs before the finally, so the failure is reported while Caller still names this
        // thread and the memory guard is still held.
        try { return CallMemberCore(s, L); }
        catch (Exception e) { return s.Raise(L, e); }
        finally { s.Caller = caller; LuaMemory.Leave(memory, memGuard); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int CallMemberCore(LuaState s, IntPtr L) => s.Members[Upvalue(L)].Invoke(s, L);

    /// <summary>
    /// Reads obj[key], with the object in slot 1 and the key in slot 2. A string key is tried as a
    /// member name first, so a member hides a dictionary entry of the same name; what is left goes
    /// to PushItem.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int ResolveIndex(IntPtr L)
    {
        var s = LuaState.From(L);
        var memory = s.Memory;
        int memGuard = LuaMemory.EnterManaged(memory);
        try { return ResolveIndexCore(s, L); }
        catch (Exception e) { return s.Raise(L, e); }
        finally { LuaMemory.Leave(memory, memGuard); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int ResolveIndexCore(LuaState s, IntPtr L)
    {
        var b = s.Classes.BindingById(Upvalue(L));
        int kt = lua_type(L, 2);
        if (kt == TString)
        {
            if (b.TryGetKey(L, forSetter: false, out var e))
            {
                // A nonzero MethodRef is the registry slot of a ready function, which is handed
                // out without calling anything. Other members are invoked here, and what they push
                // is the value of the expression.
                if (e.MethodRef != 0) { lua_rawgeti(L, RegistryIndex, e.MethodRef); return 1; }
                return e.Member!.Invoke(s, L);
            }
            var self = s.ToUserdataObject(L, 1);
            // A string key on a null or destroyed object raises an error naming the key, while the
            // same object indexed by another kind of key reads as nil further down.
            if (self is null or EngineObject { IsDestroyed: true }) throw MethodGroupBinding.NilIndex(s.ArgString(L, 2));
            // a dictionary's key that is no member name
            return PushItem(s, L, b, self);
        }
        var o = s.ToUserdataObject(L, 1);
        if (o is null or EngineObject { IsDestroyed: true }) { lua_pushnil(L); return 1; }
        return PushItem(s, L, b, o);
    }

    // obj[key] for a collection or an indexer: the item, or nil when there is none.
    static int PushItem(LuaState s, IntPtr L, ClassBinding b, object self)
    {
        var access = Access(b, self);
        if (access is { IsList: true })
        {
            // A key that is not a number, has a fraction or lies outside the list gives nil
            // instead of an error, so reading list[1.5] is harmless where assigning to it raises.
            if (lua_type(L, 2) == TNumber && LuaState.ArgWhole(L, 2, out long i) && access.TryGetAt(self, i, out var item)) s.PushObject(L, item);
            else lua_pushnil(L);
            return 1;
        }
        if (access is { IsMap: true })
        {
            if (access.TryGet(self, s.ToObject(L, 2), out var value)) s.PushObject(L, value);
            else lua_pushnil(L);
            return 1;
        }
        // Indexers are tried only when the object has no collection access at all. An access that
        // is neither list nor map falls through to nil.
        if (access == null && CollectionAccess.IndexerOf(self.GetType()) is { } indexer)
        {
            object? key;
            // The key must become the type of the indexer's first parameter; one that cannot be
            // converted counts as absent and reads as nil.
            try { key = ValueConverter.Convert(s.ToObject(L, 2), indexer.GetIndexParameters()[0].ParameterType); }
            catch (LuaBindingException) { lua_pushnil(L); return 1; }
            // Reflection wraps what the indexer throws, so the filter looks at the inner
            // exception. The three "no such item" kinds become nil; another failure passes on to
            // ResolveIndex, which raises it in Lua.
            try { s.PushObject(L, indexer.GetValue(self, [key])); }
            catch (TargetInvocationException e) when (e.InnerException is KeyNotFoundException or ArgumentOutOfRangeException or IndexOutOfRangeException) { lua_pushnil(L); }
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    // The collection access of an object as its binding shows it (a read-only view when a member declared one).
    static CollectionAccess? Access(ClassBinding b, object self) => CollectionAccess.For(b.Type) ?? CollectionAccess.For(self.GetType());

    /// <summary>
    /// Carries out obj[key] = value, with the value in slot 3. It tries a member setter, then a
    /// list slot, then a dictionary entry, and ends in an error, so an assignment that finds no
    /// place is reported and not dropped.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int ResolveNewIndex(IntPtr L)
    {
        // The outer try exists for the guard and the inner one for errors: Raise returns from the
        // inner catch, and only then does the finally close the guard. Keep new work that can
        // throw inside the inner try.
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                var b = s.Classes.BindingById(Upvalue(L));
                var self = s.ToUserdataObject(L, 1);
                int kt = lua_type(L, 2);
                // The setter is chosen before the object is checked below, so a null or destroyed
                // object is left to the member's own Invoke on this path.
                if (kt == TString && b.TryGetKey(L, forSetter: true, out var e)) return e.Member!.Invoke(s, L);
                if (self is null or EngineObject { IsDestroyed: true })
                    throw MethodGroupBinding.NilIndex(kt == TString ? s.ArgString(L, 2) : LuaNumbers.Describe(L, 2));
                var access = Access(b, self);
                if (access is { IsList: true } && kt == TNumber)
                {
                    if (!LuaState.ArgWhole(L, 2, out long i)) throw new LuaBindingException($"index {LuaNumbers.Describe(L, 2)} of {b.DisplayName} is not a whole number");
                    // The value is converted to the list's item type before the store, so a value
                    // that does not convert raises without touching the list.
                    access.SetAt(self, i, s.ToObjectFor(L, 3, access.ItemType), b.DisplayName);
                    return 0;
                }
                // A string that names a member is not stored as an entry, because reading it back
                // would find the member. If a dictionary has a Count that cannot be set, d.Count =
                // 5 ends in NoSetter and adds no key "Count".
                if (access is { IsMap: true } && !(kt == TString && b.HasMember(s.ArgString(L, 2))))
                {
                    access.Set(self, s.ToObject(L, 2), s.ToObjectFor(L, 3, access.ItemType), b.DisplayName);
                    return 0;
                }
                if (kt != TString) throw new LuaBindingException($"cannot set a {LuaState.TypeName(kt)} key on {b.DisplayName}");
                throw NoSetter(b, s.ArgString(L, 2));
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    // pairs(collection): the iterator, its state and the first key.
    [UnmanagedCallersOnly]
    public static int Pairs(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                var b = s.Classes.BindingById(Upvalue(L));
                var self = s.ToUserdataObject(L, 1);
                if (self is null or EngineObject { IsDestroyed: true }) throw MethodGroupBinding.NilIndex("pairs");
                var access = Access(b, self) ?? throw new LuaBindingException($"{b.DisplayName} is not a collection: pairs and ipairs walk lists, arrays and dictionaries");
                // The iterator gets the same binding id, so CollectionNext sees the collection
                // through the same declared type, including a read-only view.
                lua_pushinteger(L, b.Id);
                lua_pushcclosure(L, &CollectionNext, 1);
                // A list is walked by index; other collections through a snapshot taken now.
                if (access.IsList) lua_pushvalue(L, 1);
                else s.PushUserdata(L, new CollectionAccess.Cursor(access.Entries(self)));
                // The generic for passes this nil as the first key, which CollectionNext takes as
                // the start of a list.
                lua_pushnil(L);
                return 3;
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    /// <summary>
    /// Makes one step of a pairs loop. A Cursor keeps its own position and ignores the key Lua
    /// passes; a list has no stored position, so the next index comes from the previous key and the
    /// list is asked again at each step.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int CollectionNext(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                var state = s.ToUserdataObject(L, 1);
                if (state is CollectionAccess.Cursor cursor)
                {
                    if (!cursor.Next(out var entry)) { lua_pushnil(L); return 1; }
                    s.PushObject(L, entry.Key);
                    s.PushObject(L, entry.Value);
                    return 2;
                }
                var b = s.Classes.BindingById(Upvalue(L));
                // An object destroyed during the loop ends it quietly, since a nil first result
                // stops a generic for.
                if (state is null or EngineObject { IsDestroyed: true }) { lua_pushnil(L); return 1; }
                // Lists count from 0: nil gives 0, and key 0 gives 1. A list of three items yields
                // 0, 1 and 2; index 3 then fails in TryGetAt and the loop ends.
                long i = lua_type(L, 2) == TNil ? 0 : lua_tointegerx(L, 2, null) + 1;
                if (Access(b, state) is not { } access || !access.TryGetAt(state, i, out var item)) { lua_pushnil(L); return 1; }
                lua_pushinteger(L, i);
                s.PushObject(L, item);
                return 2;
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    /// <summary>
    /// Returns the exception without throwing it, so callers write the throw themselves. The text
    /// tells a member that exists but takes no value from a name the class does not have.
    /// </summary>
    static LuaBindingException NoSetter(ClassBinding b, string name) => b.HasMember(name)
        ? new LuaBindingException($"{b.DisplayName}.{name} cannot be assigned")
        : new LuaBindingException($"{b.DisplayName} has no field or property {name}");

    /// <summary>
    /// Looks up Class.name for a key the class table does not hold itself. Methods are stored in
    /// that table, so later reads find them there without coming back here.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int ResolveClassIndex(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                var b = s.Classes.BindingById(Upvalue(L));
                if (lua_type(L, 2) != TString) { lua_pushnil(L); return 1; }
                string name = s.ArgString(L, 2);
                var m = b.Find(name, forSetter: false);
                switch (m)
                {
                    // A misspelled member is an error naming the class, not a nil that fails somewhere later.
                    case null: throw new LuaBindingException(b.DisplayName + " has no member '" + name + "'");
                    case MethodGroupBinding or ScriptLogBinding:
                        s.PushMemberClosure(L, m);
                        // Cached on the class table; a script calling the metamethod by hand may pass something else.
                        if (lua_type(L, 1) != TTable) return 1;
                        // Copies name and closure above the closure, giving (table, name, closure,
                        // name, closure). The raw set pops the last two without running
                        // metamethods and leaves the first closure as the result.
                        lua_pushvalue(L, 2);
                        lua_pushvalue(L, -2);
                        lua_rawset(L, 1);
                        return 1;
                    case PropertyGetBinding { IsStatic: true }:
                        s.PushMemberClosure(L, m);
                        // The getter's closure is cached, not the value, because the property may
                        // change between reads. The stack is then cut to the class argument before
                        // the getter runs for this first read.
                        s.CacheInTable(L, b.StaticGettersRef, name);
                        lua_settop(L, 1);
                        return m.Invoke(s, L);
                    case EventGetBinding when b.IsStaticMember(name):
                        return m.Invoke(s, L);
                    // An instance property read through the class applies to the binding's current
                    // object, when there is one. The stack is rebuilt with that object alone in
                    // slot 1, where the getter expects its self. Without a current object the
                    // result is nil.
                    case PropertyGetBinding when b.Current?.Invoke() is { } current:
                        lua_settop(L, 0);
                        s.PushObject(L, current);
                        return m.Invoke(s, L);
                    default: lua_pushnil(L); return 1;
                }
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    /// <summary>
    /// Handles Class.name = value for a key not yet in the class table: static property setters
    /// first, then a plain field on the table.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int ResolveClassNewIndex(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                var b = s.Classes.BindingById(Upvalue(L));
                if (lua_type(L, 2) == TString)
                {
                    string name = s.ArgString(L, 2);
                    if (b.Find(name, forSetter: true) is PropertySetBinding { IsStatic: true } m)
                    {
                        s.PushMemberClosure(L, m);
                        s.CacheInTable(L, b.StaticSettersRef, name);
                        // Drops the name from between class and value: (class, name, value)
                        // rotates to (class, value, name) and is cut to (class, value), the
                        // arguments the static setter runs with.
                        lua_settop(L, 3);
                        lua_rotate(L, 2, -1);
                        lua_settop(L, 2);
                        return m.Invoke(s, L);
                    }
                    // Only static members without a usable setter are refused here. The name of an
                    // instance member passes on and becomes a field of the class table.
                    if (b.HasMember(name) && b.IsStaticMember(name)) throw NoSetter(b, name);
                }
                // Scripts may add their own functions to a class table. A raw set raises on a nil or NaN key (and
                // writes stray memory on anything but a table), so those are refused here, before Lua sees them.
                if (lua_type(L, 1) != TTable) throw new LuaBindingException($"{b.DisplayName}: fields can only be set on its class table");
                int kt = lua_type(L, 2);
                if (kt == TNil) throw new LuaBindingException("index is nil");
                if (kt == TNumber && double.IsNaN(lua_tonumberx(L, 2, null))) throw new LuaBindingException("index is NaN");
                // Removes extra arguments so that key and value are the top two, as the raw set
                // needs. A normal set would run this metamethod again.
                lua_settop(L, 3);
                lua_rawset(L, 1);
                return 0;
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int Collected(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            // The userdata block starts with two ints: the object's slot in Objects, then a mark.
            // A null pointer or another mark means the value is not one of ours, and nothing is
            // released.
            var p = (int*)lua_touserdata(L, 1);
            if (p != null && p[1] == LuaState.UserdataMagic)
            {
                LuaState.From(L).Objects.ReleaseUserdata(p[0]);
                // Released once only: a __gc a script calls by hand must not let the real one later free the slot
                // of whatever object took it meanwhile; the userdata reads as nil from now on.
                p[1] = 0;
            }
            return 0;
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    /// <summary>
    /// A destroyed engine object counts as null, although its C# reference still exists.
    /// </summary>
    static bool IsNullLike(object? o) => o is null or EngineObject { IsDestroyed: true };

    [UnmanagedCallersOnly]
    public static int Equal(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            bool eq;
            try
            {
                var a = s.ToUserdataObject(L, 1);
                var b = s.ToUserdataObject(L, 2);
                // Two null-like values are equal even if they were different objects, and one
                // alone equals nothing. Otherwise the same reference is enough, and failing that
                // the binding of the left value's type decides.
                if (IsNullLike(a) || IsNullLike(b)) eq = IsNullLike(a) && IsNullLike(b);
                else eq = ReferenceEquals(a, b) || s.Classes.BindingFor(a!.GetType()).AreEqual(a, b!);
            }
            catch (Exception) { eq = false; }
            // Pushed after the catch, so a comparison that throws gives false to the script
            // instead of an error.
            lua_pushboolean(L, eq ? 1 : 0);
            return 1;
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int ToText(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                var o = s.ToUserdataObject(L, 1);
                s.PushString(L, IsNullLike(o) ? "null" : o!.ToString() ?? "");
                return 1;
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int Length(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            var o = s.ToUserdataObject(L, 1);
            int n = 0;
            try
            {
                // Null, destroyed objects and objects that are no collection have length 0 and
                // raise nothing.
                if (o is not (null or EngineObject { IsDestroyed: true }))
                    n = Access(s.Classes.BindingById(Upvalue(L)), o)?.Count(o) ?? 0;
            }
            catch (Exception e) { return s.Raise(L, e); }
            lua_pushinteger(L, n);
            return 1;
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int IsNull(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            int t = lua_type(L, 1);
            // Lua numbers "no argument" -1 and nil 0, so the first test covers both. False and 0
            // are not null.
            bool isNull = t <= TNil || (t == TUserdata && IsNullLike(s.ToUserdataObject(L, 1)));
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int LogError(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            // Script events log their listeners' errors here; one failing every frame is logged once and counted.
            LuaState.From(L).RepeatedErrors.Error(LuaState.ToStringValue(L, 1) ?? "nil");
            return 0;
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int CallDelegate(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                if (s.ToUserdataObject(L, 1) is not Delegate d) throw MethodGroupBinding.NilIndex("Invoke");
                var ps = d.Method.GetParameters();
                // Slot 1 is the delegate, so argument i sits in slot i + 2. With two parameters,
                // d(5) has a top of 2 and an argc of 1, giving 5 and null; arguments past the
                // parameters are ignored.
                int argc = lua_gettop(L) - 1;
                var args = new object?[ps.Length];
                for (int i = 0; i < ps.Length; i++)
                    args[i] = i < argc ? ValueConverter.Convert(s.ToObjectFor(L, i + 2, ps[i].ParameterType), ps[i].ParameterType) : null;
                object? r;
                // DynamicInvoke wraps the target's exception. The inner one is thrown on, so the
                // Lua error carries the target's own message.
                try { r = d.DynamicInvoke(args); }
                catch (TargetInvocationException te) when (te.InnerException != null) { throw te.InnerException; }
                if (d.Method.ReturnType == typeof(void)) return 0;
                s.PushObject(L, r);
                return 1;
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int StartTask(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                // Starting without a runner is an error, since the task would otherwise never run;
                // stopping without one has nothing to do and passes silently.
                var runner = s.TaskRunner ?? throw new LuaBindingException("coroutine.start needs a task runner: no host component is attached to this state");
                runner.Start(L);
                return 0;
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int StopTask(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                if (lua_type(L, 1) == TThread) s.TaskRunner?.Stop(lua_tothread(L, 1));
                return 0;
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int StopAllTasks(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try { s.TaskRunner?.StopAll(); return 0; }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    [UnmanagedCallersOnly]
    public static int LoadScript(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            var s = LuaState.From(L);
            try
            {
                // A name that is not a string becomes empty and skips the loader, ending in the
                // same nil and message as a script that was not found. A script that is found but
                // does not compile raises instead.
                string name = lua_type(L, 1) == TString ? s.ArgString(L, 1) : "";
                string file = name.Length == 0 ? name : LuaFileLoader.ModuleFileName(name);
                var bytes = file.Length == 0 ? null : s.FileLoader?.ReadFile(file);
                if (bytes == null)
                {
                    lua_pushnil(L);
                    s.PushString(L, $"\n\tno script '{name}' in the script loader");
                    return 2;
                }
                int status;
                // The leading @ tells Lua that the chunk name is a file name, so messages show it
                // as file and line. The zero byte ends the C string.
                var chunk = System.Text.Encoding.UTF8.GetBytes("@" + file + "\0");
                fixed (byte* p = bytes)
                fixed (byte* n = chunk)
                    status = LoadBuffer(L, p, (nuint)bytes.Length, n, s.TextChunksOnly);
                if (status != StatusOk) return s.Raise(L, LuaState.ToStringValue(L, -1) ?? "cannot load " + name);
                return 1;
            }
            catch (Exception e) { return s.Raise(L, e); }
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    // loadtext(chunk, chunkname, hasenv, env): load of a string that takes Lua text only; nil and the message on failure.
    [UnmanagedCallersOnly]
    public static int LoadText(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            if (lua_type(L, 1) != TString || lua_type(L, 2) != TString) { lua_pushnil(L); return 1; }
            nuint len;
            // Both pointers refer to strings Lua owns, which stay valid while slots 1 and 2 hold
            // them. The length goes along, so a zero byte does not cut the chunk short.
            byte* chunk = lua_tolstring_nogc(L, 1, &len);
            byte* name = lua_tolstring_nogc(L, 2, null);
            // The parse is protected, so the memory limit may refuse it.
            return LoadResult(L, LoadBuffer(L, chunk, len, name, textOnly: true), 3);
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    // loadtextfile(filename or nil, hasenv, env): loadfile that takes Lua text only.
    [UnmanagedCallersOnly]
    public static int LoadTextFile(IntPtr L)
    {
        int memGuard = LuaMemory.EnterManaged(L);
        try
        {
            // With a null file name luaL_loadfilex reads standard input, as loadfile does without
            // a name.
            byte* file = lua_type(L, 1) == TString ? lua_tolstring_nogc(L, 1, null) : null;
            // Not marked protected: the file's name and open errors are pushed outside the protected parse.
            fixed (byte* mode = "t\0"u8)
                return LoadResult(L, luaL_loadfilex(L, file, mode), 2);
        }
        finally { LuaMemory.Leave(L, memGuard); }
    }

    // The chunk (with the environment the caller gave, when it gave one) or nil and the message, as load returns them.
    static int LoadResult(IntPtr L, int status, int hasEnv)
    {
        // On failure Lua has left the message on top. Pushing nil gives (message, nil), and the
        // rotation turns it into (nil, message).
        if (status != StatusOk)
        {
            lua_pushnil(L);
            lua_rotate(L, -2, 1);
            return 2;
        }
        // hasEnv is the slot of a flag and the environment sits in the next one: 3 and 4 for
        // LoadText, 2 and 3 for LoadTextFile. The flag lets a script pass nil as the environment
        // on purpose.
        if (lua_toboolean(L, hasEnv) != 0)
        {
            lua_pushvalue(L, hasEnv + 1);
            // The first upvalue of a loaded chunk is its _ENV. lua_setupvalue pops the value only
            // when it succeeds, so on null it is popped here to leave the chunk on top.
            if (lua_setupvalue(L, -2, 1) == null) Pop(L, 1);
        }
        return 1;
    }
}
