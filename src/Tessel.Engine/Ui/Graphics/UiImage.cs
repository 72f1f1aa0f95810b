using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>A UI element that shows a sprite stretched over its rectangle (a plain colour when it has none).</summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>The picture shown; null draws a plain rectangle of <see cref="UiGraphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { IsDestroyed: false } s) Rect.SetSize(s.Rect.Size);
    }

    protected internal override void Draw(UiDrawList list)
    {
        var sprite = Sprite is { IsDestroyed: false } s ? s : null;
        var rect = Rect.Rect;
        if (sprite != null && PreserveAspect) rect = Fit(rect, sprite.Rect.Width, sprite.Rect.Height);
        list.AddQuad(rect, sprite?.Texture, sprite?.UvRect ?? new Rect(0, 0, 1, 1), Color, Material);
    }

    static Rect Fit(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float k = Math.Min(r.Width / w, r.Height / h);
        float fw = w * k, fh = h * k;
        return new Rect(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }
}
