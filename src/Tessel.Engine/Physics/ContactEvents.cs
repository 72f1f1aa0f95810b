using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tessel.Engine;

/// <summary>Which step of a touching pair's life a physics world reports: it began, goes on, or ended.</summary>
internal enum ContactPhase { Enter, Stay, Exit }

/// <summary>What the 2D and 3D worlds share when they tell objects about triggers and contacts.</summary>
internal static class ContactEvents
{
    static readonly ConcurrentDictionary<Type, bool> s_hears = new();

    /// <summary>
    /// Whether any component of <paramref name="obj"/> can hear a trigger or collision message by name. Most objects
    /// in a pair carry only engine parts; sending them messages would cost a reflection look-up per component per
    /// step for nothing.
    /// </summary>
    public static bool HearsMessages(SceneObject obj)
    {
        foreach (var c in obj._components)
        {
            var t = c.GetType();
            if (!s_hears.TryGetValue(t, out var hears)) s_hears[t] = hears = Hears(t);
            if (hears) return true;
        }
        return false;
    }

    static bool Hears([DynamicallyAccessedMembers(Component.Kept)] Type t) =>
        typeof(IMessageReceiver).IsAssignableFrom(t)
        || t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.Name.StartsWith("OnTrigger", StringComparison.Ordinal) || m.Name.StartsWith("OnCollision", StringComparison.Ordinal));
}
