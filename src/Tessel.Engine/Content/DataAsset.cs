using System.Diagnostics.CodeAnalysis;

namespace Tessel.Engine.Content;

/// <summary>Base of authorable data assets: records of plain fields that content files describe and code or scripts create.</summary>
/// <remarks>A bundle entry of kind <see cref="BundleEntryKind.Data"/> names its type and sets its public fields like a scene file does.</remarks>
// Every data asset type keeps its constructor and the members its files set.
[DynamicallyAccessedMembers(SceneMembers.Kept)]
public abstract class DataAsset : EngineObject
{
    /// <summary>A new empty data asset of a concrete type.</summary>
    public static T CreateInstance<T>() where T : DataAsset, new() => new();
}
