using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Resources;

/// <summary>A picture decoded off the engine's thread; only making the texture is left for the engine's thread.</summary>
internal sealed class DecodedPicture
{
    DecodedPicture(Color32[]? pixels, int width, int height, string? error)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Error = error;
    }

    /// <summary>The pixels, bottom row first, or null when the data was no picture.</summary>
    public Color32[]? Pixels { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Why the data did not decode, or null.</summary>
    public string? Error { get; }

    /// <summary>Decodes PNG or JPEG bytes, first putting them in reverse order when <paramref name="reversed"/> (the bytes are left untouched).</summary>
    public static DecodedPicture Decode(byte[] data, bool reversed)
    {
        byte[] d = data;
        if (reversed)
        {
            d = (byte[])data.Clone();
            Array.Reverse(d);
        }
        return ImageCodec.TryDecode(d, out var px, out int w, out int h, out var err)
            ? new DecodedPicture(px, w, h, null)
            : new DecodedPicture(null, 0, 0, err);
    }

    /// <summary>A new texture over the pixels (taken over, not copied), named <paramref name="name"/>.</summary>
    public Texture2D ToTexture(string name, bool readOnly, TextureWrapMode wrap)
    {
        var t = Texture2D.FromPixels(Pixels!, Width, Height, name, markUnreadable: false);
        t.WrapMode = wrap;
        if (readOnly) t.MakeUnreadable();
        return t;
    }
}
