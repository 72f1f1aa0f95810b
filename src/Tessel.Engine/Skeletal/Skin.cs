namespace Tessel.Engine.Skeletal;

/// <summary>A named set of attachments, each under a slot index and a name.</summary>
public sealed class Skin
{
    readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    /// <summary>Makes an empty skin.</summary>
    public Skin(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The skin's name.</summary>
    public string Name { get; }

    /// <summary>The number of attachments.</summary>
    public int Count => _attachments.Count;

    /// <summary>Puts <paramref name="attachment"/> at (slot, name), replacing what was there.</summary>
    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slotIndex);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(attachment);
        _attachments[(slotIndex, name)] = attachment;
    }

    /// <summary>The attachment at (slot, name), or null.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name) =>
        name != null && _attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    /// <summary>Removes the attachment at (slot, name); false when there was none.</summary>
    public bool RemoveAttachment(int slotIndex, string name) => _attachments.Remove((slotIndex, name));

    /// <summary>Copies every attachment of <paramref name="other"/> into this skin (the attachments themselves are shared).</summary>
    public void AddAttachments(Skin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (key, a) in other._attachments) _attachments[key] = a;
    }

    /// <summary>Every (slot, name, attachment) of the skin.</summary>
    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments =>
        _attachments.Select(kv => (kv.Key.Slot, kv.Key.Name, kv.Value));

    /// <inheritdoc/>
    public override string ToString() => $"Skin {Name} ({Count})";
}
