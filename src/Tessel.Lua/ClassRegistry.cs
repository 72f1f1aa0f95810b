using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tessel.Engine;
using Tessel.Lua.Binding;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>
/// The C# classes a state shows to its scripts. <c>reg.Class&lt;T&gt;()</c> makes the class table under the
/// tables of its namespace, <c>reg.Class&lt;T&gt;(table: "Tessel")</c> under the table named, <c>reg.Global&lt;T&gt;()</c>
/// as a global; its public nested types go inside its own table. Members are bound when first used.
/// </summary>
public sealed unsafe class ClassRegistry
{
    readonly LuaState _state;
    readonly List<ClassBinding> _byId = new();
    readonly Dictionary<Type, ClassBinding> _registered = new();
    readonly Dictionary<Type, ClassBinding> _forRuntime = new();
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    readonly HashSet<Type> _tables = new();
    // The Lua table a class was given at registration ("" for a global), in place of its C# namespace.
    readonly Dictionary<Type, string> _tableOf = new();
    int _kType;

    internal ClassRegistry(LuaState state) => _state = state;

    /// <summary>Every type registered so far (classes, enumerations, value types).</summary>
    public IReadOnlyCollection<Type> RegisteredTypes => _tables;

    /// <summary>True when <paramref name="type"/> has its table in the state.</summary>
    public bool IsRegistered(Type type) => _tables.Contains(type);

    /// <summary>Registers a class with all its public members.</summary>
    /// <remarks>
    /// The surface lists give enumerations and structs as <c>Class(typeof(T))</c>: each instantiation of this method
    /// over a value type is compiled on its own when the host starts, where class types share one.
    /// </remarks>
    public ClassRegistry Class<T>() => Class(typeof(T), only: null, except: null);

    /// <summary>Registers a class; <paramref name="only"/> lists the members to show, <paramref name="except"/> the members to hide.</summary>
    /// <remarks>The lists are read when the class's members are first looked up, not copied: pass lists that stay as they are.</remarks>
    public ClassRegistry Class<T>(IEnumerable<string>? only = null, IEnumerable<string>? except = null) => Class(typeof(T), only, except);

    /// <summary>
    /// Registers a class as a global table of its own name whatever its C# namespace (for a class the scripts know
    /// without one); its nested types still sit in its table.
    /// </summary>
    public ClassRegistry Global<T>(IEnumerable<string>? only = null, IEnumerable<string>? except = null) => Global(typeof(T), only, except);

    /// <summary>Registers a class (a static one too) as a global table of its own name whatever its C# namespace.</summary>
    public ClassRegistry Global(Type type, IEnumerable<string>? only = null, IEnumerable<string>? except = null) => Class(type, "", only, except);

    /// <summary>
    /// Registers a class in the table <paramref name="table"/> ("Tessel", "SQLiteExtension"; "" for a global) whatever
    /// its C# namespace; its nested types still sit in its table.
    /// </summary>
    public ClassRegistry Class<T>(string table, IEnumerable<string>? only = null, IEnumerable<string>? except = null) => Class(typeof(T), table, only, except);

    /// <summary>Registers a type (a static class too) in the table <paramref name="table"/> whatever its C# namespace.</summary>
    public ClassRegistry Class(Type type, string table, IEnumerable<string>? only = null, IEnumerable<string>? except = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(table);
        if (!_tables.Contains(type)) _tableOf[type] = table;
        return Class(type, only, except);
    }

    /// <summary>
    /// The Lua path of a registered type's table ("Tessel.Util", "Painter.PaintType", "Vector3"), or null when the type
    /// is not registered.
    /// </summary>
    public string? LuaPath(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_tables.Contains(type)) return null;
        if (ValueTypeGlobal(type) is { } global) return global;
        if (type.DeclaringType != null && LuaPath(type.DeclaringType) is { } outer) return outer + "." + LuaName(type);
        var table = TableOf(type);
        return string.IsNullOrEmpty(table) ? LuaName(type) : table + "." + LuaName(type);
    }

    string? TableOf(Type type) => _tableOf.TryGetValue(type, out var t) ? t : type.Namespace;

    /// <summary>Registers every class of a surface module.</summary>
    public ClassRegistry Add(ILuaSurfaceModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        module.Register(this);
        return this;
    }

    /// <summary>Registers a type (class, struct, static class or enumeration).</summary>
    public ClassRegistry Class(Type type, IEnumerable<string>? only = null, IEnumerable<string>? except = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_tables.Contains(type)) return this;
        if (type.IsGenericTypeDefinition) throw new ArgumentException($"Register a closed generic type, not {type.Name}.", nameof(type));
        if (type.DeclaringType != null) Class(type.DeclaringType);
        _tables.Add(type);
        _byName.TryAdd(type.FullName ?? type.Name, type);
        _byName.TryAdd(DisplayName(type), type);
        if (LuaPath(type) is { } path) _byName.TryAdd(path, type);
        var L = _state.Handle;
        int top = lua_gettop(L);
        try
        {
            PushParentTable(L, type);
            string name = LuaName(type);
            if (ValueTypeGlobal(type) is { } global)
            {
                _state.PushString(L, name);
                fixed (byte* g = System.Text.Encoding.ASCII.GetBytes(global + "\0")) lua_getglobal(L, g);
                lua_rawset(L, -3);
                return this;
            }
            if (type.IsEnum)
            {
                _state.PushString(L, name);
                PushEnumTable(L, type);
                lua_rawset(L, -3);
                return this;
            }
            var binding = NewBinding(type, only, except);
            _registered[type] = binding;
            _forRuntime.Clear();
            _state.PushString(L, name);
            lua_pushvalue(L, -1);
            lua_rawget(L, -3);
            if (lua_type(L, -1) != TTable) { lua_settop(L, -2); lua_createtable(L, 0, 4); }
            MakeClassTable(L, binding);
            lua_rawset(L, -3);
        }
        finally { lua_settop(L, top); }
        // A class brings its public nested types (enumerations, classes) into its own table.
        foreach (var nested in type.GetNestedTypes(System.Reflection.BindingFlags.Public))
            if (!nested.IsGenericTypeDefinition) Class(nested);
        return this;
    }

    ClassBinding NewBinding(Type type, IEnumerable<string>? only, IEnumerable<string>? except)
    {
        var b = new ClassBinding(_state, _byId.Count, type, DisplayName(type), only, except);
        _byId.Add(b);
        return b;
    }

    void MakeClassTable(IntPtr L, ClassBinding b)
    {
        int table = lua_gettop(L);
        lua_createtable(L, 0, 0); b.StaticGettersRef = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 0, 0); b.StaticSettersRef = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 0, 4);
        int meta = lua_gettop(L);
        _state.SetField(L, meta, "__name", b.DisplayName);
        _state.SetClosure(L, meta, "__index", "makeclassindex", b.StaticGettersRef, 0, &LuaCallbacks.ResolveClassIndex, b.Id);
        _state.SetClosure(L, meta, "__newindex", "makenewindex", b.StaticSettersRef, 0, &LuaCallbacks.ResolveClassNewIndex, b.Id);
        lua_rawgeti(L, RegistryIndex, TypeKey);
        lua_pushinteger(L, b.Id);
        lua_rawset(L, meta);
        lua_setmetatable(L, table);
        lua_pushvalue(L, table);
        b.ClassTableRef = luaL_ref(L, RegistryIndex);
    }

    int TypeKey => _kType != 0 ? _kType : _kType = _state.KeyRef("__type");

    void PushEnumTable(IntPtr L, Type type)
    {
        var names = Enum.GetNames(type);
        lua_createtable(L, 0, names.Length);
        var values = Enum.GetValuesAsUnderlyingType(type);
        for (int i = 0; i < names.Length; i++)
        {
            _state.PushString(L, names[i]);
            lua_pushinteger(L, Convert.ToInt64(values.GetValue(i)));
            lua_rawset(L, -3);
        }
        // A name the enumeration does not have is an error naming both, not a silent nil.
        int table = lua_gettop(L);
        _state.PushTraceback(L);
        lua_rawgeti(L, RegistryIndex, _state.RefInternal);
        _state.PushString(L, "sealenum");
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
        lua_pushvalue(L, table);
        _state.PushString(L, DisplayName(type));
        if (PCall(L, 2, 0, table + 1) != StatusOk) throw _state.TakeError(L, table);
        lua_settop(L, table);
    }

    // Leaves the table the type's own table goes into on top: its declaring class's table or its namespace table.
    void PushParentTable(IntPtr L, Type type)
    {
        if (type.DeclaringType != null && _registered.TryGetValue(type.DeclaringType, out var outer))
        {
            lua_rawgeti(L, RegistryIndex, outer.ClassTableRef);
            return;
        }
        lua_rawgeti(L, RegistryIndex, GlobalsRef);
        if (TableOf(type) is not { Length: > 0 } table) return;
        foreach (var part in table.Split('.'))
        {
            _state.PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != TTable)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 4);
                _state.PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_rotate(L, -2, 1);
            lua_settop(L, -2);
        }
    }

    static string? ValueTypeGlobal(Type t) =>
        t == typeof(Vector2) ? "Vector2" : t == typeof(Vector3) ? "Vector3" : t == typeof(Vector4) ? "Vector4"
        : t == typeof(Quaternion) ? "Quaternion" : t == typeof(Color) ? "Color" : t == typeof(Rect) ? "Rect" : null;

    static string LuaName(Type t)
    {
        var n = t.Name;
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }

    static string DisplayName(Type t) => t.DeclaringType != null ? DisplayName(t.DeclaringType) + "." + LuaName(t) : LuaName(t);

    readonly List<System.Reflection.MethodInfo> _extensions = new();

    /// <summary>
    /// Shows the extension methods of a static class as instance methods of the types they extend
    /// (<c>transform:MoveTo(v, 1)</c> for <c>TransformTweens.MoveTo(this Transform, ...)</c>).
    /// </summary>
    public ClassRegistry Extensions([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type staticClass)
    {
        ArgumentNullException.ThrowIfNull(staticClass);
        foreach (var m in staticClass.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false) && !m.IsGenericMethodDefinition && !_extensions.Contains(m))
                _extensions.Add(m);
        return this;
    }

    /// <summary>The extension methods whose first parameter takes <paramref name="type"/>.</summary>
    internal IEnumerable<System.Reflection.MethodInfo> ExtensionsFor(Type type) =>
        _extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type));

    /// <summary>
    /// Makes reads of <typeparamref name="T"/>'s instance properties on its class table go to the object
    /// <paramref name="current"/> gives (<c>Screen.Width</c> for the running engine's screen). Register the class first.
    /// </summary>
    public ClassRegistry Current<T>(Func<T?> current) where T : class
    {
        ArgumentNullException.ThrowIfNull(current);
        if (!_registered.TryGetValue(typeof(T), out var b)) throw new InvalidOperationException($"Register {typeof(T).Name} before giving its current instance.");
        b.Current = current;
        return this;
    }

    readonly List<string> _leftOut = new();
    // The classes registered when the state started whose members are still uncollected: collected when the log is
    // read, or each the first time a script uses it (collecting all at start cost about 12 ms of a cold start).
    List<ClassBinding>? _collectBeforeLogRead;

    /// <summary>
    /// The registration log: members of registered classes that scripts cannot call and that were left out
    /// (pointers, spans), one line each: "Class.Member: reason". Once the state has started it covers every class
    /// registered by then. Not written to the engine log, whose console is the output of the standalone interpreter.
    /// </summary>
    public IReadOnlyList<string> LeftOutMembers
    {
        get
        {
            if (_collectBeforeLogRead is { } pending)
            {
                _collectBeforeLogRead = null;
                foreach (var b in pending) b.CollectNow();
            }
            return _leftOut;
        }
    }

    /// <summary>
    /// Collects the members of every registered class now, so that what scripts cannot call is left out and logged
    /// (see <see cref="LeftOutMembers"/>); without it each class's members are collected the first time a script
    /// uses the class, or when the log is read.
    /// </summary>
    public void CollectMembers()
    {
        foreach (var b in _registered.Values.ToList()) b.CollectNow();
    }

    /// <summary>Registration is done (<see cref="LuaState.Start"/>): the log, when read, covers every class registered so far.</summary>
    internal void RegistrationDone() => _collectBeforeLogRead = [.. _registered.Values];

    internal void LeftOut(string className, string member, string reason)
    {
        var line = className + "." + member + ": " + reason;
        if (!_leftOut.Contains(line)) _leftOut.Add(line);
    }

    /// <summary>A registered type by Lua path ("Tessel.Util"), full name ("Tessel.Engine.SceneObject") or class name ("SceneObject").</summary>
    public Type? FindType(string name) => _byName.GetValueOrDefault(name);

    internal ClassBinding BindingById(int id) => _byId[id];

    /// <summary>The binding userdata of a runtime type use: its own, the nearest registered base's, or a private one.</summary>
    internal ClassBinding BindingFor(Type runtime)
    {
        if (_forRuntime.TryGetValue(runtime, out var b)) return b;
        for (var t = runtime; t != null; t = t.BaseType)
        {
            if (_registered.TryGetValue(t, out b)) break;
        }
        b ??= NewBinding(runtime, IsSealedOff(runtime) ? [] : null, null);
        _forRuntime[runtime] = b;
        return b;
    }

    /// <summary>
    /// Types whose objects scripts may hold and pass back but not look into, unless registered: reflection (a type
    /// object's methods would call anything in the process, files and programs included) and the binding's own
    /// state, class registry, file places and script loaders (whose members would lift the state's memory limit, its
    /// file confinement or the watchdog).
    /// </summary>
    static bool IsSealedOff(Type t) =>
        typeof(System.Reflection.MemberInfo).IsAssignableFrom(t) || typeof(System.Reflection.Assembly).IsAssignableFrom(t)
        || typeof(System.Reflection.Module).IsAssignableFrom(t) || typeof(System.Reflection.ParameterInfo).IsAssignableFrom(t)
        || t.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true
        || typeof(LuaState).IsAssignableFrom(t) || typeof(ClassRegistry).IsAssignableFrom(t)
        || typeof(FilePlaces).IsAssignableFrom(t) || typeof(LuaFileLoader).IsAssignableFrom(t);

    /// <summary>The type of a class table (by its metatable's marker), or null.</summary>
    internal Type? TypeOfClassTable(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return null;
        lua_rawgeti(L, RegistryIndex, TypeKey);
        lua_rawget(L, -2);
        int ok;
        long id = lua_tointegerx(L, -1, &ok);
        lua_settop(L, -3);
        return ok != 0 && id >= 0 && id < _byId.Count ? _byId[(int)id].Type : null;
    }
}
