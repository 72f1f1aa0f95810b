using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Content;

/// <summary>
/// Reads a data asset file: {"type": "PainterCheckData", "fields": {"gridSize": [8, 8], "checkPoints": [[0, 0.5]]}}.
/// Fields are set like a scene file's component fields (assets by {"asset": "name"}).
/// </summary>
/// <remarks>Only concrete <see cref="DataAsset"/> types of the engine and system assemblies are found by name, so a file cannot make the engine load any other type.</remarks>
public static class DataAssetFile
{
    static readonly string[] s_assemblies = { "Tessel.Engine", "Tessel.Shell", "Tessel.Engine.Raylib", "Tessel.Lua" };

    /// <summary>The data asset type of a name (simple or full), or null.</summary>
    public static Type? FindType(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        foreach (var n in s_assemblies)
        {
            // A referenced system assembly may not be loaded yet when content is read first.
            try { Assembly.Load(n); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (Array.IndexOf(s_assemblies, asm.GetName().Name) < 0) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
                if ((t.Name == name || t.FullName == name) && typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    return t;
        }
        return null;
    }

    /// <summary>Makes the asset; an unknown type, member or a value of the wrong shape throws <see cref="FormatException"/> naming the source.</summary>
    public static DataAsset Read(string json, string name, string source, IAssetSource? assets)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new FormatException($"{source}: a data asset file is a JSON object");
        }
        catch (JsonException j) { throw new FormatException($"{source}: not valid JSON: {j.Message}", j); }
        foreach (var kv in root)
            if (kv.Key is not ("type" or "fields")) throw new FormatException($"{source}: unknown key \"{kv.Key}\" (a data asset has \"type\" and \"fields\")");
        string typeName = root["type"] is JsonValue tv && tv.TryGetValue<string>(out var s) ? s : throw new FormatException($"{source}: \"type\" must name a data asset type");
        var type = FindType(typeName) ?? throw new FormatException($"{source}: no data asset type named '{typeName}'");
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.Name = name;
        if (root["fields"] is null) return asset;
        if (root["fields"] is not JsonObject fields) throw new FormatException($"{source}: \"fields\" must be an object");
        var reader = new SceneValueReader(_ => null, assets);
        foreach (var kv in fields)
        {
            var m = SceneMembers.Find(type, kv.Key) ?? throw new FormatException($"{source}: {type.Name} has no public member '{kv.Key}'");
            try { SceneMembers.Set(m, asset, reader.Read(kv.Value, SceneMembers.TypeOf(m))); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or JsonException or OverflowException or InvalidCastException)
            {
                throw new FormatException($"{source}: {type.Name}.{kv.Key}: {e.Message}", e);
            }
        }
        return asset;
    }
}
