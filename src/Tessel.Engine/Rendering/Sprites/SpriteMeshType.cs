namespace Tessel.Engine.Rendering;

/// <summary>How a sprite's outline is meshed; kept as a setting, every sprite draws as a rectangle.</summary>
public enum SpriteMeshType
{
    /// <summary>The whole rectangle.</summary>
    FullRect = 0,
    /// <summary>A mesh tight around the opaque pixels.</summary>
    Tight = 1,
}
