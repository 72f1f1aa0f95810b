using System.IO.Compression;
using Tessel.Update;

namespace Tessel.Content;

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

    /// <summary>
    /// Extracts every entry below <paramref name="target"/>, or nothing: the whole archive is checked first (paths,
    /// files against folders, links already in the target) and unpacked beside the files, which are then moved in.
    /// </summary>
    public static int Extract(string zipPath, string target)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        var root = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(root);
        List<(ZipArchiveEntry Entry, string Name, string Full)> plan;
        try { plan = ArchivePlan.Check(zip, target, n => ContentPath.Check(n.Replace('\\', '/'), $"{zipPath}: entry")); }
        catch (ArchiveRefusedException x) { throw new ContentException($"{zipPath}: {x.Message}", x); }

        // Unpacked first into a folder of the target, so a damaged entry leaves the installed files as they were.
        var staging = Path.Combine(root, ".extract-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var staged = new List<(string From, string To)>();
            for (int i = 0; i < plan.Count; i++)
            {
                var tmp = Path.Combine(staging, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(staging);
                try { plan[i].Entry.ExtractToFile(tmp, overwrite: true); }
                catch (InvalidDataException x) { throw new ContentException($"{zipPath}: entry '{plan[i].Name}' is damaged: {x.Message}", x); }
                staged.Add((tmp, plan[i].Full));
            }
            foreach (var (from, to) in staged)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to, overwrite: true); // a link under the entry's own name is replaced, not followed
            }
        }
        finally
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return plan.Count;
    }
}
