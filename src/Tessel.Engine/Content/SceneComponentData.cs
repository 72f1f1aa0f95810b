using System.Text.Json.Nodes;

namespace Tessel.Engine.Content;

/// <summary>One component of a scene file: its type name, enabled switch and member values.</summary>
public sealed class SceneComponentData
{
    /// <summary>The component type name as written.</summary>
    public string Type { get; init; } = "";
    /// <summary>Whether the component starts enabled.</summary>
    public bool Enabled { get; init; } = true;
    /// <summary>Member name to JSON value.</summary>
    public JsonObject Fields { get; init; } = new();
}
