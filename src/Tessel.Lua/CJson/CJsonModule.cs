using System.Text;
using static Tessel.Lua.CJson.CJsonNative;

namespace Tessel.Lua.CJson;

/// <summary>The Lua "cjson" and "cjson.safe" modules: JSON encode/decode with lua-cjson 2.1 behaviour.</summary>
/// <remarks>
/// Works on any KeraLua state with the base library open; the package library is needed only for
/// <c>require</c>. Every module table (each <c>require</c> name and each <c>cjson.new()</c>) has its own settings.
/// </remarks>
public static unsafe class CJsonModule
{
    /// <summary>The module name reported as <c>_NAME</c>.</summary>
    public const string Name = "cjson";

    /// <summary>The lua-cjson version this module follows, reported as <c>_VERSION</c>.</summary>
    public const string Version = "2.1.0";

    private const string FactoryKey = "tessel.cjson.factory";

    // Wraps the C functions so failures they return become Lua errors (error level 0: no position added,
    // the same texts lua-cjson's C functions raise).
    private const string FactorySource = """
        local raw, safe = ...
        local error, type, pack, unpack = error, type, table.pack, table.unpack
        local getinfo = debug and debug.getinfo
        -- Argument errors name the function the way Lua's own do: as its caller called it, or '?' when it was
        -- called from C (through pcall, say). Called straight from a wrapper, so level 2 is that wrapper.
        local function named(msg)
          if getinfo and type(msg) == "string" and msg:find("^bad argument #%d+ to '") then
            local info = getinfo(2, "n")
            local name = info and info.name or "?"
            msg = msg:gsub("^(bad argument #%d+ to ')[^']*'", function(head) return head .. name .. "'" end, 1)
          end
          return msg
        end
        local function setting(f)
          return function(...)
            local r = pack(f(...))
            if r[1] then return unpack(r, 2, r.n) end
            error(named(r[2]), 0)
          end
        end
        local function convert(f)
          if safe then
            return function(...)
              local r, e = f(...)
              if e == nil then return r end
              if r == false then error(named(e), 0) end
              return nil, e
            end
          end
          return function(...)
            local r, e = f(...)
            if e == nil then return r end
            error(named(e), 0)
          end
        end
        local m = {}
        m.encode = convert(raw.encode)
        m.decode = convert(raw.decode)
        m.encode_sparse_array = setting(raw.encode_sparse_array)
        m.encode_max_depth = setting(raw.encode_max_depth)
        m.decode_max_depth = setting(raw.decode_max_depth)
        m.encode_number_precision = setting(raw.encode_number_precision)
        m.encode_keep_buffer = setting(raw.encode_keep_buffer)
        m.encode_invalid_numbers = setting(raw.encode_invalid_numbers)
        m.decode_invalid_numbers = setting(raw.decode_invalid_numbers)
        m.new = raw.new
        m.null = raw.null
        m._NAME = raw._NAME
        m._VERSION = raw._VERSION
        return m
        """;

    /// <summary>Registers "cjson" and "cjson.safe" for <c>require</c>, and pushes the "cjson" table; returns 1.</summary>
    /// <remarks>
    /// The loaders go into package.preload; "cjson" is also loaded at once (into package.loaded, as
    /// <c>require</c> would) and left on top of the stack, like a luaopen function's result.
    /// </remarks>
    public static int Open(KeraLua.Lua state)
    {
        ArgumentNullException.ThrowIfNull(state);
        IntPtr l = state.Handle;

        if (GetField(l, RegistryIndex, "_PRELOAD") == TypeTable)
        {
            lua_pushcclosure(l, OpenCJsonFunction, 0);
            SetField(l, -2, "cjson");
            lua_pushcclosure(l, OpenCJsonSafeFunction, 0);
            SetField(l, -2, "cjson.safe");
        }
        Pop(l, 1);

        if (GetField(l, RegistryIndex, "_LOADED") != TypeTable)
        {
            Pop(l, 1);
            lua_createtable(l, 0, 2);
            lua_pushvalue(l, -1);
            SetField(l, RegistryIndex, "_LOADED");
        }
        if (GetField(l, -1, "cjson") == TypeNil)
        {
            Pop(l, 1);
            PushModule(l, safe: false);
            lua_pushvalue(l, -1);
            SetField(l, -3, "cjson");
        }
        lua_rotate(l, -2, 1);
        Pop(l, 1);
        return 1;
    }

    /// <summary>A lua_CFunction pointer that pushes a new cjson table and returns 1, like luaopen_cjson.</summary>
    public static IntPtr OpenCJsonFunction => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CJsonFunctions.New;

    /// <summary>A lua_CFunction pointer that pushes a new cjson.safe table and returns 1, like luaopen_cjson_safe.</summary>
    public static IntPtr OpenCJsonSafeFunction => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CJsonFunctions.NewSafe;

    /// <summary>Pushes a new cjson table and returns 1; fits KeraLua's <c>LuaFunction</c> delegate.</summary>
    public static int OpenCJson(IntPtr luaState) => CJsonFunctions.NewModule(luaState, safe: false);

    /// <summary>Pushes a new cjson.safe table and returns 1; fits KeraLua's <c>LuaFunction</c> delegate.</summary>
    public static int OpenCJsonSafe(IntPtr luaState) => CJsonFunctions.NewModule(luaState, safe: true);

    /// <summary>Pushes a new, independent cjson module table (or cjson.safe when <paramref name="safe"/>).</summary>
    public static void PushModule(KeraLua.Lua state, bool safe)
    {
        ArgumentNullException.ThrowIfNull(state);
        PushModule(state.Handle, safe);
    }

    internal static void PushModule(IntPtr l, bool safe)
    {
        int top = lua_gettop(l);
        PushFactory(l);

        lua_createtable(l, 0, 14);
        var config = (CJsonConfig*)lua_newuserdatauv(l, (nuint)sizeof(CJsonConfig), 0);
        *config = CJsonConfig.Default;
        AddFunction(l, "encode", &CJsonFunctions.Encode);
        AddFunction(l, "decode", &CJsonFunctions.Decode);
        AddFunction(l, "encode_sparse_array", &CJsonFunctions.EncodeSparseArray);
        AddFunction(l, "encode_max_depth", &CJsonFunctions.EncodeMaxDepth);
        AddFunction(l, "decode_max_depth", &CJsonFunctions.DecodeMaxDepth);
        AddFunction(l, "encode_number_precision", &CJsonFunctions.EncodeNumberPrecision);
        AddFunction(l, "encode_keep_buffer", &CJsonFunctions.EncodeKeepBuffer);
        AddFunction(l, "encode_invalid_numbers", &CJsonFunctions.EncodeInvalidNumbers);
        AddFunction(l, "decode_invalid_numbers", &CJsonFunctions.DecodeInvalidNumbers);
        Pop(l, 1);

        lua_pushcclosure(l, safe ? OpenCJsonSafeFunction : OpenCJsonFunction, 0);
        SetField(l, -2, "new");
        lua_pushlightuserdata(l, IntPtr.Zero);
        SetField(l, -2, "null");
        PushText(l, Name);
        SetField(l, -2, "_NAME");
        PushText(l, Version);
        SetField(l, -2, "_VERSION");

        lua_pushboolean(l, safe ? 1 : 0);
        if (lua_pcallk(l, 2, 1, 0, IntPtr.Zero, IntPtr.Zero) != 0)
        {
            string message = ErrorText(l);
            lua_settop(l, top);
            throw new InvalidOperationException("cjson: could not build the module table: " + message);
        }
    }

    // Expects the settings userdata on top of the stack and the raw table just below it.
    private static void AddFunction(IntPtr l, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        lua_pushvalue(l, -1);
        lua_pushcclosure(l, (IntPtr)function, 1);
        SetField(l, -3, name);
    }

    private static void PushFactory(IntPtr l)
    {
        if (GetField(l, RegistryIndex, FactoryKey) == TypeFunction) return;
        Pop(l, 1);
        byte[] source = Encoding.UTF8.GetBytes(FactorySource);
        int status;
        fixed (byte* s = source)
        fixed (byte* name = "=cjson\0"u8)
            status = luaL_loadbufferx(l, s, (nuint)source.Length, name, null);
        if (status != 0)
        {
            string message = ErrorText(l);
            Pop(l, 1);
            throw new InvalidOperationException("cjson: could not load the module wrapper: " + message);
        }
        lua_pushvalue(l, -1);
        SetField(l, RegistryIndex, FactoryKey);
    }

    private static string ErrorText(IntPtr l)
    {
        if (lua_type(l, -1) != TypeString) return TypeName(l, -1);
        nuint len;
        byte* p = lua_tolstring_string(l, -1, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }
}
