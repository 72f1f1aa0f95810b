using System.Globalization;
using System.Text;

namespace Tessel.Update;

/// <summary>
/// The side file beside a file list ("APP.patches.txt") that names the patches of its changed files: one line per
/// patch, "path|base md5|target md5|patch size|result size". Old clients never read it, so lists stay as they were.
/// </summary>
public static class PatchList
{
    /// <summary>The name of the side file of <paramref name="app"/>'s list.</summary>
    public static string FileName(string app) => app + ".patches.txt";

    /// <summary>One patch: the listed path, the MD5 of the file it applies to, the MD5 and size of what it makes, and its own size.</summary>
    public sealed record Entry(string Path, string BaseMd5, string TargetMd5, long PatchSize, long ResultSize);

    /// <summary>The text of a side file.</summary>
    public static string Write(IEnumerable<Entry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries.OrderBy(e => e.Path, StringComparer.Ordinal).ThenBy(e => e.BaseMd5, StringComparer.Ordinal))
            sb.Append(e.Path).Append('|').Append(e.BaseMd5).Append('|').Append(e.TargetMd5).Append('|')
              .Append(e.PatchSize.ToString(CultureInfo.InvariantCulture)).Append('|').Append(e.ResultSize.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a side file; lines that are not five fields with hex checksums and sizes in bounds are skipped.</summary>
    public static List<Entry> Read(string text)
    {
        var list = new List<Entry>();
        foreach (var raw in text.Split('\n'))
        {
            var f = raw.TrimEnd('\r').Split('|');
            if (f.Length != 5 || f[0].Length == 0) continue;
            if (!IsMd5(f[1]) || !IsMd5(f[2])) continue;
            if (!long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var patch) || patch <= 0 || patch > FilePatch.MaxFileSize) continue;
            if (!long.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var result) || result > FilePatch.MaxFileSize) continue;
            // Only a patch under half its result is ever published; anything else is no patch worth taking.
            if (patch * 2 >= result) continue;
            list.Add(new Entry(f[0], f[1].ToLowerInvariant(), f[2].ToLowerInvariant(), patch, result));
        }
        return list;
    }

    static bool IsMd5(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);
}
