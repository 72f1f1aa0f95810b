namespace Tessel.Engine.Rendering;

/// <summary>The colour format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits for each of alpha, red, green and blue (stored red, green, blue, alpha).</summary>
    Argb32 = 0,
}
