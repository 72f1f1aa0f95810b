namespace Tessel.Engine.Diagnostics;

/// <summary>The parts a frame's time is split into; every moment of a measured frame belongs to exactly one.</summary>
public enum FramePhase
{
    /// <summary>Reading the window's input and the systems' early update (input snapshot, UI events).</summary>
    Input,
    /// <summary>The engine's own work: posted work, starts, component updates, tasks, tweens, late updates, destroys.</summary>
    Update,
    /// <summary>Script code: the Lua beats and the Lua tasks (coroutines) resumed this frame.</summary>
    Lua,
    /// <summary>The fixed physics steps (their Lua beat counts as Lua).</summary>
    Physics,
    /// <summary>Building the frame list and handing it to the render backend.</summary>
    Render,
    /// <summary>Showing the frame (swapping the window's buffers, polling window events).</summary>
    Present,
}
