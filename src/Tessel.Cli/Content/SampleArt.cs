/*
 * Paints small pictures pixel by pixel and synthesises a tone in memory, then stores them as the
 * sample's assets. Write is the entry point: it calls the drawing methods with fixed sizes and
 * colours and puts their bytes on disk. The picture methods fill a row-major Color32 array, with
 * pixel (x, y) at y * width + x, and hand it to ImageCodec.EncodePng, while Tone lays out a WAV by
 * hand. They share no state, so they can be called alone and in any order.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Cli.Content;

/// <summary>Draws the sample game's pictures and sounds from code (shapes and tones), so content/ holds nothing made elsewhere.</summary>
public static class SampleArt
{
    /// <summary>Writes the generated files of the sample into a content directory; returns their paths relative to it.</summary>
    public static IReadOnlyList<string> Write(string contentDir)
    {
        var files = new List<string>();
        void Put(string rel, byte[] data)
        {
            var full = ContentPath.Under(contentDir, rel, "sample");
            // WriteAllBytes does not create folders, so the parent must exist first; a file
            // already at that path is overwritten.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
            files.Add(rel);
        }
        Put("mainapp/comm/star.png", Star(64, new Color32(255, 200, 40, 255)));
        Put("mainapp/comm/button.png", RoundedBox(96, 40, 12, new Color32(70, 150, 230, 255)));
        var (atlas, xml) = Atlas();
        Put("mainapp/comm/shapes.png", atlas);
        Put("mainapp/comm/shapes.xml", Encoding.UTF8.GetBytes(xml));
        Put("mainapp/comm/pop.wav", Tone(660, 0.15f, 22050));
        return files;
    }

    /// <summary>A five-pointed star on a transparent square.</summary>
    public static byte[] Star(int size, Color32 color)
    {
        var px = new Color32[size * size];
        float c = (size - 1) / 2f, outer = size * 0.48f, inner = outer * 0.45f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx) + MathF.PI / 2;
                // One unit is a fifth of a turn. Adding 1 and taking % 1 again lifts negative
                // remainders into 0..1, as -0.25 becomes 0.75. Straight along +y the angle is π,
                // or 2.5 units, so the fraction 0.5 gives 0 and the edge lies at the outer radius.
                float sector = MathF.Abs(((a / (2 * MathF.PI / 5)) % 1 + 1) % 1 - 0.5f) * 2; // 0 at a point, 1 between points
                float edge = outer + (inner - outer) * sector;
                if (r <= edge) px[y * size + x] = color;
            }
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>A filled box with rounded corners.</summary>
    public static byte[] RoundedBox(int w, int h, int radius, Color32 color)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The nearest point of the box shrunk by radius; pixels within radius of it are
                // painted, which rounds just the corners. For 96x40 with radius 12, (0, 20) is 12
                // away and painted, while (0, 0) gives 288 > 144 and stays empty. Clamp throws if
                // twice the radius exceeds w - 1 or h - 1.
                int cx = Math.Clamp(x, radius, w - 1 - radius), cy = Math.Clamp(y, radius, h - 1 - radius);
                int dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy <= radius * radius) px[y * w + x] = color;
            }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>A 64x32 sheet of two sprites (a red circle and a green square) with its XML description.</summary>
    public static (byte[] Png, string Xml) Atlas()
    {
        const int w = 64, h = 32;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (x < 32) { int dx = x - 16, dy = y - 16; if (dx * dx + dy * dy <= 14 * 14) px[y * w + x] = new Color32(230, 60, 60, 255); }
                else if (x >= 36 && x < 60 && y >= 4 && y < 28) px[y * w + x] = new Color32(60, 190, 90, 255);
            }
        // These rectangles must match the two 32-pixel cells drawn above, and imagePath the file
        // name that Write gives the picture.
        var xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<TextureAtlas imagePath=\"shapes.png\">\n" +
                  "  <SubTexture name=\"circle\" x=\"0\" y=\"0\" width=\"32\" height=\"32\"/>\n" +
                  "  <SubTexture name=\"square\" x=\"32\" y=\"0\" width=\"32\" height=\"32\"/>\n</TextureAtlas>\n";
        return (ImageCodec.EncodePng(px, w, h), xml);
    }

    /// <summary>A mono 16-bit WAV of a sine tone with a short fade in and out.</summary>
    public static byte[] Tone(float hz, float seconds, int rate)
    {
        // The fraction is dropped: 0.15 s at 22050 Hz gives 3307 samples, so 6614 data bytes after
        // the 44-byte header.
        int n = (int)(seconds * rate);
        var data = new byte[44 + n * 2];
        var s = data.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + n * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * 2);
        // About 10 ms of samples, 220 at 22050 Hz; the minimum of 1 avoids dividing by zero at
        // rates below 100.
        int fade = Math.Max(1, rate / 100);
        for (int i = 0; i < n; i++)
        {
            // Distance to the nearer end sets the volume, so the first and last samples are 0 and
            // the tone starts and stops without a click.
            float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            short v = (short)(MathF.Sin(2 * MathF.PI * hz * i / rate) * 12000 * env);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return data;
    }

    /// <summary>A solid square PNG, for generated test and benchmark trees.</summary>
    public static byte[] Square(int size, Color32 color)
    {
        var px = new Color32[size * size];
        Array.Fill(px, color);
        return ImageCodec.EncodePng(px, size, size);
    }

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
