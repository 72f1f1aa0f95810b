using System.Runtime.InteropServices;

namespace Tessel.Engine.Rendering;

/// <summary>A picture held as RGBA32 pixels, loaded from PNG or JPEG or filled by code.</summary>
/// <remarks>
/// Pixels are stored row by row from the bottom row up, left to right in each row; (0, 0) is the bottom-left pixel.
/// An unreadable texture keeps its pixels only until the backend has taken them; reading them then fails.
/// </remarks>
public sealed class Texture2D : Texture
{
    /// <summary>The largest side accepted for a texture.</summary>
    public const int MaxSize = 16384;

    Color32[]? _pixels;
    bool _readable = true;

    /// <summary>Makes a readable texture of the given size, all pixels transparent black; a new texture is 2 x 2.</summary>
    public Texture2D(int width = 2, int height = 2, string name = "")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    /// <summary>The byte layout of the pixels (always RGBA32).</summary>
    public TextureFormat Format => TextureFormat.Rgba32;

    /// <summary>True while code may read the pixels.</summary>
    public bool IsReadable => _readable;

    /// <summary>Decodes a PNG or JPEG and takes its size and pixels; false (texture unchanged) when the data is not a whole image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data, bool markUnreadable = false) => TryLoadImage(data, out _, markUnreadable);

    /// <summary>Decodes a PNG or JPEG and takes its size and pixels; on failure the texture stays as it was and <paramref name="error"/> says why.</summary>
    public bool TryLoadImage(ReadOnlySpan<byte> data, out string? error, bool markUnreadable = false)
    {
        ThrowIfDestroyed();
        if (!ImageCodec.TryDecode(data, out var pixels, out int w, out int h, out error)) return false;
        Width = w;
        Height = h;
        _pixels = pixels;
        _readable = true;
        MarkChanged();
        if (markUnreadable) MakeUnreadable();
        return true;
    }

    /// <summary>Makes a new texture from PNG or JPEG bytes, or null with <paramref name="error"/> set.</summary>
    public static Texture2D? FromImage(ReadOnlySpan<byte> data, out string? error, bool markUnreadable = false, string name = "")
    {
        var t = new Texture2D(2, 2, name);
        if (t.TryLoadImage(data, out error, markUnreadable)) return t;
        return null;
    }

    /// <summary>Makes a texture that takes over pixels decoded elsewhere (on a worker, by <see cref="ImageCodec.TryDecode"/>); the array is not copied.</summary>
    public static Texture2D FromPixels(Color32[] pixels, int width, int height, string name = "", bool markUnreadable = false)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckSize(width, height);
        if (pixels.Length != width * height)
            throw new ArgumentException($"A {width}x{height} texture needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        var t = new Texture2D(1, 1, name) { Width = width, Height = height, _pixels = pixels };
        t.MarkChanged();
        if (markUnreadable) t.MakeUnreadable();
        return t;
    }

    /// <summary>Stops code from reading the pixels; the CPU copy is dropped once the backend has uploaded it.</summary>
    public void MakeUnreadable()
    {
        ThrowIfDestroyed();
        _readable = false;
        if (!NeedsUpload && BackendHandle != null) _pixels = null;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ThrowIfDestroyed();
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        _readable = true;
        MarkChanged();
    }

    /// <summary>The pixel at column x, row y (row 0 at the bottom); coordinates are clamped.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var p = ReadablePixels();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return p[y * Width + x];
    }

    /// <summary>The colour at texture coordinate (u, v), blended bilinearly and wrapped by <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixelBilinear(float u, float v) => TextureSampler.SampleBilinear(ReadablePixels(), Width, Height, WrapMode, u, v);

    /// <summary>Sets one pixel (row 0 at the bottom); outside the texture it is ignored.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        var p = ReadablePixels();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        p[y * Width + x] = c;
        MarkChanged();
    }

    /// <summary>A copy of all pixels in storage order.</summary>
    public Color32[] GetPixels32() => (Color32[])ReadablePixels().Clone();

    /// <summary>Replaces all pixels; the array must hold width x height pixels in storage order.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        var p = ReadablePixels();
        if (pixels.Length != p.Length)
            throw new ArgumentException($"Texture '{Name}' is {Width}x{Height} and needs {p.Length} pixels, not {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(p);
        MarkChanged();
    }

    /// <summary>The pixels as read-only memory in storage order, without copying.</summary>
    public ReadOnlySpan<Color32> Pixels => ReadablePixels();

    /// <summary>The pixels for writing in place; call <see cref="MarkPixelsChanged"/> after changing them.</summary>
    public Span<Color32> PixelsForWriting => ReadablePixels();

    /// <summary>Tells the backend that pixels changed through <see cref="PixelsForWriting"/>.</summary>
    public void MarkPixelsChanged() => MarkChanged();

    /// <summary>A copy of the raw bytes: 4 per pixel (R, G, B, A), rows from the bottom up.</summary>
    public byte[] GetRawBytes() => MemoryMarshal.AsBytes(ReadablePixels().AsSpan()).ToArray();

    /// <summary>Encodes the texture as a PNG file.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(ReadablePixels(), Width, Height);

    /// <summary>The pixels the backend uploads, whether readable or not; null once an unreadable texture has been uploaded.</summary>
    public Color32[]? PixelsForUpload => _pixels;

    /// <summary>Called by the backend after it took the pixels; an unreadable texture then lets go of its copy.</summary>
    public void MarkUploaded()
    {
        UploadedVersion = Version;
        if (!_readable) _pixels = null;
    }

    Color32[] ReadablePixels()
    {
        ThrowIfDestroyed();
        if (!_readable || _pixels == null)
            throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels were given to the renderer only.");
        return _pixels;
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to {MaxSize} pixels on each side, not {width}x{height}.");
    }

    protected override void OnDestroyed() => _pixels = null;
}
