using Tessel.Engine;

namespace Tessel.Lua;

/// <summary>
/// Reads scripts by name for a <see cref="LuaState"/>: from a list of directories, or (in bundle mode) from
/// whatever a subclass reads them from. <c>require</c>, <see cref="LuaState.DoFile"/> and the host use it.
/// </summary>
public class LuaFileLoader
{
    /// <summary>The text of the error for a script that is not found, with the name as {0}.</summary>
    public const string NotFoundFormat = "cannot open {0}: No such file or directory";

    readonly List<string> _searchPaths = new();

    /// <summary>When true, scripts come from bundles (a subclass's <see cref="ReadFile"/>), not from the search paths.</summary>
    public bool BundleMode { get; set; }

    /// <summary>The directories searched, in order.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Adds a directory to search; it must be an absolute path.</summary>
    public void AddSearchPath(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        if (!Path.IsPathFullyQualified(fullPath)) throw new ArgumentException(fullPath + " is not a full path", nameof(fullPath));
        var dir = Path.TrimEndingDirectorySeparator(fullPath);
        if (!_searchPaths.Contains(dir)) _searchPaths.Add(dir);
    }

    /// <summary>Removes a directory from the search list.</summary>
    public void RemoveSearchPath(string fullPath) => _searchPaths.Remove(Path.TrimEndingDirectorySeparator(fullPath));

    /// <summary>Empties the search list.</summary>
    protected void ClearSearchPaths() => _searchPaths.Clear();

    /// <summary>The bytes of a script such as "Comm/Main.lua" or "Comm/Main", or null when it is not found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var name = NormalizeName(fileName);
        foreach (var dir in _searchPaths)
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return FileKind.ReadAllBytes(path); // a pipe would block the read for good
        }
        return null;
    }

    /// <summary>A file name as a relative path ending in ".lua"; dots stay part of the name.</summary>
    public static string NormalizeName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
    }

    /// <summary>
    /// The file of a module name given to require: without a "/", dots separate folders ("Comm.Main" is
    /// "Comm/Main.lua"); a trailing ".lua" is taken as the extension.
    /// </summary>
    public static string ModuleFileName(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        var name = moduleName.EndsWith(".lua", StringComparison.Ordinal) ? moduleName[..^4] : moduleName;
        if (!name.Contains('/')) name = name.Replace('.', '/');
        return name + ".lua";
    }
}
