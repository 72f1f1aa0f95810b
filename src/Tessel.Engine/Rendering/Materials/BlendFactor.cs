namespace Tessel.Engine.Rendering;

/// <summary>A blend factor; the numbers are the float codes painters write into "_BlendSrc" and "_BlendDst".</summary>
/// <remarks>result = source x factor(src) + destination x factor(dst), per channel.</remarks>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DestinationColor = 2,
    SourceColor = 3,
    OneMinusDestinationColor = 4,
    SourceAlpha = 5,
    OneMinusSourceColor = 6,
    DestinationAlpha = 7,
    OneMinusDestinationAlpha = 8,
    SourceAlphaSaturate = 9,
    OneMinusSourceAlpha = 10,
}
