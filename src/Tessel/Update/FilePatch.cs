using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Tessel.Update;

/// <summary>
/// Patches between two versions of a file: a zstd frame of the new file compressed with the old file as its
/// dictionary ("patch-from"), so what the two share costs almost nothing. Made by the publisher, applied by the client.
/// </summary>
public static class FilePatch
{
    /// <summary>The largest window a patch may need; the old and new file together must fit in it.</summary>
    public const int MaxWindowLog = 27;

    /// <summary>The largest file (old or new) a patch is made for or applied to.</summary>
    public const long MaxFileSize = 1L << (MaxWindowLog - 1);

    /// <summary>The suffix of a patch file on the server, after the file's path and the base's MD5.</summary>
    public const string Suffix = ".patch";

    /// <summary>The server path of the patch of <paramref name="path"/> from the version whose MD5 is <paramref name="baseMd5"/>.</summary>
    public static string PathOf(string path, string baseMd5) => path + "." + baseMd5 + Suffix;

    /// <summary>The patch that turns <paramref name="old"/> into <paramref name="updated"/>, or null when the pair is too big to patch.</summary>
    public static byte[]? Make(ReadOnlySpan<byte> old, ReadOnlySpan<byte> updated, int level = 19)
    {
        if (old.Length > MaxFileSize || updated.Length > MaxFileSize) return null;
        using var c = new Compressor(level);
        c.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(old.Length + (long)updated.Length));
        c.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        c.LoadDictionary(old);
        return c.Wrap(updated).ToArray();
    }

    /// <summary>
    /// Applies <paramref name="patch"/> to <paramref name="baseBytes"/>; the result must be exactly
    /// <paramref name="resultSize"/> bytes (the size the patch list declares). Throws <see cref="InvalidDataException"/>
    /// for a patch that is damaged, declares another size, or needs more than <see cref="MaxFileSize"/>.
    /// </summary>
    public static byte[] Apply(ReadOnlySpan<byte> baseBytes, ReadOnlySpan<byte> patch, long resultSize)
    {
        if (resultSize < 0 || resultSize > MaxFileSize) throw new InvalidDataException("the patch's result size " + resultSize + " is out of bounds");
        if (baseBytes.Length > MaxFileSize) throw new InvalidDataException("the base file is too big to patch");
        ulong declared;
        try { declared = Decompressor.GetDecompressedSize(patch); }
        catch (ZstdException e) { throw new InvalidDataException("the patch is no zstd frame: " + e.Message, e); }
        // The frame names its size: one that differs from the list's is refused before anything is unpacked.
        if (declared != (ulong)resultSize) throw new InvalidDataException("the patch makes " + declared + " bytes, its list says " + resultSize);
        using var d = new Decompressor();
        d.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog);
        d.LoadDictionary(baseBytes);
        var result = new byte[resultSize];
        int written;
        try { written = d.Unwrap(patch, result); }
        catch (ZstdException e) { throw new InvalidDataException("the patch does not apply: " + e.Message, e); }
        if (written != resultSize) throw new InvalidDataException("the patch made " + written + " bytes, its list says " + resultSize);
        return result;
    }

    static int WindowLog(long bytes)
    {
        int log = 10;
        while ((1L << log) < bytes && log < MaxWindowLog) log++;
        return log;
    }
}
