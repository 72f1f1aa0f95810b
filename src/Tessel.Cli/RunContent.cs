using Tessel.Cli.Commands;
using Tessel.Content;

namespace Tessel.Cli;

/// <summary>Finds the content a run reads.</summary>
internal static class RunContent
{
    /// <summary>
    /// The asset and resource folders: those of <c>--content</c> (built into the data folder when it holds sources),
    /// else the program's own, built from the source tree's content/ when the program runs from a checkout.
    /// Null when the content could not be built (the reason is printed).
    /// </summary>
    public static ContentFolders? Folders(RunOptions options, string dataRoot)
    {
        if (options.ContentDirectory is { } dir)
        {
            if (!Directory.Exists(dir))
            {
                Console.Error.WriteLine($"tessel run: no such content directory: {dir}");
                return null;
            }
            var buildRoot = Path.Combine(dataRoot, "content-build");
            var source = LuaCommand.IsContentSource(dir) ? Path.GetFullPath(dir) : null;
            try
            {
                var (assets, resources) = LuaCommand.ContentFolders(dir, buildRoot, Console.WriteLine);
                return new ContentFolders(assets, resources ?? Path.Combine(Path.GetDirectoryName(assets)!, "Resources"), source, source != null ? LuaCommand.BuildOutput(buildRoot) : null);
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("tessel run: content build failed: " + e.Message);
                if (!options.Watch || source == null) return null;
                // Watching, the run waits on the error screen for the fix.
                var output = LuaCommand.BuildOutput(buildRoot);
                return new ContentFolders(Path.Combine(output, "StreamingAssets"), Path.Combine(output, "Resources"), source, output, e.Message);
            }
        }
        var app = AppContext.BaseDirectory;
        string? failure = null;
        if (!ContentBootstrap.EnsureBuilt(app, Console.WriteLine, why => failure = why) && !options.Watch) return null;
        var content = ContentBootstrap.FindContent(app);
        return new ContentFolders(Path.Combine(app, "StreamingAssets"), Path.Combine(app, "Resources"), content, content != null ? app : null, failure);
    }
}
