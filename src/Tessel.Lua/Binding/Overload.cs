using System.Numerics;
using System.Reflection;
using Tessel.Engine;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>One method or constructor of a group: its parameters, how well Lua arguments fit it, its invoker.</summary>
internal sealed unsafe class Overload
{
    Invoker? _invoker;

    /// <param name="typeArgCount">Leading Lua arguments that gave the type arguments of a generic method (class tables).</param>
    public Overload(MethodBase method, int typeArgCount = 0)
    {
        Method = method;
        TypeArgCount = typeArgCount;
        Parameters = method.GetParameters();
        IsStatic = method.IsStatic || method is ConstructorInfo;
        Kinds = new ArgKind[Parameters.Length];
        var luaParams = new List<int>(Parameters.Length);
        Required = 0;
        for (int i = 0; i < Parameters.Length; i++)
        {
            var p = Parameters[i];
            var t = p.ParameterType;
            if (t.IsByRef)
            {
                HasByRef = true;
                t = t.GetElementType()!;
                // An out parameter takes no Lua argument; its value comes back as a result.
                if (p.IsOut && !p.IsIn) { Kinds[i] = KindOf(t); continue; }
            }
            bool isParams = i == Parameters.Length - 1 && t.IsArray && p.IsDefined(typeof(ParamArrayAttribute));
            luaParams.Add(i);
            if (isParams) { HasParams = true; Kinds[i] = ArgKind.Array; continue; }
            Kinds[i] = KindOf(t);
            if (!p.HasDefaultValue && !p.IsOptional) Required = luaParams.Count;
        }
        LuaParams = luaParams.ToArray();
    }

    Overload(Type structType)
    {
        Method = null;
        StructType = structType;
        Parameters = [];
        Kinds = [];
        LuaParams = [];
        IsStatic = true;
    }

    /// <summary>The parameterless constructor of a struct, which reflection does not list.</summary>
    public static Overload ForDefaultStruct(Type t) => new(t);

    public MethodBase? Method { get; }
    public Type? StructType { get; }
    public ParameterInfo[] Parameters { get; }
    /// <summary>How each parameter is read (by-ref parameters by their element type).</summary>
    public ArgKind[] Kinds { get; }
    /// <summary>The parameters that take a Lua argument, in order (out parameters take none).</summary>
    public int[] LuaParams { get; }
    /// <summary>How many Lua arguments (after the instance and any type arguments) must be given.</summary>
    public int Required { get; }
    public bool HasParams { get; }
    /// <summary>True when a parameter is ref, out or in: their values after the call are extra results.</summary>
    public bool HasByRef { get; }
    public int TypeArgCount { get; }
    public bool IsStatic { get; }

    /// <summary>The type a parameter's value has (a by-ref parameter's element type).</summary>
    public Type ValueType(int param)
    {
        var t = Parameters[param].ParameterType;
        return t.IsByRef ? t.GetElementType()! : t;
    }

    /// <summary>True once the invoker was compiled at run time instead of found among the generated ones.</summary>
    public bool CompiledAtRunTime { get; private set; }

    public Invoker Invoker
    {
        get
        {
            if (_invoker != null) return _invoker;
            // The build wrote the invokers of most members; the others are compiled here, once.
            if (GeneratedInvokers.ForOverload(this) is { } generated) return _invoker = generated;
            CompiledAtRunTime = true;
            // A member the compiler cannot make a call of is named in a clear error, never a reflection failure.
            try { return _invoker = InvokerCompiler.Compile(this); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or InvalidCastException)
            {
                throw new LuaBindingException($"{Method?.DeclaringType?.Name}.{Method?.Name} cannot be called from scripts: {e.Message}");
            }
        }
    }

    /// <summary>Whether a method can be called from Lua at all (no pointers, by-ref or span parameters).</summary>
    public static bool CanBind(MethodBase m) => WhyNotBindable(m) == null;

    /// <summary>Why a method cannot be called from Lua (pointers, spans, type parameters no argument gives), or null.</summary>
    public static string? WhyNotBindable(MethodBase m)
    {
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType;
            if (t.IsPointer) return "a pointer parameter";
            if (t.IsByRef) t = t.GetElementType()!;
            if (t.IsPointer) return "a pointer parameter";
            if (t.IsByRefLike) return "a span parameter";
            if (t.ContainsGenericParameters && !m.IsGenericMethodDefinition) return "an open generic parameter";
        }
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike)) return "a by-reference, pointer or span result";
        return null;
    }

    public static ArgKind KindOf(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        // int? is rated as an int. Whether nil is allowed is decided later by NilFor, which needs
        // the original nullable type, so callers of ScoreArg must pass that one.
        if (u != null) t = u;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return ArgKind.Double;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(char)) return ArgKind.Integer;
        if (t == typeof(bool)) return ArgKind.Bool;
        if (t == typeof(string)) return ArgKind.String;
        if (t.IsEnum) return ArgKind.Enum;
        if (t == typeof(Vector2)) return ArgKind.Vector2;
        if (t == typeof(Vector3)) return ArgKind.Vector3;
        if (t == typeof(Vector4)) return ArgKind.Vector4;
        if (t == typeof(Quaternion)) return ArgKind.Quaternion;
        if (t == typeof(Color)) return ArgKind.Color;
        if (t == typeof(Rect)) return ArgKind.Rect;
        if (t == typeof(LuaFunction)) return ArgKind.Function;
        if (t == typeof(LuaTable)) return ArgKind.Table;
        // Delegate and MulticastDelegate themselves have no signature a Lua function could be
        // fitted to, so they fall through to Object.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return ArgKind.Delegate;
        // Must come before the general array test, or byte[] would be read as a table of numbers
        // instead of a Lua string.
        if (t == typeof(byte[])) return ArgKind.Bytes;
        if (t.IsArray) return ArgKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ArgKind.List;
        if (t == typeof(Type)) return ArgKind.Type;
        if (t == typeof(object)) return ArgKind.Any;
        return ArgKind.Object;
    }

    /// <summary>How well the Lua arguments fit: higher is better, -1 does not fit.</summary>
    /// <param name="first">Lua index of the first argument after the instance.</param>
    /// <param name="argc">Lua arguments from <paramref name="first"/> on.</param>
    public int Score(LuaState s, IntPtr L, int first, int argc)
    {
        first += TypeArgCount;
        argc -= TypeArgCount;
        if (argc < Required) return -1;
        int n = LuaParams.Length;
        if (!HasParams && argc > n) return -1;
        int total = 2;
        int fixedCount = HasParams ? n - 1 : n;
        for (int i = 0; i < argc && i < fixedCount; i++)
        {
            int param = LuaParams[i];
            int sc = ScoreArg(s, L, first + i, Kinds[param], ValueType(param));
            if (sc < 0) return -1;
            total += sc;
        }
        if (HasParams)
        {
            var elem = Parameters[LuaParams[n - 1]].ParameterType.GetElementType()!;
            var ek = KindOf(elem);
            // One Lua table (or array object) may stand for the whole params array; a class table is one item.
            if (argc == n && lua_type(L, first + n - 1) == TTable && ek != ArgKind.Table && s.KindOfTable(L, first + n - 1) == ValueKind.None
                && s.Classes.TypeOfClassTable(L, first + n - 1) == null)
                return total + 2;
            for (int i = fixedCount; i < argc; i++)
            {
                int sc = ScoreArg(s, L, first + i, ek, elem);
                if (sc < 0) return -1;
                total += sc;
            }
        }
        else total += 2; // an exact parameter count is better than a params array
        return total;
    }

    /// <summary>True when <paramref name="argc"/> Lua arguments (after the instance) are a count this overload takes.</summary>
    public bool TakesCount(int argc)
    {
        argc -= TypeArgCount;
        return argc >= Required && (HasParams || argc <= LuaParams.Length);
    }

    /// <summary>Which argument does not fit and what it was, as "argument 2: nil, expected Easing"; null when all fit.</summary>
    public string? Mismatch(LuaState s, IntPtr L, int first, int argc)
    {
        first += TypeArgCount;
        argc -= TypeArgCount;
        int n = LuaParams.Length;
        if (argc < Required || !HasParams && argc > n)
            return Required == n && !HasParams ? $"{n} argument{(n == 1 ? "" : "s")} expected, got {argc}" : $"{Required} to {(HasParams ? "any" : n.ToString())} arguments expected, got {argc}";
        int fixedCount = HasParams ? n - 1 : n;
        for (int i = 0; i < argc; i++)
        {
            bool inParams = i >= fixedCount;
            var type = inParams ? Parameters[LuaParams[n - 1]].ParameterType.GetElementType()! : ValueType(LuaParams[i]);
            var kind = inParams ? KindOf(type) : Kinds[LuaParams[i]];
            if (ScoreArg(s, L, first + i, kind, type) < 0)
                return $"argument {i + 1 + TypeArgCount}: {Arrived(s, L, first + i)}, expected {Expected(type)}";
        }
        return null;
    }

    // What a Lua argument is, in a script author's words.
    static string Arrived(LuaState s, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNil => "nil",
        TBoolean => lua_toboolean(L, idx) != 0 ? "true" : "false",
        TNumber => LuaState.ToStringValue(L, idx) ?? "a number",
        TString => "a string",
        TTable => s.Classes.TypeOfClassTable(L, idx) is { } t ? "the class " + t.Name : "a table",
        TFunction => "a function",
        TUserdata => s.ToUserdataObject(L, idx) is { } o ? "a " + o.GetType().Name : "a userdata",
        _ => "a " + LuaState.ToStringValue(L, idx),
    };

    // A parameter type as scripts know it.
    static string Expected(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return "integer";
        if (typeof(Delegate).IsAssignableFrom(t)) return "function";
        return t.Name;
    }

    // Scores run from 6 (the best fit) down to 1; -1 does not fit. Numbers are scored by what their type holds
    // (LuaNumbers), so 3000000000 goes to long before int and 1/3 to double before float.
    internal static int ScoreArg(LuaState s, IntPtr L, int idx, ArgKind kind, Type type)
    {
        int t = lua_type(L, idx);
        switch (kind)
        {
            case ArgKind.Double:
            case ArgKind.Integer:
            case ArgKind.Enum:
                if (t == TNumber) return LuaNumbers.Score(L, idx, Nullable.GetUnderlyingType(type) ?? type);
                // an object with an implicit conversion to the number type (a LayerMask where an int mask is expected)
                if (t == TUserdata) return s.ToUserdataObject(L, idx) is { } n && ValueConverter.Implicit(n.GetType(), Nullable.GetUnderlyingType(type) ?? type) != null ? 3 : -1;
                return NilFor(t, type);
            case ArgKind.Bool: return t == TBoolean ? 6 : NilFor(t, type);
            // nil fits a text parameter better than an object one, so a script's missing name reaches the
            // method's own check of the name instead of an overload that takes, say, a clip.
            case ArgKind.String: return t == TString ? 6 : t == TNil ? 4 : -1;
            case ArgKind.Bytes: return t == TString ? 4 : t == TNil ? 2 : -1;
            case ArgKind.Vector2: case ArgKind.Vector3: case ArgKind.Vector4:
            case ArgKind.Quaternion: case ArgKind.Color: case ArgKind.Rect:
                if (t != TTable) return NilFor(t, type);
                var vk = s.KindOfTable(L, idx);
                if ((int)vk == (int)kind - (int)ArgKind.Vector2 + 1) return 6;
                bool vectors = kind is ArgKind.Vector2 or ArgKind.Vector3 or ArgKind.Vector4;
                if (vectors && vk is ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4) return 2;
                // a plain table with the named fields only
                return vk == ValueKind.None && s.PlainValueTableFits(L, idx, kind) ? 2 : -1;
            case ArgKind.Function: return t == TFunction ? 6 : t == TNil ? 2 : -1;
            case ArgKind.Delegate:
                if (t == TFunction) return 6;
                if (t == TNil) return 2;
                return t == TUserdata && type.IsInstanceOfType(s.ToUserdataObject(L, idx)) ? 6 : -1;
            case ArgKind.Table: return t == TTable ? 6 : t == TNil ? 2 : -1;
            case ArgKind.Array:
            case ArgKind.List:
                if (t == TTable) return s.KindOfTable(L, idx) == ValueKind.None && s.Classes.TypeOfClassTable(L, idx) == null ? 4 : -1;
                if (t == TNil) return 2;
                return t == TUserdata && type.IsInstanceOfType(s.ToUserdataObject(L, idx)) ? 6 : -1;
            case ArgKind.Type:
                // nil is no class: GetComponent(nil) is a wrong argument list, not a null reference inside the call
                return s.ArgType(L, idx) != null ? 6 : -1;
            case ArgKind.Any: return 2;
            case ArgKind.Object:
                if (t == TNil) return type.IsValueType ? -1 : 2;
                // a number where a type converts from one implicitly (an int where a LayerMask is expected)
                if (t == TNumber) return ValueConverter.NumberSource(type) is { } from && LuaNumbers.Score(L, idx, from) >= 0 ? 3 : -1;
                if (t != TUserdata) return -1;
                var o = s.ToUserdataObject(L, idx);
                if (o == null) return -1;
                if (o is EngineObject { IsDestroyed: true }) return type.IsValueType ? -1 : 2;
                if (o.GetType() == type) return 6;
                if (type.IsInstanceOfType(o)) return 4;
                return ValueConverter.Implicit(o.GetType(), type) != null ? 3 : -1;
        }
        return -1;
    }

    /// <summary>True when every parameter both share takes this overload's type or a base of it in <paramref name="other"/>, one of them strictly.</summary>
    public bool IsMoreSpecificThan(Overload other)
    {
        if (IsStatic != other.IsStatic) return false;
        // The params array itself is left out. With no shared fixed parameters the loop does not
        // run and the answer is false.
        int n = Math.Min(HasParams ? Parameters.Length - 1 : Parameters.Length, other.HasParams ? other.Parameters.Length - 1 : other.Parameters.Length);
        bool strict = false;
        for (int i = 0; i < n; i++)
        {
            Type mine = Parameters[i].ParameterType, theirs = other.Parameters[i].ParameterType;
            if (mine == theirs) continue;
            // One parameter that is not the same or more derived settles it. For nil, f(Base) and
            // f(Derived) score alike, and f(Derived) is picked here.
            if (!theirs.IsAssignableFrom(mine)) return false;
            strict = true;
        }
        return strict;
    }

    // nil fits only where C# could pass null.
    static int NilFor(int luaType, Type type) =>
        luaType == TNil && Nullable.GetUnderlyingType(type) != null ? 1 : -1;

    public override string ToString() => Method?.ToString() ?? StructType!.Name + "()";
}
