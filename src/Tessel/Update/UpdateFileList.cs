using System.Text;
using Tessel.Engine;

namespace Tessel.Update;

/// <summary>
/// File lists of the update client as text: splitting, the recorded form, what changed, which paths a list may name,
/// and how a listed path goes into a URL. Pure functions apart from reading the recorded list.
/// </summary>
static class UpdateFileList
{
    /// <summary>The content folders a list may install into, besides a sub-application's own folder.</summary>
    public static readonly IReadOnlyList<string> ContentFolders = ["lua", "mainapp", "mainappraw"];

    /// <summary>A list's text split at line feeds, without the empty piece after the last one.</summary>
    public static List<string> SplitLines(string text)
    {
        var lines = text.Split('\n').ToList();
        // The list's last line feed ends a line; it does not start an empty one.
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>The text recorded for a received list: its lines, each followed by a line feed.</summary>
    public static string RecordedText(IEnumerable<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Why a received body is no file list (empty, a web page, or no line holding "|"), or null when it is one.
    /// A captive portal or a misconfigured server answering 200 must not pass for "nothing changed".
    /// </summary>
    public static string? NotAList(string text)
    {
        var t = text.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (t.Length == 0) return "the answer is empty";
        if (t[0] == '<') return "the answer is a web page, not a file list";
        foreach (var line in SplitLines(text))
            if (line.Length > 2 && line.Contains('|')) return null;
        return "the answer holds no \"path|md5\" line";
    }

    /// <summary>
    /// True when a listed path may be installed for <paramref name="app"/>: below one of the content folders (or the
    /// app's own), never the app's own files (preferences, the store, logs, the rollback store) at the top.
    /// </summary>
    public static bool IsContentPath(string app, string path)
    {
        int slash = path.IndexOf('/');
        if (slash <= 0) return false;
        var top = path[..slash];
        return ContentFolders.Contains(top, StringComparer.Ordinal)
            || (app != AppUpdateAndDownloader.MAINAPP && app.Length > 0 && top == app && !top.StartsWith('.'));
    }

    /// <summary>
    /// A listed path as it goes into a URL: every segment escaped, so the path is asked for as written ("%2e%2e"
    /// stays those characters and never becomes "..").
    /// </summary>
    public static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// The lines of a received list whose file is missing on the device or whose checksum differs from the recorded
    /// one, in list order: listed path, checksum (trimmed) and full local path. <paramref name="refused"/> names the
    /// first path that would lead outside <paramref name="persistent"/> or, with an app given, outside its content
    /// folders (then the result is empty).
    /// </summary>
    public static List<(string Path, string Md5, string Local)> ChangedFiles(IReadOnlyList<string> lines, IReadOnlyDictionary<string, string> recorded,
        string persistent, out string? refused, string? app = null)
    {
        refused = null;
        var root = SafeFile.FullRoot(persistent);
        var changes = new List<(string, string, string)>();
        int skipped = 0;
        foreach (var line in lines)
        {
            if (line.Length <= 2) continue;
            int bar = line.IndexOf('|');
            if (bar < 0)
            {
                // A few lines are named, cut short: a hostile list of such lines must not flood the device log.
                if (++skipped <= MaxSkippedLinesLogged)
                    Log.Warning("AppUpdateAndDownload>> list line without \"|\" skipped: " + (line.Length > 200 ? line[..200] + "..." : line));
                continue;
            }
            string p = line[..bar], m = line[(bar + 1)..].Trim();
            var local = SafeFile.UnderRoot(root, p.Trim());
            if (local == null || (app != null && !IsContentPath(app, p.Trim())))
            {
                refused = p;
                changes.Clear();
                return changes;
            }
            if (File.Exists(local) && recorded.TryGetValue(p, out var had) && had == m) continue;
            changes.Add((p, m, local));
        }
        if (skipped > MaxSkippedLinesLogged) Log.Warning("AppUpdateAndDownload>> " + skipped + " list lines without \"|\" skipped in all");
        return changes;
    }

    const int MaxSkippedLinesLogged = 5;

    /// <summary>A list's bytes as text, as the web loader decodes them: UTF-8 without a leading byte-order mark.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes) =>
        Encoding.UTF8.GetString(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes);

    /// <summary>The most bytes a compressed list may unpack to.</summary>
    public const int MaxListBytes = 64 << 20;

    /// <summary>A gzip body unpacked (at most <see cref="MaxListBytes"/>), or null when it is damaged or too big.</summary>
    public static byte[]? Gunzip(byte[] body)
    {
        try
        {
            using var z = new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress);
            using var o = new MemoryStream();
            var buf = new byte[1 << 16];
            int n;
            while ((n = z.Read(buf, 0, buf.Length)) > 0)
            {
                if (o.Length + n > MaxListBytes) return null;
                o.Write(buf, 0, n);
            }
            return o.ToArray();
        }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>True when every file of a recorded list is on the device (so a list the server says is unchanged needs nothing).</summary>
    public static bool AllPresent(IReadOnlyDictionary<string, string> recorded, string persistent)
    {
        var root = SafeFile.FullRoot(persistent);
        foreach (var p in recorded.Keys)
        {
            var local = SafeFile.UnderRoot(root, p.Trim());
            if (local == null || !File.Exists(local)) return false;
        }
        return true;
    }

    /// <summary>The recorded list at <paramref name="path"/> as a map from path to checksum; empty when there is none.</summary>
    public static Dictionary<string, string> ReadRecordedList(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return map;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AppUpdateAndDownload>> cannot read the recorded list " + path + ": " + e.Message);
            return map;
        }
        foreach (var line in text.Split('\n'))
        {
            if (line.Length <= 2) continue;
            int bar = line.IndexOf('|');
            if (bar < 0) continue;
            // Trimmed like the received checksums, so a list with "\r\n" line ends still matches itself.
            map[line[..bar]] = line[(bar + 1)..].Trim();
        }
        return map;
    }
}
