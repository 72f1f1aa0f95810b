namespace Tessel.Engine.Content;

/// <summary>What an entry of a bundle file holds; the kind decides the type it loads as.</summary>
public enum BundleEntryKind
{
    /// <summary>A scene-object template (JSON scene file of one root).</summary>
    Template = 0,
    /// <summary>A picture (PNG or JPEG bytes) that loads as a texture.</summary>
    Texture = 1,
    /// <summary>A rectangle of a texture entry of the same bundle.</summary>
    Sprite = 2,
    /// <summary>A material (JSON: shader, colour, textures, numbers).</summary>
    Material = 3,
    /// <summary>A sound file (WAV, OGG or MP3 bytes).</summary>
    AudioClip = 4,
    /// <summary>A text file.</summary>
    Text = 5,
    /// <summary>A blob of bytes.</summary>
    Bytes = 6,
    /// <summary>The dependency list of a bundle directory.</summary>
    Manifest = 7,
    /// <summary>A scene (JSON scene file of any number of roots).</summary>
    Scene = 8,
    /// <summary>A data asset (JSON: its type and fields).</summary>
    Data = 9,
}
