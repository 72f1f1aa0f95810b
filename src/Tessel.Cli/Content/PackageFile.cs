using System.IO.Compression;

namespace Tessel.Cli.Content;

/// <summary>Writes packages (zip archives) byte for byte the same for the same files, and extracts them without leaving the target.</summary>
public static class PackageFile
{
    static readonly DateTimeOffset s_stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes a zip of the files (entry path, file on disk), entries sorted by path with one fixed time stamp.</summary>
    public static void Write(string zipPath, IEnumerable<(string Entry, string File)> files)
    {
        using var fs = new FileStream(zipPath, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (entry, file) in files.OrderBy(f => f.Entry, StringComparer.Ordinal))
        {
            ContentPath.Check(entry, zipPath);
            var e = zip.CreateEntry(entry, CompressionLevel.Optimal);
            e.LastWriteTime = s_stamp;
            using var src = File.OpenRead(file);
            using var dst = e.Open();
            src.CopyTo(dst);
        }
    }

    /// <summary>Extracts every entry below <paramref name="target"/>; an entry that would land outside it is an error and nothing of it is written.</summary>
    public static int Extract(string zipPath, string target)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        var root = Path.GetFullPath(target);
        // Check every entry first so a bad archive writes nothing.
        var plan = new List<(ZipArchiveEntry Entry, string Full)>();
        foreach (var e in zip.Entries)
        {
            var name = e.FullName.Replace('\\', '/');
            if (name.EndsWith('/')) continue;
            plan.Add((e, ContentPath.Under(root, name, $"{zipPath}: entry")));
        }
        foreach (var (e, full) in plan)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            e.ExtractToFile(full, overwrite: true);
        }
        return plan.Count;
    }
}
