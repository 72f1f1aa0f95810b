using System.Security.Cryptography;
using Tessel.Engine;

namespace Tessel.Update;

/// <summary>
/// The validators (ETag, Last-Modified) of the list an app last installed, kept beside its recorded list
/// ("APP.txt.validator") with the MD5 of that recorded list, so a check can ask "changed since?" and a 304 costs
/// headers only. Validators whose recorded list was replaced since (first-run unpacking, a rollback) are not used.
/// A list that a staged roll-out deferred keeps its validators too ("APP.txt.deferred", with the list's MD5), so a
/// device left out asks again with headers only until the list or its roll-out changes.
/// </summary>
static class ListValidators
{
    /// <summary>The suffix of the validator file after the recorded list's name.</summary>
    public const string Suffix = ".validator";

    /// <summary>The suffix of the file that keeps the validators of a deferred list.</summary>
    public const string DeferredSuffix = ".deferred";

    /// <summary>Validators of a list as fetched: its ETag, Last-Modified, and (for a deferred list) its MD5.</summary>
    public sealed record Kept(string? ETag, string? LastModified, string? DeferredMd5);

    /// <summary>The validators for the list recorded at <paramref name="recordedPath"/> as fetched from <paramref name="listPath"/> (root path and name), or null when there are none for it.</summary>
    public static Kept? Read(string recordedPath, string listPath) => ReadFile(recordedPath, recordedPath + Suffix, listPath, deferred: false);

    /// <summary>The validators of the list a roll-out deferred, fetched from <paramref name="listPath"/>, or null.</summary>
    public static Kept? ReadDeferred(string recordedPath, string listPath) => ReadFile(recordedPath, recordedPath + DeferredSuffix, listPath, deferred: true);

    static Kept? ReadFile(string recordedPath, string file, string listPath, bool deferred)
    {
        try
        {
            if (!File.Exists(file) || (!deferred && !File.Exists(recordedPath))) return null;
            string? md5 = null, etag = null, modified = null, list = null;
            foreach (var line in File.ReadAllLines(file))
            {
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                if (colon < 0) continue;
                var value = line[(colon + 2)..].Trim();
                switch (line[..colon])
                {
                    case "md5": md5 = value; break;
                    case "list": list = value; break;
                    case "etag": etag = value; break;
                    case "last-modified": modified = value; break;
                }
            }
            if (etag != null && !IsHeaderValue(etag)) etag = null;
            if (modified != null && !IsHeaderValue(modified)) modified = null;
            // Validators of another channel's or version's list say nothing about this one.
            if (md5 == null || list != listPath || (etag == null && modified == null)) return null;
            if (deferred) return md5.Length == 32 ? new Kept(etag, modified, md5) : null;
            return md5 == Md5Of(recordedPath) ? new Kept(etag, modified, null) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AppUpdateAndDownload>> cannot read the list validators of " + recordedPath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Keeps the validators of the list now recorded at <paramref name="recordedPath"/>; without any, forgets the old ones. A deferred list's are forgotten.</summary>
    public static void Save(string recordedPath, string listPath, string? etag, string? lastModified)
    {
        Forget(recordedPath + DeferredSuffix);
        Write(recordedPath + Suffix, () => Md5Of(recordedPath), listPath, etag, lastModified);
    }

    /// <summary>Keeps the validators of a list the roll-out deferred, whose MD5 is <paramref name="listMd5"/>.</summary>
    public static void SaveDeferred(string recordedPath, string listPath, string listMd5, string? etag, string? lastModified) =>
        Write(recordedPath + DeferredSuffix, () => listMd5, listPath, etag, lastModified);

    static void Write(string file, Func<string> md5, string listPath, string? etag, string? lastModified)
    {
        try
        {
            // Only what can be sent back as a request header is kept: anything else would fail every later check.
            if (etag != null && !IsHeaderValue(etag)) etag = null;
            if (lastModified != null && !IsHeaderValue(lastModified)) lastModified = null;
            if (string.IsNullOrEmpty(etag) && string.IsNullOrEmpty(lastModified))
            {
                Forget(file);
                return;
            }
            var text = "md5: " + md5() + "\n" + "list: " + listPath + "\n"
                + (string.IsNullOrEmpty(etag) ? "" : "etag: " + etag + "\n")
                + (string.IsNullOrEmpty(lastModified) ? "" : "last-modified: " + lastModified + "\n");
            SafeFile.WriteAllText(file, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without validators the next check asks for the whole list: slower, never wrong.
            Log.Warning("AppUpdateAndDownload>> cannot keep the list validators in " + file + ": " + e.Message);
        }
    }

    // Printable ASCII only: the HTTP stack refuses to send line breaks, NUL and other bytes in a request header.
    internal static bool IsHeaderValue(string v) => v.Length <= 1024 && v.All(c => c >= ' ' && c < '\u007f');

    static void Forget(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static string Md5Of(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
}
