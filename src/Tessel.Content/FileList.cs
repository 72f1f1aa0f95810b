using System.Text;

namespace Tessel.Content;

/// <summary>A file list: one line per file, path, "|", MD5, each line ended by a line feed, sorted by path.</summary>
public static class FileList
{
    /// <summary>The text of a list.</summary>
    public static string Write(IEnumerable<(string Path, string Md5)> files)
    {
        var sb = new StringBuilder();
        foreach (var (p, m) in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            ContentPath.Check(p, "file list");
            sb.Append(p).Append('|').Append(m).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads a list: lines of two characters or fewer are skipped, as the app does.</summary>
    public static IReadOnlyList<(string Path, string Md5)> Read(string text)
    {
        var list = new List<(string, string)>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length <= 2) continue;
            int bar = line.IndexOf('|');
            if (bar < 0) continue;
            list.Add((line[..bar], line[(bar + 1)..].Trim()));
        }
        return list;
    }
}
