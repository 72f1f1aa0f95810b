using System.Runtime.CompilerServices;
using Tessel.Engine.Content;

namespace Tessel.Script;

/// <summary>Lets scene and template files name the script components, as they are written in the scene editor.</summary>
internal static class ScriptComponentTypes
{
    // The system's assembly is "Tessel.Shell", which the scene files' type search does not cover by name; the
    // registration must be in place before any scene file is read, whoever touches the system first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.Register<LuaBehaviour>();
        ComponentTypes.Register<LuaComponent>();
        ComponentTypes.Register<LuaAnimatorComponent>();
        ComponentTypes.Register<LuaCollision2DComponent>();
        ComponentTypes.Register<LuaCollision3DComponent>();
        ComponentTypes.Register<LuaRenderComponent>();
        ComponentTypes.Register<LuaUGUIComponent>();
        ComponentTypes.Register<LuaUGUIDragerComponent>();
        ComponentTypes.Register<LuaUGUIPointerAndDragerComponent>();
        ComponentTypes.Register<LuaManager>();
    }
}
