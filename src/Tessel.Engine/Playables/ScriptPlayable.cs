namespace Tessel.Engine.Playables;

/// <summary>Makes playables that run a behaviour written in code.</summary>
public static class ScriptPlayable<T> where T : PlayableBehaviour, new()
{
    /// <summary>A playable of <paramref name="template"/> (a new <typeparamref name="T"/> when null) in <paramref name="graph"/>.</summary>
    public static Playable Create(PlayableGraph graph, T? template = null)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.Add(template ?? new T());
    }
}
