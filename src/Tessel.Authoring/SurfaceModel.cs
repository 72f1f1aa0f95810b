using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Lua.Binding;
using Tessel.Script;

namespace Tessel.Authoring;

/// <summary>
/// Everything the game scripts see, read from the registry of a real script host: the registered types with their
/// tables' paths and members, and the globals the binding's own Lua files add.
/// </summary>
public sealed class SurfaceModel
{
    /// <summary>Every registered type, by table path.</summary>
    public List<ScriptType> Types { get; } = [];

    /// <summary>
    /// The globals that are not class tables, with what they hold: "function", or for a table the names of its
    /// fields; standard libraries as the game's state has them (without what the game may not reach).
    /// </summary>
    public SortedDictionary<string, SortedSet<string>?> Globals { get; } = new(StringComparer.Ordinal);

    /// <summary>Parameter names of the Lua functions among <see cref="Globals"/> ("coroutine.wait" -> ["seconds"]).</summary>
    public Dictionary<string, string[]> LuaFunctionParameters { get; } = new(StringComparer.Ordinal);

    /// <summary>The functions of the value types' Lua tables ("Vector3" -> "Dot", "Lerp" ...).</summary>
    public Dictionary<string, SortedSet<string>> ValueFunctions { get; } = new(StringComparer.Ordinal);

    /// <summary>Every table and function path of the game's state, with its Lua type ("object" for a table with a metatable).</summary>
    public SortedDictionary<string, string> Paths { get; } = new(StringComparer.Ordinal);

    /// <summary>The tables that hold class tables (namespaces such as "Tessel.Engine"), by path.</summary>
    public SortedSet<string> Namespaces { get; } = new(StringComparer.Ordinal);

    /// <summary>Second paths of value types, at their C# names ("System.Numerics.Vector3" -> "Vector3").</summary>
    public SortedDictionary<string, string> Aliases { get; } = new(StringComparer.Ordinal);

    /// <summary>The type of a table path, or null.</summary>
    public ScriptType? Find(string luaName) => Types.FirstOrDefault(t => t.LuaName == luaName);

    /// <summary>The registered type of a C# type, or null.</summary>
    public ScriptType? Of(Type type) => _byType.GetValueOrDefault(type);

    readonly Dictionary<Type, ScriptType> _byType = new();

    /// <summary>Starts a headless script host (without running any game), reads its surface and closes it again.</summary>
    public static SurfaceModel Load()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-api-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = AppPaths.UnderRoot(root);
            paths.EnsureWritable();
            using var host = new HeadlessHost(paths);
            var obj = new SceneObject(LuaManager.ObjectName, host.Engine);
            obj.SetActive(false);
            var manager = obj.AddComponent<LuaManager>();
            manager.mainScript = "";
            obj.SetActive(true);
            var lua = manager.Lua ?? throw new InvalidOperationException("the script host did not start");
            var model = new SurfaceModel();
            model.Read(lua);
            manager.Close();
            return model;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Walks the globals without metamethods: every path to a table or function, and the class tables found.
    const string Walker = """
        local out, classes, paths, params = {}, {}, {}, {}
        local seen = {}
        local function walk(t, prefix, depth)
          for k, v in next, t do
            if type(k) == "string" and not (depth == 0 and (k == "_G" or k == "package")) then
              local path = prefix and (prefix .. "." .. k) or k
              local kind = type(v)
              out[#out + 1] = path
              out[#out + 1] = (kind == "table" and getmetatable(v) ~= nil) and "object" or kind
              if kind == "function" then
                local info = debug.getinfo(v, "u")
                local names = {}
                if info.what ~= "C" then
                  for i = 1, info.nparams do names[i] = debug.getlocal(v, i) end
                  if info.isvararg then names[#names + 1] = "..." end
                end
                params[path] = table.concat(names, ",")
              elseif kind == "table" and not seen[v] and depth < 8 then
                seen[v] = true
                if getmetatable(v) ~= nil then
                  classes[#classes + 1] = v
                  paths[#paths + 1] = path
                end
                walk(v, path, depth + 1)
              end
            end
          end
        end
        walk(_G, nil, 0)
        return out, classes, paths, params
        """;

    void Read(LuaState lua)
    {
        var results = lua.DoString(Walker, "=[tessel api]");
        using var all = (LuaTable)results[0]!;
        using var classTables = (LuaTable)results[1]!;
        using var classPaths = (LuaTable)results[2]!;
        using var paramTable = (LuaTable)results[3]!;

        // The paths of the class tables, from the live state (so globals made with Global<T> are where they are).
        var pathOf = new Dictionary<Type, string>();
        for (long i = 1; i <= classPaths.Length; i++)
        {
            if (classTables[i] is Type t && classPaths[i] is string p && (!pathOf.TryGetValue(t, out var old) || p.Length < old.Length))
                pathOf[t] = p;
            else if (classTables[i] is IDisposable d) d.Dispose();
        }
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        for (long i = 1; i + 1 <= all.Length; i += 2)
            if (all[i] is string path && all[i + 1] is string kind) kinds[path] = kind;

        var reg = lua.Classes;
        var registered = reg.RegisteredTypes.ToList();
        foreach (var type in registered)
        {
            var kind = type.IsEnum ? ScriptTypeKind.Enum : pathOf.ContainsKey(type) ? ScriptTypeKind.Class : ScriptTypeKind.Value;
            var name = pathOf.GetValueOrDefault(type) ?? PathOf(type, pathOf, kinds);
            if (name == null) continue;
            var st = new ScriptType { LuaName = name, Type = KeptWhole.Type(type), Kind = kind };
            Types.Add(st);
            _byType[type] = st;
        }
        foreach (var st in Types)
        {
            for (var b = st.Type.BaseType; b != null && st.Kind == ScriptTypeKind.Class; b = b.BaseType)
                if (_byType.TryGetValue(b, out var bt) && bt.Kind == ScriptTypeKind.Class) { st.Base = bt; break; }
            if (st.Kind == ScriptTypeKind.Enum) ReadEnum(st);
            else if (st.Kind == ScriptTypeKind.Class) ReadMembers(reg, st);
        }
        foreach (var st in Types)
            foreach (var m in st.Members)
                m.Inherited = InheritedFrom(reg, st, m);
        Types.Sort((a, b) => string.CompareOrdinal(a.LuaName, b.LuaName));

        // Globals that are not class tables: functions and plain tables with their fields.
        foreach (var t in Types.Where(t => t.Kind == ScriptTypeKind.Value && t.Type.Namespace != null))
            if (kinds.ContainsKey(t.Type.Namespace + "." + t.LuaName)) Aliases[t.Type.Namespace + "." + t.LuaName] = t.LuaName;
        var classPrefixes = Types.Select(t => t.LuaName).Concat(Aliases.Keys).ToHashSet(StringComparer.Ordinal);
        foreach (var name in classPrefixes)
            for (int dot = name.IndexOf('.'); dot > 0; dot = name.IndexOf('.', dot + 1))
                if (!classPrefixes.Contains(name[..dot])) Namespaces.Add(name[..dot]);
        bool UnderClass(string path)
        {
            for (int dot = path.LastIndexOf('.'); dot > 0; dot = path.LastIndexOf('.', dot - 1))
                if (classPrefixes.Contains(path[..dot])) return true;
            return classPrefixes.Contains(path);
        }
        // A value type's table may have been walked under its C# path first: its functions count under its global name.
        string Canonical(string path)
        {
            foreach (var (alias, name) in Aliases)
                if (path.StartsWith(alias + ".", StringComparison.Ordinal)) return name + path[alias.Length..];
            return path;
        }
        foreach (var (rawPath, kind) in kinds)
        {
            var path = Canonical(rawPath);
            Paths[path] = kind;
            var owner = Types.FirstOrDefault(t => t.Kind == ScriptTypeKind.Value && path.StartsWith(t.LuaName + ".", StringComparison.Ordinal));
            if (owner != null && kind == "function" && path.IndexOf('.', owner.LuaName.Length + 1) < 0)
            {
                if (!ValueFunctions.TryGetValue(owner.LuaName, out var fns)) ValueFunctions[owner.LuaName] = fns = new SortedSet<string>(StringComparer.Ordinal);
                fns.Add(path[(owner.LuaName.Length + 1)..]);
            }
            if (UnderClass(path) || Namespaces.Contains(path)) continue;
            int dot = path.IndexOf('.');
            if (dot < 0)
            {
                if (!Globals.ContainsKey(path)) Globals[path] = kind is "table" or "object" ? new SortedSet<string>(StringComparer.Ordinal) : null;
                continue;
            }
            var top = path[..dot];
            if (!Globals.TryGetValue(top, out var fields) || fields == null) Globals[top] = fields = new SortedSet<string>(StringComparer.Ordinal);
            if (path.IndexOf('.', dot + 1) < 0) fields.Add(path[(dot + 1)..]);
        }
        foreach (var path in kinds.Keys.Where(k => kinds[k] == "function"))
            if (paramTable[path] is string names) LuaFunctionParameters[Canonical(path)] = names.Length == 0 ? [] : names.Split(',');

        var docs = new XmlDocs();
        foreach (var st in Types)
        {
            st.Summary = docs.Summary(st.Type);
            foreach (var m in st.Members) m.Summary = m.Info != null ? docs.Summary(m.Info) : "";
            if (st.Kind == ScriptTypeKind.Enum)
                for (int i = 0; i < st.EnumValues.Count; i++)
                {
                    var f = st.Type.GetField(st.EnumValues[i].Name);
                    if (f != null) st.EnumValues[i] = st.EnumValues[i] with { Summary = docs.Summary(f) };
                }
        }
    }

    // Enumerations and value types have plain tables: their place follows the registry's rule, checked against the state.
    static string? PathOf(Type type, Dictionary<Type, string> pathOf, Dictionary<string, string> kinds)
    {
        var candidates = new List<string>();
        var name = type.Name.Split('`')[0];
        if (type.DeclaringType != null && pathOf.TryGetValue(type.DeclaringType, out var outer)) candidates.Add(outer + "." + name);
        // Value types are globals first (Vector3), their C# path (System.Numerics.Vector3) the same table again.
        if (!type.IsEnum) candidates.Add(name);
        if (!string.IsNullOrEmpty(type.Namespace)) candidates.Add(type.Namespace + "." + name);
        candidates.Add(name);
        return candidates.FirstOrDefault(c => kinds.GetValueOrDefault(c) is "table" or "object");
    }

    static void ReadEnum(ScriptType st)
    {
        var names = Enum.GetNames(st.Type);
        var values = Enum.GetValuesAsUnderlyingType(st.Type);
        for (int i = 0; i < names.Length; i++) st.EnumValues.Add((names[i], Convert.ToInt64(values.GetValue(i)), ""));
    }

    const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;


    /// <summary>Members the registry lists but cannot bind (a script reading them gets an error), as "Class.Member".</summary>
    public List<string> Unbindable { get; } = [];

    void ReadMembers(ClassRegistry reg, ScriptType st)
    {
        var binding = reg.BindingFor(st.Type);
        var names = new SortedSet<string>(StringComparer.Ordinal) { "New" };
        foreach (var m in st.Type.GetMembers(Flags)) names.Add(m.Name);
        foreach (var m in reg.ExtensionsFor(st.Type)) names.Add(m.Name);
        foreach (var name in names)
        {
            if (!binding.HasMember(name)) continue;
            MemberBinding? get, set;
            try
            {
                get = binding.Find(name, forSetter: false);
                set = binding.Find(name, forSetter: true);
            }
            catch (InvalidCastException)
            {
                // A name that is a method and a property at once in the hierarchy: the binding cannot bind it either.
                Unbindable.Add(st.Type.Name + "." + name);
                continue;
            }
            if (get == null) continue;
            switch (get)
            {
                case MethodGroupBinding group:
                {
                    var overloads = Overloads(reg, st.Type, name, group);
                    bool ctor = name == "New" && overloads.All(o => o is null or ConstructorInfo);
                    var member = new ScriptMember
                    {
                        Name = name,
                        Kind = ctor ? ScriptMemberKind.Constructor : ScriptMemberKind.Method,
                        IsStatic = ctor || overloads.All(o => o is { IsStatic: true } && !IsExtension(o)),
                        Info = overloads.FirstOrDefault(o => o != null),
                    };
                    member.Overloads.AddRange(overloads);
                    st.Members.Add(member);
                    break;
                }
                case ScriptLogBinding:
                {
                    // Log.Info/Warning/Error: the binding calls them its own way, but scripts see the C# methods.
                    var overloads = st.Type.GetMethods(Flags).Where(m => m.Name == name && Overload.CanBind(m)).Cast<MethodBase?>().ToList();
                    var member = new ScriptMember { Name = name, Kind = ScriptMemberKind.Method, IsStatic = true, Info = overloads.FirstOrDefault() };
                    member.Overloads.AddRange(overloads);
                    st.Members.Add(member);
                    break;
                }
                case EventGetBinding:
                {
                    var e = st.Type.GetEvent(name, Flags);
                    st.Members.Add(new ScriptMember { Name = name, Kind = ScriptMemberKind.Event, IsStatic = e?.AddMethod?.IsStatic ?? false, ValueType = e?.EventHandlerType, Info = e });
                    break;
                }
                default:
                {
                    var info = st.Type.GetMember(name, Flags).FirstOrDefault(m => m is PropertyInfo or FieldInfo);
                    var isStatic = info switch { PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic, FieldInfo f => f.IsStatic, _ => false };
                    st.Members.Add(new ScriptMember
                    {
                        Name = name,
                        Kind = info is FieldInfo ? ScriptMemberKind.Field : ScriptMemberKind.Property,
                        IsStatic = isStatic,
                        Writable = set != null,
                        ValueType = info switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => typeof(object) },
                        Info = info,
                    });
                    break;
                }
            }
        }
    }

    /// <summary>True for an extension method, which scripts call on the object it extends.</summary>
    public static bool IsExtension(MethodBase? m) => m != null && m.IsStatic && m.IsDefined(typeof(ExtensionAttribute), false);

    static List<MethodBase?> Overloads(ClassRegistry reg, [DynamicallyAccessedMembers(KeptWhole.Read)] Type type, string name, MethodGroupBinding group)
    {
        var bound = group.Methods.ToList();
        if (bound.Count > 0) return [.. bound];
        // The binding keeps its overloads elsewhere: the same selection by reflection.
        if (name == "New") return [.. type.GetConstructors().Where(Overload.CanBind)];
        return [.. type.GetMethods(Flags).Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && Overload.CanBind(m))
            .Concat(reg.ExtensionsFor(type).Where(m => m.Name == name))];
    }

    // A member is inherited when the nearest registered base has the same name with the same overloads.
    static ScriptType? InheritedFrom(ClassRegistry reg, ScriptType st, ScriptMember m)
    {
        if (st.Base == null) return null;
        var baseMember = st.Base.Members.FirstOrDefault(b => b.Name == m.Name);
        if (baseMember == null || baseMember.Kind != m.Kind) return null;
        if (m.Kind is ScriptMemberKind.Method or ScriptMemberKind.Constructor)
        {
            if (m.Kind == ScriptMemberKind.Constructor) return null;
            var mine = m.Overloads.Select(Signature).Order().ToList();
            var theirs = baseMember.Overloads.Select(Signature).Order().ToList();
            return mine.SequenceEqual(theirs) ? (baseMember.Inherited ?? st.Base) : null;
        }
        return baseMember.Info?.DeclaringType == m.Info?.DeclaringType && baseMember.Writable == m.Writable ? (baseMember.Inherited ?? st.Base) : null;
    }

    static string Signature(MethodBase? m) => m == null ? "()" : m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
}
