namespace Tessel.Engine;

/// <summary>
/// A part of the engine that takes its turn in every frame: input, UI events, physics, tweens, audio, rendering.
/// One instance per engine, made on first use by <see cref="GameEngine.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The engine this system belongs to.</summary>
    public GameEngine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Once, when the system joins the engine.</summary>
    protected internal virtual void OnAttach() { }
    /// <summary>At the start of the frame, before physics and updates (input, UI events).</summary>
    protected internal virtual void EarlyUpdate() { }
    /// <summary>After the components' physics step, once per step.</summary>
    protected internal virtual void PhysicsStep() { }
    /// <summary>After the components' updates and the frame's tasks (tweens).</summary>
    protected internal virtual void Update() { }
    /// <summary>After the late updates, before rendering.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Draws the frame.</summary>
    protected internal virtual void Render() { }
    /// <summary>When the engine shuts down.</summary>
    protected internal virtual void OnShutdown() { }
}
