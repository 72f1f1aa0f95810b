using Tessel.Engine;

namespace Tessel.Launch;

/// <summary>Directory constants of the script host, visible to scripts; the host itself reads scripts from bundles.</summary>
public static class LuaConst
{
    /// <summary>The app's data directory followed by "/Lua".</summary>
    public static string luaDir => Paths.DataDirectory + "/Lua";

    /// <summary>The app's data directory followed by the folder of the binding layer's own Lua files.</summary>
    public static string bindingLuaDir => Paths.DataDirectory + "/Tessel.Lua/Lua";

    /// <summary>The platform folder name in <see cref="luaResDir"/>: "Android".</summary>
    public const string osDir = "Android";

    /// <summary>"{persistent}/Android/Lua".</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", Paths.PersistentDirectory, osDir);

    /// <summary><see cref="luaResDir"/> followed by "/mobdebug/".</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";

    /// <summary>False: the script host opens no socket library.</summary>
    public const bool openLuaSocket = false;
    /// <summary>False: the script host attaches no remote debugger.</summary>
    public const bool openLuaDebugger = false;

    static AppPaths Paths => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).Paths;
}
