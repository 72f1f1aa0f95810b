using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Content;

/// <summary>
/// A scene or template file: scene objects with their components, member values and children, as readable JSON.
/// A template file is one object; a scene file is {"objects": [...]}. References name other objects of the same
/// file by path ({"ref": "Bg/Handle"}) and assets of the file's bundle or its dependencies ({"asset": "star"}).
/// </summary>
public sealed class SceneFile : EngineObject
{
    static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal)
        { "name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children" };
    static readonly HashSet<string> s_componentKeys = new(StringComparer.Ordinal) { "type", "enabled", "fields" };

    SceneFile(string source, IReadOnlyList<SceneNode> roots, IAssetSource? assets)
    {
        Source = source;
        Roots = roots;
        Assets = assets;
        Name = NameOf(source);
    }

    // "levels/Two.scene.json" is the scene "Two"; "mainapp/home.bundle:Card" is the entry "Card".
    static string NameOf(string source)
    {
        int colon = source.LastIndexOf(':');
        if (colon >= 0 && source.LastIndexOf('.') < colon) return source[(colon + 1)..];
        var name = System.IO.Path.GetFileName(source);
        foreach (var suffix in new[] { ".template.json", ".scene.json", ".json" })
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return name[..^suffix.Length];
        return name;
    }

    /// <summary>Where the file came from (a path or "bundle:entry"), used in every message.</summary>
    public string Source { get; }

    /// <summary>The root objects as read.</summary>
    public IReadOnlyList<SceneNode> Roots { get; }

    /// <summary>Where asset references are looked up; null when the file stands alone.</summary>
    public IAssetSource? Assets { get; set; }

    /// <summary>Reads a scene or template file from its JSON text; errors name <paramref name="source"/> and the object.</summary>
    public static SceneFile Parse(string json, string source, IAssetSource? assets = null)
    {
        JsonNode? doc;
        try { doc = JsonText.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new SceneFileException(source, $"not valid JSON: {e.Message}", e); }
        if (doc is not JsonObject top) throw new SceneFileException(source, "a scene file is a JSON object");
        var roots = new List<SceneNode>();
        if (top["objects"] is JsonNode list)
        {
            if (list is not JsonArray arr) throw new SceneFileException(source, "\"objects\" must be a list");
            foreach (var n in arr) roots.Add(ParseNode(n, source, ""));
        }
        else roots.Add(ParseNode(top, source, ""));
        return new SceneFile(source, roots, assets);
    }

    /// <summary>Reads a scene or template file from disk.</summary>
    public static SceneFile Load(string path, IAssetSource? assets = null) => Parse(File.ReadAllText(path), path, assets);

    static SceneNode ParseNode(JsonNode? n, string source, string parentPath)
    {
        if (n is not JsonObject o) throw new SceneFileException(source, $"{(parentPath.Length == 0 ? "an object" : "a child of " + parentPath)} must be a JSON object");
        string name = Str(o, "name", source, parentPath) ?? "New Object";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        foreach (var k in o) if (!s_nodeKeys.Contains(k.Key)) throw new SceneFileException(source, $"{path}: unknown key \"{k.Key}\" (known: {string.Join(", ", s_nodeKeys)})");
        try
        {
            var comps = new List<SceneComponentData>();
            if (o["components"] is JsonNode cn)
            {
                foreach (var c in cn as JsonArray ?? throw new FormatException("\"components\" must be a list"))
                {
                    if (c is not JsonObject co) throw new FormatException("a component must be a JSON object");
                    foreach (var k in co) if (!s_componentKeys.Contains(k.Key)) throw new FormatException($"unknown component key \"{k.Key}\" (known: type, enabled, fields)");
                    string type = (string?)co["type"] ?? throw new FormatException("a component needs a \"type\"");
                    var fields = co["fields"] is JsonNode fn ? fn as JsonObject ?? throw new FormatException($"\"fields\" of {type} must be an object") : new JsonObject();
                    comps.Add(new SceneComponentData { Type = type, Enabled = (bool?)co["enabled"] ?? true, Fields = fields });
                }
            }
            var children = new List<SceneNode>();
            if (o["children"] is JsonNode ch)
                foreach (var c in ch as JsonArray ?? throw new FormatException("\"children\" must be a list")) children.Add(ParseNode(c, source, path));
            int layer = (int?)o["layer"] ?? 0;
            if (layer < 0 || layer > 31) throw new FormatException($"layer {layer} is not 0 to 31");
            return new SceneNode
            {
                Name = name,
                Path = path,
                Active = (bool?)o["active"] ?? true,
                Tag = Str(o, "tag", source, path) ?? "Untagged",
                Layer = layer,
                Position = Vec(o["position"], Vector3.Zero),
                Rotation = Vec(o["rotation"], Vector3.Zero),
                Scale = Vec(o["scale"], Vector3.One),
                Components = comps,
                Children = children,
            };
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
        {
            throw new SceneFileException(source, $"{path}: {e.Message}", e);
        }
    }

    static string? Str(JsonObject o, string key, string source, string path)
    {
        if (o[key] is not JsonNode v) return null;
        return v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : throw new SceneFileException(source, $"{(path.Length > 0 ? path : "an object")}: \"{key}\" must be text");
    }

    static Vector3 Vec(JsonNode? v, Vector3 fallback)
    {
        if (v is null) return fallback;
        if (v is not JsonArray a || a.Count is < 2 or > 3) throw new FormatException($"{v.ToJsonString()} is not a list of 2 or 3 numbers");
        return new Vector3(Coordinate(a[0], v), Coordinate(a[1], v), a.Count > 2 ? Coordinate(a[2], v) : 0);
    }

    static float Coordinate(JsonNode? n, JsonNode list) => n is JsonValue jv && jv.TryGetValue<float>(out var f)
        ? f
        : throw new FormatException($"{list.ToJsonString()} is not a list of 2 or 3 numbers");

    /// <summary>Makes live objects of every root, under <paramref name="parent"/> when given; on error nothing is left behind.</summary>
    public IReadOnlyList<SceneObject> Instantiate(GameEngine? engine = null, Transform? parent = null)
    {
        engine ??= parent?.SceneObject.Engine ?? GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
        return new SceneBuilder(this, engine).Build(parent);
    }

    /// <summary>Adds this file to the engine's build list as a scene of its own name (or <paramref name="name"/>) and returns the index.</summary>
    public int AddToBuild(SceneManager scenes, string? name = null) =>
        scenes.AddToBuild(name ?? Name, _ => Instantiate());
}
