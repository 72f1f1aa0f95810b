namespace Tessel.Engine.Playables;

/// <summary>
/// The settings of a timeline clip, able to make the playable that runs it. Playable assets are components so that
/// scene and template files can hold them and a director's clips can refer to them.
/// </summary>
public abstract class PlayableAsset : Component
{
    /// <summary>Makes the playable of this asset in <paramref name="graph"/> for the director's object <paramref name="owner"/>.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
}
