using System.Text.Json;

namespace Tessel.Native;

/// <summary>
/// Reads native JSON payloads field by field: a missing field keeps its default; text that is not a JSON object,
/// or a field of the wrong kind, throws, so the handler stops at the point of reading.
/// </summary>
internal readonly struct Payload
{
    readonly JsonElement _root;

    Payload(JsonElement root) => _root = root;

    /// <summary>Parses <paramref name="json"/>, which must be a JSON object.</summary>
    public static Payload Parse(string? json)
    {
        using var doc = JsonDocument.Parse(json ?? "");
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"The native payload is not a JSON object: {json}");
        return new Payload(doc.RootElement.Clone());
    }

    /// <summary>The int field <paramref name="name"/>, or <paramref name="fallback"/> when absent.</summary>
    public int Int(string name, int fallback)
    {
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        // Some native services send numbers as text.
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out i)) return i;
        throw new FormatException($"The native payload field \"{name}\" is not an integer: {v.GetRawText()}");
    }

    /// <summary>The string field <paramref name="name"/>, or <paramref name="fallback"/> when absent.</summary>
    public string? String(string name, string? fallback)
    {
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => throw new FormatException($"The native payload field \"{name}\" is not a text: {v.GetRawText()}"),
        };
    }
}
