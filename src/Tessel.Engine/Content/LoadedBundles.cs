/*
 * Keeps a list of bundles per engine, plus one shared list for bundles without an engine; adding,
 * removing and listing all pick the list through ListOf and lock it.
 */
using System.Runtime.CompilerServices;

namespace Tessel.Engine.Content;

/// <summary>The bundles loaded in each engine, so references into a dependency bundle can be found.</summary>
internal static class LoadedBundles
{
    /// <summary>
    /// Keys are held weakly, so a discarded engine can be collected along with its list.
    /// </summary>
    static readonly ConditionalWeakTable<GameEngine, List<AssetBundle>> s_byEngine = new();
    static readonly List<AssetBundle> s_noEngine = new();

    static List<AssetBundle> ListOf(GameEngine? engine) => engine == null ? s_noEngine : s_byEngine.GetOrCreateValue(engine);

    public static void Add(AssetBundle b)
    {
        var l = ListOf(b.Engine);
        lock (l) l.Add(b);
    }

    public static void Remove(AssetBundle b)
    {
        var l = ListOf(b.Engine);
        lock (l) l.Remove(b);
    }

    public static AssetBundle[] Of(GameEngine? engine)
    {
        var l = ListOf(engine);
        // The copy lets callers loop while other code adds or removes bundles.
        lock (l) return l.ToArray();
    }
}
