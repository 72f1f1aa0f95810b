namespace Tessel.Engine.Rendering;

/// <summary>The byte layout of a texture's pixels in memory.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes per pixel in the order red, green, blue, alpha.</summary>
    Rgba32 = 0,
}
