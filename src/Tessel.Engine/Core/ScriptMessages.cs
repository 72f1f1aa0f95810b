namespace Tessel.Engine;

/// <summary>
/// Messages by name that a script sends (the binding layer marks its calls of <c>SendMessage</c>,
/// <c>SendMessageWith</c> and <c>PostMessage</c>) reach public methods only: the internal handlers of the system's
/// components (the native side's answers, engine hooks) answer the system's own senders alone.
/// </summary>
public static class ScriptMessages
{
    [ThreadStatic] static int t_depth;

    /// <summary>True while a script's send runs on this thread.</summary>
    public static bool Active => t_depth > 0;

    /// <summary>Marks the start of a script's send; pair with <see cref="Leave"/>.</summary>
    public static void Enter() => t_depth++;

    /// <summary>Marks its end.</summary>
    public static void Leave() => t_depth--;

    // Receivers run as the system's own code: what they send on is theirs, not the script's.
    internal static int Suspend() { int d = t_depth; t_depth = 0; return d; }
    internal static void Resume(int depth) => t_depth = depth;
}
