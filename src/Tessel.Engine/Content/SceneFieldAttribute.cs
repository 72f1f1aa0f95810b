namespace Tessel.Engine.Content;

/// <summary>Marks a non-public instance field that scene files set and clones copy, like a public one.</summary>
/// <remarks>For settings that belong to the authored object but that scripts should not see or write.</remarks>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute;
