using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>A UI element that shows a texture (a picture or a render texture) over its rectangle, optionally a part of it.</summary>
public sealed class UiRawImage : UiGraphic
{
    /// <summary>The texture shown; null draws a plain rectangle of <see cref="UiGraphic.Color"/>.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (0 to 1); the whole texture by default.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Sets the rectangle to the texture's size in pixels times the shown part.</summary>
    public void SetNativeSize()
    {
        if (Texture is { IsDestroyed: false } t) Rect.SetSize(new System.Numerics.Vector2(t.Width * UvRect.Width, t.Height * UvRect.Height));
    }

    protected internal override void Draw(UiDrawList list)
    {
        var tex = Texture is { IsDestroyed: false } t ? t : null;
        list.AddQuad(Rect.Rect, tex, UvRect, Color, Material);
    }
}
