/*
 * Works out which other bundles a bundle needs, checks its sources and packs them into the bytes
 * of one bundle file. Dependencies gathers the declared names and adds those that the asset
 * references in the JSON entries lead to, walking each document with References. Compile does not
 * work them out itself: it writes the list it is given, so a caller passes it the result of
 * Dependencies. The two share only the source, its own entries and the other bundles' entries,
 * which are set once in the constructor. Content that breaks a rule ends the work with a
 * ContentException that says where it lies.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Engine.Content;

namespace Tessel.Content;

/// <summary>Turns a bundle's folder into bundle bytes, working out the bundles it depends on from its references.</summary>
public sealed class BundleCompiler
{
    readonly BundleSource _source;
    readonly IReadOnlyList<SourceEntry> _own;
    readonly IReadOnlyDictionary<string, IReadOnlyList<SourceEntry>> _others;

    /// <param name="source">The bundle.</param>
    /// <param name="own">Its entries.</param>
    /// <param name="others">The other bundles its references may reach, by dependency name ("x.bundle"), with their entries.</param>
    public BundleCompiler(BundleSource source, IReadOnlyList<SourceEntry> own, IReadOnlyDictionary<string, IReadOnlyList<SourceEntry>> others)
    {
        _source = source;
        _own = own;
        _others = others;
    }

    /// <summary>The dependencies: those declared in bundle.json and those the references need, in name order.</summary>
    public IReadOnlyList<string> Dependencies()
    {
        // A set, because several references may need the same bundle; ordinal order keeps the
        // result the same whatever the culture or the order in which names are found.
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        string manifestName = _source.Directory;
        foreach (var d in _source.DeclaredDependencies())
        {
            // Tested before the lookup below, so that these two names get their own message.
            if (d == _source.FileName || d == manifestName)
                throw new ContentException($"{_source.SettingsFile}: bundle {_source.BundlePath} names {(d == manifestName ? "its directory's manifest" : "itself")} as a dependency");
            if (!_others.ContainsKey(d)) throw new ContentException($"{_source.SettingsFile}: dependency '{d}' is not a bundle of {_source.Directory}");
            deps.Add(d);
        }
        foreach (var e in _own.Where(e => e.Kind is BundleEntryKind.Template or BundleEntryKind.Scene or BundleEntryKind.Material or BundleEntryKind.Data))
        {
            JsonNode? doc;
            // Comments and trailing commas are accepted, but a property given twice is an error,
            // since it would leave unclear which asset is meant.
            try { doc = JsonText.Parse(File.ReadAllText(_source.Full(e.File)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false }); }
            catch (JsonException j) { throw new ContentException($"{e.File}: not valid JSON: {j.Message}", j); }
            foreach (var (name, bundleNode) in References(doc))
            {
                // A missing "bundle" and an explicit null both arrive here as null and lead to the
                // search by name further down.
                string? bundle = bundleNode switch
                {
                    null => null,
                    JsonValue bv when bv.TryGetValue<string>(out var text) => text,
                    var other => throw new ContentException($"{e.File}: the \"bundle\" of asset '{name}' must be a bundle name, not {other.ToJsonString()}"),
                };
                if (bundle != null)
                {
                    ContentPath.Check(bundle, e.File);
                    if (bundle == _source.FileName) continue;
                    if (bundle == manifestName) throw new ContentException($"{e.File}: refers to the manifest '{bundle}' as a bundle");
                    if (!_others.TryGetValue(bundle, out var entries)) throw new ContentException($"{e.File}: refers to bundle '{bundle}', which does not exist");
                    // Only the name is compared, not the entry's kind.
                    if (!entries.Any(x => x.Name == name)) throw new ContentException($"{e.File}: refers to asset '{name}', which bundle '{bundle}' does not hold");
                    deps.Add(bundle);
                    continue;
                }
                // The bundle's own entries win: a name found here adds no dependency, even if
                // another bundle holds it too.
                if (_own.Any(x => x.Name == name)) continue;
                // Without a named bundle exactly one holder is accepted. If both a.bundle and
                // b.bundle hold "hero", the reference must say which; if only a.bundle does, that
                // becomes the dependency.
                var holders = _others.Where(kv => kv.Value.Any(x => x.Name == name)).Select(kv => kv.Key).ToArray();
                if (holders.Length == 0) throw new ContentException($"{e.File}: refers to asset '{name}', which no bundle holds");
                if (holders.Length > 1) throw new ContentException($"{e.File}: asset '{name}' is in {string.Join(" and ", holders)}; say which with \"bundle\"");
                deps.Add(holders[0]);
            }
        }
        return deps.ToArray();
    }

    /// <summary>
    /// Walks the tree depth first. {"asset": "hero", "bundle": "a.bundle"} yields ("hero",
    /// "a.bundle"); an "asset" that is not a string yields nothing itself, but its contents are
    /// still searched.
    /// </summary>
    static IEnumerable<(string Name, JsonNode? Bundle)> References(JsonNode? n)
    {
        switch (n)
        {
            case JsonObject o:
                if (o["asset"] is JsonValue v && v.TryGetValue<string>(out var name)) yield return (name, o["bundle"]);
                foreach (var kv in o) foreach (var r in References(kv.Value)) yield return r;
                break;
            case JsonArray a:
                foreach (var item in a) foreach (var r in References(item)) yield return r;
                break;
        }
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] Compile(IReadOnlyList<string> dependencies)
    {
        var w = new BundleWriter(_source.BundlePath);
        foreach (var d in dependencies) w.AddDependency(d);
        // Picture sizes by file, kept from the texture entries so that sprites cut from the same
        // picture need not read it again.
        var pictures = new Dictionary<string, (int W, int H)>(StringComparer.Ordinal);
        var readable = _source.ReadablePictures().ToHashSet(StringComparer.Ordinal);
        foreach (var e in _own)
        {
            var full = _source.Full(e.File);
            switch (e.Kind)
            {
                case BundleEntryKind.Texture:
                {
                    var data = File.ReadAllBytes(full);
                    if (!ImageHeader.TrySize(data, out int pw, out int ph)) throw new ContentException($"{e.File}: not a PNG or JPEG picture");
                    pictures[e.File] = (pw, ph);
                    w.Add(e.Name, e.Kind, data, readable.Contains(e.Name) ? new Dictionary<string, string> { ["readable"] = "true" } : null);
                    break;
                }
                case BundleEntryKind.Sprite:
                {
                    string pic = e.Picture ?? e.File;
                    // A sprite refers to its texture by entry name, so its picture must also be a
                    // Texture entry of this bundle; First throws if there is none.
                    var tex = _own.First(x => x.Kind == BundleEntryKind.Texture && x.File == pic).Name;
                    // Reached when the sprite comes before its texture in the entries.
                    if (!pictures.TryGetValue(pic, out var size)) size = ImageHeader.Size(_source.Full(pic), pic);
                    var r = e.SheetRect ?? new Tessel.Engine.Rect(0, 0, size.W, size.H);
                    // The rectangle may touch the picture's edge: with a width of 64, an XMax of
                    // 64 passes and 65 fails.
                    if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.XMax > size.W || r.YMax > size.H)
                        throw new ContentException($"{e.File}: sprite '{e.Name}' lies outside the {size.W}x{size.H} picture {pic}");
                    // Commas separate the four numbers, so a culture with a decimal comma would
                    // turn 0.5 into two fields.
                    var inv = CultureInfo.InvariantCulture;
                    w.Add(e.Name, e.Kind, Array.Empty<byte>(), new Dictionary<string, string>
                    {
                        ["texture"] = tex,
                        ["rect"] = string.Join(",", new[] { r.X, r.Y, r.Width, r.Height }.Select(f => f.ToString(inv))),
                        ["pivot"] = "0.5,0.5",
                        ["pixelsPerUnit"] = "100",
                        ["extrude"] = "1",
                    });
                    break;
                }
                case BundleEntryKind.AudioClip:
                {
                    var data = File.ReadAllBytes(full);
                    if (!LooksLikeSound(data)) throw new ContentException($"{e.File}: not a WAV, OGG or MP3 file");
                    w.Add(e.Name, e.Kind, data);
                    break;
                }
                case BundleEntryKind.Template or BundleEntryKind.Scene:
                {
                    var text = File.ReadAllText(full);
                    // Parsed only as a check; the file's bytes are stored unchanged.
                    try { SceneFile.Parse(text, e.File); }
                    catch (SceneFileException s) { throw new ContentException(s.Message, s); }
                    w.Add(e.Name, e.Kind, File.ReadAllBytes(full));
                    break;
                }
                default:
                    w.Add(e.Name, e.Kind, File.ReadAllBytes(full));
                    break;
            }
        }
        return w.ToArray();
    }

    /// <summary>
    /// Looks only at the leading bytes, testing the length first so that a short file gives false
    /// instead of throwing. The last case is an MP3 without an ID3 tag, which starts with eleven
    /// set bits: FF FB passes, FF 1B does not.
    /// </summary>
    static bool LooksLikeSound(ReadOnlySpan<byte> d) =>
        d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)
        || d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)
        || d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)
        || d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0;
}
