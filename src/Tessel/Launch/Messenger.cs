using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.Launch;

/// <summary>
/// The app-wide message hub of the game scripts: named message types with their listeners. A clean-up (when the
/// helper object, which survives scene loads, is disabled or destroyed, as at the app's exit) drops every type not
/// marked permanent.
/// </summary>
public static class Messenger
{
    sealed class Hub
    {
        public readonly Dictionary<string, List<Action<object?>>> Table = new(StringComparer.Ordinal);
        public readonly HashSet<string> Permanent = new(StringComparer.Ordinal);
        public SceneObject? Helper;
    }

    static readonly ConditionalWeakTable<GameEngine, Hub> s_hubs = new();

    static Hub Current
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
            var hub = s_hubs.GetValue(engine, static _ => new Hub());
            if (hub.Helper == null || hub.Helper.IsDestroyed)
            {
                hub.Helper = new SceneObject("MessengerHelper", engine);
                hub.Helper.AddComponent<MessengerHelper>();
            }
            return hub;
        }
    }

    /// <summary>Keeps <paramref name="eventType"/> through clean-ups.</summary>
    public static void MarkAsPermanent(string eventType) => Current.Permanent.Add(eventType);

    /// <summary>Adds a listener to <paramref name="eventType"/>.</summary>
    public static void AddListener(string eventType, Action<object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var table = Current.Table;
        if (!table.TryGetValue(eventType, out var list)) table[eventType] = list = new();
        list.Add(handler);
    }

    /// <summary>Removes a listener; the type goes when its last listener does.</summary>
    public static void RemoveListener(string eventType, Action<object?> handler)
    {
        var table = Current.Table;
        if (!table.TryGetValue(eventType, out var list)) return;
        list.Remove(handler);
        if (list.Count == 0) table.Remove(eventType);
    }

    /// <summary>Calls every listener of <paramref name="eventType"/> with <paramref name="arg"/>, in the order of adding.</summary>
    public static void Broadcast(string eventType, object? arg = null)
    {
        if (!Current.Table.TryGetValue(eventType, out var list)) return;
        foreach (var h in list.ToArray()) h(arg);
    }

    /// <summary>True when <paramref name="eventType"/> has listeners.</summary>
    public static bool HasListeners(string eventType) => Current.Table.ContainsKey(eventType);

    /// <summary>Drops every message type that is not marked permanent.</summary>
    public static void Cleanup()
    {
        var engine = GameEngine.Current;
        if (engine == null || !s_hubs.TryGetValue(engine, out var hub)) return;
        foreach (var key in hub.Table.Keys.ToArray()) if (!hub.Permanent.Contains(key)) hub.Table.Remove(key);
    }
}
