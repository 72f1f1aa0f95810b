using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Engine.Content;

namespace Tessel.Content;

/// <summary>The content of one bundle: a folder under a bundle directory, such as content/mainapp/comm for mainapp/comm.bundle.</summary>
public sealed class BundleSource
{
    static readonly string[] s_pictures = { ".png", ".jpg", ".jpeg" };
    static readonly string[] s_sounds = { ".wav", ".ogg", ".mp3" };
    static readonly string[] s_texts = { ".txt", ".json", ".xml", ".lua", ".csv", ".html", ".yaml", ".md" };

    /// <summary>Lists the input files of the bundle folder <paramref name="folder"/> of bundle directory <paramref name="directory"/>.</summary>
    public BundleSource(string contentRoot, string directory, string folder)
    {
        ContentRoot = contentRoot;
        Directory = directory;
        Folder = folder;
        FileName = Path.GetFileName(folder).ToLowerInvariant() + ".bundle";
        Files = System.IO.Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Select(f => ContentPath.Check(ContentPath.Relative(contentRoot, f), "content file"))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The content directory.</summary>
    public string ContentRoot { get; }
    /// <summary>The bundle directory ("mainapp").</summary>
    public string Directory { get; }
    /// <summary>The bundle's folder on disk.</summary>
    public string Folder { get; }
    /// <summary>The bundle's file name ("comm.bundle").</summary>
    public string FileName { get; }
    /// <summary>The bundle path ("mainapp/comm.bundle").</summary>
    public string BundlePath => Directory + "/" + FileName;
    /// <summary>Every input file, relative to the content directory.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>The optional bundle.json: {"dependencies": ["comm.bundle"], "readable": ["picture"]}.</summary>
    public string? SettingsFile => Files.FirstOrDefault(f => Path.GetFileName(f) == "bundle.json" && Path.GetDirectoryName(Full(f)) == Folder);

    /// <summary>The full path of a path relative to the content directory.</summary>
    public string Full(string rel) => Path.Combine(ContentRoot, rel);

    /// <summary>The declared dependencies of bundle.json.</summary>
    public IReadOnlyList<string> DeclaredDependencies() => Setting("dependencies");

    /// <summary>The pictures of bundle.json's "readable" list: textures whose pixels scripts may read (check data, picking colours).</summary>
    public IReadOnlyList<string> ReadablePictures() => Setting("readable");

    IReadOnlyList<string> Setting(string key)
    {
        if (SettingsFile is not { } s) return Array.Empty<string>();
        try
        {
            var o = JsonText.Parse(File.ReadAllText(Full(s)), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false })?.AsObject() ?? throw new ContentException($"{s}: empty");
            foreach (var kv in o) if (kv.Key is not ("dependencies" or "readable")) throw new ContentException($"{s}: unknown key \"{kv.Key}\" (known: dependencies, readable)");
            return o[key]?.AsArray().Select(d => ContentPath.Check((string?)d ?? "", s)).ToArray() ?? Array.Empty<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { throw new ContentException($"{s}: {e.Message}", e); }
    }

    /// <summary>The entries the files make; two entries of the same name and kind are an error naming both files.</summary>
    public IReadOnlyList<SourceEntry> Index()
    {
        var list = new List<SourceEntry>();
        var lower = Files.ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var f in Files)
        {
            if (f == SettingsFile) continue;
            var name = Path.GetFileName(f);
            var ext = Path.GetExtension(name).ToLowerInvariant();
            string stem = Stem(name);
            if (s_pictures.Contains(ext))
            {
                list.Add(new SourceEntry(stem, BundleEntryKind.Texture, f));
                string xml = f[..^ext.Length] + ".xml";
                if (!lower.Contains(xml)) list.Add(new SourceEntry(stem, BundleEntryKind.Sprite, f));
            }
            else if (ext == ".xml" && Picture(f, lower) is { } pic)
            {
                var (_, h) = ImageHeader.Size(Full(pic), pic);
                IReadOnlyList<(string Name, Tessel.Engine.Rect Rect)> sprites;
                try { sprites = SpriteSheet.Parse(File.ReadAllText(Full(f)), h, f); }
                catch (FormatException e) { throw new ContentException(e.Message, e); }
                foreach (var (n, r) in sprites) list.Add(new SourceEntry(n, BundleEntryKind.Sprite, f, r) { Picture = pic });
            }
            else if (name.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase)) list.Add(new SourceEntry(stem, BundleEntryKind.Template, f));
            else if (name.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)) list.Add(new SourceEntry(stem, BundleEntryKind.Scene, f));
            else if (name.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase)) list.Add(new SourceEntry(stem, BundleEntryKind.Material, f));
            else if (name.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase)) list.Add(new SourceEntry(stem, BundleEntryKind.Data, f));
            else if (s_sounds.Contains(ext)) list.Add(new SourceEntry(stem, BundleEntryKind.AudioClip, f));
            else if (s_texts.Contains(ext)) list.Add(new SourceEntry(stem, BundleEntryKind.Text, f));
            else list.Add(new SourceEntry(stem, BundleEntryKind.Bytes, f));
        }
        var seen = new Dictionary<(string, BundleEntryKind), string>();
        foreach (var e in list)
        {
            if (seen.TryGetValue((e.Name, e.Kind), out var other) && other != e.File)
                throw new ContentException($"{e.File}: bundle {BundlePath} already has a {e.Kind} named '{e.Name}' (from {other})");
            seen[(e.Name, e.Kind)] = e.File;
        }
        return list;
    }

    static string? Picture(string xml, HashSet<string> files)
    {
        var baseName = xml[..^4];
        foreach (var ext in s_pictures) if (files.TryGetValue(baseName + ext, out var actual)) return actual;
        return null;
    }

    /// <summary>The entry name of a file: its name without the extension (and without ".template", ".scene", ".mat", ".asset").</summary>
    public static string Stem(string fileName)
    {
        foreach (var two in new[] { ".template.json", ".scene.json", ".mat.json", ".asset.json" })
            if (fileName.EndsWith(two, StringComparison.OrdinalIgnoreCase)) return fileName[..^two.Length];
        var ext = Path.GetExtension(fileName);
        return ext.Length > 0 ? fileName[..^ext.Length] : fileName;
    }
}
