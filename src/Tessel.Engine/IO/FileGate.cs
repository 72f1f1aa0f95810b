using System.Runtime.CompilerServices;

namespace Tessel.Engine;

/// <summary>
/// Per engine, the check a path goes through before the engine's own file readers (sound files, bundle files,
/// file addresses, the resource folder) use it. The game's script host sets it so that scripts, which may hand any
/// path to these readers, reach only the game's folders; without one every path is taken as it is.
/// </summary>
public static class FileGate
{
    /// <summary>Checks a path for reading or writing: the path to use, or the reason it is refused (naming it).</summary>
    public delegate bool Checker(string path, bool write, out string resolvedOrReason);

    static readonly ConditionalWeakTable<GameEngine, Checker> s_checks = new();

    /// <summary>Sets (or with null removes) the check of <paramref name="engine"/>.</summary>
    public static void Set(GameEngine engine, Checker? check)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (check == null) s_checks.Remove(engine);
        else s_checks.AddOrUpdate(engine, check);
    }

    /// <summary>The reason <paramref name="path"/> is refused on <paramref name="engine"/> (this thread's when null), or null when it may be used.</summary>
    public static string? Refusal(string path, bool write = false, GameEngine? engine = null)
    {
        engine ??= GameEngine.Current;
        if (engine == null || !s_checks.TryGetValue(engine, out var check)) return null;
        return check(path, write, out var reason) ? null : reason;
    }

    /// <summary>The path to use for <paramref name="path"/>; throws <see cref="UnauthorizedAccessException"/> naming it when it is refused.</summary>
    public static string Check(string path, bool write = false, GameEngine? engine = null)
    {
        engine ??= GameEngine.Current;
        if (engine == null || !s_checks.TryGetValue(engine, out var check)) return path;
        return check(path, write, out var result) ? result : throw new UnauthorizedAccessException(result);
    }
}
