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
            bool Fresh() => Directory.Exists(sa) && File.Exists(cache) && Newest(content) <= File.GetLastWriteTimeUtc(cache)
                && (publicKey == null || ContentKeys.Built(Path.Combine(sa, "config.json")).SequenceEqual([publicKey]));
            if (Fresh()) return true;
            // Programs started side by side from one folder share its build: one builds, the others wait for it and
            // then find it fresh, instead of writing the same files at once.
            using var hold = BuildLock(appDirectory);
            if (Fresh()) return true;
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

    /// <summary>How long a run waits for another one's build of the same folder before it gives up.</summary>
    internal static TimeSpan LockWait { get; set; } = TimeSpan.FromMinutes(5);

    // An exclusive hold on a file in the folder (across processes); freed when disposed or when the process ends.
    static FileStream BuildLock(string appDirectory)
    {
        Directory.CreateDirectory(appDirectory);
        var path = Path.Combine(appDirectory, ".content-build.lock");
        var end = DateTime.UtcNow + LockWait;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path) && DateTime.UtcNow < end) { Thread.Sleep(50); }
            catch (IOException e) when (File.Exists(path))
            {
                throw new IOException($"another run is still building the content into {appDirectory} ({e.Message})", e);
            }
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
