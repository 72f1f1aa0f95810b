namespace Tessel.Engine.Playables;

/// <summary>The playables of one timeline while it plays, with the table that resolves their exposed references.</summary>
public sealed class PlayableGraph
{
    readonly List<Playable> _playables = new();

    /// <summary>A graph whose references resolve through <paramref name="resolver"/>.</summary>
    public PlayableGraph(IExposedPropertyTable? resolver) => Resolver = resolver;

    /// <summary>The table exposed references resolve against.</summary>
    public IExposedPropertyTable? Resolver { get; }

    /// <summary>The table exposed references resolve against.</summary>
    public IExposedPropertyTable? GetResolver() => Resolver;

    /// <summary>The playables made in this graph, in order of making.</summary>
    public IReadOnlyList<Playable> Playables => _playables;

    internal Playable Add(PlayableBehaviour behaviour)
    {
        var p = new Playable(this, behaviour);
        _playables.Add(p);
        return p;
    }
}
