using System.IO.Compression;

namespace Tessel;

/// <summary>
/// Extracts a zip archive into a directory. Every entry is checked first: an archive with an entry that would land
/// outside the directory writes nothing. Each file is written beside its target and renamed over it.
/// </summary>
public static class PackageExtractor
{
    /// <summary>Extracts <paramref name="zipPath"/> below <paramref name="target"/>; false with the reason when it could not.</summary>
    public static bool Extract(string zipPath, string target, out string? error)
    {
        error = null;
        try
        {
            using var zip = ZipFile.OpenRead(zipPath);
            var root = SafeFile.FullRoot(target);
            var plan = new List<(ZipArchiveEntry Entry, string Full)>(zip.Entries.Count);
            foreach (var e in zip.Entries)
            {
                var name = e.FullName;
                bool isDir = name.EndsWith('/');
                var full = SafeFile.UnderRoot(root, isDir ? name.TrimEnd('/') : name);
                if (full == null)
                {
                    error = $"refused the entry \"{name}\" of {zipPath}: it leads outside {target}";
                    return false;
                }
                if (isDir) continue;
                plan.Add((e, full));
            }
            Directory.CreateDirectory(target);
            foreach (var (e, full) in plan)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                using var src = e.Open();
                SafeFile.WriteFrom(full, src);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"cannot extract {zipPath}: {e.Message}";
            return false;
        }
    }
}
