using System.IO.Compression;

namespace Tessel.Update;

/// <summary>
/// Extracts a zip archive into a directory. The whole archive is checked first (<see cref="ArchivePlan"/>): a
/// refused archive writes nothing. Each file is written beside its target and renamed over it, and the renames
/// start only once every file is written, so a damaged entry leaves the installed files as they were.
/// </summary>
public static class PackageExtractor
{
    /// <summary>Extracts <paramref name="zipPath"/> below <paramref name="target"/>; false with the reason when it could not.</summary>
    public static bool Extract(string zipPath, string target, out string? error, CancellationToken stop = default)
    {
        error = null;
        var written = new List<(string Pending, string Full)>();
        var madeFolders = new List<string>();
        int renamed = 0;
        try
        {
            using var zip = ZipFile.OpenRead(zipPath);
            List<(ZipArchiveEntry Entry, string Name, string Full)> plan;
            try { plan = ArchivePlan.Check(zip, target); }
            catch (ArchiveRefusedException x)
            {
                error = $"refused the entry \"{x.Entry}\" of {zipPath}: it {x.Reason}";
                return false;
            }
            MakeFolder(Path.GetFullPath(target), madeFolders);
            foreach (var (e, _, full) in plan)
            {
                // Stopped before the renames, the installed files stay as they were.
                stop.ThrowIfCancellationRequested();
                MakeFolder(Path.GetDirectoryName(full)!, madeFolders);
                var pending = full + SafeFile.PendingSuffix;
                // Whatever is left under the pending name (a link included) is removed, not written through.
                File.Delete(pending);
                written.Add((pending, full));
                try
                {
                    using var src = e.Open();
                    using var fs = SafeFile.OpenWrite(pending, FileMode.CreateNew);
                    src.CopyTo(fs, 1 << 16);
                }
                catch (InvalidDataException x) { throw new InvalidDataException($"entry '{e.FullName}' is damaged: {x.Message}", x); }
            }
            // Shorter names first: "a~" is the pending file of "a", so "a" must take it before "a~" is renamed over it.
            written.Sort((a, b) => a.Full.Length.CompareTo(b.Full.Length));
            madeFolders.Clear(); // from here on they hold installed files
            for (; renamed < written.Count; renamed++) SafeFile.Replace(written[renamed].Pending, written[renamed].Full);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"cannot extract {zipPath}: {e.Message}";
            return false;
        }
        catch (OperationCanceledException)
        {
            error = $"the extraction of {zipPath} was stopped";
            return false;
        }
        finally
        {
            // After a failure: no pending file is left, and no folder made only for them.
            for (int i = renamed; i < written.Count; i++) TryDo(() => File.Delete(written[i].Pending));
            for (int i = madeFolders.Count - 1; i >= 0; i--) TryDo(() => Directory.Delete(madeFolders[i], recursive: true));
        }
    }

    // Creates the folder and notes the highest one it had to make.
    static void MakeFolder(string dir, List<string> made)
    {
        var top = dir;
        if (Directory.Exists(dir)) return;
        for (var up = Path.GetDirectoryName(top); up != null && !Directory.Exists(up) && !File.Exists(up); up = Path.GetDirectoryName(up)) top = up;
        Directory.CreateDirectory(dir);
        made.Add(top);
    }

    static void TryDo(Action a)
    {
        try { a(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
