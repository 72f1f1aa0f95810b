/*
 * Turns an engine texture's filter and wrap settings into GL values and writes them to the GL
 * texture with the given id; no state is kept, so changed settings need another call.
 */
using Raylib_cs;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>Sets filter and wrap parameters of GL textures.</summary>
public static class GpuSampling
{
    const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370, MirrorClampToEdge = 0x8743;

    /// <summary>Applies a texture's filter (trilinear samples as bilinear: no mip levels are kept) and wrap mode.</summary>
    public static void Apply(uint id, Tessel.Engine.Rendering.Texture texture)
    {
        // GL name 0 means no texture, as in a GpuTexture before its first upload or after release.
        if (id == 0) return;
        int filter = texture.FilterMode == Tessel.Engine.Rendering.TextureFilterMode.Point ? Nearest : Linear;
        // Any mode not listed repeats.
        int wrap = texture.WrapMode switch
        {
            Tessel.Engine.Rendering.TextureWrapMode.Clamp => ClampToEdge,
            Tessel.Engine.Rendering.TextureWrapMode.Mirror => MirroredRepeat,
            Tessel.Engine.Rendering.TextureWrapMode.MirrorOnce => MirrorClampToEdge,
            _ => Repeat,
        };
        Rlgl.TextureParameters(id, TextureMagFilter, filter);
        // Minifying takes the same value, which reads no mip levels; a mipmap filter could leave a
        // one-level texture incomplete.
        Rlgl.TextureParameters(id, TextureMinFilter, filter);
        Rlgl.TextureParameters(id, TextureWrapS, wrap);
        Rlgl.TextureParameters(id, TextureWrapT, wrap);
    }
}
