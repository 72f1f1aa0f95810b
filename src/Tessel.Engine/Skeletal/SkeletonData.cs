namespace Tessel.Engine.Skeletal;

/// <summary>The set-up of a skeleton: its slots in draw order and its skins ("default" holds the set-up attachments).</summary>
public sealed class SkeletonData
{
    /// <summary>The name of the skin the set-up attachments live in.</summary>
    public const string DefaultSkinName = "default";

    readonly List<SlotData> _slots = new();
    readonly List<Skin> _skins = new();

    /// <summary>The slots, by index.</summary>
    public IReadOnlyList<SlotData> Slots => _slots;
    /// <summary>The skins.</summary>
    public IReadOnlyList<Skin> Skins => _skins;
    /// <summary>The skin named "default", if there is one.</summary>
    public Skin? DefaultSkin => FindSkin(DefaultSkinName);

    /// <summary>Adds a slot at the end of the draw order.</summary>
    public SlotData AddSlot(string name, string? attachmentName = null)
    {
        if (FindSlotIndex(name) >= 0) throw new ArgumentException($"The skeleton already has a slot named '{name}'.", nameof(name));
        var slot = new SlotData(_slots.Count, name, attachmentName);
        _slots.Add(slot);
        return slot;
    }

    /// <summary>Adds a skin; a skin of the same name is replaced.</summary>
    public void AddSkin(Skin skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        _skins.RemoveAll(s => s.Name == skin.Name);
        _skins.Add(skin);
    }

    /// <summary>The index of the slot named <paramref name="name"/>, or -1.</summary>
    public int FindSlotIndex(string? name)
    {
        for (int i = 0; i < _slots.Count; i++) if (_slots[i].Name == name) return i;
        return -1;
    }

    /// <summary>The skin named <paramref name="name"/>, or null.</summary>
    public Skin? FindSkin(string? name)
    {
        foreach (var s in _skins) if (s.Name == name) return s;
        return null;
    }
}
