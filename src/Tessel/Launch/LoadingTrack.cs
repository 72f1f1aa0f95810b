using Tessel.Engine;
using Tessel.Engine.Playables;

namespace Tessel.Launch;

/// <summary>The behaviour of a loading clip: when the clip starts playing it enables its animation.</summary>
public sealed class LoadingTrack : PlayableBehaviour
{
    /// <summary>The animation switched on when the clip starts.</summary>
    public Animator? animation;

    /// <summary>Enables <see cref="animation"/>.</summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (animation is { IsDestroyed: false } a) a.Enabled = true;
    }
}
