namespace Tessel.Content;

/// <summary>What `tessel content build` was asked to do.</summary>
public sealed record ContentBuildOptions
{
    /// <summary>The content directory (content/).</summary>
    public required string ContentDirectory { get; init; }
    /// <summary>Where StreamingAssets/ and Resources/ are written.</summary>
    public required string OutputDirectory { get; init; }
    /// <summary>Receives one line per step; null for silence.</summary>
    public Action<string>? Progress { get; init; }
    /// <summary>
    /// The public half of the key the content is signed with: written into config.json as "publicKey" when the
    /// content's own config.json names none, so the app takes only signed lists. Null leaves config.json as it is.
    /// </summary>
    public string? PublicKey { get; init; }
}
