namespace Tessel.Engine.Rendering;

/// <summary>The kind of value a material property holds.</summary>
public enum ShaderPropertyKind
{
    Float = 0,
    Color = 1,
    Vector = 2,
    Texture = 3,
}
