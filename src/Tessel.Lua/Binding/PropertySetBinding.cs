/*
 * Serves a script's write to one bound property or field. Each write checks the receiver of an
 * instance member, then scores the value against the member's type, and only then runs the
 * setter's Invoker, which is made once, on first need. A value that does not fit raises an error
 * worded by Expected.
 */
using System.Reflection;

namespace Tessel.Lua.Binding;

/// <summary>Writes a property or field; the value (argument 2) must fit its type.</summary>
internal sealed unsafe class PropertySetBinding : MemberBinding
{
    readonly MemberInfo _member;
    readonly Type _type;
    readonly ArgKind _kind;
    Invoker? _invoker;

    public PropertySetBinding(ClassBinding owner, MemberInfo member) : base(owner, member.Name)
    {
        _member = member;
        _type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        _kind = Overload.KindOf(_type);
        IsStatic = InvokerCompiler.IsStatic(member);
    }

    public bool IsStatic { get; }

    public override int Invoke(LuaState s, IntPtr L)
    {
        // The value is whatever lies on top of the stack, and its index is passed on to the
        // invoker.
        int top = Native.LuaNative.lua_gettop(L);
        // The receiver goes first, so a nil or destroyed object is reported before any complaint
        // about the value.
        if (!IsStatic) PropertyGetBinding.SelfCheck(s, L, Owner, Name);
        if (!Fits(s, L, top)) throw new LuaBindingException($"invalid value for {Owner.DisplayName}.{Name}: {Expected(s, L, top)}");
        return (_invoker ??= Make())(s, L, top);
    }

    bool _compiled;

    Invoker Make()
    {
        if (GeneratedInvokers.ForSetter(_member) is { } generated) return generated;
        _compiled = true;
        return InvokerCompiler.CompileSetter(_member);
    }

    internal override IEnumerable<string> PrepareInvokers()
    {
        _invoker ??= Make();
        return _compiled ? [Owner.DisplayName + "." + Name + " (set)"] : [];
    }

    // The value is scored the way a method argument of the member's type is.
    bool Fits(LuaState s, IntPtr L, int idx) => Overload.ScoreArg(s, L, idx, _kind, _type) >= 0;

    // What the value should have been, in Lua's words, and what it was.
    string Expected(LuaState s, IntPtr L, int idx)
    {
        string got = LuaNumbers.Describe(L, idx);
        // A plain table given for a value type gets a message about what is wrong inside it. The
        // cast needs ArgKind to list these six in ValueKind's order without gaps; the + 1 skips
        // None, so Color, four after Vector2, becomes 5.
        if (_kind is ArgKind.Vector2 or ArgKind.Vector3 or ArgKind.Vector4 or ArgKind.Quaternion or ArgKind.Color or ArgKind.Rect
            && Native.LuaNative.lua_type(L, idx) == Native.LuaNative.TTable && s.KindOfTable(L, idx) == ValueKind.None
            && s.PlainValueTableProblem(L, idx, (ValueKind)((int)_kind - (int)ArgKind.Vector2 + 1)) is { } problem)
            return $"{_type.Name} expected, got a table with {problem}";
        return $"{LuaNumbers.Expected(_type)} expected, got {got}";
    }
}
