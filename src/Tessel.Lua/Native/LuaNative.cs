/*
 * Binds the Lua C API function by function and adds helpers for a few things that API offers as
 * macros, such as popping. Some entry points are bound twice: the second form either skips the GC
 * transition, for callers that meet a narrower condition, or takes other arguments. PCall,
 * LoadBuffer and Resume wrap their native call in LuaMemory's protected guard and restore the
 * previous guard in a finally block, so nested calls unwind in order. These three report a Lua
 * failure by status, with the error value left on the stack.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessel.Lua.Native;

/// <summary>Direct entry points of the Lua 5.4 library that KeraLua ships.</summary>
/// <remarks>
/// Calls marked with SuppressGCTransition neither allocate in Lua nor run metamethods, so they can never
/// call back into managed code; everything else keeps the normal transition.
/// </remarks>
internal static unsafe class LuaNative
{
    const string Lib = "lua54";

    /// <summary>
    /// Lua's registry pseudo-index, the negated stack limit less 1000: -1001000. It must agree with
    /// the limit the native library was built with, or registry and upvalue access goes to wrong
    /// slots.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int MainThreadRef = 1;
    public const int GlobalsRef = 2;
    /// <summary>
    /// Passed as nresults, it keeps every result of a call instead of cutting or padding them to a
    /// fixed count.
    /// </summary>
    public const int MultiReturn = -1;

    /// <summary>
    /// lua_type gives TNone for an index past the top of the stack and TNil for a real nil; the
    /// order matters, as a test for t &lt;= TNil covers both.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4, TTable = 5,
        TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// What protected calls, loads and lua_resume return. StatusYield comes from a coroutine that
    /// paused, so for Resume a nonzero status is not always an error.
    /// </summary>
    public const int StatusOk = 0, StatusYield = 1, StatusErrRun = 2, StatusErrSyntax = 3, StatusErrMem = 4, StatusErrErr = 5;

    public const int GcCollect = 2, GcCount = 3, GcCountB = 4, GcGenerational = 10, GcIncremental = 11;

    /// <summary>
    /// Upvalues sit just below the registry index: i = 3 gives -1001003. The index is 1-based and
    /// refers to the C function now running.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_setwarnf(IntPtr L, delegate* unmanaged[Cdecl]<void*, byte*, int, void> f, void* ud);
    [DllImport(Lib)] public static extern IntPtr lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_getallocf(IntPtr L, void** ud);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>Only with the normal transition: it turns numbers into strings in place (an allocation).</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary>
    /// The caller must know the value is a string already: then the call only hands out a pointer,
    /// while a number would be converted in its slot, which allocates. The pointer holds only while
    /// the string is reachable from Lua.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tolstring_nogc(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    /// <summary>
    /// Lua makes its own copy of the bytes, so the source needs to stay pinned only for the call.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern int lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern int lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_getglobal(IntPtr L, byte* name);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuv);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_concat(IntPtr L, int n);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// The key must be left as it was between calls, so a number key must not be converted in place
    /// with lua_tolstring.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, byte* name);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>Only for tables made just before with room for the key: no resize, no collection step.</summary>
    [DllImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static extern void lua_rawset_prealloc(IntPtr L, int idx);
    /// <summary>Setting a metatable runs no collection step and no metamethod.</summary>
    [DllImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition] public static extern int lua_setmetatable_nogc(IntPtr L, int idx);

    /// <summary>
    /// errfunc is the stack index of a message handler, 0 for none; a k of 0 means the called
    /// function cannot yield through this call.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern void lua_callk(IntPtr L, int nargs, int nresults, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int lua_error(IntPtr L);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    [DllImport(Lib)] public static extern int luaL_loadfilex(IntPtr L, byte* filename, byte* mode);
    [DllImport(Lib), SuppressGCTransition] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int arg);
    /// <summary>
    /// lua_gc is variadic in C, so this second shape serves options that read two arguments, such
    /// as GcGenerational with its minor and major multipliers.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_gc")] public static extern int lua_gc2(IntPtr L, int what, int arg1, int arg2);

    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib)] public static extern void lua_toclose(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int level);
    /// <summary>
    /// Pops the value and stores it in table t under a free integer key, which it returns;
    /// luaL_unref must later give that key back, or the value stays reachable.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Lib)] public static extern byte* luaL_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern delegate* unmanaged<IntPtr, int> lua_tocfunction(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib)] public static extern void lua_sethook(IntPtr L, delegate* unmanaged<IntPtr, IntPtr, void> f, int mask, int count);
    [DllImport(Lib)] public static extern void luaL_requiref(IntPtr L, byte* modname, delegate* unmanaged<IntPtr, int> openf, int glb);

    /// <summary>The pointer-sized area in front of every thread; new threads copy the main thread's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint* ExtraSpace(IntPtr L) => (nint*)((byte*)L - sizeof(nint));

    /// <summary>
    /// Negative indexes count from the top, so n = 2 sets the top to -3, the slot just under the
    /// two dropped values; n = 0 gives -1 and changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void NewTable(IntPtr L) => lua_createtable(L, 0, 0);
    /// <summary>A protected call; while it runs, the state's memory limit may raise its error in Lua.</summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        // Keeps the guard as it was before, so that a protected call inside another restores the
        // outer one's and does not end it.
        int was = LuaMemory.EnterProtected(L);
        try { return lua_pcallk(L, nargs, nresults, errfunc, 0, 0); }
        finally { LuaMemory.Leave(L, was); }
    }

    /// <summary>Loads a chunk (a protected parse, so the memory limit may refuse it); text only when <paramref name="textOnly"/>.</summary>
    public static int LoadBuffer(IntPtr L, byte* buffer, nuint size, byte* name, bool textOnly = false)
    {
        int was = LuaMemory.EnterProtected(L);
        try
        {
            // The mode is a C string, hence the explicit terminator. Null lets Lua accept
            // precompiled chunks as well as text, which is the default here.
            fixed (byte* mode = "t\0"u8)
                return luaL_loadbufferx(L, buffer, size, name, textOnly ? mode : null);
        }
        finally { LuaMemory.Leave(L, was); }
    }

    /// <summary>Resumes a coroutine (protected: its errors stay in it).</summary>
    public static int Resume(IntPtr co, IntPtr from, int nargs, int* nres)
    {
        int was = LuaMemory.EnterProtected(co);
        try { return lua_resume(co, from, nargs, nres); }
        finally { LuaMemory.Leave(co, was); }
    }
    /// <summary>
    /// Unprotected: it returns no status, does not touch the memory guard, and an error in the
    /// callee goes on to the nearest enclosing protected call.
    /// </summary>
    public static void Call(IntPtr L, int nargs, int nresults) => lua_callk(L, nargs, nresults, 0, 0);
}
