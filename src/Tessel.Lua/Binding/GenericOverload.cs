using System.Numerics;
using System.Reflection;
using Tessel.Engine;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>
/// A generic method as scripts call it: the type arguments come first as class tables
/// (<c>pool:Init(Tessel.LuaComponent, comp, 3)</c>), or else from the arguments (<c>pool:Init(comp, 3)</c> takes
/// T from what <c>comp</c> is to the scripts: its class, or its nearest registered base).
/// </summary>
internal sealed class GenericOverload(MethodInfo definition)
{
    readonly Type[] _typeParams = definition.GetGenericArguments();
    readonly ParameterInfo[] _params = definition.GetParameters();
    readonly List<(Type[] Types, int Given, Overload? Closed)> _closed = new();

    public MethodInfo Definition => definition;
    public bool IsStatic => definition.IsStatic;

    /// <summary>The closed overload for these Lua arguments, or null when their types give no type arguments.</summary>
    public Overload? Close(LuaState s, IntPtr L, int first, int argc)
    {
        int k = _typeParams.Length;
        var types = new Type[k];
        int given = 0;
        if (argc >= k)
        {
            for (int i = 0; i < k; i++)
            {
                var t = lua_type(L, first + i) == TTable ? s.Classes.TypeOfClassTable(L, first + i) : null;
                if (t == null) break;
                types[i] = t;
                given++;
            }
            if (given != k) given = 0;
        }
        if (given == 0 && !Infer(s, L, first, argc, types)) return null;
        return Closed(types, given);
    }

    // Each type parameter from the first argument whose parameter is that type itself (or an array or by-ref of it).
    bool Infer(LuaState s, IntPtr L, int first, int argc, Type[] types)
    {
        for (int g = 0; g < _typeParams.Length; g++)
        {
            Type? found = null;
            int luaPos = 0;
            foreach (var p in _params)
            {
                var pt = p.ParameterType;
                bool isOut = pt.IsByRef && p.IsOut && !p.IsIn;
                if (pt.IsByRef) pt = pt.GetElementType()!;
                if (isOut) continue;
                if (luaPos >= argc) break;
                if (pt == _typeParams[g]) found = TypeOfValue(s, L, first + luaPos);
                else if (pt.IsArray && pt.GetElementType() == _typeParams[g] && s.ToUserdataObject(L, first + luaPos) is Array a)
                    found = a.GetType().GetElementType();
                luaPos++;
                if (found != null) break;
            }
            if (found == null) return false;
            types[g] = found;
        }
        return true;
    }

    // What a Lua value is to the scripts as a C# type.
    static Type? TypeOfValue(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNumber: return lua_isinteger(L, idx) != 0 ? typeof(long) : typeof(double);
            case TString: return typeof(string);
            case TBoolean: return typeof(bool);
            case TUserdata:
                var o = s.ToUserdataObject(L, idx);
                return o == null ? null : s.Classes.BindingFor(o.GetType()).Type;
            case TTable:
                return s.KindOfTable(L, idx) switch
                {
                    ValueKind.Vector2 => typeof(Vector2), ValueKind.Vector3 => typeof(Vector3), ValueKind.Vector4 => typeof(Vector4),
                    ValueKind.Quaternion => typeof(Quaternion), ValueKind.Color => typeof(Color), ValueKind.Rect => typeof(Rect),
                    _ => null,
                };
            default: return null;
        }
    }

    Overload? Closed(Type[] types, int given)
    {
        foreach (var c in _closed)
            if (c.Given == given && c.Types.AsSpan().SequenceEqual(types)) return c.Closed;
        Overload? o;
        // A type that breaks the method's constraints makes no form of it.
        try { o = new Overload(definition.MakeGenericMethod(types), given); }
        catch (ArgumentException) { o = null; }
        if (o != null && Overload.WhyNotBindable(o.Method!) != null) o = null;
        _closed.Add((types, given, o));
        return o;
    }
}
