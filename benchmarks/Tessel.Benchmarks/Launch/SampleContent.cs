using Tessel.Content;
using Tessel.Engine;

namespace Tessel.Benchmarks.Launch;

/// <summary>The sample app's content built into a temporary folder, with the app's writable folders beside it; removed on dispose.</summary>
public sealed class SampleContent : IDisposable
{
    readonly string _root;

    /// <summary>Builds the repository's content/ under a new temporary folder.</summary>
    public SampleContent(string label)
    {
        var source = ContentBootstrap.FindContent(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found");
        _root = Path.Combine(Path.GetTempPath(), $"tessel-{label}-" + Guid.NewGuid().ToString("N"));
        var built = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = source, OutputDirectory = Path.Combine(_root, "build") });
        Paths = new AppPaths(Path.Combine(_root, "persistent"), built.StreamingAssets, Path.Combine(_root, "cache"), _root, built.Resources);
        Paths.EnsureWritable();
    }

    /// <summary>The folders an engine running this content uses.</summary>
    public AppPaths Paths { get; }

    /// <summary>Removes the temporary folder.</summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
