using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A material seen through a renderer's property block: block values win, then the material's, then the shader's defaults.</summary>
public readonly struct MaterialView
{
    /// <summary>Pairs a material with an optional block and an optional main texture that overrides "_MainTex".</summary>
    public MaterialView(Material material, MaterialPropertyBlock? block = null, Texture? mainTexture = null)
    {
        Material = material ?? throw new ArgumentNullException(nameof(material));
        Block = block is { IsEmpty: false } ? block : null;
        MainTextureOverride = mainTexture;
    }

    /// <summary>The material.</summary>
    public Material Material { get; }
    /// <summary>The renderer's values, or null.</summary>
    public MaterialPropertyBlock? Block { get; }

    /// <summary>A texture drawn in place of "_MainTex" (a sprite's texture, a stamp's pen).</summary>
    public Texture? MainTextureOverride { get; }

    /// <summary>The material's shader.</summary>
    public Shader Shader => Material.Shader;

    /// <summary>A float: the block's, else the material's.</summary>
    public float GetFloat(string name) => Block != null && Block.TryGetValue(name, out var v) ? v.Float : Material.GetFloat(name);
    /// <summary>A colour: the block's, else the material's.</summary>
    public Color GetColor(string name) => Block != null && Block.TryGetValue(name, out var v) ? Color.FromVector4(v.Vector) : Material.GetColor(name);
    /// <summary>A vector: the block's, else the material's.</summary>
    public Vector4 GetVector(string name) => Block != null && Block.TryGetValue(name, out var v) ? v.Vector : Material.GetVector(name);

    /// <summary>A texture: the draw's main texture for "_MainTex", else the block's, else the material's.</summary>
    public Texture? GetTexture(string name)
    {
        if (MainTextureOverride != null && name == Material.MainTextureProperty) return MainTextureOverride;
        if (Block != null && Block.TryGetValue(name, out var v) && v.Kind == ShaderPropertyKind.Texture) return v.Texture;
        return Material.GetTexture(name);
    }

    /// <summary>The blend factors in force: fixed by the shader or read from its factor properties.</summary>
    public (BlendFactor Source, BlendFactor Destination) BlendFactors
    {
        get
        {
            var b = Material.Shader.Blend;
            var src = b.SourceProperty != null ? ToFactor(GetFloat(b.SourceProperty), b.Source) : b.Source;
            var dst = b.DestinationProperty != null ? ToFactor(GetFloat(b.DestinationProperty), b.Destination) : b.Destination;
            return (src, dst);
        }
    }

    static BlendFactor ToFactor(float code, BlendFactor fallback)
    {
        int c = (int)MathF.Round(code);
        return c is >= 0 and <= 10 ? (BlendFactor)c : fallback;
    }
}
