namespace Tessel.Engine;

/// <summary>What a filed task waits for.</summary>
internal enum TaskWaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    WaitObject,
    WaitTask,
    PhysicsStep,
    EndOfFrame,
}
