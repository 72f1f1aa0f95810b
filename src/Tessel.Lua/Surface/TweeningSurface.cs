using Tessel.Engine;

namespace Tessel.Lua.Surface;

/// <summary>Tweens with easing, and the tween helpers of transforms.</summary>
public sealed class TweeningSurface : ILuaSurfaceModule
{
    /// <inheritdoc/>
    public void Register(ClassRegistry reg) => reg
        .Class<Tween>()
        .Class(typeof(Easing))
        .Class(typeof(TweenLoopMode))
        .Class<TweenSystem>()
        .Extensions(typeof(TransformTweens));
}
