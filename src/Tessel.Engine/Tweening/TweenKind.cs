namespace Tessel.Engine;

/// <summary>What a tween drives; the transform kinds need no delegates, so they cost nothing per frame.</summary>
internal enum TweenKind
{
    Float,
    Vector3,
    Color,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalScale,
    Call,
}
