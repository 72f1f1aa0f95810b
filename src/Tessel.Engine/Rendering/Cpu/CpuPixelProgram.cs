using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A shader's per-pixel function for the CPU backend: reads the material once per draw, then shades pixels.</summary>
/// <remarks>One instance per backend and shader; <see cref="Begin"/> keeps the draw's state in fields, so shading allocates nothing.</remarks>
public abstract class CpuPixelProgram
{
    /// <summary>Picks up the material's values and textures for one draw.</summary>
    public abstract void Begin(in MaterialView material, ICpuTextureSource textures);

    /// <summary>The colour (r, g, b, a) of one pixel before blending; false drops the pixel.</summary>
    public abstract bool Shade(in CpuFragment fragment, out Vector4 color);
}
