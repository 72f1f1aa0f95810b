using System.Runtime.InteropServices;

namespace Tessel.Lua.Patterns;

/// <summary>Lua C API entries the pattern functions call on every step of a gmatch loop, without a GC transition.</summary>
internal static class PatternNative
{
    // lua_copy never allocates nor runs Lua code (into an upvalue it only marks for the collector).
    [DllImport("lua54"), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
}
