namespace Tessel.Lua.Surface;

/// <summary>
/// The root list of what the binding layer shows of the engine: one module per engine area. The system's own
/// classes add their modules through <see cref="ClassRegistry.Add"/> (one module per subsystem as well).
/// </summary>
public static class LuaSurface
{
    static readonly ILuaSurfaceModule[] s_modules =
    [
        new CoreSurface(),
        new RenderingSurface(),
        new UiSurface(),
        new InputSurface(),
        new PhysicsSurface(),
        new AudioSurface(),
        new TweeningSurface(),
        new ContentSurface(),
    ];

    /// <summary>Every engine module, in registration order.</summary>
    public static IReadOnlyList<ILuaSurfaceModule> EngineModules => s_modules;

    /// <summary>Registers every engine module in <paramref name="reg"/>.</summary>
    public static ClassRegistry RegisterEngine(ClassRegistry reg)
    {
        ArgumentNullException.ThrowIfNull(reg);
        foreach (var m in s_modules) reg.Add(m);
        return reg;
    }
}
