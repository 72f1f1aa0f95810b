using System.Globalization;
using System.Text;

namespace Tessel.Content;

/// <summary>
/// A cheap record of what a published layout was made from and what it holds: the program, the version, and the
/// name, size and write time of every source and published file. A run whose stamp matches can serve the layout as
/// it is instead of publishing it again.
/// </summary>
public static class PublishStamp
{
    /// <summary>The stamp file of a publish folder.</summary>
    public static string FileIn(string publishRoot) => Path.Combine(publishRoot, ".tessel-publish-stamp");

    /// <summary>What the source side contributes: program, version, signing key and the content files; taken before publishing.</summary>
    public static string Inputs(string source, int version, string? publicKey)
    {
        var b = new StringBuilder();
        // A rebuilt program may publish differently: its module id is part of the stamp.
        b.Append(typeof(PublishStamp).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        b.Append(version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // Lists signed with another key would be refused: a new key publishes again.
        b.Append(publicKey ?? "unsigned").Append('\n');
        List(b, Path.GetFullPath(source), skip: null);
        return Md5.Sha256(Encoding.UTF8.GetBytes(b.ToString()));
    }

    /// <summary>The whole stamp: <paramref name="inputs"/> and the files now under <paramref name="publishRoot"/> (less its build cache and the stamp).</summary>
    public static string Of(string inputs, string publishRoot)
    {
        var root = Path.GetFullPath(publishRoot);
        var b = new StringBuilder(inputs).Append('\n');
        if (Directory.Exists(root)) List(b, root, skip: rel => rel == ".build" || rel.StartsWith(".build/", StringComparison.Ordinal) || rel == Path.GetFileName(FileIn(root)));
        return Md5.Sha256(Encoding.UTF8.GetBytes(b.ToString()));
    }

    /// <summary>True when the layout under <paramref name="publishRoot"/> is the one a publish of these inputs left.</summary>
    public static bool Matches(string inputs, string publishRoot)
    {
        string saved;
        try { saved = File.ReadAllText(FileIn(publishRoot)).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return saved.Length > 0 && saved == Of(inputs, publishRoot);
    }

    /// <summary>Records the layout as made from <paramref name="inputs"/>.</summary>
    public static void Save(string inputs, string publishRoot)
    {
        var path = FileIn(publishRoot);
        File.WriteAllText(path + ".tmp", Of(inputs, publishRoot) + "\n");
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>Forgets the record, before the layout is rewritten.</summary>
    public static void Clear(string publishRoot) => File.Delete(FileIn(publishRoot));

    static void List(StringBuilder b, string root, Func<string, bool>? skip)
    {
        var entries = new List<(string Rel, long Length, long Ticks)>();
        foreach (var f in new DirectoryInfo(root).EnumerateFiles("*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f.FullName).Replace('\\', '/');
            if (skip?.Invoke(rel) == true) continue;
            entries.Add((rel, f.Length, f.LastWriteTimeUtc.Ticks));
        }
        entries.Sort((x, y) => string.CompareOrdinal(x.Rel, y.Rel));
        foreach (var (rel, length, ticks) in entries)
            b.Append(rel).Append('\t').Append(length.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
}
