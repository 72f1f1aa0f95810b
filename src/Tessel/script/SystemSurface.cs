/*
 * Passes a fixed list of types to the class registry, one call per type, and keeps no state of its
 * own; a new type needs its own line in Register for this module to register it.
 */
using Tessel.Lua;

namespace Tessel;

/// <summary>The system's classes that the game scripts see: one line per class, in the order of the subsystems.</summary>
public sealed class SystemSurface : ILuaSurfaceModule
{
    /// <summary>Registers every system class with <paramref name="reg"/>.</summary>
    public void Register(ClassRegistry reg)
    {
        // launch
        reg.Class(typeof(AppConst));
        reg.Class<Config>();
        // The typeof form also accepts static classes, which C# does not allow as type arguments.
        reg.Class(typeof(LuaConst));
        reg.Class<AssetsRef>();
        // script
        reg.Class<LuaManager>();
        reg.Class<LuaBehaviour>();
        reg.Class<LuaComponent>();
        reg.Class<LuaAnimatorComponent>();
        reg.Class<LuaCollision2DComponent>();
        reg.Class<LuaCollision3DComponent>();
        reg.Class<LuaRenderComponent>();
        reg.Class<LuaUGUIComponent>();
        reg.Class<LuaUGUIDragerComponent>();
        reg.Class<LuaUGUIPointerAndDragerComponent>();
        reg.Class(typeof(Util));
        reg.Class(typeof(LuaHelper));
        // paint
        reg.Class<Painter>();
        // A nested type gets its own call besides its outer class; three nested types here share
        // the short name PaintType, so the outer name must stay in the type argument.
        reg.Class<Painter.PaintType>();
        reg.Class<Paint3D>();
        reg.Class<Paint3D.PaintType>();
        reg.Class<PainterProgressChecker>();
        reg.Class<PaintCompleteChecker>();
        reg.Class<PainterCheckData>();
        reg.Class<ScribbleCheckData>();
        reg.Class<SpriteMask>();
        reg.Class<SpriteMask.MaskType>();
        reg.Class<SpriteMask2>();
        reg.Class<UIMask>();
        reg.Class<RenderTexturePainter>();
        reg.Class<RenderTexturePainter.PaintType>();
        // audio
        reg.Class<AudioManager>();
    }
}
