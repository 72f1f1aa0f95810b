namespace Tessel.Content;

/// <summary>A content layout published for the local server: what it was made from, where it is, its version.</summary>
internal sealed record PublishedLayout(string Source, string Root, int Version);
