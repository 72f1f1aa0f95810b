namespace Tessel.Engine.Tests.Audio;

/// <summary>Reads and edits the pages of an Ogg file, fixing each page's checksum after a change.</summary>
static class OggPages
{
    /// <summary>The small mono tone (8 kHz, 4000 frames) the OGG tests start from.</summary>
    public static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg"));

    /// <summary>Offsets of the pages, in order.</summary>
    public static List<int> Offsets(byte[] ogg)
    {
        var list = new List<int>();
        for (int i = 0; i + 27 <= ogg.Length;)
        {
            list.Add(i);
            int segments = ogg[i + 26], size = 27 + segments;
            for (int s = 0; s < segments; s++) size += ogg[i + 27 + s];
            i += size;
        }
        return list;
    }

    /// <summary>A copy with the granule position of page <paramref name="page"/> (negative counts from the end) set.</summary>
    public static byte[] WithGranule(byte[] ogg, int page, long granule)
    {
        var copy = (byte[])ogg.Clone();
        var offsets = Offsets(copy);
        int at = offsets[page < 0 ? offsets.Count + page : page];
        BitConverter.GetBytes(granule).CopyTo(copy, at + 6);
        FixChecksum(copy, at);
        return copy;
    }

    /// <summary>Recomputes the checksum of the page at <paramref name="at"/>.</summary>
    public static void FixChecksum(byte[] ogg, int at)
    {
        int segments = ogg[at + 26], size = 27 + segments;
        for (int s = 0; s < segments; s++) size += ogg[at + 27 + s];
        Array.Clear(ogg, at + 22, 4);
        uint crc = 0;
        for (int i = at; i < at + size; i++)
        {
            crc ^= (uint)ogg[i] << 24;
            for (int b = 0; b < 8; b++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BitConverter.GetBytes(crc).CopyTo(ogg, at + 22);
    }
}
