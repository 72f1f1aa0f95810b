namespace Tessel.Engine;

/// <summary>The directories the app reads and writes, without trailing separators.</summary>
public sealed class AppPaths
{
    /// <summary>Writable, kept between runs: installed files, databases, preferences.</summary>
    public string PersistentDirectory { get; }
    /// <summary>Read-only packaged data ("StreamingAssets").</summary>
    public string AssetDirectory { get; }
    /// <summary>Writable scratch space the system may clear.</summary>
    public string TemporaryCacheDirectory { get; }
    /// <summary>The app's own data folder (the built-in resource folder lives below it).</summary>
    public string DataDirectory { get; }
    /// <summary>The built-in resource folder of loose assets loaded by path.</summary>
    public string ResourceDirectory { get; }

    /// <summary>Makes the paths; the resource folder defaults to "Resources" under the data directory.</summary>
    public AppPaths(string persistent, string assets, string temporaryCache, string data, string? resources = null)
    {
        PersistentDirectory = Normalize(persistent);
        AssetDirectory = Normalize(assets);
        TemporaryCacheDirectory = Normalize(temporaryCache);
        DataDirectory = Normalize(data);
        ResourceDirectory = Normalize(resources ?? Path.Combine(data, "Resources"));
    }

    /// <summary>Paths under one fresh root, the layout tests and headless tools use.</summary>
    public static AppPaths UnderRoot(string root) => new(
        Path.Combine(root, "persistent"), Path.Combine(root, "StreamingAssets"), Path.Combine(root, "cache"), root, Path.Combine(root, "Resources"));

    /// <summary>Creates the writable directories.</summary>
    public void EnsureWritable()
    {
        Directory.CreateDirectory(PersistentDirectory);
        Directory.CreateDirectory(TemporaryCacheDirectory);
    }

    static string Normalize(string p) => Path.GetFullPath(p).Replace('\\', '/').TrimEnd('/');
}
