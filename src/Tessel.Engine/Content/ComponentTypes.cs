using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Engine.Content;

/// <summary>
/// Finds component types by the names scene files use. Only registered types and component types of the engine
/// and system assemblies are found, so a file can never make the engine load an arbitrary type.
/// </summary>
public static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<Assembly, byte> s_assemblies = new();
    // Names already looked up; cleared whenever the searched assemblies may change, so an answer never hides a
    // later ambiguity.
    static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);
    static readonly string[] s_systemAssemblies = { "Tessel.Engine", "Tessel.Shell", "Tessel.Engine.Raylib", "Tessel.Lua" };

    /// <summary>Registers a component type under its simple and full name.</summary>
    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Registers a component type under its simple and full name (and an extra alias when given).</summary>
    public static void Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        s_registered[type.FullName ?? type.Name] = type;
        s_registered[type.Name] = type;
        if (!string.IsNullOrEmpty(alias)) s_registered[alias] = type;
    }

    /// <summary>Lets scene files name the component types of one more assembly (a game's own).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        s_assemblies[assembly ?? throw new ArgumentNullException(nameof(assembly))] = 0;
        s_found.Clear();
    }

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_found.Clear();

    /// <summary>The component type of a name (simple or full), or null; an ambiguous simple name throws.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (s_registered.TryGetValue(name, out var t)) return t;
        if (s_found.TryGetValue(name, out t)) return t;
        var found = Search(name);
        if (found != null) s_found[name] = found;
        return found;
    }

    static Type? Search(string name)
    {
        Type? found = null;
        foreach (var asm in Searched())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var c in types)
            {
                if (!typeof(Component).IsAssignableFrom(c) || c.IsAbstract || c.IsGenericTypeDefinition || !c.IsPublic && !c.IsNestedPublic) continue;
                if (c.FullName == name) return c;
                if (c.Name != name) continue;
                if (found != null && found != c)
                    throw new ArgumentException($"Component type name '{name}' is ambiguous: {found.FullName} and {c.FullName}; use the full name.");
                found = c;
            }
        }
        return found;
    }

    static IEnumerable<Assembly> Searched()
    {
        var seen = new HashSet<Assembly>();
        if (seen.Add(typeof(Component).Assembly)) yield return typeof(Component).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (Array.IndexOf(s_systemAssemblies, asm.GetName().Name) >= 0 && seen.Add(asm)) yield return asm;
        foreach (var asm in s_assemblies.Keys) if (seen.Add(asm)) yield return asm;
    }

    /// <summary>The name a scene file uses for a type: the simple name when it is unambiguous, else the full name.</summary>
    public static string NameOf(Type type)
    {
        try { if (Find(type.Name) == type) return type.Name; }
        catch (ArgumentException) { }
        return type.FullName ?? type.Name;
    }
}
