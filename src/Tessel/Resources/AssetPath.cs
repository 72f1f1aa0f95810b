namespace Tessel.Resources;

/// <summary>Where an asset record is loaded from; the member's name is the place name used in cache keys and logs.</summary>
public enum AssetPath
{
    /// <summary>The read-only asset directory.</summary>
    StreamingAssets = 0,
    /// <summary>The built-in resource folder, by resource path without extension.</summary>
    Resources = 1,
    /// <summary>The writable persistent directory.</summary>
    PersistentData = 2,
    /// <summary>The temporary cache directory.</summary>
    TemporaryCache = 3,
}
