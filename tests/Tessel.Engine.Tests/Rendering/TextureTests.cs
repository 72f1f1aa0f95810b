/*
 * Tests how textures decode and encode image data, refuse bad data and sample texels. The helpers
 * build small PNG and JPEG byte arrays in memory, some then cut or altered, and the member-data
 * methods turn them into named cases for the theories. Decoding is checked through a texture's own
 * load calls and through the static FromImage, which returns null and an error text on failure.
 * The remaining tests cover drawing a texture whose pixels can no longer be read, and the wrap and
 * filter arithmetic. A file's top row ends up at the highest y, and the expected pixels follow
 * from that.
 */
using StbImageWriteSharp;
using Tessel.Engine.Rendering;
using Tessel.Engine.Tests.Content;

namespace Tessel.Engine.Tests.Rendering;

public sealed class TextureTests
{
    /// <summary>
    /// Blue alone has an alpha below 255, so a decoder that dropped alpha or forced it to opaque
    /// would fail on that pixel.
    /// </summary>
    static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 128), White = new(255, 255, 255, 255);

    // A 2x2 PNG written top row first by an independent writer: top red, green; bottom blue, white.
    static byte[] TopDownPng()
    {
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 128, 255, 255, 255, 255];
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, 2, 2, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Fact]
    public void DecodedPngStoresRowsFromTheBottomUp()
    {
        var t = new Texture2D();
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.True(t.LoadImage(TopDownPng()));
        // Row 0 of the texture is the bottom row of the file, so blue and white, written last,
        // come first here.
        Assert.Equal(Blue, t.GetPixel(0, 0));
        Assert.Equal(White, t.GetPixel(1, 0));
        Assert.Equal(Red, t.GetPixel(0, 1));
        Assert.Equal(Green, t.GetPixel(1, 1));
        // Raw bytes: bottom row first, R G B A per pixel, as the checkers read them.
        Assert.Equal(new byte[] { 0, 0, 255, 128, 255, 255, 255, 255, 255, 0, 0, 255, 0, 255, 0, 255 }, t.GetRawBytes());
        Assert.Equal(TextureFormat.Rgba32, t.Format);
    }

    [Fact]
    public void EncodeThenDecodeGivesTheSamePixelsAndSize()
    {
        // Width and height differ and the channels vary by x, y and alpha, so swapped axes, a
        // flipped row order or lost alpha would show. The largest products are 4 * 50 = 200 and 2
        // * 100 = 200, which fit a byte.
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++) t.SetPixel(x, y, new Color32((byte)(x * 50), (byte)(y * 100), 7, (byte)(255 - x)));
        var back = Texture2D.FromImage(t.EncodeToPng(), out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((5, 3), (back!.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        // Both cut images start as complete, valid files, so the missing half is the only reason
        // for them to fail.
        var png = TopDownPng();
        var jpeg = new MemoryStream();
        var rgb = new byte[16 * 16 * 3];
        Array.Fill(rgb, (byte)90);
        new ImageWriter().WriteJpg(rgb, 16, 16, ColorComponents.RedGreenBlue, jpeg, 90);
        var jpg = jpeg.ToArray();
        return new TheoryData<string, byte[]>
        {
            { "png cut in half", png[..(png.Length / 2)] },
            { "png header only", png[..8] },
            { "jpeg cut in half", jpg[..(jpg.Length / 2)] },
            { "not an image", "hello, world"u8.ToArray() },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImageDataFailsCleanlyAndLeavesTheTextureAsItWas(string what, byte[] data)
    {
        // A 3x3 texture matches neither the 2x2 PNG nor the 16x16 JPEG, so a load that resized
        // before failing would be caught by the size check, and the red centre pixel catches
        // overwritten contents.
        var t = new Texture2D(3, 3);
        t.SetPixel(1, 1, Red);
        Assert.False(t.TryLoadImage(data, out var error), what);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal((3, 3), (t.Width, t.Height));
        Assert.Equal(Red, t.GetPixel(1, 1));
        Assert.Null(Texture2D.FromImage(data, out _));
    }

    // A real PNG whose header claims another size (its checksum fixed, so only the size is wrong).
    static byte[] PngClaiming(int width, int height)
    {
        // A PNG starts with an 8-byte signature, then the IHDR chunk: length at 8, type at 12,
        // width at 16, height at 20, five more bytes, checksum at 29. Numbers are big-endian. The
        // checksum covers type and data, 4 + 13 = 17 bytes from offset 12, so it must be computed
        // after both sizes are written.
        var png = ContentFixtures.Png(4, 4, Red);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: the register starts with all bits set, takes each byte at the
    /// low end, shifts right eight times with the reflected polynomial, and is inverted at the end.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    public static TheoryData<string, byte[], string> ImagesWithAPlainReason()
    {
        var png = TopDownPng();
        var damaged = (byte[])png.Clone();
        int idat = damaged.AsSpan().IndexOf("IDAT"u8);
        // Skips the four letters of the chunk type and overwrites the first eight bytes of
        // compressed data. The header and the closing IEND chunk stay intact, so the failure has
        // to come from decoding and not from the size or truncation checks.
        for (int i = idat + 4; i < idat + 12; i++) damaged[i] = 0xEE;
        // The two size cases trip different limits. 16384 x 16384 is allowed per side but makes
        // 268435456 pixels, over the total; 20000 x 20 is only 400000 pixels but has a side that
        // is too long.
        return new TheoryData<string, byte[], string>
        {
            { "16384 x 16384", PngClaiming(16384, 16384), "The PNG image is 16384x16384 pixels, more than the 67108864 pixels a picture may have." },
            { "20000 x 20", PngClaiming(20000, 20), "The PNG image is 20000x20 pixels; a texture is 1 to 16384 pixels on each side." },
            { "cut in half", png[..(png.Length / 2)], "The PNG image is truncated (no IEND chunk at its end)." },
            { "damaged pixels", damaged, "The PNG image could not be decoded: " },
        };
    }

    // The size from the header is checked before anything of that size is made; messages are plain text.
    [Theory]
    [MemberData(nameof(ImagesWithAPlainReason))]
    public void ImagesThatCannotBeUsedSayWhyBeforeTakingTheirSize(string what, byte[] data, string reason)
    {
        // The counter covers managed allocations of this thread only, so tests running in parallel
        // do not disturb it. The bound is 16 MiB, while 16384 x 16384 pixels at four bytes each
        // would need 1 GiB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Texture2D.FromImage(data, out var error));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16L << 20);
        Assert.StartsWith(reason, error);
        Assert.DoesNotContain(error!, char.IsControl);
        // A reason ending in ": " promises a detail, so something other than white space must
        // follow it. For reasons without that ending the condition is false and the check passes.
        Assert.False(string.IsNullOrWhiteSpace(error![reason.Length..]) && reason.EndsWith(": "), what);
    }

    [Fact]
    public void AWholeJpegDecodes()
    {
        var rgb = new byte[8 * 4 * 3];
        Array.Fill(rgb, (byte)200);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 8, 4, ColorComponents.RedGreenBlue, ms, 95);
        var t = Texture2D.FromImage(ms.ToArray(), out var error);
        Assert.Null(error);
        Assert.Equal((8, 4), (t!.Width, t.Height));
        // JPEG is lossy, so the grey of 200 may come back a few steps off. It carries no alpha, so
        // the decoded pixel must be fully opaque.
        Assert.InRange(t.GetPixel(3, 2).R, 195, 205);
        Assert.Equal(255, t.GetPixel(3, 2).A);
    }

    [Fact]
    public void UnreadableTextureRefusesReadsButStillDrawsOnTheCpuBackend()
    {
        using var host = HeadlessHost.CreateTemporary();
        var draw = host.Engine.GetSystem<RenderSystem>().Draw;
        var t = new Texture2D();
        Assert.True(t.LoadImage(TopDownPng(), markUnreadable: true));
        Assert.False(t.IsReadable);
        var e = Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Contains("not readable", e.Message);
        Assert.Throws<InvalidOperationException>(() => t.EncodeToPng());

        var rt = new RenderTexture(2, 2);
        draw.Blit(t, rt);
        Assert.Null(t.PixelsForUpload);
        // The texture itself refuses reads, so its contents are checked by drawing it into a
        // render texture and copying that out. Red at y = 1 and blue at y = 0 show that the draw
        // keeps the bottom-up row order.
        var copy = draw.CopyToTexture(rt, 0, 0, 2, 2);
        Assert.Equal(Red, copy.GetPixel(0, 1));
        Assert.Equal(Blue, copy.GetPixel(0, 0));
    }

    /// <summary>
    /// Expected texels are listed for indices -2 to 4. Index -1 becomes 2 under Repeat and 0 under
    /// the other modes. Index 4 separates the mirrors: Mirror reflects again and gives 1,
    /// MirrorOnce stays at the edge with 2.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, new[] { 1, 2, 0, 1, 2, 0, 1 })]
    [InlineData(TextureWrapMode.Clamp, new[] { 0, 0, 0, 1, 2, 2, 2 })]
    [InlineData(TextureWrapMode.Mirror, new[] { 1, 0, 0, 1, 2, 2, 1 })]
    [InlineData(TextureWrapMode.MirrorOnce, new[] { 1, 0, 0, 1, 2, 2, 2 })]
    public void WrapModesPickTexelsOutsideTheTexture(TextureWrapMode mode, int[] expected)
    {
        // Texel x holds red = x; sample the centres of texel indices -2..4 of a 3-texel row.
        var px = new Color32[] { new(0, 0, 0, 255), new(1, 0, 0, 255), new(2, 0, 0, 255) };
        var got = new int[7];
        // Adding 0.5 aims at the texel's centre, away from the borders where rounding could pick a
        // neighbour: i = -2 samples u = -0.5. Red comes back as a fraction of 255, so scaling and
        // rounding recovers the index.
        for (int i = -2; i <= 4; i++)
            got[i + 2] = (int)MathF.Round(TextureSampler.SampleNearest(px, 3, 1, mode, (i + 0.5f) / 3f, 0.5f).X * 255);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The blend weight is u * 2 - 0.5 for two texels: u = 0.375 gives 0.25. At u = 0 the position
    /// is -0.5, halfway between texel -1 and texel 0; Clamp turns -1 into black again, giving 0,
    /// while Repeat turns it into white, giving 0.5.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, 0.25f, 0f)]
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0.5f)]
    [InlineData(TextureWrapMode.Clamp, 0.375f, 0.25f)]
    [InlineData(TextureWrapMode.Clamp, 0f, 0f)]
    [InlineData(TextureWrapMode.Repeat, 0f, 0.5f)]
    [InlineData(TextureWrapMode.Repeat, 1f, 0.5f)]
    public void BilinearSamplingBlendsNeighbourTexelCentres(TextureWrapMode mode, float u, float expected)
    {
        // Black texel then white texel; their centres sit at u = 0.25 and 0.75.
        var t = new Texture2D(2, 1) { WrapMode = mode };
        t.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        t.SetPixel(1, 0, new Color32(255, 255, 255, 255));
        Assert.Equal(expected, t.GetPixelBilinear(u, 0.5f).R, 3);
    }
}
