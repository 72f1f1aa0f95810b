using System.Security.Cryptography;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The validators (ETag, Last-Modified) of the list an app last installed, kept beside its recorded list
/// ("APP.txt.validator") with the MD5 of that recorded list, so a check can ask "changed since?" and a 304 costs
/// headers only. Validators whose recorded list was replaced since (first-run unpacking, a rollback) are not used.
/// </summary>
static class ListValidators
{
    /// <summary>The suffix of the validator file after the recorded list's name.</summary>
    public const string Suffix = ".validator";

    /// <summary>The validators for the list recorded at <paramref name="recordedPath"/> as fetched from <paramref name="listPath"/> (root path and name), or null when there are none for it.</summary>
    public static (string? ETag, string? LastModified)? Read(string recordedPath, string listPath)
    {
        try
        {
            var file = recordedPath + Suffix;
            if (!File.Exists(file) || !File.Exists(recordedPath)) return null;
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
            // Validators of another channel's or version's list say nothing about this one.
            if (md5 == null || list != listPath || (etag == null && modified == null) || md5 != Md5Of(recordedPath)) return null;
            return (etag, modified);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AppUpdateAndDownload>> cannot read the list validators of " + recordedPath + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Keeps the validators of the list now recorded at <paramref name="recordedPath"/>; without any, forgets the old ones.</summary>
    public static void Save(string recordedPath, string listPath, string? etag, string? lastModified)
    {
        try
        {
            // Header values end at a line break: one that holds one is no validator of ours.
            if (etag?.IndexOfAny(['\r', '\n']) >= 0) etag = null;
            if (lastModified?.IndexOfAny(['\r', '\n']) >= 0) lastModified = null;
            if (string.IsNullOrEmpty(etag) && string.IsNullOrEmpty(lastModified))
            {
                Forget(recordedPath);
                return;
            }
            var text = "md5: " + Md5Of(recordedPath) + "\n" + "list: " + listPath + "\n"
                + (string.IsNullOrEmpty(etag) ? "" : "etag: " + etag + "\n")
                + (string.IsNullOrEmpty(lastModified) ? "" : "last-modified: " + lastModified + "\n");
            SafeFile.WriteAllText(recordedPath + Suffix, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without validators the next check asks for the whole list: slower, never wrong.
            Log.Warning("AppUpdateAndDownload>> cannot keep the list validators of " + recordedPath + ": " + e.Message);
        }
    }

    /// <summary>Forgets the validators of <paramref name="recordedPath"/>.</summary>
    public static void Forget(string recordedPath)
    {
        try { if (File.Exists(recordedPath + Suffix)) File.Delete(recordedPath + Suffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static string Md5Of(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
}
