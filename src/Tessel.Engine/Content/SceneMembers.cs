using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tessel.Engine.Content;

/// <summary>The members of a type that scene files set and clones copy: public instance fields, fields marked <see cref="SceneFieldAttribute"/>, and public properties with a public getter and setter.</summary>
internal static class SceneMembers
{
    /// <summary>What a type's scene members need kept: its constructor and its fields and properties.</summary>
    internal const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFieldsWithInherited
        | DynamicallyAccessedMemberTypes.PublicProperties;

    static readonly ConcurrentDictionary<Type, MemberInfo[]> s_cache = new();

    // Members of the engine's base classes are handled by the file format itself (name, enabled) or not copied at all.
    static bool IsBaseMember(MemberInfo m) =>
        m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(EngineObject) || m.DeclaringType == typeof(object);

    public static MemberInfo[] Of([DynamicallyAccessedMembers(Kept)] Type t) =>
        s_cache.TryGetValue(t, out var found) ? found : s_cache.GetOrAdd(t, Collect(t));

    static MemberInfo[] Collect([DynamicallyAccessedMembers(Kept)] Type type)
    {
        var list = new List<MemberInfo>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsLiteral || IsBaseMember(f) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            list.Add(f);
        }
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(SceneFieldAttribute)) && !f.IsInitOnly) list.Add(f);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (IsBaseMember(p) || p.GetIndexParameters().Length > 0) continue;
            if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
            if (typeof(Delegate).IsAssignableFrom(p.PropertyType) || p.IsDefined(typeof(ObsoleteAttribute))) continue;
            // init-only setters cannot be called after construction
            if (p.SetMethod.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit")) continue;
            list.Add(p);
        }
        return list.ToArray();
    }

    /// <summary>The member of that name: exact first, then ignoring case (files written with lower-case first letters).</summary>
    public static MemberInfo? Find([DynamicallyAccessedMembers(Kept)] Type t, string name)
    {
        var all = Of(t);
        foreach (var m in all) if (m.Name == name) return m;
        foreach (var m in all) if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
