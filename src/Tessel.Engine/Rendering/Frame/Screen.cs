namespace Tessel.Engine.Rendering;

/// <summary>The size of the engine's screen (window or device) in pixels; the host keeps it current.</summary>
public sealed class Screen
{
    int _width = 1280, _height = 720;

    /// <summary>Width in pixels (1280 until the host says otherwise).</summary>
    public int Width { get => _width; set => _width = Check(value); }

    /// <summary>Height in pixels (720 until the host says otherwise).</summary>
    public int Height { get => _height; set => _height = Check(value); }

    /// <summary>Dots per inch, when the host knows them (0 when unknown).</summary>
    public float Dpi { get; set; }

    /// <summary>Width divided by height.</summary>
    public float Aspect => (float)_width / _height;

    /// <summary>Sets both sides.</summary>
    public void SetSize(int width, int height) { Width = width; Height = height; }

    static int Check(int v) => v > 0 ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "A screen side is at least 1 pixel.");
}
