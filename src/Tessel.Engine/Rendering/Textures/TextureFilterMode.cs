namespace Tessel.Engine.Rendering;

/// <summary>How texels are sampled between their centres.</summary>
public enum TextureFilterMode
{
    /// <summary>The nearest texel.</summary>
    Point = 0,
    /// <summary>A blend of the four nearest texels.</summary>
    Bilinear = 1,
    /// <summary>Bilinear, and blended between mip levels where the backend has them.</summary>
    Trilinear = 2,
}
