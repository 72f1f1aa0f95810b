namespace Tessel.Engine.Skeletal;

/// <summary>A textured mesh shown in a slot; a linked mesh shares the shape of its parent mesh.</summary>
public sealed class MeshAttachment : Attachment
{
    /// <summary>Makes a mesh named <paramref name="name"/>.</summary>
    public MeshAttachment(string name) : base(name) { }

    /// <summary>The mesh whose shape this one uses, or null for a mesh of its own.</summary>
    public MeshAttachment? ParentMesh { get; private set; }

    /// <inheritdoc/>
    public override Attachment Copy()
    {
        var copy = CopyTo(new MeshAttachment(Name));
        copy.ParentMesh = ParentMesh;
        return copy;
    }

    /// <summary>A mesh of the same name that shares this mesh's shape (or its parent's).</summary>
    public MeshAttachment NewLinkedMesh()
    {
        var linked = CopyTo(new MeshAttachment(Name));
        linked.ParentMesh = ParentMesh ?? this;
        return linked;
    }
}
