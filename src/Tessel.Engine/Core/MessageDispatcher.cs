/*
 * Walks a target's components and offers each the message: an IMessageReceiver gets first refusal,
 * otherwise Invoke picks a method by reflection from the cached Candidates. Whether non-public
 * methods count is read from ScriptMessages once per send. A receiver that throws is logged and
 * the rest still get the message.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tessel.Engine;

/// <summary>Delivers a call by method name to the components of a scene object.</summary>
internal static class MessageDispatcher
{
    static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> s_methods = new();

    public static void Send(SceneObject target, string method, object? argument, bool hasArgument)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (target.IsDestroyed) return;
        // Captured ahead of Suspend; the finally passes depth back to Resume even if the walk
        // throws.
        bool publicOnly = ScriptMessages.Active;
        int depth = ScriptMessages.Suspend();
        try
        {
            // A copy, since a receiver may add or remove components during the walk; the check
            // below skips those destroyed meanwhile.
            foreach (var c in target._components.ToArray())
            {
                if (c.IsDestroyed) continue;
                try
                {
                    if (c is IMessageReceiver r && r.ReceiveMessage(method, argument, hasArgument)) continue;
                    Invoke(c, method, argument, hasArgument, publicOnly);
                }
                catch (TargetInvocationException e) when (e.InnerException != null) { Log.Exception(e.InnerException); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { ScriptMessages.Resume(depth); }
    }

    static void Invoke(Component c, string method, object? argument, bool hasArgument, bool publicOnly)
    {
        var type = c.GetType();
        if (!s_methods.TryGetValue((type, method, publicOnly), out var candidates))
            candidates = s_methods.GetOrAdd((type, method, publicOnly), Candidates(type, method, publicOnly));
        if (candidates.Length == 0) return;
        MethodInfo? withArg = null, without = null;
        // Keeps the first candidate that takes nothing and the first that accepts the argument.
        // Sending 5 with Hit() and Hit(int) picks Hit(int); with only Hit(string) nothing runs.
        // Sent without an argument, Hit(string) is still called, with null, if no Hit() exists.
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) without ??= m;
            else if (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)) withArg ??= m;
        }
        if (hasArgument && withArg != null) withArg.Invoke(c, [argument]);
        else if (without != null) without.Invoke(c, null);
        else if (withArg != null) withArg.Invoke(c, [argument]);
    }

    static MethodInfo[] Candidates([DynamicallyAccessedMembers(Component.Kept)] Type type, string method, bool publicOnly) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | (publicOnly ? 0 : BindingFlags.NonPublic))
            .Where(m => m.Name == method && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .ToArray();
}
