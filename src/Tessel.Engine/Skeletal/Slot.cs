namespace Tessel.Engine.Skeletal;

/// <summary>A slot of a live skeleton: the attachment it shows now.</summary>
public sealed class Slot
{
    internal Slot(SlotData data) => Data = data;

    /// <summary>The slot's set-up.</summary>
    public SlotData Data { get; }

    /// <summary>The attachment shown now, or null.</summary>
    public Attachment? Attachment { get; set; }
}
