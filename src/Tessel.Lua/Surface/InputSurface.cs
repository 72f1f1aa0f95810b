using Tessel.Engine;

namespace Tessel.Lua.Surface;

/// <summary>Touches, pointer and keys.</summary>
public sealed class InputSurface : ILuaSurfaceModule
{
    /// <inheritdoc/>
    public void Register(ClassRegistry reg) => reg
        .Class<InputSystem>()
        .Class(typeof(TouchPoint))
        .Class(typeof(TouchPhase))
        .Class(typeof(MouseButton));
}
