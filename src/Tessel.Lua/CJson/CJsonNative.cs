using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessel.Lua.CJson;

/// <summary>The few Lua C API entry points the cjson module calls directly on the raw state pointer.</summary>
/// <remarks>
/// KeraLua keeps these internal; calling the bundled library directly avoids the wrapper object per call
/// and lets strings stay raw bytes. Calls marked with SuppressGCTransition never allocate in Lua (they only
/// read values or write stack slots already reserved), so they cannot reach a managed allocator or a
/// finaliser that re-enters managed code.
/// </remarks>
internal static unsafe class CJsonNative
{
    private const string Library = "lua54";

    public const int RegistryIndex = -1001000;

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    /// <summary>The pseudo-index of upvalue <paramref name="i"/> of the running C function.</summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_settop(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_type(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);

    [DllImport(Library), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_isnumber(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr l, int idx);

    /// <summary>Raw bytes of a value that is already a string (no conversion, no allocation).</summary>
    [DllImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_string(IntPtr l, int idx, nuint* len);

    /// <summary>Raw bytes of a string or number; a number is converted in place, which allocates.</summary>
    [DllImport(Library)]
    public static extern byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_next(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr l, int idx, long n);

    [DllImport(Library)]
    public static extern int lua_checkstack(IntPtr l, int n);

    [DllImport(Library)]
    public static extern void lua_createtable(IntPtr l, int narr, int nrec);

    [DllImport(Library)]
    public static extern void lua_rawset(IntPtr l, int idx);

    [DllImport(Library)]
    public static extern void lua_rawseti(IntPtr l, int idx, long n);

    [DllImport(Library)]
    public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint len);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long n);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int b);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int idx);

    [DllImport(Library)]
    public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);

    [DllImport(Library)]
    public static extern IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    [DllImport(Library)]
    public static extern int lua_getfield(IntPtr l, int idx, byte* k);

    [DllImport(Library)]
    public static extern void lua_setfield(IntPtr l, int idx, byte* k);

    [DllImport(Library)]
    public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [DllImport(Library)]
    public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr l, int idx, int n);

    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void PushText(IntPtr l, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> buf = max <= 512 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(text, buf);
        PushBytes(l, buf[..n]);
    }

    public static int GetField(IntPtr l, int idx, string name)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        int n = Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf)
            return lua_getfield(l, idx, p);
    }

    public static void SetField(IntPtr l, int idx, string name)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        int n = Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf)
            lua_setfield(l, idx, p);
    }

    /// <summary>The type name Lua itself reports for the value at <paramref name="idx"/>.</summary>
    public static string TypeName(IntPtr l, int idx) => lua_type(l, idx) switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeUserData => "userdata",
        TypeThread => "thread",
        _ => "?",
    };

    /// <summary>The type name Lua's argument errors use (they say "light userdata").</summary>
    public static string ArgTypeName(IntPtr l, int idx) =>
        lua_type(l, idx) == TypeLightUserData ? "light userdata" : TypeName(l, idx);
}
