using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Tests.Update;

/// <summary>A content server's layout in a temporary directory: versions with file lists, files, packages and their meta.</summary>
internal sealed class ServerLayout : IDisposable
{
    readonly string _platform;

    /// <summary>A layout for the client of <paramref name="platform"/> ("ios" for the desktop, "android" for a phone).</summary>
    public ServerLayout(string platform = "ios")
    {
        _platform = platform;
        Root = Path.Combine(Path.GetTempPath(), "tessel-update-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The version folder the client asks for (on the desktop "ios/"; test or production build).</summary>
    public string Version(int v, bool test = true) => Path.Combine(Root, _platform, test ? "test" : "production", v.ToString());

    public static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>Writes the files of an app below version <paramref name="v"/> and its list; returns the list text.</summary>
    public string WriteApp(int v, string app, IReadOnlyDictionary<string, string> files, string lineEnd = "\n", bool test = true)
    {
        var dir = Version(v, test);
        var sb = new StringBuilder();
        foreach (var (path, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var served = app == "mainapp" ? path : path.Replace("mainappraw", "");
            var full = Path.Combine(dir, served.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            sb.Append(path).Append('|').Append(Md5(bytes)).Append(lineEnd);
        }
        WriteText(v, app + ".txt", sb.ToString(), test);
        // Every app's package meta answers the server probe.
        if (!File.Exists(Path.Combine(dir, app + ".zip.txt"))) WriteText(v, app + ".zip.txt", "0|0", test);
        return sb.ToString();
    }

    /// <summary>Writes a package of (entry, text) and its meta; <paramref name="meta"/> replaces the true one when given.</summary>
    public byte[] WritePackage(int v, string app, IEnumerable<(string Entry, string Text)> entries, string? meta = null, bool test = true)
    {
        var zip = Zip(entries);
        Directory.CreateDirectory(Version(v, test));
        File.WriteAllBytes(Path.Combine(Version(v, test), app + ".zip"), zip);
        WriteText(v, app + ".zip.txt", meta ?? Md5(zip) + "|" + zip.Length, test);
        return zip;
    }

    public static byte[] Zip(IEnumerable<(string Entry, string Text)> entries)
    {
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var s = z.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    public void WriteText(int v, string rel, string text, bool test = true)
    {
        var full = Path.Combine(Version(v, test), rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
