namespace Tessel.Engine.Playables;

/// <summary>One node of a playable graph: the behaviour that a playable asset made for it.</summary>
public sealed class Playable
{
    internal Playable(PlayableGraph graph, PlayableBehaviour behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
    }

    /// <summary>The graph the playable belongs to.</summary>
    public PlayableGraph Graph { get; }

    /// <summary>The behaviour the playable runs.</summary>
    public PlayableBehaviour Behaviour { get; }

    /// <summary>True between its play and its pause.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>The behaviour as <typeparamref name="T"/>.</summary>
    public T GetBehaviour<T>() where T : PlayableBehaviour => (T)Behaviour;
}
