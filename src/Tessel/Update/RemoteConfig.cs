/*
 * Turns server-list JSON into two arrays of ConfigUrls: Parse checks the root and hands each
 * member to List, which builds its entries in document order with strings read by Text, so a wrong
 * type in a member it reads throws before any RemoteConfig is returned.
 */
using System.Text.Json;

namespace Tessel.Update;

/// <summary>The candidate content servers: one list for production builds, one for test builds.</summary>
public sealed class RemoteConfig
{
    /// <summary>Servers for production builds.</summary>
    public ConfigUrls[] urls = Array.Empty<ConfigUrls>();
    /// <summary>Servers for test builds.</summary>
    public ConfigUrls[] test_urls = Array.Empty<ConfigUrls>();

    /// <summary>Parses the server-list JSON; missing members keep their defaults, text that is no such object throws.</summary>
    public static RemoteConfig Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the server list is not a JSON object");
        var rc = new RemoteConfig();
        // Names match case-sensitively, and when a name is repeated the last one counts.
        if (doc.RootElement.TryGetProperty("urls", out var u)) rc.urls = List(u, "urls");
        if (doc.RootElement.TryGetProperty("test_urls", out var t)) rc.test_urls = List(t, "test_urls");
        return rc;
    }

    static ConfigUrls[] List(JsonElement e, string name)
    {
        // A null list counts as empty, but a null entry inside a list throws below.
        if (e.ValueKind == JsonValueKind.Null) return Array.Empty<ConfigUrls>();
        if (e.ValueKind != JsonValueKind.Array) throw new JsonException($"\"{name}\" is not an array");
        var list = new List<ConfigUrls>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new JsonException($"an entry of \"{name}\" is not an object");
            var c = new ConfigUrls();
            // Only a missing or null member keeps the ConfigUrls default; an empty string is not
            // null, so it overwrites it.
            if (Text(item, "url") is { } url) c.url = url;
            if (Text(item, "slash") is { } slash) c.slash = slash;
            if (Text(item, "suffix") is { } suffix) c.suffix = suffix;
            list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Returns null for both absent and null members; other types are not converted, so "slash": 5
    /// throws.
    /// </summary>
    static string? Text(JsonElement o, string name) =>
        !o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : throw new JsonException($"\"{name}\" is not a string");
}
