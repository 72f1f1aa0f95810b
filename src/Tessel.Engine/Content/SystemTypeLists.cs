using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessel.Engine.Content;

/// <summary>
/// The system's assemblies list their component, data asset and plain file types in their module initializers;
/// a file may be read before anything of them has run, so the first look-up by name runs those initializers.
/// </summary>
internal static class SystemTypeLists
{
    static readonly string[] s_assemblies = ["Tessel.Shell", "Tessel.Engine.Raylib", "Tessel.Lua"];
    static volatile bool s_done;

    public static void Ensure()
    {
        if (s_done) return;
        foreach (var name in s_assemblies)
        {
            try { RuntimeHelpers.RunModuleConstructor(Assembly.Load(name).ManifestModule.ModuleHandle); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { } // not part of this program
        }
        s_done = true;
    }
}
