using System.Buffers.Binary;

namespace Tessel.Content;

/// <summary>Reads the size of a PNG or JPEG from its header, without decoding it.</summary>
public static class ImageHeader
{
    /// <summary>The width and height; a file that is no PNG or JPEG is an error naming <paramref name="rel"/>.</summary>
    public static (int Width, int Height) Size(string path, string rel)
    {
        var data = File.ReadAllBytes(path);
        if (TrySize(data, out int w, out int h)) return (w, h);
        throw new ContentException($"{rel}: not a PNG or JPEG picture");
    }

    /// <summary>The size from the header bytes, or false.</summary>
    public static bool TrySize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (d.Length >= 24 && d[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }) && d.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(d.Slice(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(d.Slice(20, 4));
            return width > 0 && height > 0;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) { i++; continue; }
                byte marker = d[i + 1];
                int len = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 2, 2));
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 5, 2));
                    width = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 7, 2));
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }
}
