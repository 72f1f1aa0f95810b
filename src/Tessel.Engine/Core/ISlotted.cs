namespace Tessel.Engine;

/// <summary>An item that remembers its index in the one list holding it, so it can leave that list without a search.</summary>
internal interface ISlotted
{
    /// <summary>The item's index in its list, or -1 while it is in none.</summary>
    ref int Slot { get; }
}
