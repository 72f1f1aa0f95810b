namespace Tessel.Cli;

/// <summary>Where a run reads its content: the built folders, and for sources the directory they are built from and into.</summary>
/// <param name="Assets">The asset directory (StreamingAssets).</param>
/// <param name="Resources">The resource folder.</param>
/// <param name="Source">The content source directory, or null when the run reads a finished build.</param>
/// <param name="BuildOutput">Where <paramref name="Source"/> is built (StreamingAssets/ and Resources/ inside), or null.</param>
/// <param name="BuildError">Why the build failed, for a watching run that waits for the fix; null when it worked.</param>
internal sealed record ContentFolders(string Assets, string Resources, string? Source, string? BuildOutput, string? BuildError = null);
