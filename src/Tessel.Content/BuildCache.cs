using System.Text.Json;

namespace Tessel.Content;

/// <summary>What the last build made: per output file, the fingerprint of its inputs and its MD5. Kept beside the output.</summary>
public sealed class BuildCache
{
    const int FormatVersion = 1;
    readonly Dictionary<string, (string Fingerprint, string Md5)> _units = new(StringComparer.Ordinal);

    /// <summary>The cache file of an output directory.</summary>
    public static string FileIn(string outDir) => Path.Combine(outDir, ".tessel-content-cache.json");

    /// <summary>Reads the cache; a missing or unreadable one is empty (everything is built).</summary>
    public static BuildCache Load(string outDir)
    {
        var c = new BuildCache();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(FileIn(outDir)));
            if (doc.RootElement.GetProperty("version").GetInt32() != FormatVersion) return c;
            foreach (var p in doc.RootElement.GetProperty("units").EnumerateObject())
                c._units[p.Name] = (p.Value.GetProperty("fingerprint").GetString() ?? "", p.Value.GetProperty("md5").GetString() ?? "");
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException) { }
        return c;
    }

    /// <summary>The previous record of an output, if any.</summary>
    public bool TryGet(string output, out string fingerprint, out string md5)
    {
        if (_units.TryGetValue(output, out var r)) { fingerprint = r.Fingerprint; md5 = r.Md5; return true; }
        fingerprint = md5 = "";
        return false;
    }

    /// <summary>Records an output.</summary>
    public void Set(string output, string fingerprint, string md5) => _units[output] = (fingerprint, md5);

    /// <summary>Writes the cache (to a temporary file first).</summary>
    public void Save(string outDir)
    {
        var path = FileIn(outDir);
        var tmp = path + ".tmp";
        using (var fs = File.Create(tmp))
        using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("units");
            foreach (var kv in _units.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(kv.Key);
                w.WriteString("fingerprint", kv.Value.Fingerprint);
                w.WriteString("md5", kv.Value.Md5);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        File.Move(tmp, path, overwrite: true);
    }
}
