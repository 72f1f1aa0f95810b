namespace Tessel.Engine.Rendering;

/// <summary>Base of every picture the renderer samples: textures loaded from images and render textures.</summary>
/// <remarks>
/// Backends keep their own resource in <see cref="BackendHandle"/>; it is disposed when the texture is destroyed.
/// <see cref="Version"/> goes up whenever the pixels or the sampling settings change, so a backend re-uploads when
/// <see cref="UploadedVersion"/> lags behind.
/// </remarks>
public abstract class Texture : EngineObject
{
    TextureWrapMode _wrap = TextureWrapMode.Repeat;
    TextureFilterMode _filter = TextureFilterMode.Bilinear;
    int _width, _height;
    // The engine whose profiler counts this texture's pixels, and how many bytes it counts now.
    readonly GameEngine? _owner = GameEngine.Current;
    long _countedBytes;

    /// <summary>Width in pixels.</summary>
    public int Width { get => _width; protected set { _width = value; CountBytes(); } }

    /// <summary>Height in pixels.</summary>
    public int Height { get => _height; protected set { _height = value; CountBytes(); } }

    /// <summary>Bytes a depth buffer takes per pixel (render textures with one).</summary>
    private protected virtual int DepthBytesPerPixel => 0;

    void CountBytes()
    {
        long bytes = IsDestroyed ? 0 : (long)_width * _height * (4 + DepthBytesPerPixel);
        if (bytes == _countedBytes) return;
        _owner?.Profiler.AddTextureBytes(bytes - _countedBytes);
        _countedBytes = bytes;
    }

    /// <summary>How coordinates outside 0..1 wrap.</summary>
    public TextureWrapMode WrapMode { get => _wrap; set { if (_wrap != value) { _wrap = value; MarkChanged(); } } }

    /// <summary>How texels are sampled.</summary>
    public TextureFilterMode FilterMode { get => _filter; set { if (_filter != value) { _filter = value; MarkChanged(); } } }

    /// <summary>Bumped on every change of pixels, size or sampling settings.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The <see cref="Version"/> the backend last uploaded; set by the backend.</summary>
    public int UploadedVersion { get; set; }

    /// <summary>True when the backend's copy is out of date.</summary>
    public bool NeedsUpload => UploadedVersion != Version;

    IDisposable? _handle;
    BackendHandleGuard? _guard;

    /// <summary>The backend's resource for this texture (a GPU texture, a CPU pixel buffer); disposed with the texture.</summary>
    /// <remarks>
    /// A texture that is collected without being destroyed still frees it: on the thread's engine, at the start of
    /// its next frame (<see cref="RenderSystem.Orphans"/>).
    /// </remarks>
    public IDisposable? BackendHandle
    {
        get => _handle;
        set
        {
            if (ReferenceEquals(value, _handle)) return;
            _guard?.Disarm();
            _guard = null;
            _handle = value;
            if (value != null && GameEngine.Current?.FindSystem<RenderSystem>() is { } render)
                _guard = new BackendHandleGuard(value, render.Orphans);
        }
    }

    /// <summary>Texel size as (1 / width, 1 / height).</summary>
    public System.Numerics.Vector2 TexelSize => new(Width > 0 ? 1f / Width : 0, Height > 0 ? 1f / Height : 0);

    /// <summary>Marks the pixels or settings as changed so the backend uploads again.</summary>
    protected void MarkChanged() => Version++;

    /// <summary>Drops the backend's resource (it is made again on next use).</summary>
    public void ReleaseBackendHandle()
    {
        var h = BackendHandle;
        BackendHandle = null;
        UploadedVersion = 0;
        h?.Dispose();
    }

    internal override void DestroyCore()
    {
        if (IsDestroyed) return;
        ReleaseBackendHandle();
        OnDestroyed();
        base.DestroyCore();
        CountBytes();
    }

    /// <summary>Frees what the subclass holds when the texture is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Throws a clear error when the texture has been destroyed.</summary>
    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(GetType().Name, $"{GetType().Name} '{Name}' has been destroyed.");
    }
}
