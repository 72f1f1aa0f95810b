using System.Security.Cryptography;

namespace Tessel.Content;

/// <summary>MD5 and SHA-256 as lowercase hexadecimal.</summary>
public static class Md5
{
    /// <summary>The MD5 of bytes.</summary>
    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The MD5 of a file.</summary>
    public static string OfFile(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    /// <summary>The SHA-256 of bytes (the build cache's fingerprints).</summary>
    public static string Sha256(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));
}
