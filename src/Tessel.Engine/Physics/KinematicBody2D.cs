namespace Tessel.Engine;

/// <summary>
/// Marks an object whose solid colliders report contacts with other solid colliders. The object is moved by code
/// (no forces, no gravity); contacts are overlaps checked once per physics step.
/// </summary>
public sealed class KinematicBody2D : Component
{
}
