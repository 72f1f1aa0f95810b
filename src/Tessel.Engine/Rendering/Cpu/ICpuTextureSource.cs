namespace Tessel.Engine.Rendering;

/// <summary>Gives CPU pixel programs the pixels of any texture, uploaded or drawn into.</summary>
public interface ICpuTextureSource
{
    /// <summary>The pixels of a texture, or null for none (a missing texture samples as white in the built-in programs).</summary>
    CpuSurface? GetSurface(Texture? texture);
}
