using System.IO.Compression;

namespace Tessel.Update;

/// <summary>
/// Checks a whole zip archive against the directory it is to be unpacked into, before anything is written, and
/// gives the file entries with the full paths they go to.
/// </summary>
/// <remarks>
/// Refused: entries leading outside the directory, also through links already in it (dangling ones too); a file
/// that other entries need as a folder; two entries naming one file (without case, as a phone's shared storage
/// compares names); a file where the directory holds a folder, or a folder where it holds a file.
/// </remarks>
public static class ArchivePlan
{
    /// <summary>The file entries of <paramref name="zip"/> with their full paths below <paramref name="target"/>, or <see cref="ArchiveRefusedException"/>.</summary>
    /// <param name="zip">The archive, open for reading.</param>
    /// <param name="target">The directory it is to be unpacked into; it need not exist yet.</param>
    /// <param name="name">
    /// Maps an entry's name (a folder's without its trailing "/") to the relative path it is written to, throwing to
    /// refuse it; by default a name with "..", a backslash, NUL or a root is refused and any other is kept.
    /// </param>
    public static List<(ZipArchiveEntry Entry, string Name, string Full)> Check(ZipArchive zip, string target, Func<string, string>? name = null)
    {
        var root = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        var prefix = root + Path.DirectorySeparatorChar;
        var plan = new List<(ZipArchiveEntry Entry, string Name, string Full)>();
        // Keyed by the path below the root, so "a/./b" and "a/b" are one place; the archive's own name goes in messages.
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var folders = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in zip.Entries)
        {
            var raw = e.FullName;
            bool isFolder = raw.EndsWith('/');
            var given = isFolder ? raw.TrimEnd('/') : raw;
            var mapped = name != null ? name(given) : SafeFile.UnderRoot("/", given) != null ? given : null;
            var full = mapped == null ? "" : Path.GetFullPath(Path.Combine(prefix, mapped));
            if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new ArchiveRefusedException(raw, $"leads outside {target}");
            var rel = full[prefix.Length..].Replace(Path.DirectorySeparatorChar, '/');
            // A folder entry writes nothing, but a file of the same name contradicts it.
            if (isFolder) { AddFolders(folders, rel + "/"); continue; }
            if (!files.TryAdd(rel, raw))
                throw new ArchiveRefusedException(raw, $"names the same file as '{files[rel]}' (names are compared without case)",
                    $"entries '{files[rel]}' and '{raw}' are the same file (names are compared without case)");
            AddFolders(folders, rel);
            plan.Add((e, rel, full));
        }
        var realRoot = RealPath(root);
        foreach (var (e, rel, full) in plan)
        {
            var raw = e.FullName;
            if (folders.Contains(rel)) throw new ArchiveRefusedException(raw, "is a file, and other entries need it as a folder");
            // Links already in the target are followed as the writes would follow them.
            var parent = RealPath(Path.GetDirectoryName(full)!);
            if (parent != realRoot && !parent.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ArchiveRefusedException(raw, $"would be written outside {target} (through a link to {parent})");
            for (var dir = Path.GetDirectoryName(full)!; dir.Length > root.Length; dir = Path.GetDirectoryName(dir)!)
                if (File.Exists(dir)) throw new ArchiveRefusedException(raw, $"needs the folder {Path.GetRelativePath(root, dir).Replace('\\', '/')}, but a file is there");
            if (Directory.Exists(full)) throw new ArchiveRefusedException(raw, "is a file, but a folder is there");
        }
        return plan;
    }

    // Every folder above the name (and the name itself for a folder's "a/b/").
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
