using System.Numerics;

namespace Tessel.Engine.Raylib.Demo;

/// <summary>Turns its object around z at a steady rate, so the demo shows that frames advance.</summary>
public sealed class DemoSpinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 45f;

    protected internal override void OnUpdate()
    {
        float dt = SceneObject.Engine.Time.DeltaTime;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Speed * dt * MathF.PI / 180f);
    }
}
