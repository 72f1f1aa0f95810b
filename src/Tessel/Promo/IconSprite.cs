using Tessel.Engine.Rendering;

namespace Tessel.Promo;

/// <summary>A more-games icon already loaded: its file path and its sprite.</summary>
public sealed class IconSprite
{
    /// <summary>The icon file's path.</summary>
    public string path = "";
    /// <summary>The sprite made from it.</summary>
    public Sprite? sprite;
}
