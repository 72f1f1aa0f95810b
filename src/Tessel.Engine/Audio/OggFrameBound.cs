using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>Checks the pages of an Ogg Vorbis file against the audio they can hold, before any decoding.</summary>
/// <remarks>
/// Each Vorbis packet decodes to at most half of the long block size, so the packets present bound the frames a
/// file can give. A page whose granule position claims more than that (a damaged or hostile file) is refused here:
/// such claims make the decoder spin or allocate for audio that is not there.
/// </remarks>
internal static class OggFrameBound
{
    /// <summary>The most frames the first logical stream of <paramref name="ogg"/> can decode to; throws when a page does not add up.</summary>
    public static long MaxFrames(ReadOnlySpan<byte> ogg)
    {
        long packets = 0, maxPerPacket = 0;
        uint serial = 0;
        bool first = true;
        for (int at = 0, page = 0; at < ogg.Length; page++)
        {
            if (ogg.Length - at < 27 || !ogg.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                if (first) throw new InvalidDataException("no Ogg page at the start");
                break; // trailing bytes after the last whole page: the decoder ignores them too
            }
            int segments = ogg[at + 26];
            if (ogg.Length - at < 27 + segments) break;
            var lacing = ogg.Slice(at + 27, segments);
            int body = 0, done = 0;
            foreach (byte l in lacing) { body += l; if (l < 255) done++; }
            if (ogg.Length - at - 27 - segments < body) break; // a cut last page: its packets never arrive
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(ogg[(at + 14)..]);
            if (first)
            {
                serial = pageSerial;
                maxPerPacket = LongBlockOf(ogg.Slice(at + 27 + segments, body)) / 2;
                first = false;
            }
            if (pageSerial == serial)
            {
                packets += done;
                long granule = BinaryPrimitives.ReadInt64LittleEndian(ogg[(at + 6)..]);
                // The three header packets give no audio; -1 marks a page on which no packet ends.
                long most = Math.Max(0, packets - 3) * maxPerPacket;
                if (granule != -1 && (granule < 0 || granule > most))
                    throw new InvalidDataException($"page {page} gives the position {granule}, but the data before it holds at most {most} frames");
            }
            at += 27 + segments + body;
        }
        return Math.Max(0, packets - 3) * maxPerPacket;
    }

    // The identification header: type 1, "vorbis", version, channels, rate, three bit rates, then the block sizes.
    static long LongBlockOf(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("the first page holds no Vorbis identification header");
        int exponent = packet[28] >> 4;
        if (exponent < 6 || exponent > 13) throw new InvalidDataException($"a block size of 2^{exponent}");
        return 1L << exponent;
    }
}
