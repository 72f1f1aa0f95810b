/*
 * Turns material JSON into a live material, or lists the textures it refers to without loading
 * them. Both paths start in Root, which parses the text and rejects unknown top-level keys. Read
 * then resolves the shader, creates the material and applies each section, checking values through
 * the small converters at the bottom. Bad content surfaces as a FormatException that starts with
 * the source name, and a half-filled material is destroyed before the error leaves.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Content;

/// <summary>
/// Reads a material file: {"shader": "Tessel/Sprite", "color": [1,1,1,1], "mainTexture": {"asset": "star"},
/// "floats": {...}, "colors": {...}, "vectors": {...}, "textures": {...}}; textures are looked up in <paramref name="assets"/>.
/// </summary>
public static class MaterialFile
{
    static readonly HashSet<string> s_keys = new(StringComparer.Ordinal) { "shader", "color", "mainTexture", "floats", "colors", "vectors", "textures" };

    /// <summary>The texture names a material file refers to, with their bundle when one is named.</summary>
    public static IEnumerable<(string Name, string? Bundle)> TextureReferences(string json, string source)
    {
        // Being an iterator, this parses nothing until enumerated, so a format error appears in
        // the caller's loop and not at the call.
        var o = Root(json, source);
        if (o["mainTexture"] is JsonObject m) yield return Ref(m, source);
        if (o["textures"] is JsonObject ts) foreach (var kv in ts) if (kv.Value is JsonObject t) yield return Ref(t, source);
    }

    /// <summary>Makes the material; an unknown shader or a missing texture throws <see cref="FormatException"/> naming the source.</summary>
    public static Material Read(string json, string name, string source, IAssetSource? assets)
    {
        var o = Root(json, source);
        // A missing key and a JSON null both arrive here as null and select the built-in sprite
        // shader; a number, list or object is an error.
        string shaderName = o["shader"] switch
        {
            null => BuiltinShaders.Sprite,
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            var other => throw new FormatException($"{source}: \"shader\" must be a shader name, not {other.ToJsonString()}"),
        };
        var shader = Shader.Find(shaderName) ?? throw new FormatException($"{source}: no shader named '{shaderName}'");
        var mat = new Material(shader, name);
        try
        {
            if (o["color"] is JsonNode c) mat.Color = ColorOf(c, source);
            if (o["mainTexture"] is JsonObject mt) mat.MainTexture = Texture(mt, source, assets);
            if (o["floats"] is JsonObject fs) foreach (var kv in fs) mat.SetFloat(kv.Key, Num(kv.Value, source));
            if (o["colors"] is JsonObject cs) foreach (var kv in cs) mat.SetColor(kv.Key, ColorOf(kv.Value, source));
            if (o["vectors"] is JsonObject vs)
                foreach (var kv in vs)
                {
                    // Missing components become 0 and extra ones are dropped: [1, 2] gives (1, 2,
                    // 0, 0).
                    var a = Nums(kv.Value, source);
                    mat.SetVector(kv.Key, new Vector4(a.ElementAtOrDefault(0), a.ElementAtOrDefault(1), a.ElementAtOrDefault(2), a.ElementAtOrDefault(3)));
                }
            // A value that is not an object, such as null, sets that slot to no texture.
            if (o["textures"] is JsonObject ts) foreach (var kv in ts) mat.SetTexture(kv.Key, kv.Value is JsonObject t ? Texture(t, source, assets) : null);
            return mat;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException or KeyNotFoundException)
        {
            // The material already exists by now, so it must be destroyed before the error is
            // rethrown with the source name in front.
            EngineObject.DestroyNow(mat);
            throw new FormatException($"{source}: {e.Message}", e);
        }
        catch
        {
            // Reached by FormatException from the helpers, among others; it already names the
            // source, so it passes on unchanged.
            EngineObject.DestroyNow(mat);
            throw;
        }
    }

    static JsonObject Root(string json, string source)
    {
        JsonNode? n;
        // A repeated key fails here as a JSON error instead of one value silently winning.
        try { n = JsonText.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON: {e.Message}", e); }
        if (n is not JsonObject o) throw new FormatException($"{source}: a material file is a JSON object");
        foreach (var kv in o) if (!s_keys.Contains(kv.Key)) throw new FormatException($"{source}: unknown key \"{kv.Key}\" (known: {string.Join(", ", s_keys)})");
        return o;
    }

    /// <summary>
    /// A name that is not a string makes the cast throw InvalidOperationException, which Read
    /// reports as a FormatException.
    /// </summary>
    static (string, string?) Ref(JsonObject o, string source) =>
        ((string?)o["asset"] ?? throw new FormatException($"{source}: a texture reference needs \"asset\""), (string?)o["bundle"]);

    static Texture Texture(JsonObject o, string source, IAssetSource? assets)
    {
        var (name, bundle) = Ref(o, source);
        // No asset source, no such asset and an asset that is not a texture all end as null, and
        // so in the same error.
        return assets?.FindAsset(name, typeof(Texture2D), bundle) as Texture
            ?? throw new FormatException($"{source}: no texture named '{name}'" + (bundle != null ? $" in {bundle}" : " in this bundle or its dependencies"));
    }

    /// <summary>
    /// Only JSON numbers pass; a quoted "1" is refused.
    /// </summary>
    static float Num(JsonNode? n, string source) => n is JsonValue v && v.TryGetValue<float>(out var f)
        ? f
        : throw new FormatException($"{source}: {n?.ToJsonString() ?? "null"} is not a number");

    static float[] Nums(JsonNode? n, string source) => n is JsonArray a
        ? a.Select(x => Num(x, source)).ToArray()
        : throw new FormatException($"{source}: {n?.ToJsonString() ?? "null"} is not a list of numbers");

    static Color ColorOf(JsonNode? n, string source)
    {
        var a = Nums(n, source);
        // Alpha defaults to 1, so [1, 0, 0] becomes (1, 0, 0, 1); two or five numbers are an
        // error.
        if (a.Length is < 3 or > 4) throw new FormatException($"{source}: a colour is 3 or 4 numbers");
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
    }
}
