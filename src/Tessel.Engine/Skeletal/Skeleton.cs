namespace Tessel.Engine.Skeletal;

/// <summary>A live skeleton: its slots and the skin their attachments are looked up in (then the default skin).</summary>
public sealed class Skeleton
{
    readonly Slot[] _slots;

    /// <summary>Makes a skeleton of <paramref name="data"/> in its set-up pose.</summary>
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _slots = data.Slots.Select(s => new Slot(s)).ToArray();
        SetSlotsToSetupPose();
    }

    /// <summary>The set-up this skeleton was made from.</summary>
    public SkeletonData Data { get; }
    /// <summary>The slots, by index.</summary>
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>The skin in use, or null for the default skin alone.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Changes the skin. From no skin, slots showing their set-up attachment take the new skin's one of that name.</summary>
    public void SetSkin(Skin? skin)
    {
        if (skin == Skin) return;
        if (skin != null && Skin == null)
        {
            foreach (var slot in _slots)
                if (slot.Data.AttachmentName is { } name && skin.GetAttachment(slot.Data.Index, name) is { } a) slot.Attachment = a;
        }
        Skin = skin;
    }

    /// <summary>The attachment at (slot, name) in the skin, else in the default skin; null when neither has it.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name)
    {
        if (name == null) return null;
        return Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    /// <summary>Puts every slot back to its set-up attachment.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var slot in _slots) slot.Attachment = GetAttachment(slot.Data.Index, slot.Data.AttachmentName);
    }

    /// <summary>The slot named <paramref name="name"/>, or null.</summary>
    public Slot? FindSlot(string name)
    {
        int i = Data.FindSlotIndex(name);
        return i < 0 ? null : _slots[i];
    }
}
