namespace Tessel.Engine.Rendering;

/// <summary>A texture the renderer draws into: painting canvases, off-screen cameras, copies of pictures.</summary>
/// <remarks>
/// The pixels live in the backend (<see cref="Texture.BackendHandle"/>), made on first use. Changing the size drops
/// the contents. <see cref="Release"/> frees the backend's storage; the texture can still be drawn into again.
/// </remarks>
public sealed class RenderTexture : Texture
{
    int _depthBits;

    /// <summary>Makes a render texture; zero or negative sizes are refused.</summary>
    public RenderTexture(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Argb32, bool useMipMaps = false, string name = "")
    {
        CheckSize(width, height);
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth bits are 0, 16, 24 or 32.");
        _depthBits = depthBits;
        base.Width = width;
        base.Height = height;
        Format = format;
        UseMipMaps = useMipMaps;
        Name = name;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Width in pixels; changing it resizes the texture and drops its contents.</summary>
    public new int Width
    {
        get => base.Width;
        set { if (value == base.Width) return; CheckSize(value, base.Height); base.Width = value; Resized(); }
    }

    /// <summary>Height in pixels; changing it resizes the texture and drops its contents.</summary>
    public new int Height
    {
        get => base.Height;
        set { if (value == base.Height) return; CheckSize(base.Width, value); base.Height = value; Resized(); }
    }

    /// <summary>Changes both sides at once, dropping the contents when the size changes.</summary>
    public void Resize(int width, int height)
    {
        ThrowIfDestroyed();
        CheckSize(width, height);
        if (width == base.Width && height == base.Height) return;
        base.Width = width;
        base.Height = height;
        Resized();
    }

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int DepthBits => _depthBits;

    private protected override int DepthBytesPerPixel => _depthBits / 8;

    /// <summary>The colour format.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>Whether the backend keeps mip levels.</summary>
    public bool UseMipMaps { get; }

    /// <summary>True while the backend holds storage for it.</summary>
    public bool IsCreated => BackendHandle != null;

    /// <summary>Frees the backend's storage and the contents; the next draw makes it anew, cleared.</summary>
    public void Release()
    {
        var sys = GameEngine.Current?.FindSystem<RenderSystem>();
        if (sys != null && sys.Draw.ActiveTarget == this) sys.Draw.ActiveTarget = null;
        ReleaseBackendHandle();
    }

    /// <summary>The render target of the current engine's drawing context (null for none).</summary>
    public static RenderTexture? Active
    {
        get => GameEngine.Current?.FindSystem<RenderSystem>()?.Draw.ActiveTarget;
        set => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).GetSystem<RenderSystem>().Draw.ActiveTarget = value;
    }

    void Resized()
    {
        ReleaseBackendHandle();
        MarkChanged();
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture is 1 to {Texture2D.MaxSize} pixels on each side, not {width}x{height}.");
    }
}
