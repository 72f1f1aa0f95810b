using Tessel.Engine.Content;

namespace Tessel.Content;

/// <summary>One entry a content file turns into: its name and kind, the file it comes from, and a sheet rectangle for sheet sprites.</summary>
public sealed record SourceEntry(string Name, BundleEntryKind Kind, string File, Tessel.Engine.Rect? SheetRect = null)
{
    /// <summary>The sheet's picture, for a sprite of a sheet.</summary>
    public string? Picture { get; init; }
}
