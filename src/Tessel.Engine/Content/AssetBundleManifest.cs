using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Content;

/// <summary>
/// The object "AssetBundleManifest" of a directory's manifest bundle: every bundle of the directory with the
/// bundles it depends on, names relative to the directory.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The name of the manifest object inside a manifest bundle.</summary>
    public const string ObjectName = "AssetBundleManifest";

    readonly Dictionary<string, string[]> _direct;

    /// <summary>Makes a manifest from bundle names and their direct dependencies; a bundle depending on itself is an error.</summary>
    public AssetBundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> direct, string source = "manifest")
    {
        Name = ObjectName;
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var kv in direct)
        {
            if (kv.Value.Contains(kv.Key)) throw new BundleFormatException($"{source}: bundle '{kv.Key}' names itself as a dependency.");
            _direct[kv.Key] = kv.Value.Distinct().ToArray();
        }
    }

    /// <summary>Every bundle the manifest lists, in name order.</summary>
    public string[] GetAllAssetBundles() => _direct.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    /// <summary>The bundles a bundle names directly; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName) => _direct.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every bundle a bundle needs, directly or through others, each once, dependencies before the bundles that need them.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        if (!_direct.TryGetValue(bundleName, out var first)) return Array.Empty<string>();
        // Depth first on an explicit stack: a chain of any length is walked without recursion.
        var stack = new Stack<(string Name, string[] Deps, int Next)>();
        stack.Push((bundleName, first, 0));
        while (stack.Count > 0)
        {
            var (name, deps, next) = stack.Pop();
            if (next == deps.Length)
            {
                if (stack.Count > 0) order.Add(name); // after everything it needs
                continue;
            }
            stack.Push((name, deps, next + 1));
            var d = deps[next];
            if (!seen.Add(d)) continue; // cycles and repeats are taken once
            stack.Push((d, _direct.TryGetValue(d, out var more) ? more : Array.Empty<string>(), 0));
        }
        return order.ToArray();
    }

    /// <summary>The manifest as JSON: {"bundles": {"x.bundle": ["comm.bundle"]}}.</summary>
    public byte[] ToJson()
    {
        var bundles = new JsonObject();
        foreach (var k in GetAllAssetBundles()) bundles[k] = new JsonArray(_direct[k].Select(d => (JsonNode?)JsonValue.Create(d)).ToArray());
        return Encoding.UTF8.GetBytes(new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Reads a manifest written by <see cref="ToJson"/>.</summary>
    public static AssetBundleManifest Parse(ReadOnlySpan<byte> json, string source = "manifest")
    {
        try
        {
            var root = JsonText.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false })?.AsObject() ?? throw new BundleFormatException($"{source}: empty manifest.");
            var map = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            foreach (var kv in root["bundles"]?.AsObject() ?? new JsonObject())
                map[kv.Key] = kv.Value?.AsArray().Select(x => (string?)x ?? "").Where(x => x.Length > 0).ToArray() ?? Array.Empty<string>();
            return new AssetBundleManifest(map, source);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new BundleFormatException($"{source}: damaged manifest: {e.Message}", e);
        }
    }
}
