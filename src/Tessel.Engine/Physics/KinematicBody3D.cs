namespace Tessel.Engine;

/// <summary>
/// Marks an object whose solid 3D colliders report contacts with other solid 3D colliders. The object is moved by
/// code (no forces, no gravity); contacts are overlaps checked once per physics step.
/// </summary>
public sealed class KinematicBody3D : Component
{
}
