namespace Tessel.Engine.Skeletal;

/// <summary>A textured rectangle shown in a slot.</summary>
public sealed class RegionAttachment : Attachment
{
    /// <summary>Makes a region named <paramref name="name"/>.</summary>
    public RegionAttachment(string name) : base(name) { }

    /// <inheritdoc/>
    public override Attachment Copy() => CopyTo(new RegionAttachment(Name));
}
