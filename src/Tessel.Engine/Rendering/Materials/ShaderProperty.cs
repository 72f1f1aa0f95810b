using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>One property a shader declares: its name, kind and default value.</summary>
/// <param name="Name">The property name, such as "_MainTex".</param>
/// <param name="Kind">What kind of value it holds.</param>
/// <param name="Default">The default for floats (X), colours and vectors; textures default to none.</param>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default)
{
    /// <summary>A float property.</summary>
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0));
    /// <summary>A colour property.</summary>
    public static ShaderProperty Color(string name, Color value) => new(name, ShaderPropertyKind.Color, value.ToVector4());
    /// <summary>A vector property.</summary>
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyKind.Vector, value);
    /// <summary>A texture property (no texture by default).</summary>
    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyKind.Texture, Vector4.Zero);
}
