/*
 * Declares the few C entry points the debugger calls to walk Lua stacks and read or set locals. A
 * caller fills a LuaDebug with lua_getstack, then hands that same struct to lua_getinfo,
 * lua_getlocal or lua_setlocal.
 */
using System.Runtime.InteropServices;

namespace Tessel.Lua.Debugging;

/// <summary>The Lua 5.4 debug interface entries the debugger uses (lua_Debug and the stack and local readers).</summary>
internal static unsafe class LuaDebugNative
{
    const string Lib = "lua54";

    public const int HookCall = 0, HookRet = 1, HookLine = 2, HookCount = 3, HookTailCall = 4;
    public const int MaskCall = 1, MaskRet = 2, MaskLine = 4, MaskCount = 8;

    /// <summary>Lua 5.4's lua_Debug.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LuaDebug
    {
        /// <summary>
        /// Lua writes these fields through a raw pointer, so their order and sizes must match the C
        /// struct exactly.
        /// </summary>
        public int Event;
        public byte* Name;
        public byte* NameWhat;
        public byte* What;
        public byte* Source;
        public nuint SourceLength;
        public int CurrentLine;
        public int LineDefined;
        public int LastLineDefined;
        public byte Upvalues;
        public byte Parameters;
        public byte IsVararg;
        public byte IsTailCall;
        public ushort FirstTransfer;
        public ushort TransferCount;
        public fixed byte ShortSource[60];
        public IntPtr CallInfo;
    }

    /// <summary>
    /// Returns 0 once level is past the outermost frame, which ends the callers' loops.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, LuaDebug* ar);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);
    [DllImport(Lib)] public static extern byte* lua_getlocal(IntPtr L, LuaDebug* ar, int n);
    [DllImport(Lib)] public static extern byte* lua_setlocal(IntPtr L, LuaDebug* ar, int n);
    [DllImport(Lib)] public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern int lua_gethookmask(IntPtr L);

    /// <summary>
    /// Null stays null, because the callers' loops over locals and upvalues take a null name as the
    /// end.
    /// </summary>
    public static string? Text(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
}
