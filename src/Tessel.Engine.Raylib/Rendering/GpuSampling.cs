using Raylib_cs;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>Sets filter and wrap parameters of GL textures.</summary>
public static class GpuSampling
{
    const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F;

    /// <summary>Applies bilinear or point filtering and repeat or clamp wrapping.</summary>
    public static void Apply(uint id, bool bilinear, bool repeat)
    {
        if (id == 0) return;
        int filter = bilinear ? Linear : Nearest;
        int wrap = repeat ? Repeat : ClampToEdge;
        Rlgl.TextureParameters(id, TextureMagFilter, filter);
        Rlgl.TextureParameters(id, TextureMinFilter, filter);
        Rlgl.TextureParameters(id, TextureWrapS, wrap);
        Rlgl.TextureParameters(id, TextureWrapT, wrap);
    }
}
