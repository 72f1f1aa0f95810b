using System.Runtime.InteropServices;

namespace Tessel;

/// <summary>The few Lua C calls the host makes itself, on the state's raw pointer, to put native modules into the loaded-modules table.</summary>
internal static class LuaStack
{
    const string Lib = "lua54";

    /// <summary>The pseudo-index of the Lua registry.</summary>
    public const int RegistryIndex = -1000000 - 1000;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr L, int idx);
}
