using Tessel.Engine;

namespace Tessel.Lua.Surface;

/// <summary>Audio clips, voices and the mixer system.</summary>
public sealed class AudioSurface : ILuaSurfaceModule
{
    /// <inheritdoc/>
    public void Register(ClassRegistry reg) => reg
        .Class<AudioSystem>()
        .Class<AudioVoice>()
        .Class<AudioClip>();
}
