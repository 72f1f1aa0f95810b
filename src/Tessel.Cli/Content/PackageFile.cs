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

    /// <summary>
    /// Extracts every entry below <paramref name="target"/>, or nothing: the whole archive is checked first (paths,
    /// files against folders, links already in the target) and unpacked beside the files, which are then moved in.
    /// </summary>
    public static int Extract(string zipPath, string target)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        var root = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(root);
        var realRoot = RealPath(root);
        var plan = new List<(ZipArchiveEntry Entry, string Name, string Full)>();
        // Names are compared without case: the phone's shared storage ignores it, and there "A/b" and "a" clash.
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var folders = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in zip.Entries)
        {
            var name = e.FullName.Replace('\\', '/');
            // A folder entry writes nothing, but a file of the same name contradicts it.
            if (name.EndsWith('/')) { AddFolders(folders, name); continue; }
            var full = ContentPath.Under(root, name, $"{zipPath}: entry");
            if (!files.TryAdd(name, name)) throw new ContentException($"{zipPath}: entries '{files[name]}' and '{name}' are the same file (names are compared without case)");
            AddFolders(folders, name);
            plan.Add((e, name, full));
        }
        foreach (var (_, name, full) in plan)
        {
            if (folders.Contains(name)) throw new ContentException($"{zipPath}: entry '{name}' is a file, and other entries need it as a folder");
            // Links already in the target are followed as the writes would follow them.
            var parent = RealPath(Path.GetDirectoryName(full)!);
            if (parent != realRoot && !parent.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ContentException($"{zipPath}: entry '{name}' would be written outside {target} (through a link to {parent})");
            for (var dir = Path.GetDirectoryName(full)!; dir.Length > root.Length; dir = Path.GetDirectoryName(dir)!)
                if (File.Exists(dir)) throw new ContentException($"{zipPath}: entry '{name}' needs the folder {ContentPath.Relative(root, dir)}, but a file is there");
            if (Directory.Exists(full)) throw new ContentException($"{zipPath}: entry '{name}' is a file, but a folder is there");
        }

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

    // Every folder above the name (and the name itself for a folder entry "a/b/").
    static void AddFolders(HashSet<string> folders, string name)
    {
        for (int slash = name.IndexOf('/'); slash >= 0; slash = name.IndexOf('/', slash + 1))
            if (slash > 0) folders.Add(name[..slash]);
    }

    // The path with every link on the way resolved, as far as the path exists; the rest is appended as it is.
    static string RealPath(string path, int depth = 0)
    {
        if (depth > 40) throw new IOException($"{path}: too many levels of links");
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } to) // dangling links too: a folder made through one lands at its target
            {
                next = RealPath(Path.IsPathRooted(to) ? to : Path.Combine(current, to), depth + 1);
            }
            current = next;
        }
        return current.TrimEnd(Path.DirectorySeparatorChar) is { Length: > 0 } t ? t : current;
    }
}
