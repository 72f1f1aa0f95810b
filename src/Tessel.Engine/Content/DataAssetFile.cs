using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Content;

/// <summary>
/// Reads a data asset file: {"type": "PainterCheckData", "fields": {"gridSize": [8, 8], "checkPoints": [[0, 0.5]]}}.
/// Fields are set like a scene file's component fields (assets by {"asset": "name"}).
/// </summary>
/// <remarks>Only concrete <see cref="DataAsset"/> types the engine's and the system's assemblies list (<see cref="AddSystemType"/>) are found by name, so a file cannot make the engine load any other type.</remarks>
public static class DataAssetFile
{
    sealed class Entry([DynamicallyAccessedMembers(SceneMembers.Kept)] Type type)
    {
        [DynamicallyAccessedMembers(SceneMembers.Kept)]
        public readonly Type Type = type;
    }

    static readonly ConcurrentDictionary<Type, Entry> s_types = new();

    /// <summary>Lets data asset files name a concrete data asset type of the system's assemblies.</summary>
    public static void AddSystemType([DynamicallyAccessedMembers(SceneMembers.Kept)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"'{type.FullName}' is not a concrete data asset type with a public parameterless constructor.", nameof(type));
        s_types.TryAdd(type, new Entry(type));
    }

    /// <summary>The data asset type of a name (simple or full), or null.</summary>
    [return: DynamicallyAccessedMembers(SceneMembers.Kept)]
    public static Type? FindType(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        SystemTypeLists.Ensure();
        Entry? found = null;
        // The full name first; of two types with the same simple name, the one first in name order.
        foreach (var e in s_types.Values)
        {
            if (e.Type.FullName == name) return e.Type;
            if (e.Type.Name == name && (found == null || string.CompareOrdinal(e.Type.FullName, found.Type.FullName) < 0)) found = e;
        }
        return found?.Type;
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
