using Tessel.Engine.Rendering;

namespace Tessel.Engine.Skeletal;

/// <summary>Something a slot can show: a textured region or a mesh, under a name.</summary>
public abstract class Attachment
{
    /// <summary>Makes an attachment named <paramref name="name"/>.</summary>
    protected Attachment(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The attachment's name.</summary>
    public string Name { get; }

    /// <summary>The sprite the attachment draws from, or null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The material it draws with, or null for the default.</summary>
    public Material? Material { get; set; }

    /// <summary>True when the texture's colours are premultiplied by their alpha.</summary>
    public bool PremultipliedAlpha { get; set; }

    /// <summary>Width of the region in pixels.</summary>
    public float RegionWidth { get; set; }

    /// <summary>Height of the region in pixels.</summary>
    public float RegionHeight { get; set; }

    /// <summary>A copy with the same settings.</summary>
    public abstract Attachment Copy();

    /// <summary>
    /// A copy that draws from <paramref name="sprite"/> with <paramref name="material"/> instead: premultiplied alpha,
    /// meshes as linked meshes of this one (sharing its shape), and the region sized from the sprite unless
    /// <paramref name="useOriginalRegionSize"/> is set.
    /// </summary>
    public Attachment GetRemappedClone(Sprite sprite, Material? material, bool premultiplyAlpha = true, bool cloneMeshAsLinked = true, bool useOriginalRegionSize = false)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var clone = cloneMeshAsLinked && this is MeshAttachment mesh ? mesh.NewLinkedMesh() : Copy();
        clone.Sprite = sprite;
        clone.Material = material;
        clone.PremultipliedAlpha = premultiplyAlpha;
        if (!useOriginalRegionSize)
        {
            clone.RegionWidth = sprite.Rect.Width;
            clone.RegionHeight = sprite.Rect.Height;
        }
        return clone;
    }

    /// <summary>Copies the shared settings into <paramref name="to"/>.</summary>
    protected T CopyTo<T>(T to) where T : Attachment
    {
        to.Sprite = Sprite;
        to.Material = Material;
        to.PremultipliedAlpha = PremultipliedAlpha;
        to.RegionWidth = RegionWidth;
        to.RegionHeight = RegionHeight;
        return to;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} {Name}";
}
