using Tessel.Engine;
using Tessel.Engine.Playables;

namespace Tessel.Launch;

/// <summary>The timeline clip of a loading animation: its playable enables an animation when the clip starts.</summary>
public sealed class LoadingTrackAsset : PlayableAsset
{
    /// <summary>The animation to enable, resolved in the timeline's context.</summary>
    public ExposedReference<Animator> _animation;

    /// <summary>Makes a <see cref="LoadingTrack"/> for the resolved animation and returns its playable in <paramref name="graph"/>.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var track = new LoadingTrack { animation = _animation.Resolve(graph.GetResolver()) };
        return ScriptPlayable<LoadingTrack>.Create(graph, track);
    }
}
