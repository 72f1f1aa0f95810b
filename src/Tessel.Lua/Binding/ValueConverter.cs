using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessel.Lua.Binding;

/// <summary>Converts the loose C# form of a Lua value (long, double, string ...) to a wanted type, exactly or not at all.</summary>
internal static class ValueConverter
{
    static readonly ConcurrentDictionary<(Type, Type), MethodInfo?> s_implicit = new();
    static readonly ConcurrentDictionary<Type, MethodInfo?> s_fromNumber = new();

    public static T Convert<T>(object? o) => (T)Convert(o, typeof(T))!;

    public static object? Convert(object? o, Type type)
    {
        if (o == null) return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? ZeroOf(type) : null;
        if (type.IsInstanceOfType(o)) return o;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (o is long or double)
        {
            if (LuaNumbers.IsNumeric(target)) return LuaNumbers.Convert(o, target);
            if (NumberSource(target) is { } from) return FromNumber(target)!.Invoke(null, [LuaNumbers.Convert(o, from)]);
        }
        if (Implicit(o.GetType(), target) is { } op) return op.Invoke(null, [o]);
        if (LuaNumbers.IsNumeric(o.GetType()) && LuaNumbers.IsNumeric(target))
            return LuaNumbers.Convert(o is double or float ? System.Convert.ToDouble(o, CultureInfo.InvariantCulture) : System.Convert.ToInt64(o, CultureInfo.InvariantCulture), target);
        throw new LuaBindingException($"cannot convert {o.GetType().Name} to {type.Name}");
    }

    // nil to a struct is its zero value, boxed from zeroed memory: no constructor has to be kept for it.
    static object ZeroOf(Type valueType)
    {
        int size = RuntimeHelpers.SizeOf(valueType.TypeHandle);
        Span<byte> zero = size <= 256 ? stackalloc byte[256] : new byte[size];
        zero.Clear();
        return RuntimeHelpers.Box(ref MemoryMarshal.GetReference(zero), valueType.TypeHandle)!;
    }

    /// <summary>A user-defined implicit conversion from <paramref name="from"/> to <paramref name="to"/>, or null.</summary>
    public static MethodInfo? Implicit(Type from, Type to) => s_implicit.GetOrAdd((from, to), static k =>
    {
        foreach (var t in (ReadOnlySpan<Type>)[k.Item1, k.Item2])
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.Name == "op_Implicit" && m.ReturnType == k.Item2 && m.GetParameters() is [{ } p] && p.ParameterType == k.Item1) return m;
        return null;
    });

    /// <summary>The numeric type <paramref name="to"/> converts from implicitly (int for LayerMask), or null.</summary>
    public static Type? NumberSource(Type to) => to.IsValueType && !LuaNumbers.IsNumeric(to) ? FromNumber(to)?.GetParameters()[0].ParameterType : null;

    static MethodInfo? FromNumber(Type to) => s_fromNumber.GetOrAdd(to, static t =>
    {
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name == "op_Implicit" && m.ReturnType == t && m.GetParameters() is [{ } p] && LuaNumbers.IsNumeric(p.ParameterType) && !p.ParameterType.IsEnum) return m;
        return null;
    });
}
