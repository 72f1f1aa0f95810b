using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tessel.Engine.Rendering;

/// <summary>PNG and JPEG decoding and PNG encoding into the bottom-up RGBA32 layout of textures.</summary>
public static class ImageCodec
{
    static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The most pixels a decoded picture may have (8192 x 8192, 256 MiB of pixels), checked from its header before decoding.</summary>
    public const long MaxPixels = 8192L * 8192;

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
        if (png && !HasPngEnd(data)) { error = "The PNG image is truncated (no IEND chunk at its end)."; return false; }
        string kind = png ? "PNG" : "JPEG";
        var bytes = data.ToArray();
        ImageResult img;
        try
        {
            // The size from the header is checked before decoding: a small file can claim a picture of gigabytes.
            // Both read through a budget: damaged JPEG segments otherwise make the decoder read past the end for ever.
            var info = ImageInfo.FromStream(new DecodeBudgetStream(bytes));
            if (info is not { } i) { error = $"The {kind} image has an unreadable header."; return false; }
            if (i.Width <= 0 || i.Height <= 0 || i.Width > Texture2D.MaxSize || i.Height > Texture2D.MaxSize)
            {
                error = $"The {kind} image is {i.Width}x{i.Height} pixels; a texture is 1 to {Texture2D.MaxSize} pixels on each side.";
                return false;
            }
            if ((long)i.Width * i.Height > MaxPixels)
            {
                error = $"The {kind} image is {i.Width}x{i.Height} pixels, more than the {MaxPixels} pixels a picture may have.";
                return false;
            }
            img = ImageResult.FromStream(new DecodeBudgetStream(bytes), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The decoder's messages may carry NUL padding and other control characters.
            error = $"The {kind} image could not be decoded: {new string(e.Message.Where(c => !char.IsControl(c)).ToArray()).Trim()}";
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

    // The last chunk of every PNG is IEND; some writers leave padding after it.
    static bool HasPngEnd(ReadOnlySpan<byte> data) => data[Math.Max(8, data.Length - 64)..].IndexOf("IEND"u8) >= 0;

    static bool HasJpegEnd(ReadOnlySpan<byte> data)
    {
        // Some writers leave a few padding bytes after the marker.
        int from = Math.Max(2, data.Length - 64);
        for (int i = data.Length - 2; i >= from; i--)
            if (data[i] == 0xFF && data[i + 1] == 0xD9) return true;
        return false;
    }
}
