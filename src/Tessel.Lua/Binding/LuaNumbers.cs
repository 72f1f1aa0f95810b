using System.Globalization;
using System.Runtime.CompilerServices;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>
/// Lua numbers meeting C# numeric types: a value goes to a type only when that type holds it (integers in range,
/// no fractions; float within its range), and every refusal is an error, never a wrapped or cut value.
/// </summary>
internal static unsafe class LuaNumbers
{
    // 2^63 and 2^64 as doubles: the first values past long and ulong.
    const double TwoTo63 = 9223372036854775808.0;
    const double TwoTo64 = 18446744073709551616.0;

    /// <summary>True for the types whose values cross as Lua numbers (enumerations included).</summary>
    public static bool IsNumeric(Type t) => t.IsEnum || Type.GetTypeCode(t) is >= TypeCode.Char and <= TypeCode.Decimal;

    // ------------------------------------------------------------------ scores

    /// <summary>How well the number at <paramref name="idx"/> fits <paramref name="t"/>: -1 does not fit, 6 is best.</summary>
    public static int Score(IntPtr L, int idx, Type t)
    {
        if (lua_isinteger(L, idx) != 0) return ScoreInteger(lua_tointegerx(L, idx, null), t);
        return ScoreFloat(lua_tonumberx(L, idx, null), t);
    }

    static int ScoreInteger(long v, Type t)
    {
        if (t.IsEnum) return IntegerFits(v, Enum.GetUnderlyingType(t)) ? 4 : -1;
        switch (Type.GetTypeCode(t))
        {
            // A Lua integer is a 64-bit integer: long fits it best, then int (in range), then the other integer types.
            case TypeCode.Int64: return 6;
            case TypeCode.Int32: return v == (int)v ? 5 : -1;
            case TypeCode.Double: return DoubleHolds(v) ? 3 : -1;
            case TypeCode.Single: return v > -(1L << 62) && v < (1L << 62) && (long)(float)v == v ? 3 : 1;
            case TypeCode.Decimal: return 2;
            default: return IntegerFits(v, t) ? 4 : -1;
        }
    }

    static int ScoreFloat(double d, Type t)
    {
        if (t.IsEnum) return IntegralFits(d, Enum.GetUnderlyingType(t)) ? 2 : -1;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return 6;
            case TypeCode.Single:
                float f = (float)d;
                if (f == d || double.IsNaN(d)) return 5;
                return SingleTakes(d) ? 2 : -1;
            case TypeCode.Decimal: return double.IsFinite(d) && Math.Abs(d) < 7.9e28 ? 2 : -1;
            default: return IntegralFits(d, t) ? 2 : -1;
        }
    }

    // A float takes any number in its range (the nearest float, as for a C# float literal); a number that would
    // become an infinity or vanish to zero is refused. NaN and the infinities pass as themselves.
    static bool SingleTakes(double d)
    {
        if (!double.IsFinite(d)) return true;
        float f = (float)d;
        return !float.IsInfinity(f) && (f != 0 || d == 0);
    }

    static bool DoubleHolds(long v) => (double)v < TwoTo63 && (long)(double)v == v;

    static bool IntegerFits(long v, Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => v >= sbyte.MinValue && v <= sbyte.MaxValue,
        TypeCode.Byte => v >= 0 && v <= byte.MaxValue,
        TypeCode.Int16 => v >= short.MinValue && v <= short.MaxValue,
        TypeCode.UInt16 or TypeCode.Char => v >= 0 && v <= ushort.MaxValue,
        TypeCode.Int32 => v >= int.MinValue && v <= int.MaxValue,
        TypeCode.UInt32 => v >= 0 && v <= uint.MaxValue,
        TypeCode.Int64 => true,
        TypeCode.UInt64 => v >= 0,
        _ => false,
    };

    // A float with no fraction, inside the integer type's range.
    static bool IntegralFits(double d, Type t)
    {
        if (!double.IsFinite(d) || Math.Floor(d) != d) return false;
        if (Type.GetTypeCode(t) == TypeCode.UInt64) return d >= 0 && d < TwoTo64;
        if (d < -TwoTo63 || d >= TwoTo63) return false;
        return IntegerFits((long)d, t);
    }

    // ------------------------------------------------------------------ checked reads (bad becomes 1 when it does not fit)

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt32(IntPtr L, int idx, ref int bad)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0 || v != (int)v) bad = 1;
        return (int)v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInt64(IntPtr L, int idx, ref int bad)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        bad |= ok ^ 1;
        return v;
    }

    public static uint CheckUInt32(IntPtr L, int idx, ref int bad)
    {
        long v = CheckInt64(L, idx, ref bad);
        if (v < 0 || v > uint.MaxValue) bad = 1;
        return (uint)v;
    }

    public static short CheckInt16(IntPtr L, int idx, ref int bad)
    {
        long v = CheckInt64(L, idx, ref bad);
        if (v != (short)v) bad = 1;
        return (short)v;
    }

    public static ushort CheckUInt16(IntPtr L, int idx, ref int bad)
    {
        long v = CheckInt64(L, idx, ref bad);
        if (v != (ushort)v) bad = 1;
        return (ushort)v;
    }

    public static char CheckChar(IntPtr L, int idx, ref int bad) => (char)CheckUInt16(L, idx, ref bad);

    public static byte CheckByte(IntPtr L, int idx, ref int bad)
    {
        long v = CheckInt64(L, idx, ref bad);
        if (v != (byte)v) bad = 1;
        return (byte)v;
    }

    public static sbyte CheckSByte(IntPtr L, int idx, ref int bad)
    {
        long v = CheckInt64(L, idx, ref bad);
        if (v != (sbyte)v) bad = 1;
        return (sbyte)v;
    }

    public static ulong CheckUInt64(IntPtr L, int idx, ref int bad)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0)
        {
            if (v < 0) bad = 1;
            return (ulong)v;
        }
        // Past long's range only a float can say it: 2^63 and above, without a fraction.
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0 || !(d >= TwoTo63 && d < TwoTo64) || Math.Floor(d) != d) { bad = 1; return 0; }
        return (ulong)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckDouble(IntPtr L, int idx, ref int bad)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        bad |= ok ^ 1;
        // Only an integer from 2^53 on may have no exact double; below that one call is all it takes.
        if (Math.Abs(v) >= 9007199254740992.0 && lua_isinteger(L, idx) != 0 && !DoubleHolds(lua_tointegerx(L, idx, null))) bad = 1;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CheckSingle(IntPtr L, int idx, ref int bad)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0 || !SingleTakes(d)) bad = 1;
        return (float)d;
    }

    public static decimal CheckDecimal(IntPtr L, int idx, ref int bad)
    {
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0 || !double.IsFinite(d) || Math.Abs(d) >= 7.9e28) { bad = 1; return 0; }
        return (decimal)d;
    }

    /// <summary>The checked read of <paramref name="t"/> (an enumeration reads its underlying type), by name.</summary>
    public static string CheckMethodName(Type t) => Type.GetTypeCode(t.IsEnum ? Enum.GetUnderlyingType(t) : t) switch
    {
        TypeCode.Int32 => nameof(CheckInt32),
        TypeCode.Int64 => nameof(CheckInt64),
        TypeCode.UInt32 => nameof(CheckUInt32),
        TypeCode.Int16 => nameof(CheckInt16),
        TypeCode.UInt16 => nameof(CheckUInt16),
        TypeCode.Char => nameof(CheckChar),
        TypeCode.Byte => nameof(CheckByte),
        TypeCode.SByte => nameof(CheckSByte),
        TypeCode.UInt64 => nameof(CheckUInt64),
        TypeCode.Double => nameof(CheckDouble),
        TypeCode.Single => nameof(CheckSingle),
        TypeCode.Decimal => nameof(CheckDecimal),
        _ => throw new ArgumentException("not a numeric type: " + t.Name),
    };

    // ------------------------------------------------------------------ reads that raise (values already scored, callback results)

    public static int ArgInt32(IntPtr L, int idx) { int bad = 0; var v = CheckInt32(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(int)); }
    public static long ArgInt64(IntPtr L, int idx) { int bad = 0; var v = CheckInt64(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(long)); }
    public static uint ArgUInt32(IntPtr L, int idx) { int bad = 0; var v = CheckUInt32(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(uint)); }
    public static short ArgInt16(IntPtr L, int idx) { int bad = 0; var v = CheckInt16(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(short)); }
    public static ushort ArgUInt16(IntPtr L, int idx) { int bad = 0; var v = CheckUInt16(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(ushort)); }
    public static char ArgChar(IntPtr L, int idx) { int bad = 0; var v = CheckChar(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(char)); }
    public static byte ArgByte(IntPtr L, int idx) { int bad = 0; var v = CheckByte(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(byte)); }
    public static sbyte ArgSByte(IntPtr L, int idx) { int bad = 0; var v = CheckSByte(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(sbyte)); }
    public static ulong ArgUInt64(IntPtr L, int idx) { int bad = 0; var v = CheckUInt64(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(ulong)); }
    public static double ArgDouble(IntPtr L, int idx) { int bad = 0; var v = CheckDouble(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(double)); }
    public static float ArgSingle(IntPtr L, int idx) { int bad = 0; var v = CheckSingle(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(float)); }
    public static decimal ArgDecimal(IntPtr L, int idx) { int bad = 0; var v = CheckDecimal(L, idx, ref bad); return bad == 0 ? v : throw Refused(L, idx, typeof(decimal)); }

    /// <summary>The raising read of <paramref name="t"/>, by name.</summary>
    public static string ArgMethodName(Type t) => "Arg" + CheckMethodName(t)["Check".Length..];

    static LuaBindingException Refused(IntPtr L, int idx, Type t) =>
        new($"{Describe(L, idx)} is not {Expected(t)}");

    // ------------------------------------------------------------------ results

    /// <summary>Pushes a ulong exactly: as an integer up to long's maximum, above it as a float when one holds it.</summary>
    public static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= long.MaxValue) { lua_pushinteger(L, (long)v); return; }
        double d = v;
        if (d < TwoTo64 && (ulong)d == v) { lua_pushnumber(L, d); return; }
        throw new LuaBindingException($"the result {v} has no exact Lua number (integers stop at {long.MaxValue}, floats hold 53 bits)");
    }

    // ------------------------------------------------------------------ loose values (long, double) to a type

    /// <summary>Converts a long or double to a numeric type exactly, or raises.</summary>
    public static object Convert(object value, Type target)
    {
        var t = target.IsEnum ? Enum.GetUnderlyingType(target) : target;
        object? r = value switch
        {
            long l => ScoreInteger(l, t) >= 0 ? FromLong(l, t) : null,
            double d => ScoreFloat(d, t) >= 0 ? FromDouble(d, t) : null,
            _ => null,
        };
        if (r == null) throw new LuaBindingException($"{Describe(value)} is not {Expected(target)}");
        return target.IsEnum ? Enum.ToObject(target, r) : r;
    }

    static object FromLong(long l, Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Double => (double)l,
        TypeCode.Single => (float)l,
        TypeCode.Decimal => (decimal)l,
        TypeCode.UInt64 => (ulong)l,
        _ => System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture),
    };

    static object FromDouble(double d, Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Double => d,
        TypeCode.Single => (float)d,
        TypeCode.Decimal => (decimal)d,
        TypeCode.UInt64 => (ulong)d,
        _ => System.Convert.ChangeType((long)d, t, CultureInfo.InvariantCulture),
    };

    // ------------------------------------------------------------------ texts

    /// <summary>What a script must give for <paramref name="t"/>, in Lua's words ("an integer from 0 to 255").</summary>
    public static string Expected(Type t)
    {
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u.IsEnum) return "an integer of " + u.Name;
        return Type.GetTypeCode(u) switch
        {
            TypeCode.SByte => "an integer from -128 to 127",
            TypeCode.Byte => "an integer from 0 to 255",
            TypeCode.Int16 => "an integer from -32768 to 32767",
            TypeCode.UInt16 or TypeCode.Char => "an integer from 0 to 65535",
            TypeCode.Int32 => "an integer from -2147483648 to 2147483647",
            TypeCode.UInt32 => "an integer from 0 to 4294967295",
            TypeCode.Int64 => "an integer",
            TypeCode.UInt64 => "an integer from 0 to 2^64-1",
            TypeCode.Single => "a number in float range",
            TypeCode.Double => "a number",
            TypeCode.Decimal => "a finite number",
            TypeCode.Boolean => "a boolean",
            TypeCode.String => "a string",
            _ => "a " + u.Name,
        };
    }

    /// <summary>A Lua value for a message: numbers as Lua prints them, other values by their type.</summary>
    public static string Describe(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNumber)
            return lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture) : Describe(lua_tonumberx(L, idx, null));
        if (t == TString) return "the string \"" + LuaState.ToStringValue(L, idx) + "\"";
        return LuaState.TypeName(t);
    }

    static string Describe(object value) => value switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => Describe(d),
        _ => value.GetType().Name,
    };

    static string Describe(double d) =>
        double.IsNaN(d) ? "nan" : double.IsPositiveInfinity(d) ? "inf" : double.IsNegativeInfinity(d) ? "-inf" : d.ToString("R", CultureInfo.InvariantCulture).Replace("E", "e");
}
