using System.Numerics;
using System.Reflection;
using Tessel.Lua;

namespace Tessel.Authoring;

/// <summary>How a C# type reads in the Lua language server's annotations, by the binding's conversion rules.</summary>
public sealed class LuaTypes(SurfaceModel model)
{
    /// <summary>The annotation type of <paramref name="t"/>: integer and float kinds apart, callbacks as <c>fun(...)</c>.</summary>
    public string Of(Type t, int depth = 0)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner, depth) + "?";
        if (t == typeof(void)) return "nil";
        if (t.IsGenericParameter) return "any";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string)) return "string";
        if (t == typeof(byte[])) return "string";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(char)) return "integer";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(object)) return "any";
        if (t == typeof(Type)) return "table";
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return t.Name;
        if (model.Of(t) is { } registered) return registered.LuaName;
        if (t.IsEnum) return "integer";
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return depth > 2 ? "function" : Callback(t, depth);
        if (t.IsArray) return Wrap(Of(t.GetElementType()!, depth + 1)) + "[]";
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyCollection<>) || def == typeof(ICollection<>) || def == typeof(HashSet<>))
                return Wrap(Of(args[0], depth + 1)) + "[]";
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return $"table<{Of(args[0], depth + 1)}, {Of(args[1], depth + 1)}>";
        }
        // An unregistered class shows the members of its nearest registered base.
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (model.Of(b) is { } baseType) return baseType.LuaName;
        return "any";
    }

    static string Wrap(string s) => s.Contains(' ') || s.EndsWith('?') ? "(" + s + ")" : s;

    /// <summary>A delegate type as a function type with the names and types of its arguments.</summary>
    public string Callback(Type delegateType, int depth = 0)
    {
        var invoke = KeptWhole.Invoke(delegateType);
        if (invoke == null) return "function";
        var args = string.Join(", ", invoke.GetParameters().Select((p, i) => $"{Name(p, i)}: {Of(p.ParameterType, depth + 1)}"));
        var result = invoke.ReturnType == typeof(void) ? "" : ": " + Of(invoke.ReturnType, depth + 1);
        return $"fun({args}){result}";
    }

    /// <summary>A parameter's name, safe as a Lua name.</summary>
    public static string Name(ParameterInfo p, int index)
    {
        var n = string.IsNullOrEmpty(p.Name) ? "arg" + (index + 1) : p.Name;
        return LuaKeywords.Contains(n) ? n + "_" : n;
    }

    static readonly HashSet<string> LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local",
        "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>True for a name that cannot stand after a dot in Lua (a keyword, "&lt;Clone&gt;$"): reached as <c>t["end"]</c>.</summary>
    public static bool IsKeyword(string name) => LuaKeywords.Contains(name) || !System.Text.RegularExpressions.Regex.IsMatch(name, "^[A-Za-z_][A-Za-z0-9_]*$");

    /// <summary>The parameters scripts pass: out parameters become results; an extension method's target is the object.</summary>
    public static IEnumerable<(ParameterInfo P, int Index)> Inputs(MethodBase m)
    {
        var ps = m.GetParameters();
        int skip = SurfaceModel.IsExtension(m) ? 1 : 0;
        for (int i = skip; i < ps.Length; i++)
            if (!ps[i].IsOut) yield return (ps[i], i);
    }

    /// <summary>The results a script gets: the return value, then ref and out values in order.</summary>
    public IEnumerable<(string Type, string Name)> Outputs(MethodBase m)
    {
        if (m is MethodInfo mi && mi.ReturnType != typeof(void)) yield return (Of(mi.ReturnType), "");
        foreach (var p in m.GetParameters())
            if (p.ParameterType.IsByRef) yield return (Of(p.ParameterType), p.Name ?? "");
    }
}
