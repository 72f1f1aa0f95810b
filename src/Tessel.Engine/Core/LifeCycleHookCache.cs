/*
 * Reflects over a component type to learn which hooks it overrides, one flag per hook, and keeps
 * the result per type so that later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tessel.Engine;

/// <summary>Works out once per component type which life-cycle hooks it overrides.</summary>
internal static class LifeCycleHookCache
{
    static readonly ConcurrentDictionary<Type, LifeCycleHooks> s_cache = new();

    /// <summary>
    /// Threads that miss together may each run Compute, but GetOrAdd hands them all the one stored
    /// value.
    /// </summary>
    public static LifeCycleHooks For([DynamicallyAccessedMembers(Component.Kept)] Type t) =>
        s_cache.TryGetValue(t, out var h) ? h : s_cache.GetOrAdd(t, Compute(t));

    static LifeCycleHooks Compute([DynamicallyAccessedMembers(Component.Kept)] Type t)
    {
        var h = LifeCycleHooks.None;
        if (Overrides(t, nameof(Component.OnUpdate))) h |= LifeCycleHooks.Update;
        if (Overrides(t, nameof(Component.OnLateUpdate))) h |= LifeCycleHooks.LateUpdate;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) h |= LifeCycleHooks.PhysicsStep;
        if (Overrides(t, nameof(Component.OnFocus))) h |= LifeCycleHooks.Focus;
        if (Overrides(t, nameof(Component.OnPause))) h |= LifeCycleHooks.Pause;
        if (Overrides(t, nameof(Component.OnQuit))) h |= LifeCycleHooks.Quit;
        return h;
    }

    static bool Overrides([DynamicallyAccessedMembers(Component.Kept)] Type t, string name)
    {
        // The lookup finds the most derived version, so an override inherited from an intermediate
        // base class counts too; DeclaringType is Component when nothing overrides the hook.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
