namespace Tessel.Engine;

/// <summary>What one track of an animation clip drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Position, x: a UI element's anchored position, else the local position.</summary>
    PositionX,
    /// <summary>Position, y: a UI element's anchored position, else the local position.</summary>
    PositionY,
    /// <summary>Local scale, all three axes alike.</summary>
    Scale,
    /// <summary>Local rotation about z, in degrees.</summary>
    RotationZ,
    /// <summary>Opacity: a UI group's alpha, else a UI graphic's or sprite's colour alpha.</summary>
    Alpha,
}
