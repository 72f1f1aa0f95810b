namespace Tessel.Content;

/// <summary>What a content build made.</summary>
public sealed class ContentBuildResult
{
    /// <summary>The read-only asset directory written.</summary>
    public required string StreamingAssets { get; init; }
    /// <summary>The built-in resource folder written.</summary>
    public required string Resources { get; init; }
    /// <summary>Outputs made anew.</summary>
    public int Built { get; init; }
    /// <summary>Outputs taken over unchanged from the previous build.</summary>
    public int Reused { get; init; }
    /// <summary>The files of the main application (paths relative to StreamingAssets) with their MD5.</summary>
    public required IReadOnlyList<(string Path, string Md5)> MainAppFiles { get; init; }
    /// <summary>The files of each sub-application directory, paths relative to StreamingAssets.</summary>
    public required IReadOnlyDictionary<string, IReadOnlyList<(string Path, string Md5)>> SubApps { get; init; }
}
