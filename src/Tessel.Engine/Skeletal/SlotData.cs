namespace Tessel.Engine.Skeletal;

/// <summary>A slot of a skeleton's set-up: its place in the draw order and the attachment it shows at set-up.</summary>
public sealed class SlotData
{
    /// <summary>Makes a slot; <paramref name="attachmentName"/> is what it shows at set-up (null for nothing).</summary>
    public SlotData(int index, string name, string? attachmentName = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Index = index;
        Name = name;
        AttachmentName = attachmentName;
    }

    /// <summary>The slot's index in the skeleton data.</summary>
    public int Index { get; }
    /// <summary>The slot's name.</summary>
    public string Name { get; }
    /// <summary>The attachment the slot shows at set-up, or null.</summary>
    public string? AttachmentName { get; set; }
}
