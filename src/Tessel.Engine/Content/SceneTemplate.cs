namespace Tessel.Engine.Content;

/// <summary>A template: a scene file of one root object; every instantiation makes a full, independent copy.</summary>
public sealed class SceneTemplate : EngineObject
{
    /// <summary>Wraps a file that holds exactly one root object.</summary>
    public SceneTemplate(SceneFile file)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        if (file.Roots.Count != 1) throw new SceneFileException(file.Source, $"a template holds one root object, not {file.Roots.Count}");
        Name = file.Name;
    }

    /// <summary>The file behind the template.</summary>
    public SceneFile File { get; }

    /// <summary>Reads a template from its JSON text.</summary>
    public static SceneTemplate Parse(string json, string source, IAssetSource? assets = null) => new(SceneFile.Parse(json, source, assets));

    /// <summary>Makes a copy, under <paramref name="parent"/> when given, in the current engine.</summary>
    public SceneObject Instantiate([NotDestroyed] Transform? parent = null) => File.Instantiate(null, parent)[0];

    /// <summary>Makes a copy in a given engine.</summary>
    public SceneObject Instantiate(GameEngine engine, [NotDestroyed] Transform? parent = null) => File.Instantiate(engine, parent)[0];
}
