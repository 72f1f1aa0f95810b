using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>
/// One C# type as the scripts see it: its class table, its instance metatable and its members, each member
/// bound on first use.
/// </summary>
internal sealed unsafe class ClassBinding
{
    readonly LuaState _state;
    // The member filters as given, made into sets the first time a member is looked up: most classes are never used.
    IEnumerable<string>? _onlyGiven, _exceptGiven;
    HashSet<string>? _only, _except;
    Dictionary<string, List<MemberInfo>>? _members;
    readonly Dictionary<string, MemberBinding> _bound = new(StringComparer.Ordinal);
    int _instanceMeta;
    Func<object, object, bool>? _equality;

    public ClassBinding(LuaState state, int id, Type type, string displayName, IEnumerable<string>? only, IEnumerable<string>? except)
    {
        _state = state;
        Id = id;
        Type = type;
        DisplayName = displayName;
        _onlyGiven = only;
        _exceptGiven = except;
    }

    public int Id { get; }
    public Type Type { get; }

    /// <summary>The name used in error texts: the type name, nested types as "Outer.Inner".</summary>
    public string DisplayName { get; }

    /// <summary>Registry ref of the class table; 0 for types pushed without being registered.</summary>
    public int ClassTableRef { get; set; }

    public int StaticGettersRef { get; set; }

    /// <summary>The object class-table reads of instance properties go to (the current screen), when one is given.</summary>
    public Func<object?>? Current { get; set; }
    public int StaticSettersRef { get; set; }

    /// <summary>What an instance key resolves to: a cached method closure (registry ref) or a getter or setter.</summary>
    public struct KeyEntry
    {
        public int MethodRef;
        public MemberBinding? Member;
    }

    // Keyed by the address of the Lua string: member names are anchored in the state, so an address
    // always means the same text.
    // Made on the first look-up: most registered classes are never used.
    Dictionary<nint, KeyEntry>? _getKeys, _setKeys;
    const int RecentKeys = 8;
    readonly (nint Key, KeyEntry Entry)[] _recentGet = new (nint, KeyEntry)[RecentKeys];

    /// <summary>The entry of a key string at argument 2, made and cached on first use; false when no member has that name.</summary>
    public bool TryGetKey(IntPtr L, bool forSetter, out KeyEntry entry)
    {
        nuint len;
        nint p = (nint)lua_tolstring_nogc(L, 2, &len);
        // Reads of the same few members in a loop are answered from a small table by address, before the map.
        int slot = (int)((p >> 4) ^ (p >> 9)) & (RecentKeys - 1);
        if (!forSetter && _recentGet[slot].Key == p)
        {
            entry = _recentGet[slot].Entry;
            return true;
        }
        var map = forSetter ? _setKeys ??= new() : _getKeys ??= new();
        if (map.TryGetValue(p, out entry))
        {
            if (!forSetter) _recentGet[slot] = (p, entry);
            return true;
        }
        string name = _state.ArgString(L, 2);
        var m = Find(name, forSetter);
        if (m == null) return false;
        entry = new KeyEntry { Member = m };
        if (m is MethodGroupBinding)
        {
            _state.PushMemberClosure(L, m);
            entry.MethodRef = luaL_ref(L, RegistryIndex);
        }
        _state.AnchorKey(L, 2);
        map[p] = entry;
        return true;
    }

    /// <summary>The metatable of this type's userdata, made the first time an instance is pushed.</summary>
    public int InstanceMetaRef => _instanceMeta != 0 ? _instanceMeta : _instanceMeta = MakeInstanceMeta();

    bool Allowed(string name)
    {
        if (_onlyGiven != null) { _only = new HashSet<string>(_onlyGiven, StringComparer.Ordinal); _onlyGiven = null; }
        if (_exceptGiven != null) { _except = new HashSet<string>(_exceptGiven, StringComparer.Ordinal); _exceptGiven = null; }
        return (_only == null || _only.Contains(name)) && (_except == null || !_except.Contains(name));
    }

    Dictionary<string, List<MemberInfo>> Members => _members ??= SafeCollectMembers();

    const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicProperties;

    /// <summary>Collects the members now (else on first use), logging those left out.</summary>
    public void CollectNow() => _ = Members;

    // A type reflection cannot read leaves the scripts a class table without members, and a line saying why.
    Dictionary<string, List<MemberInfo>> SafeCollectMembers()
    {
        try { return CollectMembers(); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException or BadImageFormatException)
        {
            _state.Classes.LeftOut(DisplayName, "*", e.GetType().Name + ": " + e.Message);
            return new Dictionary<string, List<MemberInfo>>(StringComparer.Ordinal);
        }
    }

    // Scripts get the system's collections from members (a List<T> field, a dictionary's keys) and call their
    // members by reflection on the object's class, which the trimmer cannot follow: keep those members.
    [DynamicDependency(Kept, typeof(List<>))]
    [DynamicDependency(Kept, typeof(Dictionary<,>))]
    [DynamicDependency(Kept, typeof(Dictionary<,>.KeyCollection))]
    [DynamicDependency(Kept, typeof(Dictionary<,>.ValueCollection))]
    [DynamicDependency(Kept, typeof(HashSet<>))]
    [DynamicDependency(Kept, typeof(Queue<>))]
    [DynamicDependency(Kept, typeof(Stack<>))]
    [DynamicDependency(Kept, typeof(KeyValuePair<,>))]
    [DynamicDependency(Kept, typeof(IEnumerable<>))]
    [DynamicDependency(Kept, typeof(ICollection<>))]
    [DynamicDependency(Kept, typeof(IList<>))]
    [DynamicDependency(Kept, typeof(IDictionary<,>))]
    [DynamicDependency(Kept, typeof(IReadOnlyCollection<>))]
    [DynamicDependency(Kept, typeof(IReadOnlyList<>))]
    [DynamicDependency(Kept, typeof(IReadOnlyDictionary<,>))]
    Dictionary<string, List<MemberInfo>> CollectMembers()
    {
        var map = new Dictionary<string, List<MemberInfo>>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // An interface's members include those of the interfaces it extends (Count of IReadOnlyList<T>).
        IEnumerable<MemberInfo> all = Type.IsInterface ? Type.GetInterfaces().Prepend(Type).SelectMany(i => i.GetMembers(flags)) : Type.GetMembers(flags);
        foreach (var m in all)
        {
            switch (m)
            {
                case MethodInfo mi when mi.IsSpecialName: continue;
                case MethodInfo mi when mi.DeclaringType == typeof(object) && mi.Name is "GetType" or "ReferenceEquals" or "MemberwiseClone": continue;
                case PropertyInfo pi when pi.GetIndexParameters().Length > 0: continue; // indexers: obj[key] (see CollectionAccess)
                case ConstructorInfo or TypeInfo: continue;
            }
            if (m is not (MethodInfo or PropertyInfo or FieldInfo or EventInfo)) continue;
            if (!Allowed(m.Name)) continue;
            if (m is MethodInfo method && Overload.WhyNotBindable(method) is { } why)
            {
                _state.Classes.LeftOut(DisplayName, m.Name, why);
                continue;
            }
            // A span or pointer property or field cannot become a Lua value (reading one failed inside the invoker).
            var vt = (m as PropertyInfo)?.PropertyType ?? (m as FieldInfo)?.FieldType;
            if (vt != null && (vt.IsByRefLike || vt.IsPointer || vt.IsByRef))
            {
                _state.Classes.LeftOut(DisplayName, m.Name, vt.IsPointer ? "a pointer value" : vt.IsByRef ? "a by-reference value" : "a span value");
                continue;
            }
            if (!map.TryGetValue(m.Name, out var list)) map[m.Name] = list = new List<MemberInfo>(1);
            list.Add(m);
        }
        foreach (var name in map.Keys.ToList()) map[name] = Visible(map[name]);
        foreach (var ext in _state.Classes.ExtensionsFor(Type))
        {
            if (!Allowed(ext.Name) || Overload.WhyNotBindable(ext) != null) continue;
            if (!map.TryGetValue(ext.Name, out var list)) map[ext.Name] = list = new List<MemberInfo>(1);
            else if (list[0] is not MethodInfo) continue;
            list.Add(ext);
        }
        return map;
    }

    // The members of one name a C# caller of this type sees: a property, field or event declared nearer the type
    // hides everything of that name further up; methods hide the base members of that name that are not methods,
    // and the base methods of the same signature (a "new static bool IsInited()" hides the base's IsInited property).
    List<MemberInfo> Visible(List<MemberInfo> list)
    {
        if (list.Count == 1) return list;
        var ordered = list.OrderBy(m => Depth(m.DeclaringType!)).ToList();
        if (ordered[0] is not MethodInfo) return [ordered[0]];
        var kept = new List<MemberInfo>(ordered.Count);
        foreach (var m in ordered)
        {
            if (m is not MethodInfo mi) continue;
            if (kept.Any(k => SameSignature((MethodInfo)k, mi))) continue;
            kept.Add(mi);
        }
        return kept;
    }

    int Depth(Type declaring)
    {
        int d = 0;
        for (var t = Type; t != null && t != declaring; t = t.BaseType) d++;
        return d;
    }

    static bool SameSignature(MethodInfo a, MethodInfo b)
    {
        if (a.IsStatic != b.IsStatic) return false;
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length || a.GetGenericArguments().Length != b.GetGenericArguments().Length) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType && !(pa[i].ParameterType.IsGenericParameter && pb[i].ParameterType.IsGenericParameter)) return false;
        return true;
    }

    int MakeInstanceMeta()
    {
        var L = _state.Handle;
        int top = lua_gettop(L);
        lua_createtable(L, 0, 10);
        int meta = lua_gettop(L);
        _state.SetField(L, meta, "__name", DisplayName);
        _state.SetCFunction(L, meta, "__index", &LuaCallbacks.ResolveIndex, Id);
        _state.SetCFunction(L, meta, "__newindex", &LuaCallbacks.ResolveNewIndex, Id);
        _state.SetCFunction(L, meta, "__eq", &LuaCallbacks.Equal, 0);
        _state.SetCFunction(L, meta, "__tostring", &LuaCallbacks.ToText, 0);
        _state.SetCFunction(L, meta, "__gc", &LuaCallbacks.Collected, 0);
        _state.SetCFunction(L, meta, "__len", &LuaCallbacks.Length, Id);
        _state.SetCFunction(L, meta, "__pairs", &LuaCallbacks.Pairs, Id);
        // ipairs walks a C# list the same way (the state's ipairs looks for this field)
        _state.SetCFunction(L, meta, "__ipairs", &LuaCallbacks.Pairs, Id);
        if (typeof(Delegate).IsAssignableFrom(Type)) _state.SetCFunction(L, meta, "__call", &LuaCallbacks.CallDelegate, 0);
        int r = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return r;
    }

    /// <summary>The binding of a member by name, made on first use; null when the type has no such member.</summary>
    public MemberBinding? Find(string name, bool forSetter)
    {
        string key = forSetter ? "\u0001" + name : name;
        if (_bound.TryGetValue(key, out var b)) return b;
        if (name == "New" && !forSetter) b = MakeConstructor();
        else if (Members.TryGetValue(name, out var list)) b = Make(name, list, forSetter);
        if (b == null) return null;
        b.Id = _state.Members.Count;
        _state.Members.Add(b);
        _bound[key] = b;
        return b;
    }

    MemberBinding? Make(string name, List<MemberInfo> list, bool forSetter)
    {
        var first = list[0];
        switch (first)
        {
            case MethodInfo when list.Any(m => m is not MethodInfo):
                return null; // cannot happen after hiding, but a wrong cast must never reach a script
            case MethodInfo when ScriptLogBinding.LevelOf(Type, name) is { } level:
                return forSetter ? null : new ScriptLogBinding(this, name, level);
            case MethodInfo:
                if (forSetter) return null;
                var methods = list.Cast<MethodInfo>().ToList();
                var overloads = methods.Where(m => !m.IsGenericMethodDefinition).Select(m => new Overload(m)).ToArray();
                var generics = methods.Where(m => m.IsGenericMethodDefinition).Select(m => new GenericOverload(m)).ToArray();
                return ScriptMessageBinding.Applies(Type, name)
                    ? new ScriptMessageBinding(this, name, overloads, generics)
                    : new MethodGroupBinding(this, name, overloads, isConstructor: false, generics);
            case PropertyInfo p:
                if (forSetter) return p.SetMethod is { IsPublic: true } ? new PropertySetBinding(this, p) : null;
                return p.GetMethod is { IsPublic: true } ? new PropertyGetBinding(this, p) : null;
            case FieldInfo f:
                if (forSetter) return f.IsInitOnly || f.IsLiteral ? null : new PropertySetBinding(this, f);
                return new PropertyGetBinding(this, f);
            case EventInfo e:
                return forSetter ? null : new EventGetBinding(this, e);
        }
        return null;
    }

    MemberBinding? MakeConstructor()
    {
        if (Type.IsAbstract || Type.IsInterface || typeof(Delegate).IsAssignableFrom(Type) || !Allowed("New")) return null;
        var ctors = Type.GetConstructors().Where(Overload.CanBind).Select(c => new Overload(c)).ToList();
        if (Type.IsValueType && !ctors.Any(c => c.Parameters.Length == 0)) ctors.Insert(0, Overload.ForDefaultStruct(Type));
        if (ctors.Count == 0) return null;
        return new MethodGroupBinding(this, "New", ctors.ToArray(), isConstructor: true);
    }

    /// <summary>True when the member of this name is a static one (used by class-table lookups).</summary>
    public bool IsStaticMember(string name)
    {
        if (!Members.TryGetValue(name, out var list)) return false;
        return list[0] switch
        {
            MethodInfo m => m.IsStatic,
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
            FieldInfo f => f.IsStatic,
            EventInfo e => e.AddMethod!.IsStatic,
            _ => false,
        };
    }

    public bool HasMember(string name) => name == "New" || Members.ContainsKey(name);

    /// <summary>The names of the members scripts can reach (constructors aside).</summary>
    internal IEnumerable<string> MemberNames => Members.Keys;

    /// <summary>The names of the instance fields and properties scripts can read, as a debugger lists an object's values.</summary>
    internal IEnumerable<string> ValueNames => Members.Where(kv => kv.Value[0] is FieldInfo { IsStatic: false } || kv.Value[0] is PropertyInfo { CanRead: true } p
        && !(p.GetMethod ?? p.SetMethod)!.IsStatic).Select(kv => kv.Key);

    /// <summary>Equality for __eq: the type's == operator when it has one, else Equals.</summary>
    public bool AreEqual(object a, object b)
    {
        _equality ??= MakeEquality();
        return _equality(a, b);
    }

    Func<object, object, bool> MakeEquality()
    {
        var op = Type.GetMethod("op_Equality", BindingFlags.Public | BindingFlags.Static, [Type, Type]);
        if (op == null) return static (a, b) => a.Equals(b);
        return (a, b) => (bool)op.Invoke(null, [a, b])!;
    }
}
