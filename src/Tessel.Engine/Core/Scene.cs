namespace Tessel.Engine;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    readonly SiblingList<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex, bool survivor = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsSurvivorScene = survivor;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Its index in the build list, or -1 for a scene made at run time.</summary>
    public int BuildIndex { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True for the hidden scene that holds objects surviving scene loads.</summary>
    internal bool IsSurvivorScene { get; }

    /// <summary>The root objects in their order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);
    internal void MoveRoot(SceneObject o, int index) => _roots.Move(o, index);

    public override string ToString() => $"{Name} ({BuildIndex})";
}
