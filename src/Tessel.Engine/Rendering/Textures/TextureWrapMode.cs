namespace Tessel.Engine.Rendering;

/// <summary>How texture coordinates outside 0..1 are mapped back onto the texture.</summary>
public enum TextureWrapMode
{
    /// <summary>Tiles the texture.</summary>
    Repeat = 0,
    /// <summary>Holds the edge texels.</summary>
    Clamp = 1,
    /// <summary>Tiles the texture, flipping every other tile.</summary>
    Mirror = 2,
    /// <summary>Mirrors once around 0, then holds the edge.</summary>
    MirrorOnce = 3,
}
