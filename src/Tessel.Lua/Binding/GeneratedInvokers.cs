using System.Reflection;
using System.Text;

namespace Tessel.Lua.Binding;

/// <summary>
/// Finds the invoker the build wrote for a member, so that the binding compiles one at run time only for members
/// of shapes the build leaves out. A key names the declaring type, the member, its parameter types and how each
/// is read; a member whose reads the build saw differently from the binding finds nothing and is compiled.
/// </summary>
internal static class GeneratedInvokers
{
    static InvokerSource[] s_sources = [];
    static readonly Lock s_lock = new();

    /// <summary>Called by each assembly's generated code as the assembly loads.</summary>
    public static void Add(InvokerSource source)
    {
        lock (s_lock) s_sources = [.. s_sources, source];
    }

    public static Invoker? ForOverload(Overload o)
    {
        if (o.TypeArgCount > 0) return null;
        switch (o.Method)
        {
            case ConstructorInfo c: return Find(c.DeclaringType, "N|.ctor|", o);
            case MethodInfo m when !m.IsGenericMethod: return Find(m.DeclaringType, "M|" + m.Name + "|", o);
            case null when o.StructType != null: return Find(o.StructType, "N|.ctor|", o);
            default: return null;
        }
    }

    public static CheckedInvoker? ForChecked(Overload o)
    {
        if (o.TypeArgCount > 0 || o.HasParams || o.HasByRef || o.Method is not MethodInfo { IsGenericMethod: false } m) return null;
        var type = TypeKey(m.DeclaringType);
        var member = MemberKey("M|" + m.Name + "|", o);
        if (type == null || member == null) return null;
        foreach (var s in s_sources)
            if (s.FindChecked(type, member) is { } found) return found;
        return null;
    }

    public static Invoker? ForGetter(MemberInfo member) => Find(member, "G|");

    public static Invoker? ForSetter(MemberInfo member) => Find(member, "S|");

    static Invoker? Find(MemberInfo member, string prefix)
    {
        var t = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var tk = TypeKey(t);
        if (tk == null) return null;
        return Find(TypeKey(member.DeclaringType), prefix + member.Name + "|" + tk + "|" + (int)Overload.KindOf(t));
    }

    static Invoker? Find(Type? declaring, string prefix, Overload o) => Find(TypeKey(declaring), MemberKey(prefix, o));

    static Invoker? Find(string? type, string? member)
    {
        if (type == null || member == null) return null;
        foreach (var s in s_sources)
            if (s.Find(type, member) is { } found) return found;
        return null;
    }

    static string? MemberKey(string prefix, Overload o)
    {
        var sb = new StringBuilder(prefix);
        for (int i = 0; i < o.Parameters.Length; i++)
        {
            var t = o.Parameters[i].ParameterType;
            // a by-ref parameter is keyed by its element type and a mark
            if (TypeKey(t.IsByRef ? t.GetElementType() : t) is not { } k) return null;
            if (i > 0) sb.Append(',');
            sb.Append(k);
            if (t.IsByRef) sb.Append('&');
        }
        sb.Append('|');
        for (int i = 0; i < o.Kinds.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append((int)o.Kinds[i]);
        }
        return sb.ToString();
    }

    /// <summary>A type as the generator names it: "Ns.Outer+Inner", "List`1&lt;System.Int32&gt;", "T[]"; null for other forms.</summary>
    internal static string? TypeKey(Type? t)
    {
        if (t == null || t.IsByRef || t.IsPointer || t.IsGenericParameter || t.IsGenericTypeDefinition) return null;
        if (t.IsArray) return t.IsSZArray && TypeKey(t.GetElementType()) is { } e ? e + "[]" : null;
        string prefix;
        if (t.DeclaringType != null)
        {
            if (t.DeclaringType.IsGenericType || TypeKey(t.DeclaringType) is not { } outer) return null;
            prefix = outer + "+";
        }
        else prefix = string.IsNullOrEmpty(t.Namespace) ? "" : t.Namespace + ".";
        if (!t.IsGenericType) return prefix + t.Name;
        var sb = new StringBuilder(prefix).Append(t.Name).Append('<');
        var args = t.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (TypeKey(args[i]) is not { } a) return null;
            if (i > 0) sb.Append(',');
            sb.Append(a);
        }
        return sb.Append('>').ToString();
    }
}
