using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>
/// A colour texture with a framebuffer to draw into (and an optional depth buffer). Drawing uses GL's own
/// orientation: framebuffer row 0 is texture row 0, the bottom row, as the engine stores pixels.
/// </summary>
public sealed unsafe class GpuRenderTarget : IDisposable
{
    uint _depth;

    /// <summary>Makes the texture and framebuffer; throws when the driver refuses them.</summary>
    public GpuRenderTarget(int width, int height, bool depth)
    {
        Width = width;
        Height = height;
        FramebufferId = Rlgl.LoadFramebuffer();
        if (FramebufferId == 0) throw new InvalidOperationException("The GPU could not make a framebuffer.");
        TextureId = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(FramebufferId, TextureId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            _depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(FramebufferId, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(FramebufferId))
        {
            Dispose();
            throw new InvalidOperationException($"The GPU could not make a {width}x{height} render target.");
        }
        Rlgl.DisableFramebuffer();
        Interlocked.Increment(ref s_live);
        _counted = true;
    }

    static int s_live;
    bool _counted;

    /// <summary>Render targets (framebuffer and colour texture) not freed yet (leak checks).</summary>
    public static int Live => Volatile.Read(ref s_live);

    /// <summary>The GL framebuffer name.</summary>
    public uint FramebufferId { get; private set; }

    /// <summary>The GL colour texture name, sampled when the target is drawn.</summary>
    public uint TextureId { get; private set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Copies the pixels back into memory, bottom row first.</summary>
    public Color32[] ReadPixels()
    {
        Rlgl.DrawRenderBatchActive();
        var result = new Color32[Width * Height];
        var data = (Color32*)Rlgl.ReadTexturePixels(TextureId, Width, Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) throw new InvalidOperationException("The GPU did not give the render target's pixels back.");
        try { new ReadOnlySpan<Color32>(data, result.Length).CopyTo(result); }
        finally { Rl.MemFree(data); }
        return result;
    }

    /// <summary>Frees the framebuffer and its textures.</summary>
    public void Dispose()
    {
        if (RaylibWindow.Current != null)
        {
            // Unloading the framebuffer frees its depth buffer too.
            if (FramebufferId != 0) Rlgl.UnloadFramebuffer(FramebufferId);
            if (TextureId != 0) Rlgl.UnloadTexture(TextureId);
        }
        FramebufferId = TextureId = _depth = 0;
        if (_counted) Interlocked.Decrement(ref s_live);
        _counted = false;
    }
}
