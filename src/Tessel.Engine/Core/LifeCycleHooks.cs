namespace Tessel.Engine;

/// <summary>Which life-cycle hooks a component type overrides, so the engine calls only those.</summary>
[Flags]
internal enum LifeCycleHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
    Focus = 8,
    Pause = 16,
    Quit = 32,
}
