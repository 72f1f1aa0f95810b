namespace Tessel.Engine.Rendering;

/// <summary>Shows a sprite at its scene object, tinted by a colour, optionally flipped.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite shown; null shows nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirror the sprite left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirror the sprite top to bottom.</summary>
    public bool FlipY { get; set; }

    internal override bool HasContent => Sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed;

    public override Bounds WorldBounds => Sprite is { IsDestroyed: false } s ? TransformBounds(s.Bounds) : new Bounds(Transform.Position, default);

    internal override void Collect(FrameBuilder builder, RenderSystem system)
    {
        var sprite = Sprite;
        if (sprite == null || sprite.IsDestroyed || sprite.Texture.IsDestroyed) return;
        var uv = sprite.UvRect;
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        var item = DrawItem.Quad(Transform.LocalToWorld, sprite.LocalRect, sprite.Texture, uv, Color,
            Material is { IsDestroyed: false } m ? m : system.DefaultSpriteMaterial);
        item.SortingLayer = system.SortingLayers.IndexOf(SortingLayerName);
        item.SortingOrder = SortingOrder;
        item.Layer = SceneObject.Layer;
        item.Properties = PropertyBlock;
        item.Source = this;
        builder.AddWorldItem(item);
    }
}
