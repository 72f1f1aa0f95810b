/*
 * Implements the native entry points that Lua calls for encoding, decoding, settings and new
 * modules. Each one brackets its work between LuaMemory.EnterManaged and Leave, and catches
 * exceptions inside that bracket, because an exception leaving an unmanaged entry point would end
 * the process. Settings are changed in place in the block behind upvalue 1, so functions sharing
 * that block see the change on their next call. The setting functions share IntegerSetting and
 * EnumSetting, which pad the arguments, store a new value if one is given, and return the current
 * one.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessel.Lua.CJson.CJsonNative;

namespace Tessel.Lua.CJson;

/// <summary>The C functions behind one cjson module table; each takes its settings block as upvalue 1.</summary>
/// <remarks>
/// None of them raises a Lua error: a Lua error would unwind through managed frames. They report failures
/// as return values, and the small Lua wrappers made by <see cref="CJsonModule"/> turn those into errors:
/// encode/decode return the result, or (nil, message) for a conversion failure, or (false, message) for
/// a bad call; the setting functions return true and the settings, or false and the message.
/// </remarks>
internal static unsafe class CJsonFunctions
{
    /// <summary>
    /// The position in these arrays is the value stored in the settings, so the order must not
    /// change: "null" is 2, as CJsonConfig.EncodeInvalidNumbers expects.
    /// </summary>
    private static readonly string[] OnOff = ["off", "on"];
    private static readonly string[] InvalidNumberOptions = ["off", "on", "null"];

    private static CJsonConfig* Config(IntPtr l) => (CJsonConfig*)lua_touserdata(l, UpvalueIndex(1));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Encode(IntPtr l)
    {
        // The returned value must go back to Leave. The outer finally does this after the inner
        // catch has run, so pushing the error message is still inside the bracket.
        int memGuard = LuaMemory.EnterManaged(l);
        try
        {
            try
            {
                // An explicit nil counts as an argument: encode(nil) passes this check, encode()
                // does not.
                if (lua_gettop(l) != 1) throw BadArgument(1, "encode", "expected 1 argument");
                JsonEncoder.EncodeAndPush(l, *Config(l));
                // The limit is looked at after the result is pushed; past it, the result is
                // dropped and replaced by nil and a message.
                return OverLimit(l) ?? 1;
            }
            catch (Exception e)
            {
                return ConversionFailure(l, 1, e);
            }
        }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Decode(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        try
        {
            try
            {
                if (lua_gettop(l) != 1) throw BadArgument(1, "decode", "expected 1 argument");
                // Numbers are accepted as well, since Lua turns them into text: decode(5) reads
                // the text "5".
                int type = lua_type(l, 1);
                if (type != TypeString && type != TypeNumber)
                {
                    // Not a bad call in cjson.safe's eyes: it is reported like any other decode failure.
                    throw new CJsonException($"bad argument #1 to 'decode' (string expected, got {ArgTypeName(l, 1)})");
                }
                nuint len;
                // The pointer goes into Lua's own memory and stays valid only while the string is
                // on the stack, so index 1 must stay in place until decoding ends.
                byte* data = type == TypeString ? lua_tolstring_string(l, 1, &len) : lua_tolstring(l, 1, &len);
                JsonDecoder.DecodeAndPush(l, *Config(l), data, TextLength(len, "decode"));
                return OverLimit(l) ?? 1;
            }
            catch (Exception e)
            {
                return ConversionFailure(l, 1, e);
            }
        }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EncodeSparseArray(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        try
        {
            const string name = "encode_sparse_array";
            try
            {
                var cfg = ArgInit(l, 3, name);
                EnumOption(l, 1, ref cfg->EncodeSparseConvert, OnOff, name);
                IntegerOption(l, 2, ref cfg->EncodeSparseRatio, 0, int.MaxValue, name);
                IntegerOption(l, 3, ref cfg->EncodeSparseSafe, 0, int.MaxValue, name);
                // The leading true tells the Lua wrapper that the call succeeded; with the three
                // settings this makes four results.
                lua_pushboolean(l, 1);
                PushEnum(l, cfg->EncodeSparseConvert, OnOff);
                lua_pushinteger(l, cfg->EncodeSparseRatio);
                lua_pushinteger(l, cfg->EncodeSparseSafe);
                return 4;
            }
            catch (Exception e)
            {
                return SettingFailure(l, e);
            }
        }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EncodeMaxDepth(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        try { return IntegerSetting(l, "encode_max_depth", 1, int.MaxValue, static c => ref c->EncodeMaxDepth); }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DecodeMaxDepth(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        try { return IntegerSetting(l, "decode_max_depth", 1, int.MaxValue, static c => ref c->DecodeMaxDepth); }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EncodeNumberPrecision(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        // A precision outside 1 to 14 is refused as a bad argument, and the old setting stays.
        try { return IntegerSetting(l, "encode_number_precision", 1, 14, static c => ref c->EncodeNumberPrecision); }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EncodeKeepBuffer(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        try { return EnumSetting(l, "encode_keep_buffer", OnOff, static c => ref c->EncodeKeepBuffer); }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EncodeInvalidNumbers(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        // This setting has the third option "null"; the decoding one takes only off and on, so it
        // stays at 0 or 1.
        try { return EnumSetting(l, "encode_invalid_numbers", InvalidNumberOptions, static c => ref c->EncodeInvalidNumbers); }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int DecodeInvalidNumbers(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        try { return EnumSetting(l, "decode_invalid_numbers", OnOff, static c => ref c->DecodeInvalidNumbers); }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int New(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        try { return NewModule(l, safe: false); }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NewSafe(IntPtr l)
    {
        int memGuard = LuaMemory.EnterManaged(l);
        try { return NewModule(l, safe: true); }
        finally { LuaMemory.Leave(l, memGuard); }
    }

    /// <summary>Pushes a new module table; never throws (a failure pushes nil and a message).</summary>
    internal static int NewModule(IntPtr l, bool safe)
    {
        // Pushes happen inside the try as well, so a failure halfway may leave values below the
        // nil and message; Lua takes just the top two as results.
        try
        {
            CJsonModule.PushModule(l, safe);
            return 1;
        }
        catch (Exception e)
        {
            // The loader and new() have no failure protocol; a nil result at least never crashes the process.
            lua_pushnil(l);
            PushText(l, e.Message);
            return 2;
        }
    }

    // What C# pushes is never refused, so a script storing results in slots it made before would never allocate
    // itself and never meet the limit: a result that leaves the state past it fails like Lua's own allocations.
    private static int? OverLimit(IntPtr l) =>
        LuaMemory.IsOverLimit(l) ? ConversionFailure(l, 1, new CJsonException("not enough memory")) : null;

    /// <summary>The length of a Lua string as an int; longer text is a plain error instead of an overflow.</summary>
    internal static int TextLength(nuint len, string what) => len <= int.MaxValue
        ? (int)len
        : throw new CJsonException($"Cannot {what}: the text is {len} bytes, more than the {int.MaxValue} bytes cjson reads at once");

    /// <summary>
    /// Returns a reference into the settings block, so one helper can read and write whichever
    /// field the lambda picks. Func cannot express a ref return.
    /// </summary>
    private delegate ref int SettingField(CJsonConfig* config);

    private static int IntegerSetting(IntPtr l, string name, int min, int max, SettingField field)
    {
        try
        {
            var cfg = ArgInit(l, 1, name);
            ref int setting = ref field(cfg);
            // Leaves the setting alone when the argument is missing, so calling with no argument
            // simply reports the current value.
            IntegerOption(l, 1, ref setting, min, max, name);
            lua_pushboolean(l, 1);
            lua_pushinteger(l, setting);
            return 2;
        }
        catch (Exception e)
        {
            return SettingFailure(l, e);
        }
    }

    private static int EnumSetting(IntPtr l, string name, string[] options, SettingField field)
    {
        try
        {
            var cfg = ArgInit(l, 1, name);
            ref int setting = ref field(cfg);
            EnumOption(l, 1, ref setting, options, name);
            lua_pushboolean(l, 1);
            PushEnum(l, setting, options);
            return 2;
        }
        catch (Exception e)
        {
            return SettingFailure(l, e);
        }
    }

    private static CJsonConfig* ArgInit(IntPtr l, int args, string name)
    {
        // The error names the first surplus argument: three arguments to a function taking one
        // give "bad argument #2".
        if (lua_gettop(l) > args) throw BadArgument(args + 1, name, "found too many arguments");
        // Fills missing arguments with nil, which the option readers take as "keep the setting",
        // and gives the pushes that follow a known stack height.
        lua_settop(l, args);
        return Config(l);
    }

    private static void IntegerOption(IntPtr l, int idx, ref int setting, int min, int max, string name)
    {
        if (lua_type(l, idx) == TypeNil) return;
        int isInteger;
        // Lua converts numeric strings here, so "5" works like 5.
        long value = lua_tointegerx(l, idx, &isInteger);
        if (isInteger == 0)
        {
            // Tells two failures apart: 2.5 or "2.5" is a number without an integer form, while
            // "abc" or a table is no number at all.
            if (lua_isnumber(l, idx) != 0) throw BadArgument(idx, name, "number has no integer representation");
            throw BadArgument(idx, name, $"number expected, got {ArgTypeName(l, idx)}");
        }
        // The range is tested on the 64-bit value, before the cast could cut it down to a wrong
        // int.
        if (value < min || value > max) throw BadArgument(idx, name, $"expected integer between {min} and {max}");
        setting = (int)value;
    }

    private static void EnumOption(IntPtr l, int idx, ref int setting, string[] options, string name)
    {
        int type = lua_type(l, idx);
        if (type == TypeNil) return;
        if (type == TypeBoolean)
        {
            // false and true become 0 and 1, which are the positions of "off" and "on" in both
            // option arrays.
            setting = lua_toboolean(l, idx);
            return;
        }
        if (type != TypeString && type != TypeNumber)
            throw BadArgument(idx, name, $"string expected, got {ArgTypeName(l, idx)}");
        nuint len;
        byte* p = type == TypeString ? lua_tolstring_string(l, idx, &len) : lua_tolstring(l, idx, &len);
        string text = System.Text.Encoding.UTF8.GetString(p, checked((int)len));
        // The match is exact and case-sensitive: "on" gives 1, "ON" is refused. A number is
        // compared by its text, so 1 is refused too.
        int found = Array.IndexOf(options, text);
        if (found < 0) throw BadArgument(idx, name, $"invalid option '{text}'");
        setting = found;
    }

    private static void PushEnum(IntPtr l, int setting, string[] options)
    {
        // Reports off and on as booleans, the form scripts can pass back in; only 2 comes out as
        // its text, "null".
        if (setting is 0 or 1) lua_pushboolean(l, setting);
        else PushText(l, options[setting]);
    }

    private static CJsonException BadArgument(int arg, string function, string message) =>
        new($"bad argument #{arg} to '{function}' ({message})", isArgumentError: true);

    private static int ConversionFailure(IntPtr l, int top, Exception e)
    {
        // Drops whatever a half-finished conversion left above the argument, so the two results go
        // onto a short, known stack.
        lua_settop(l, top);
        // false marks a bad call, which raises even in the safe module; nil marks a failure the
        // safe module may hand to the script.
        if (e is CJsonException { IsArgumentError: true }) lua_pushboolean(l, 0);
        else lua_pushnil(l);
        PushText(l, e.Message);
        return 2;
    }

    private static int SettingFailure(IntPtr l, Exception e)
    {
        // Needs no stack reset, because Lua reads only the two topmost values as results and
        // discards the rest.
        lua_pushboolean(l, 0);
        PushText(l, e.Message);
        return 2;
    }
}
