namespace Tessel.Native;

/// <summary>The payload of a granted reward.</summary>
public sealed class RewardClass
{
    /// <summary>The reward's item name.</summary>
    public string? item_name;
    /// <summary>How much of it.</summary>
    public int amount;
    /// <summary>Above 0 when the player skipped the video.</summary>
    public int isskipped;

    internal static RewardClass Parse(string? json)
    {
        var p = Payload.Parse(json);
        return new RewardClass { item_name = p.String("item_name", null), amount = p.Int("amount", 0), isskipped = p.Int("isskipped", 0) };
    }
}
