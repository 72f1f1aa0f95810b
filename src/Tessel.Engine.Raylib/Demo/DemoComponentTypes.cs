using System.Runtime.CompilerServices;
using Tessel.Engine.Content;

namespace Tessel.Engine.Raylib.Demo;

/// <summary>Lets scene files name the demo's components, like the engine's own.</summary>
internal static class DemoComponentTypes
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.AddSystemType(typeof(DemoPainter));
        ComponentTypes.AddSystemType(typeof(DemoSpinner));
    }
}
