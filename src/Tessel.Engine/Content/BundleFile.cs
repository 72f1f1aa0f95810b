using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Content;

/// <summary>
/// The parsed contents of a bundle file: its name, its direct dependencies and its entries over one byte array.
/// Layout: 8-byte magic "TESSELB1", int32 header length, UTF-8 JSON header, int64 payload length, payload.
/// </summary>
public sealed class BundleFile
{
    /// <summary>The first eight bytes of every bundle file.</summary>
    public static ReadOnlySpan<byte> Magic => "TESSELB1"u8;

    readonly byte[] _data;
    readonly long _payloadStart;
    readonly Dictionary<string, List<BundleEntry>> _byName = new(StringComparer.Ordinal);
    // Pictures decoded ahead on the loading worker; each is handed over once, to the texture made from it.
    readonly Dictionary<BundleEntry, (Color32[] Pixels, int Width, int Height)> _decoded = [];

    BundleFile(byte[] data, long payloadStart, string name, string[] dependencies, List<BundleEntry> entries)
    {
        _data = data;
        _payloadStart = payloadStart;
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
        foreach (var e in entries)
        {
            if (!_byName.TryGetValue(e.Name, out var list)) _byName[e.Name] = list = new List<BundleEntry>(1);
            list.Add(e);
        }
    }

    /// <summary>The bundle's path as built, such as "mainapp/comm.bundle".</summary>
    public string Name { get; }

    /// <summary>The bundles this one refers to directly, names relative to its directory.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Every entry in file order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>The entries of one name (a picture has a texture and a sprite entry of the same name).</summary>
    public IReadOnlyList<BundleEntry> Find(string name) => _byName.TryGetValue(name, out var l) ? l : Array.Empty<BundleEntry>();

    /// <summary>The bytes of an entry.</summary>
    public ReadOnlySpan<byte> Read(BundleEntry e) => _data.AsSpan((int)(_payloadStart + e.Offset), e.Length);

    /// <summary>A copy of the bytes of an entry.</summary>
    public byte[] ReadCopy(BundleEntry e) => Read(e).ToArray();

    /// <summary>The most pixel bytes (4 a pixel) <see cref="DecodePictures"/> decodes ahead; pictures past it are decoded when loaded.</summary>
    public const long DecodeAheadBytes = 32L * 1024 * 1024;

    /// <summary>
    /// Decodes the pictures of the texture entries, in file order up to <see cref="DecodeAheadBytes"/>, so that loading
    /// them on the engine's thread later costs no decoding. For the loading worker, before the bundle is handed over.
    /// </summary>
    /// <remarks>A picture that does not decode is left alone: its load decodes it again and reports the error.</remarks>
    internal void DecodePictures()
    {
        long bytes = 0;
        foreach (var e in Entries)
        {
            if (e.Kind != BundleEntryKind.Texture || !ImageCodec.TryDecode(Read(e), out var pixels, out int w, out int h, out _)) continue;
            bytes += pixels.LongLength * 4;
            if (bytes > DecodeAheadBytes) return;
            lock (_decoded) _decoded[e] = (pixels, w, h);
        }
    }

    /// <summary>The pixels <see cref="DecodePictures"/> decoded for <paramref name="e"/>, given away once: false when there are none (left).</summary>
    internal bool TakeDecoded(BundleEntry e, out Color32[] pixels, out int width, out int height)
    {
        lock (_decoded)
        {
            if (!_decoded.Remove(e, out var d)) { pixels = []; width = height = 0; return false; }
            (pixels, width, height) = d;
            return true;
        }
    }

    /// <summary>Drops the pictures decoded ahead that no load took.</summary>
    internal void ForgetDecoded()
    {
        lock (_decoded) _decoded.Clear();
    }

    /// <summary>True when the bytes begin like a bundle file.</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> data) => data.Length >= Magic.Length && data[..Magic.Length].SequenceEqual(Magic);

    /// <summary>Parses a whole bundle file; throws <see cref="BundleFormatException"/> naming <paramref name="source"/> when it is none or damaged.</summary>
    public static BundleFile Parse(byte[] data, string source = "bundle")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!LooksLikeBundle(data)) throw new BundleFormatException($"{source}: not a bundle file (it does not start with \"TESSELB1\").");
        if (data.Length < Magic.Length + 4) throw new BundleFormatException($"{source}: truncated bundle file (no header).");
        int headerLen = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Magic.Length));
        long headerEnd = Magic.Length + 4L + headerLen;
        if (headerLen <= 0 || headerEnd + 8 > data.Length) throw new BundleFormatException($"{source}: truncated bundle file (header of {headerLen} bytes, file of {data.Length}).");
        long payloadLen = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan((int)headerEnd));
        long payloadStart = headerEnd + 8;
        if (payloadLen < 0 || payloadStart + payloadLen != data.Length)
            throw new BundleFormatException($"{source}: truncated or damaged bundle file (payload of {payloadLen} bytes, {data.Length - payloadStart} present).");

        JsonObject header;
        try { header = JsonText.Parse(data.AsSpan(Magic.Length + 4, headerLen), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false })?.AsObject() ?? throw new BundleFormatException($"{source}: empty bundle header."); }
        catch (JsonException e) { throw new BundleFormatException($"{source}: damaged bundle header: {e.Message}", e); }
        catch (InvalidOperationException e) { throw new BundleFormatException($"{source}: damaged bundle header: {e.Message}", e); }

        try
        {
            string name = (string?)header["name"] ?? "";
            var deps = (header["dependencies"] as JsonArray)?.Select(d => (string?)d ?? "").Where(d => d.Length > 0).ToArray() ?? Array.Empty<string>();
            var entries = new List<BundleEntry>();
            foreach (var node in header["entries"] as JsonArray ?? new JsonArray())
            {
                var o = node as JsonObject ?? throw new BundleFormatException($"{source}: an entry is not a JSON object.");
                string en = (string?)o["name"] ?? throw new BundleFormatException($"{source}: an entry without a name.");
                if (!Enum.TryParse<BundleEntryKind>((string?)o["kind"], out var kind) || !Enum.IsDefined(kind))
                    throw new BundleFormatException($"{source}: entry '{en}' has an unknown kind '{(string?)o["kind"]}'.");
                long off = (long?)o["offset"] ?? -1;
                int len = (int?)o["length"] ?? -1;
                if (off < 0 || len < 0 || off > payloadLen - len) // no sum that could overflow
                    throw new BundleFormatException($"{source}: entry '{en}' lies outside the payload (offset {off}, length {len}, payload {payloadLen}).");
                var meta = new Dictionary<string, string>(StringComparer.Ordinal);
                if (o["meta"] is JsonObject m) foreach (var kv in m) meta[kv.Key] = (string?)kv.Value ?? "";
                entries.Add(new BundleEntry(en, kind, off, len, meta));
            }
            return new BundleFile(data, payloadStart, name, deps, entries);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            throw new BundleFormatException($"{source}: damaged bundle header: {e.Message}", e);
        }
    }

    internal static byte[] EncodeHeader(string name, IEnumerable<string> dependencies, IEnumerable<(string Name, BundleEntryKind Kind, long Offset, int Length, IReadOnlyDictionary<string, string>? Meta)> entries)
    {
        var header = new JsonObject
        {
            ["name"] = name,
            ["dependencies"] = new JsonArray(dependencies.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
        };
        var arr = new JsonArray();
        foreach (var e in entries)
        {
            var o = new JsonObject { ["name"] = e.Name, ["kind"] = e.Kind.ToString(), ["offset"] = e.Offset, ["length"] = e.Length };
            if (e.Meta is { Count: > 0 })
            {
                var m = new JsonObject();
                foreach (var kv in e.Meta.OrderBy(k => k.Key, StringComparer.Ordinal)) m[kv.Key] = kv.Value;
                o["meta"] = m;
            }
            arr.Add((JsonNode)o); // the node overload: the generic one would serialize by reflection
        }
        header["entries"] = arr;
        return Encoding.UTF8.GetBytes(header.ToJsonString());
    }
}
