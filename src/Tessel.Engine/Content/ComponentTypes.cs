using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tessel.Engine.Playables;
using Tessel.Engine.Rendering;
using Tessel.Engine.Skeletal;

namespace Tessel.Engine.Content;

/// <summary>
/// Finds component types by the names scene files use. Only the engine's and the system's component types and
/// registered types are found, so a file can never make the engine load an arbitrary type.
/// </summary>
/// <remarks>
/// The names come from lists made in code (the engine's below, each system assembly's in its module initializer),
/// not from a search of assemblies, so a trimmed program finds the same types as the full one.
/// </remarks>
public static class ComponentTypes
{
    /// <summary>A component type with what the engine reads of it kept.</summary>
    sealed class Entry([DynamicallyAccessedMembers(Component.Kept)] Type type)
    {
        [DynamicallyAccessedMembers(Component.Kept)]
        public readonly Type Type = type;
    }

    static readonly ConcurrentDictionary<string, Entry> s_registered = new(StringComparer.Ordinal);
    // The engine's and the system's own types, searched by full name, then by simple name (an ambiguity throws).
    static readonly ConcurrentDictionary<Type, Entry> s_known = new();
    // Names already looked up; cleared whenever the known types change, so an answer never hides a later ambiguity.
    static readonly ConcurrentDictionary<string, Entry> s_found = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        Known(typeof(Animator));
        Known(typeof(AudioVoice));
        Known(typeof(BoxCollider2D));
        Known(typeof(BoxCollider3D));
        Known(typeof(CircleCollider2D));
        Known(typeof(KinematicBody2D));
        Known(typeof(KinematicBody3D));
        Known(typeof(MeshCollider));
        Known(typeof(PlayableDirector));
        Known(typeof(PolygonCollider2D));
        Known(typeof(Camera));
        Known(typeof(MeshFilter));
        Known(typeof(MeshRenderer));
        Known(typeof(SpriteRenderer));
        Known(typeof(SkeletonAnimation));
        Known(typeof(Transform));
        Known(typeof(UiButton));
        Known(typeof(UiCanvas));
        Known(typeof(UiGroup));
        Known(typeof(UiImage));
        Known(typeof(UiRawImage));
        Known(typeof(UiRayCaster));
        Known(typeof(UiRect));
        Known(typeof(UiSlider));
        Known(typeof(UiText));
    }

    /// <summary>Registers a component type under its simple and full name.</summary>
    public static void Register<[DynamicallyAccessedMembers(Component.Kept)] T>() where T : Component => Register(typeof(T));

    /// <summary>Registers a component type under its simple and full name (and an extra alias when given).</summary>
    public static void Register([DynamicallyAccessedMembers(Component.Kept)] Type type, string? alias = null)
    {
        CheckComponentType(type);
        var e = new Entry(type);
        s_registered[type.FullName ?? type.Name] = e;
        s_registered[type.Name] = e;
        if (!string.IsNullOrEmpty(alias)) s_registered[alias] = e;
    }

    /// <summary>
    /// Lets scene files name a component type of the system's assemblies like the engine's own: by its full name, or
    /// its simple name while no other known type has it. Public concrete types only.
    /// </summary>
    public static void AddSystemType([DynamicallyAccessedMembers(Component.Kept)] Type type)
    {
        CheckComponentType(type);
        if (!type.IsPublic && !type.IsNestedPublic) throw new ArgumentException($"'{type.FullName}' is not a public type.", nameof(type));
        Known(type);
    }

    static void Known([DynamicallyAccessedMembers(Component.Kept)] Type type)
    {
        if (s_known.TryAdd(type, new Entry(type))) s_found.Clear();
    }

    static void CheckComponentType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
    }

    /// <summary>Lets scene files name the public component types of one more assembly (a game's own).</summary>
    [RequiresUnreferencedCode("Reads every type of the assembly; a trimmed program may have removed some. Register the types instead.")]
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
        foreach (var c in types)
            if (typeof(Component).IsAssignableFrom(c) && !c.IsAbstract && !c.IsGenericTypeDefinition && (c.IsPublic || c.IsNestedPublic))
                Known(c);
    }

    /// <summary>The component type of a name (simple or full), or null; an ambiguous simple name throws.</summary>
    [return: DynamicallyAccessedMembers(Component.Kept)]
    public static Type? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        SystemTypeLists.Ensure();
        if (s_registered.TryGetValue(name, out var e)) return e.Type;
        if (s_found.TryGetValue(name, out e)) return e.Type;
        var found = Search(name);
        if (found != null) s_found[name] = found;
        return found?.Type;
    }

    static Entry? Search(string name)
    {
        Entry? found = null;
        foreach (var e in s_known.Values)
        {
            var c = e.Type;
            if (c.FullName == name) return e;
            if (c.Name != name) continue;
            if (found != null && found.Type != c)
            {
                var (a, b) = string.CompareOrdinal(found.Type.FullName, c.FullName) < 0 ? (found.Type, c) : (c, found.Type);
                throw new ArgumentException($"Component type name '{name}' is ambiguous: {a.FullName} and {b.FullName}; use the full name.");
            }
            found = e;
        }
        return found;
    }

    /// <summary>The name a scene file uses for a type: the simple name when it is unambiguous, else the full name.</summary>
    public static string NameOf(Type type)
    {
        try { if (Find(type.Name) == type) return type.Name; }
        catch (ArgumentException) { }
        return type.FullName ?? type.Name;
    }
}
