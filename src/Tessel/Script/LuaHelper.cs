using Tessel.Lua;

namespace Tessel.Script;

/// <summary>Helpers for scripts: class types by name and calls of Lua functions with a byte buffer or a text.</summary>
public static class LuaHelper
{
    /// <summary>
    /// The type of a class registered with the running host's script surface, by full or class name; null for
    /// anything else, so scripts cannot reach types the surface does not show.
    /// </summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        return LuaManager.Running?.Lua?.Classes.FindType(classname);
    }

    /// <summary>Calls <paramref name="func"/> with <paramref name="data"/> as a Lua string of those bytes.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        if (func is not { IsAlive: true }) return;
        func.Call(data ?? []);
    }

    /// <summary>Calls <paramref name="func"/> with the text <paramref name="data"/>.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        if (func is not { IsAlive: true }) return;
        func.Call(data ?? "");
    }
}
