using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>One stored material property value: a float (X), colour, vector or texture.</summary>
public readonly record struct MaterialValue(ShaderPropertyKind Kind, Vector4 Vector, Texture? Texture)
{
    /// <summary>The float value (X of the vector).</summary>
    public float Float => Vector.X;
}
