using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.Native;

/// <summary>
/// A process-wide single instance, kept per engine so that apps simulated side by side in one process (tests)
/// stay apart; code running without an engine shares one spare instance.
/// </summary>
internal static class PerEngine<T> where T : class, new()
{
    static readonly ConditionalWeakTable<GameEngine, T> s_byEngine = new();
    static readonly T s_noEngine = new();

    /// <summary>The instance of the engine on this thread, made on first use.</summary>
    public static T Instance
    {
        get
        {
            var engine = GameEngine.Current;
            return engine == null ? s_noEngine : s_byEngine.GetValue(engine, static _ => new T());
        }
    }
}
