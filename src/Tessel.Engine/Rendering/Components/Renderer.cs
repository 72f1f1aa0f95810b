namespace Tessel.Engine.Rendering;

/// <summary>Base of the components that put their scene object into the frame: sprite and mesh renderers.</summary>
public abstract class Renderer : Component
{
    string _sortingLayerName = SortingLayers.DefaultName;
    MaterialPropertyBlock? _block;
    internal int _renderSlot = -1; // place in the render system's list while enabled

    /// <summary>The material; null draws with the shader the renderer uses by default.</summary>
    public Material? Material { get; set; }

    /// <summary>The name of the sorting layer ("Default" unless set).</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
    }

    /// <summary>The order within the sorting layer: higher draws later (in front).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Copies the values of a property block onto this renderer; null or an empty block clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's values into <paramref name="block"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block == null) block.Clear(); else block.CopyFrom(_block);
    }

    /// <summary>True when the renderer carries per-renderer values.</summary>
    public bool HasPropertyBlock => _block != null;

    /// <summary>The renderer's own block, for backends and the frame builder.</summary>
    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>True when the renderer has something to draw (a sprite, a mesh with vertices).</summary>
    internal abstract bool HasContent { get; }

    /// <summary>True when an enabled camera has the renderer in view this frame (see <see cref="RenderSystem.IsVisible"/>).</summary>
    public bool IsVisible => SceneObject.Engine.RenderSystem.IsVisible(this);

    /// <summary>The world-space box the renderer covers.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Adds the renderer's items to the frame.</summary>
    internal abstract void Collect(FrameBuilder builder, RenderSystem system);

    protected internal override void OnEnable() => SceneObject.Engine.RenderSystem.AddRenderer(this);
    protected internal override void OnDisable() => SceneObject.Engine.RenderSystem.RemoveRenderer(this);

    /// <summary>World bounds of a local box through the transform.</summary>
    private protected Bounds TransformBounds(Bounds local)
    {
        var m = Transform.LocalToWorld;
        var min = local.Min; var max = local.Max;
        var b = new Bounds(System.Numerics.Vector3.Transform(min, m), System.Numerics.Vector3.Zero);
        for (int i = 1; i < 8; i++)
        {
            var p = new System.Numerics.Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            b.Encapsulate(System.Numerics.Vector3.Transform(p, m));
        }
        return b;
    }
}
