using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Content;

/// <summary>Parses the JSON files of content, refusing text that no .NET string can hold.</summary>
/// <remarks>
/// JSON allows an escape such as "\ud800" (half of a UTF-16 pair) that the parser accepts but that fails later,
/// deep inside whatever reads the value. Checking every escaped string up front makes it one more malformed-file
/// error, with its line, raised as the <see cref="JsonException"/> callers already report.
/// </remarks>
public static class JsonText
{
    /// <summary>Parses UTF-8 JSON; throws <see cref="JsonException"/> for bad JSON or an unpaired surrogate.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, JsonDocumentOptions documentOptions = default)
    {
        CheckStrings(utf8, documentOptions);
        return JsonNode.Parse(utf8, documentOptions: documentOptions);
    }

    /// <summary>Parses JSON text; throws <see cref="JsonException"/> for bad JSON or an unpaired surrogate.</summary>
    public static JsonNode? Parse(string json, JsonDocumentOptions documentOptions = default) => Parse(Encoding.UTF8.GetBytes(json), documentOptions);

    static void CheckStrings(ReadOnlySpan<byte> utf8, JsonDocumentOptions options)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.CommentHandling,
            MaxDepth = options.MaxDepth,
        });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try { reader.GetString(); }
            catch (InvalidOperationException)
            {
                int at = (int)reader.TokenStartIndex, line = 1;
                foreach (byte b in utf8[..at]) if (b == '\n') line++;
                var raw = Encoding.UTF8.GetString(utf8.Slice(at, Math.Min(40, utf8.Length - at)));
                throw new JsonException($"line {line}: the text {raw.Split('\n')[0]}... holds an unpaired surrogate (half of a UTF-16 pair), which is not text");
            }
        }
    }
}
