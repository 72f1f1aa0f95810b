using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tessel.Engine.Rendering;

/// <summary>PNG and JPEG decoding and PNG encoding into the bottom-up RGBA32 layout of textures.</summary>
public static class ImageCodec
{
    static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes a PNG or JPEG; false with a reason when the data is not a whole image of either kind.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Color32[] pixels, out int width, out int height, out string? error)
    {
        pixels = [];
        width = height = 0;
        bool png = data.Length >= 8 && data[..8].SequenceEqual(PngSignature);
        bool jpeg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!png && !jpeg) { error = "The data is neither a PNG nor a JPEG image."; return false; }
        // The JPEG decoder fills a cut-off file with grey instead of failing, so insist on the end marker.
        if (jpeg && !HasJpegEnd(data)) { error = "The JPEG image is truncated (no end marker)."; return false; }
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            error = $"The {(png ? "PNG" : "JPEG")} image could not be decoded: {e.Message}";
            return false;
        }
        if (img == null || img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Width > Texture2D.MaxSize || img.Height > Texture2D.MaxSize
            || img.Data.Length < img.Width * img.Height * 4)
        {
            error = $"The {(png ? "PNG" : "JPEG")} image has no usable pixels.";
            return false;
        }
        width = img.Width;
        height = img.Height;
        pixels = new Color32[width * height];
        var src = MemoryMarshal.Cast<byte, Color32>(img.Data.AsSpan(0, width * height * 4));
        // Decoders give rows top-down; textures keep them bottom-up.
        for (int y = 0; y < height; y++)
            src.Slice((height - 1 - y) * width, width).CopyTo(pixels.AsSpan(y * width, width));
        error = null;
        return true;
    }

    /// <summary>Encodes bottom-up RGBA32 pixels as a PNG file.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (pixels.Length < width * height) throw new ArgumentException("Too few pixels for the size.", nameof(pixels));
        var topDown = new byte[width * height * 4];
        var dst = MemoryMarshal.Cast<byte, Color32>(topDown.AsSpan());
        for (int y = 0; y < height; y++)
            pixels.Slice(y * width, width).CopyTo(dst.Slice((height - 1 - y) * width, width));
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    static bool HasJpegEnd(ReadOnlySpan<byte> data)
    {
        // Some writers leave a few padding bytes after the marker.
        int from = Math.Max(2, data.Length - 64);
        for (int i = data.Length - 2; i >= from; i--)
            if (data[i] == 0xFF && data[i + 1] == 0xD9) return true;
        return false;
    }
}
