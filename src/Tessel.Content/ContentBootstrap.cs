namespace Tessel.Content;

/// <summary>
/// Lets a development run find its content: when the program runs from a source tree (a folder above it holds
/// Tessel.slnx and content/), the sample content is built next to the program as StreamingAssets and Resources
/// whenever it is missing or content/ has changed since.
/// </summary>
public static class ContentBootstrap
{
    /// <summary>Builds content/ into <paramref name="appDirectory"/> when needed; returns false (with the reason logged and given to <paramref name="failed"/>) when the build failed.</summary>
    public static bool EnsureBuilt(string appDirectory, Action<string>? log = null, Action<string>? failed = null)
    {
        var content = FindContent(appDirectory);
        if (content == null) return true; // an installed program ships its StreamingAssets
        var sa = Path.Combine(appDirectory, "StreamingAssets");
        var cache = BuildCache.FileIn(appDirectory);
        try
        {
            // The app takes what the local content server signs: a build for another key is out of date too.
            var publicKey = ContentKeys.ForBuild(content, Console.WriteLine);
            if (Directory.Exists(sa) && File.Exists(cache) && Newest(content) <= File.GetLastWriteTimeUtc(cache)
                && (publicKey == null || ContentKeys.Built(Path.Combine(sa, "config.json")).SequenceEqual([publicKey]))) return true;
            var r = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = content, OutputDirectory = appDirectory, PublicKey = publicKey });
            log?.Invoke($"Content built from {content}: {r.Built} built, {r.Reused} unchanged.");
            return true;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Content build failed: {e.Message}");
            failed?.Invoke(e.Message);
            return false;
        }
    }

    /// <summary>The content/ folder of the source tree above <paramref name="start"/>, or null.</summary>
    public static string? FindContent(string start)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(start)); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.slnx")) && Directory.Exists(Path.Combine(d.FullName, "content")))
                return Path.Combine(d.FullName, "content");
        return null;
    }

    static DateTime Newest(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.MinValue).Max();
}
