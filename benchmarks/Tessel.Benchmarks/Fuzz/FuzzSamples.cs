using System.Runtime.InteropServices;
using StbImageWriteSharp;
using Tessel.Engine.Rendering;

namespace Tessel.Benchmarks.Fuzz;

/// <summary>Samples of the formats the sample content does not hold, made from what it does.</summary>
public static class FuzzSamples
{
    /// <summary>Twenty silent MPEG-1 Layer III frames (mono, 44.1 kHz, 128 kbit/s) behind a small ID3v2 tag.</summary>
    public static byte[] Mp3()
    {
        var ms = new MemoryStream();
        // ID3v2.3 tag with no frames but 10 bytes of padding (a sync-safe size).
        ms.Write([.. "ID3"u8, 3, 0, 0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        for (int f = 0; f < 20; f++)
        {
            var frame = new byte[417];
            frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x90; frame[3] = 0xC4;
            // Side information (17 bytes, mono) stays zero: no main data, so each frame decodes to silence.
            ms.Write(frame);
        }
        return ms.ToArray();
    }

    /// <summary>The picture of <paramref name="png"/> as a baseline JPEG.</summary>
    public static byte[] Jpeg(byte[] png)
    {
        if (!ImageCodec.TryDecode(png, out var pixels, out int w, out int h, out var error)) throw new InvalidOperationException(error);
        var topDown = new byte[w * h * 4];
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
        for (int y = 0; y < h; y++) bytes.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(topDown.AsSpan(y * w * 4));
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(topDown, w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }
}
