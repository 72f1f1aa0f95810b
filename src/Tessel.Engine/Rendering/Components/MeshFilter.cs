namespace Tessel.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same scene object draws (and mesh colliders may read).</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; null for none.</summary>
    public Mesh? Mesh { get; set; }
}
