using Tessel.Engine.Content;

namespace Tessel.Resources;

/// <summary>A request waiting for a bundle: its path and the two callbacks that answer it.</summary>
public sealed class Bundles
{
    /// <summary>The bundle path asked for.</summary>
    public string name = "";
    /// <summary>Called with the bundle when it has loaded.</summary>
    public Action<AssetBundle>? onSuccess;
    /// <summary>Called when it could not be loaded.</summary>
    public Action? onFailed;

    /// <summary>An empty request.</summary>
    public Bundles() { }

    /// <summary>A request for a path with its callbacks.</summary>
    public Bundles(string name, Action<AssetBundle>? onSuccess, Action? onFailed)
    {
        this.name = name ?? "";
        this.onSuccess = onSuccess;
        this.onFailed = onFailed;
    }
}
