namespace Tessel.Engine.Playables;

/// <summary>The code of a playable: told when its clip starts and stops playing, and on each frame in between.</summary>
public abstract class PlayableBehaviour
{
    /// <summary>Called when the playable starts playing (its clip's start is reached).</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    /// <summary>Called when the playable stops (its clip's end is passed, or the graph stops).</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    /// <summary>Called on every frame while the playable plays.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info) { }
}
