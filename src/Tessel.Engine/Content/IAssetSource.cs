namespace Tessel.Engine.Content;

/// <summary>Where the asset references of a scene file are looked up: a bundle and its dependencies, or the resource folder.</summary>
public interface IAssetSource
{
    /// <summary>The asset of that name and type, or null; <paramref name="bundle"/> names a dependency bundle when the file gave one.</summary>
    object? FindAsset(string name, Type type, string? bundle);
}
