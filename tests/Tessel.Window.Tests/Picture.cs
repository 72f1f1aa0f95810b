using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>A decoded PNG screenshot, read with the origin at the top-left as the window shows it.</summary>
public sealed class Picture
{
    readonly Color32[] _pixels;

    Picture(Color32[] pixels, int width, int height) { _pixels = pixels; Width = width; Height = height; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Decodes a PNG file; fails the test with the reason when it is not one.</summary>
    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot was written at {path}.");
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out var pixels, out int w, out int h, out var error), error);
        return new Picture(pixels, w, h);
    }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Color32 At(int x, int y) => _pixels[(Height - 1 - y) * Width + x];

    /// <summary>Asserts that a pixel is within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public void AssertNear(int x, int y, Color32 expected, int tolerance, string what)
    {
        var c = At(x, y);
        bool near = Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance
                    && Math.Abs(c.B - expected.B) <= tolerance && Math.Abs(c.A - expected.A) <= tolerance;
        Assert.True(near, $"{what} at ({x}, {y}): expected {expected}, got {c}.");
    }

    /// <summary>How many pixels from row <paramref name="fromRow"/> (counted from the top) down differ from another picture by more than <paramref name="tolerance"/> on some channel.</summary>
    public int CountDifferent(Picture other, int tolerance, int fromRow = 0)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int n = 0;
        for (int y = fromRow; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var a = At(x, y);
                var b = other.At(x, y);
                if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) n++;
            }
        return n;
    }

    /// <summary>How many pixels differ from <paramref name="colour"/> by more than <paramref name="tolerance"/> on some channel.</summary>
    public int CountUnlike(Color32 colour, int tolerance) =>
        _pixels.Count(c => Math.Abs(c.R - colour.R) > tolerance || Math.Abs(c.G - colour.G) > tolerance || Math.Abs(c.B - colour.B) > tolerance);

    /// <summary>How many pixels of a rectangle (top-left origin) have every colour channel at or above <paramref name="level"/>.</summary>
    public int CountBright(int x0, int y0, int width, int height, int level)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                var c = At(x, y);
                if (c.R >= level && c.G >= level && c.B >= level) n++;
            }
        return n;
    }
}
