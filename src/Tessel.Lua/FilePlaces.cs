namespace Tessel.Lua;

/// <summary>
/// The folders a confined Lua state may touch, each readable or also writable. A path is judged after it is made
/// absolute and every "..", "." and symbolic link in it is resolved, so no spelling of a path leads outside.
/// </summary>
/// <remarks>
/// The check and the use of a path are a moment apart: a link swapped in between by another process would not be
/// seen. Callers open the resolved path, which leaves only links made in that moment.
/// </remarks>
public sealed class FilePlaces
{
    /// <summary>Links followed in one path before it counts as a loop, as the C library does.</summary>
    public const int MaxLinks = 40;

    readonly (string Root, bool Writable)[] _places;

    /// <summary>Makes the list from folders (absolute or relative to the current directory).</summary>
    public FilePlaces(IEnumerable<(string Folder, bool Writable)> places)
    {
        ArgumentNullException.ThrowIfNull(places);
        // An array is read by index: LINQ and enumerators over tuples are generic code compiled anew at each start.
        var given = places as (string Folder, bool Writable)[] ?? places.ToArray();
        _places = new (string, bool)[given.Length];
        for (int i = 0; i < given.Length; i++) _places[i] = (Path.GetFullPath(given[i].Folder), given[i].Writable);
    }

    /// <summary>Where <c>os.tmpname</c> makes its files (one of the writable folders); none refuses it.</summary>
    public string? TemporaryFolder { get; init; }

    /// <summary>The folders and whether each is writable, as given.</summary>
    public IReadOnlyList<(string Root, bool Writable)> Places => _places;

    static readonly StringComparison s_compare =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Checks <paramref name="path"/> for reading or writing. <paramref name="keepLast"/> leaves a link in the last
    /// part unresolved (removing or renaming a link touches the link, not its target). On success
    /// <paramref name="resolved"/> is the path to use; otherwise <paramref name="error"/> says why, naming the path.
    /// </summary>
    public bool TryCheck(string path, bool write, bool keepLast, out string resolved, out string error)
    {
        resolved = "";
        if (path.Length == 0) { error = "'': no file name"; return false; }
        if (path.Contains('\0')) { error = $"'{Printable(path)}': a file name with a zero byte is refused"; return false; }
        // A script's bytes that are not UTF-8 would be written out as other characters: another file than it named.
        if (LuaStrings.HasRawBytes(path)) { error = "a file name that is not UTF-8 text is refused"; return false; }
        try { resolved = Resolve(path, keepLast); }
        catch (IOException e) { error = $"'{path}': {e.Message}"; return false; }
        catch (UnauthorizedAccessException e) { error = $"'{path}': {e.Message}"; return false; }
        catch (ArgumentException e) { error = $"'{path}': {e.Message}"; return false; }
        int best = -1, bestLength = -1;
        for (int i = 0; i < _places.Length; i++)
        {
            string root;
            try { root = Resolve(_places[i].Root, keepLast: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { continue; }
            if (Inside(resolved, root) && root.Length > bestLength) { best = i; bestLength = root.Length; }
        }
        string shown = SameText(path, resolved) ? $"'{path}'" : $"'{path}' (that is '{resolved}')";
        if (best < 0)
        {
            error = write
                ? shown + " is outside the game's folders: scripts may write only in the data folder and the cache"
                : shown + " is outside the game's folders: scripts may read only the data folder, the cache and the content";
            return false;
        }
        if (write && !_places[best].Writable)
        {
            error = shown + " is in the game's content, which is read-only: scripts may write only in the data folder and the cache";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Like <see cref="TryCheck"/>, but throws <see cref="LuaBindingException"/> (a Lua error of exactly that text).</summary>
    public string Check(string path, bool write, bool keepLast = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!TryCheck(path, write, keepLast, out var resolved, out var error)) throw new LuaBindingException(error);
        return resolved;
    }

    static bool SameText(string path, string resolved) =>
        string.Equals(Path.TrimEndingDirectorySeparator(path), resolved, s_compare);

    static string Printable(string s) => s.Replace("\0", "\\0");

    static bool Inside(string path, string root)
    {
        if (string.Equals(path, root, s_compare)) return true;
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, s_compare);
    }

    static bool IsSeparator(char c) => c == '/' || (OperatingSystem.IsWindows() && c == '\\');

    /// <summary>
    /// The absolute path with ".", ".." and every link resolved part by part, as the system would walk it (a lexical
    /// clean-up first would be wrong: "link/.." is the link target's parent). Parts that do not exist yet stay as they are.
    /// </summary>
    public static string Resolve(string path, bool keepLast = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.IsPathRooted(path) ? path : Path.Join(Environment.CurrentDirectory, path);
        string root = Path.GetPathRoot(full) ?? "/";
        if (root.Length == 0) root = "/";
        var pending = new LinkedList<string>(Split(full[root.Length..]));
        var parts = new List<string>();
        int links = 0;
        while (pending.First is { } node)
        {
            string part = node.Value;
            pending.RemoveFirst();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                if (parts.Count > 0) parts.RemoveAt(parts.Count - 1);
                continue;
            }
            string candidate = Join(root, parts, part);
            if (keepLast && pending.Count == 0) { parts.Add(part); break; }
            string? target = LinkTarget(candidate);
            if (target == null) { parts.Add(part); continue; }
            if (++links > MaxLinks) throw new IOException("too many levels of symbolic links");
            var rest = Split(target);
            for (int i = rest.Length - 1; i >= 0; i--) pending.AddFirst(rest[i]);
            if (Path.IsPathRooted(target))
            {
                parts.Clear();
                root = Path.GetPathRoot(target) is { Length: > 0 } r ? r : "/";
                // The target's own root is not one of its parts.
                for (int i = 0; i < Split(root).Count(p => p.Length > 0); i++) pending.RemoveFirst();
            }
        }
        return Join(root, parts, null);
    }

    static string[] Split(string s) => OperatingSystem.IsWindows() ? s.Split('/', '\\') : s.Split('/');

    static string Join(string root, List<string> parts, string? last)
    {
        var sep = Path.DirectorySeparatorChar.ToString();
        var body = string.Join(sep, last == null ? parts : parts.Append(last));
        return IsSeparator(root[^1]) ? root + body : root + sep + body;
    }

    static string? LinkTarget(string path)
    {
        // A part that is missing (or is no directory) is no link; the system's own walk then fails on it anyway.
        try { return new FileInfo(path).LinkTarget; }
        catch (IOException) { return null; }
    }
}
