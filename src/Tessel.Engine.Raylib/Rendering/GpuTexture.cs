using Raylib_cs;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>A texture in GPU memory made from an engine texture's pixels; rows are uploaded bottom row first, as the engine stores them.</summary>
public sealed unsafe class GpuTexture : IDisposable
{
    /// <summary>The GL texture name (0 once released).</summary>
    public uint Id { get; private set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Uploads RGBA32 pixels (bottom row first); makes the GL texture anew when the size changed.</summary>
    public void Upload(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (pixels.Length < width * height) throw new ArgumentException($"A {width}x{height} texture needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        fixed (Color32* p = pixels)
        {
            if (Id != 0 && width == Width && height == Height)
            {
                Rlgl.UpdateTexture(Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
                return;
            }
            Release();
            Id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (Id == 0) throw new InvalidOperationException($"The GPU could not make a {width}x{height} texture.");
            Interlocked.Increment(ref s_live);
            Width = width;
            Height = height;
        }
    }

    /// <summary>Sets filtering and wrapping of the GL texture from the engine texture's settings.</summary>
    public void SetSampling(Tessel.Engine.Rendering.Texture texture) => GpuSampling.Apply(Id, texture);

    void Release()
    {
        if (Id != 0)
        {
            Rlgl.UnloadTexture(Id);
            Interlocked.Decrement(ref s_live);
        }
        Id = 0;
    }

    static int s_live;

    /// <summary>GL textures made for engine textures and not freed yet (leak checks).</summary>
    public static int Live => Volatile.Read(ref s_live);

    /// <summary>Frees the GPU memory.</summary>
    public void Dispose()
    {
        // A texture destroyed after the window closed has nothing left to free.
        if (RaylibWindow.Current != null) Release();
        else if (Id != 0) Interlocked.Decrement(ref s_live);
        Id = 0;
    }
}
