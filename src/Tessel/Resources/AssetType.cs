namespace Tessel.Resources;

/// <summary>What an asset record loads.</summary>
public enum AssetType
{
    /// <summary>One sprite over the whole picture.</summary>
    Sprite = 0,
    /// <summary>A texture.</summary>
    Texture2D = 1,
    /// <summary>A sheet of named sprites (an XML description beside its picture).</summary>
    Sprites = 2,
    /// <summary>A sound.</summary>
    AudioClip = 3,
    /// <summary>UTF-8 text.</summary>
    Text = 4,
    /// <summary>The file's bytes.</summary>
    Bytes = 5,
}
