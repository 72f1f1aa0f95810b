using Tessel.Cli.Commands;
using Tessel.Content;

namespace Tessel.Cli;

/// <summary>
/// The sample content of an installed program. A checkout builds content/ of its source tree next to the program;
/// the packed tool has no source tree above it and carries the sample's sources in content/ beside the program
/// instead, which a run builds into the data folder like any --content folder (the tool's own folder is not the
/// place for a build, and the build takes the user's signing key, as the local content server signs with it).
/// </summary>
internal static class ToolContent
{
    /// <summary>The sample's sources shipped beside the program, or null in a checkout or without them.</summary>
    public static string? Shipped(string appDirectory)
    {
        if (ContentBootstrap.FindContent(appDirectory) != null) return null;
        var dir = Path.Combine(appDirectory, "content");
        return File.Exists(Path.Combine(dir, "config.json")) ? dir : null;
    }

    /// <summary>The options with the shipped sample as their content, when no content was named and the program is installed.</summary>
    public static RunOptions Resolve(RunOptions options) =>
        options.ContentDirectory == null && !options.Demo && Shipped(AppContext.BaseDirectory) is { } dir
            ? options with { ContentDirectory = dir }
            : options;
}
