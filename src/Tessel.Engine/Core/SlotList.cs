namespace Tessel.Engine;

/// <summary>Adds items to and removes them from a list by the index each one remembers.</summary>
internal static class SlotList
{
    /// <summary>Appends the item unless it is in the list already.</summary>
    public static void Add<T>(List<T> list, T item) where T : class, ISlotted
    {
        ref int slot = ref item.Slot;
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    /// <summary>Takes the item out, moving the last item into its place; the order of the rest changes.</summary>
    public static void SwapRemove<T>(List<T> list, T item) where T : class, ISlotted
    {
        int i = item.Slot;
        if (i < 0) return;
        var last = list[^1];
        list[i] = last;
        last.Slot = i;
        list.RemoveAt(list.Count - 1);
        item.Slot = -1;
    }
}
