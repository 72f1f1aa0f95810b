using Tessel.Engine;

namespace Tessel.Script;

/// <summary>
/// Named sections of script code for the frame profiler: <c>LuaProfiler.Begin("name")</c> ...
/// <c>LuaProfiler.End("name")</c>. Each section's time and count per frame show in the overlay (F3) and in the
/// stats file of <c>tessel run --stats</c>; while neither is on the pair only checks that it matches.
/// </summary>
/// <remarks>
/// Sections nest, and a section may stay open across frames (around a wait in a coroutine). End closes the
/// innermost open section of that name, and with it any opened inside it that an error left open.
/// </remarks>
public static class LuaProfiler
{
    static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("LuaProfiler: no engine is running on this thread.");

    /// <summary>Opens the section <paramref name="name"/>; an empty name, or a 65th open section, is an error.</summary>
    public static void Begin(string name) => Engine.Profiler.BeginSection(name);

    /// <summary>Closes the innermost open section <paramref name="name"/>; a name that is not open is an error.</summary>
    public static void End(string name) => Engine.Profiler.EndSection(name);

    /// <summary>True while the profiler measures frames (the overlay is shown or a stats file is written).</summary>
    public static bool IsMeasuring => GameEngine.Current?.Profiler.IsMeasuring ?? false;
}
