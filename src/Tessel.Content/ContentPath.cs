namespace Tessel.Content;

/// <summary>Checks the relative paths that go into bundles, lists and packages, so nothing can point outside its root.</summary>
public static class ContentPath
{
    /// <summary>Throws when <paramref name="rel"/> is absolute, holds "..", a backslash, a drive or a control character.</summary>
    public static string Check(string rel, string what)
    {
        if (string.IsNullOrEmpty(rel)) throw new ContentException($"{what}: an empty path");
        if (rel.StartsWith('/') || Path.IsPathRooted(rel) || rel.Contains(':'))
            throw new ContentException($"{what}: '{rel}' is an absolute path; content paths are relative");
        if (rel.Contains('\\')) throw new ContentException($"{what}: '{rel}' holds a backslash; use '/'");
        if (rel.Contains("..", StringComparison.Ordinal)) throw new ContentException($"{what}: '{rel}' holds \"..\"");
        if (rel.Any(char.IsControl) || rel.Split('/').Any(s => s.Length == 0 || s == "."))
            throw new ContentException($"{what}: '{rel}' is not a clean relative path");
        return rel;
    }

    /// <summary>The full path of <paramref name="rel"/> below <paramref name="root"/>; throws when it would lead outside.</summary>
    public static string Under(string root, string rel, string what)
    {
        Check(rel, what);
        var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, rel));
        if (!full.StartsWith(fullRoot, StringComparison.Ordinal)) throw new ContentException($"{what}: '{rel}' leads outside {root}");
        return full;
    }

    /// <summary>The path of <paramref name="full"/> relative to <paramref name="root"/>, with '/'.</summary>
    public static string Relative(string root, string full) => Path.GetRelativePath(root, full).Replace('\\', '/');
}
