namespace Tessel.Engine.Content;

/// <summary>One entry of a bundle file: a name, a kind, where its bytes lie and a few settings.</summary>
public sealed class BundleEntry
{
    internal BundleEntry(string name, BundleEntryKind kind, long offset, int length, IReadOnlyDictionary<string, string> meta)
    {
        Name = name;
        Kind = kind;
        Offset = offset;
        Length = length;
        Meta = meta;
    }

    /// <summary>The name the entry is taken by.</summary>
    public string Name { get; }

    /// <summary>What the entry holds.</summary>
    public BundleEntryKind Kind { get; }

    /// <summary>Offset of its bytes in the payload.</summary>
    public long Offset { get; }

    /// <summary>Length of its bytes.</summary>
    public int Length { get; }

    /// <summary>Settings of the entry (a sprite's rectangle, a texture's wrap mode).</summary>
    public IReadOnlyDictionary<string, string> Meta { get; }

    /// <summary>A setting, or <paramref name="fallback"/> when the entry has none.</summary>
    public string Get(string key, string fallback = "") => Meta.TryGetValue(key, out var v) ? v : fallback;

    public override string ToString() => $"{Name} ({Kind}, {Length} bytes)";
}
