using System.Runtime.CompilerServices;

namespace Tessel.Engine;

/// <summary>
/// Per engine, where the script calling into the engine stands ("Comm/Main.lua:31:"), so that a call that fails
/// quietly (an asset a bundle does not hold) can say which line asked. The script host sets it; without one, and
/// outside script calls, there is no position.
/// </summary>
public static class ScriptPosition
{
    static readonly ConditionalWeakTable<GameEngine, Func<string?>> s_where = new();

    /// <summary>Sets (or with null removes) the position source of <paramref name="engine"/>.</summary>
    public static void Set(GameEngine engine, Func<string?>? where)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (where == null) s_where.Remove(engine);
        else s_where.AddOrUpdate(engine, where);
    }

    /// <summary>The calling script's position on <paramref name="engine"/> (this thread's when null), or null when no script is calling.</summary>
    public static string? Of(GameEngine? engine = null)
    {
        engine ??= GameEngine.Current;
        if (engine == null || !s_where.TryGetValue(engine, out var where)) return null;
        try { return where(); }
        catch (InvalidOperationException) { return null; }
    }
}
