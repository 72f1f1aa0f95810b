using Tessel.Content;

namespace Tessel.Tests.Game;

/// <summary>The sample content built once with the content tool into a temporary directory, shared by one test class.</summary>
public sealed class GameContent : IDisposable
{
    public GameContent()
    {
        Source = ContentBootstrap.FindContent(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The sample content/ was not found above the test binaries.");
        Root = Path.Combine(Path.GetTempPath(), "tessel-game-test-" + Guid.NewGuid().ToString("N"));
        var result = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = Source, OutputDirectory = Path.Combine(Root, "build") });
        StreamingAssets = result.StreamingAssets;
        Resources = result.Resources;
    }

    /// <summary>The repository's content/ directory.</summary>
    public string Source { get; }

    /// <summary>The temporary directory holding the build.</summary>
    public string Root { get; }

    /// <summary>The built read-only asset directory.</summary>
    public string StreamingAssets { get; }

    /// <summary>The built resource folder.</summary>
    public string Resources { get; }

    /// <summary>The build output folder (StreamingAssets/ and Resources/ inside).</summary>
    public string BuildDirectory => Path.Combine(Root, "build");

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
