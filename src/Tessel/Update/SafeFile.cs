namespace Tessel.Update;

/// <summary>
/// File writes that never leave a half-written target: the bytes go to a file beside it, which is then renamed over
/// it, so a process killed at any moment leaves the old file or the new one whole. Also the check that keeps
/// paths from servers and archives inside their directory.
/// </summary>
public static class SafeFile
{
    /// <summary>The suffix of the file written beside a target before the rename.</summary>
    public const string PendingSuffix = "~";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> by way of a file beside it.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool durable = false)
    {
        var pending = path + PendingSuffix;
        try
        {
            using (var fs = new FileStream(pending, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // A disk that fills up part way leaves the pending file short, never the target.
                fs.Write(bytes[..(bytes.Length / 2)]);
                FileFaults.Check("write", path);
                fs.Write(bytes[(bytes.Length / 2)..]);
                if (durable) fs.Flush(flushToDisk: true);
            }
            Replace(pending, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DropPending(pending);
            throw;
        }
    }

    /// <summary>Writes UTF-8 text (no byte-order mark) to <paramref name="path"/> by way of a file beside it.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), durable: true);

    /// <summary>Copies a stream to <paramref name="path"/> by way of a file beside it.</summary>
    public static void WriteFrom(string path, Stream source)
    {
        var pending = path + PendingSuffix;
        try
        {
            using (var fs = new FileStream(pending, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                FileFaults.Check("write", path);
                source.CopyTo(fs, 1 << 16);
            }
            Replace(pending, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DropPending(pending);
            throw;
        }
    }

    // A write that failed leaves no pending file taking room (a full disk stays full otherwise).
    static void DropPending(string pending)
    {
        try { if (File.Exists(pending)) File.Delete(pending); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> in one step.</summary>
    public static void Replace(string from, string to)
    {
        FileFaults.Check("rename", to);
        File.Move(from, to, overwrite: true);
    }

    /// <summary>Opens <paramref name="path"/> for writing (a download or an extracted entry), through the fault seam.</summary>
    public static Stream OpenWrite(string path, FileMode mode, FileShare share = FileShare.None, int bufferSize = 1 << 16)
    {
        FileFaults.Check("write", path);
        return FileFaults.Watch(new FileStream(path, mode, FileAccess.Write, share, bufferSize));
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="root"/>, with "/" separators, or null when it
    /// would lead outside it (an absolute path, "..", a drive letter, a backslash or a NUL).
    /// </summary>
    public static string? Under(string root, string relative) => UnderRoot(FullRoot(root), relative);

    /// <summary>A directory's full path with "/" separators and no trailing one, for <see cref="UnderRoot"/>.</summary>
    public static string FullRoot(string root) => Path.GetFullPath(root).Replace('\\', '/').TrimEnd('/');

    /// <summary>As <see cref="Under"/>, for a root already made by <see cref="FullRoot"/> (no file-system call).</summary>
    public static string? UnderRoot(string fullRoot, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || relative.Contains('\\')) return null;
        if (relative[0] == '/' || Path.IsPathRooted(relative) || (relative.Length > 1 && relative[1] == ':')) return null;
        // Without "..", a relative path that is not rooted cannot leave its root; "." and empty segments stay inside.
        bool any = false;
        foreach (var seg in relative.Split('/'))
        {
            if (seg == "..") return null;
            if (seg.Length > 0 && seg != ".") any = true;
        }
        return any ? fullRoot + "/" + relative : null;
    }

    /// <summary>True when <paramref name="fullPath"/> lies below <paramref name="root"/>.</summary>
    public static bool IsUnder(string root, string fullPath)
    {
        var fullRoot = Path.GetFullPath(root).Replace('\\', '/').TrimEnd('/');
        var full = Path.GetFullPath(fullPath).Replace('\\', '/');
        return full.StartsWith(fullRoot + "/", StringComparison.Ordinal);
    }
}
