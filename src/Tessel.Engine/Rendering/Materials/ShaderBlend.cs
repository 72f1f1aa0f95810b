namespace Tessel.Engine.Rendering;

/// <summary>How a shader's output is blended over the target: fixed factors, or factors read from float properties.</summary>
/// <param name="Source">The source factor when <paramref name="SourceProperty"/> is not given.</param>
/// <param name="Destination">The destination factor when <paramref name="DestinationProperty"/> is not given.</param>
/// <param name="SourceProperty">A float property holding the source factor code, such as "_BlendSrc".</param>
/// <param name="DestinationProperty">A float property holding the destination factor code, such as "_BlendDst".</param>
public sealed record ShaderBlend(BlendFactor Source, BlendFactor Destination, string? SourceProperty = null, string? DestinationProperty = null)
{
    /// <summary>Writes the source over the target (no blending).</summary>
    public static ShaderBlend Opaque { get; } = new(BlendFactor.One, BlendFactor.Zero);

    /// <summary>Ordinary alpha blending.</summary>
    public static ShaderBlend Alpha { get; } = new(BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha);

    /// <summary>Premultiplied alpha blending.</summary>
    public static ShaderBlend Premultiplied { get; } = new(BlendFactor.One, BlendFactor.OneMinusSourceAlpha);

    /// <summary>Factors read from "_BlendSrc" and "_BlendDst" (alpha blending when unset).</summary>
    public static ShaderBlend FromProperties { get; } = new(BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha, "_BlendSrc", "_BlendDst");
}
