/*
 * Tries the cheapest conversion first: null, then a value already of the type, then enums, then
 * IConvertible, and throws when none applies.
 */
using System.Globalization;

namespace Tessel.Lua.Binding;

/// <summary>Converts the loose C# form of a Lua value (long, double, string ...) to a wanted type.</summary>
internal static class ValueConverter
{
    public static T Convert<T>(object? o) => (T)Convert(o, typeof(T))!;

    public static object? Convert(object? o, Type type)
    {
        // null becomes the default of a plain value type (0 for int) but stays null for int? and
        // classes.
        if (o == null) return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(o)) return o;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum) return Enum.ToObject(target, System.Convert.ToInt64(o, CultureInfo.InvariantCulture));
        // ChangeType rounds and checks ranges: 2.5 becomes int 2, while 300 to byte throws.
        if (o is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return System.Convert.ChangeType(o, target, CultureInfo.InvariantCulture);
        throw new LuaBindingException($"cannot convert {o.GetType().Name} to {type.Name}");
    }
}
