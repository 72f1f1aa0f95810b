using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Property values for one renderer that override its material's without changing the shared material.</summary>
public sealed class MaterialPropertyBlock : MaterialPropertyStore
{
    /// <summary>The stored float, or 0.</summary>
    public float GetFloat(string name) { CheckRead(name, ShaderPropertyKind.Float); return TryGetValue(name, out var v) ? v.Float : 0f; }
    /// <summary>The stored colour, or clear black.</summary>
    public Color GetColor(string name) { CheckRead(name, ShaderPropertyKind.Color); return TryGetValue(name, out var v) ? Color.FromVector4(v.Vector) : default; }
    /// <summary>The stored vector, or zero.</summary>
    public Vector4 GetVector(string name) { CheckRead(name, ShaderPropertyKind.Vector); return TryGetValue(name, out var v) ? v.Vector : default; }
    /// <summary>The stored texture, or null.</summary>
    public Texture? GetTexture(string name) { CheckRead(name, ShaderPropertyKind.Texture); return TryGetValue(name, out var v) ? v.Texture : null; }
}
