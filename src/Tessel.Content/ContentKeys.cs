using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Engine.Content;

namespace Tessel.Content;

/// <summary>
/// The public keys a content's config.json names ("publicKey": one key, or a list of them while keys change), and
/// the checks that keep publishing and building in step with them.
/// </summary>
public static class ContentKeys
{
    /// <summary>The keys named by <paramref name="contentDir"/>/config.json; empty when it names none or there is no file.</summary>
    public static IReadOnlyList<string> Named(string contentDir)
    {
        var path = Path.Combine(contentDir, "config.json");
        if (!File.Exists(path)) return Array.Empty<string>();
        try
        {
            var o = JsonText.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new ContentException("config.json: not a JSON object");
            return Parse(o["publicKey"]);
        }
        catch (JsonException e) { throw new ContentException($"config.json: not valid JSON: {e.Message}", e); }
    }

    /// <summary>The keys of a "publicKey" value (text or a list of texts), each checked to be a P-256 public key.</summary>
    public static IReadOnlyList<string> Parse(JsonNode? value)
    {
        if (value is null) return Array.Empty<string>();
        var keys = value switch
        {
            JsonValue v when v.TryGetValue<string>(out var one) => new List<string> { one },
            JsonArray a => a.Select(n => n is JsonValue e && e.TryGetValue<string>(out var s) ? s
                : throw new ContentException("config.json: \"publicKey\" must be a text or a list of texts")).ToList(),
            _ => throw new ContentException("config.json: \"publicKey\" must be a text or a list of texts"),
        };
        if (keys.Count == 0) throw new ContentException("config.json: \"publicKey\" is an empty list; leave it out for an app that takes unsigned content");
        foreach (var k in keys)
            if (!IsPublicKey(k)) throw new ContentException($"config.json: \"publicKey\" {Short(k)} is not a base64 ECDSA P-256 public key");
        return keys;
    }

    /// <summary>
    /// The public key a build of <paramref name="contentDir"/> writes into config.json: null when the content names
    /// its keys itself, otherwise the user's signing key's (made on first use, announced to <paramref name="told"/>
    /// when given).
    /// </summary>
    public static string? ForBuild(string contentDir, Action<string>? told = null) =>
        Named(contentDir).Count > 0 ? null : SigningKey.Default(told).PublicKey;

    /// <summary>The "publicKey" texts of a built config.json (empty when it names none or cannot be read).</summary>
    public static IReadOnlyList<string> Built(string configFile)
    {
        try { return (JsonText.Parse(File.ReadAllBytes(configFile)) as JsonObject)?["publicKey"] is { } v ? Parse(v) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ContentException) { return Array.Empty<string>(); }
    }

    /// <summary>Throws when the content names keys and <paramref name="key"/> is not among them: its apps would refuse what it signs.</summary>
    public static void CheckListed(string contentDir, SigningKey key)
    {
        var named = Named(contentDir);
        if (named.Count > 0 && !named.Contains(key.PublicKey))
            throw new ContentException($"config.json's \"publicKey\" does not name the public half of {key.Path} ({Short(key.PublicKey)}); apps built from this content would refuse what it signs");
    }

    /// <summary>Throws when the content names keys: its apps would refuse unsigned content.</summary>
    public static void CheckUnsigned(string contentDir)
    {
        if (Named(contentDir).Count > 0)
            throw new ContentException("config.json names a \"publicKey\", so apps built from this content refuse unsigned lists; sign them, or remove the key from config.json");
    }

    static bool IsPublicKey(string text)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            return key.KeySize == 256;
        }
        catch (Exception e) when (e is FormatException or CryptographicException) { return false; }
    }

    static string Short(string key) => key.Length > 24 ? "\"" + key[..12] + "..." + key[^8..] + "\"" : "\"" + key + "\"";
}
