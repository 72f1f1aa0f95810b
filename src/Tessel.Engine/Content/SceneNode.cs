using System.Numerics;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Content;

/// <summary>One object of a scene file as read: its settings, its components and its children.</summary>
public sealed class SceneNode
{
    /// <summary>The object's name.</summary>
    public string Name { get; init; } = "New Object";
    /// <summary>Its own active switch.</summary>
    public bool Active { get; init; } = true;
    /// <summary>Its tag.</summary>
    public string Tag { get; init; } = "Untagged";
    /// <summary>Its layer, 0 to 31.</summary>
    public int Layer { get; init; }
    /// <summary>Local position.</summary>
    public Vector3 Position { get; init; }
    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }
    /// <summary>Local scale.</summary>
    public Vector3 Scale { get; init; } = Vector3.One;
    /// <summary>The components in order.</summary>
    public IReadOnlyList<SceneComponentData> Components { get; init; } = Array.Empty<SceneComponentData>();
    /// <summary>The children in order.</summary>
    public IReadOnlyList<SceneNode> Children { get; init; } = Array.Empty<SceneNode>();
    /// <summary>Where the node sits in its file ("Card/Handle"), for messages.</summary>
    public string Path { get; init; } = "";
}
