/*
 * Turns the mesh of the sibling MeshFilter into one DrawItem per Collect call, looking the filter
 * up afresh each time, so a swapped or destroyed mesh needs no notification.
 */
namespace Tessel.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same scene object with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override bool HasContent => GetComponent<MeshFilter>()?.Mesh is { IsDestroyed: false, VertexCount: > 0 };

    /// <summary>
    /// A live mesh with no vertices still gives its own transformed bounds, though HasContent is
    /// false; only a missing or destroyed one falls back to the object's position.
    /// </summary>
    public override Bounds WorldBounds => GetComponent<MeshFilter>()?.Mesh is { IsDestroyed: false } m ? TransformBounds(m.Bounds) : new Bounds(Transform.Position, default);

    internal override void Collect(FrameBuilder builder, RenderSystem system)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        // Same test as HasContent, so Collect adds nothing even when called without checking it
        // first.
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return;
        // A null or destroyed Material falls back to the system's default mesh material.
        var item = new DrawItem
        {
            Kind = DrawItemKind.Mesh,
            Mesh = mesh,
            World = Transform.LocalToWorld,
            Material = Material is { IsDestroyed: false } m ? m : system.DefaultMeshMaterial,
            Color = Color.White,
            SortingLayer = system.SortingLayers.IndexOf(SortingLayerName),
            SortingOrder = SortingOrder,
            Layer = SceneObject.Layer,
            Properties = PropertyBlock,
            Source = this,
        };
        builder.AddWorldItem(item);
    }
}
