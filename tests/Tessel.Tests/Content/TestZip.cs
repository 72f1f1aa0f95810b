using System.IO.Compression;

namespace Tessel.Tests.Content;

/// <summary>Small real zip archives for the extraction tests.</summary>
internal static class TestZip
{
    /// <summary>Writes a zip of the entries (name, text), in the order given.</summary>
    public static void Write(string path, params (string Name, string Text)[] entries)
    {
        using var z = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
            using (var w = new StreamWriter(z.CreateEntry(name, CompressionLevel.Optimal).Open())) w.Write(text);
    }

    /// <summary>Writes a zip of two compressed entries whose second one's data is spoilt, so it fails only when read.</summary>
    public static void WriteDamaged(string path, string first, string second)
    {
        Write(path, (first, new string('x', 5000)), (second, string.Concat(Enumerable.Range(0, 3000).Select(i => (char)('a' + i * 7 % 26)))));
        var bytes = File.ReadAllBytes(path);
        int at = bytes.AsSpan(1).IndexOf("PK\u0003\u0004"u8) + 1;
        for (int i = at + 60; i < at + 90; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }
}
