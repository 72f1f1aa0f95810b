using Tessel.Engine;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Binding;

/// <summary>The methods (or constructors) of one name; a call picks the overload that fits the Lua arguments best.</summary>
internal class MethodGroupBinding : MemberBinding
{
    readonly Overload[] _overloads;
    readonly GenericOverload[] _generics;
    readonly bool _isConstructor;

    /// <summary>Every method of the group as registered: the plain overloads, then the generic definitions.</summary>
    internal IEnumerable<System.Reflection.MethodBase?> Methods => _overloads.Select(o => o.Method).Concat(_generics.Select(g => (System.Reflection.MethodBase?)g.Definition));

    public MethodGroupBinding(ClassBinding owner, string name, Overload[] overloads, bool isConstructor, GenericOverload[]? generics = null) : base(owner, name)
    {
        // Fewer parameters first, so equal scores go to the simpler overload as a C# caller would expect.
        _overloads = overloads.OrderBy(o => o.Parameters.Length).ToArray();
        _generics = generics ?? [];
        _isConstructor = isConstructor;
    }

    Invoker? _checked;
    CheckedInvoker? _generated;
    Invoker? _general;
    bool _checkedTried, _checkedCompiled;

    void MakeChecked()
    {
        _checkedTried = true;
        if (_overloads.Length != 1 || _generics.Length != 0 || _isConstructor) return;
        _general = InvokeGeneral;
        _generated = GeneratedInvokers.ForChecked(_overloads[0]);
        if (_generated != null) return;
        _checked = InvokerCompiler.CompileChecked(_overloads[0], _general);
        _checkedCompiled = _checked != null;
    }

    public override int Invoke(LuaState s, IntPtr L)
    {
        int top = lua_gettop(L);
        if (_generated != null) return _generated(s, L, top, _general!);
        if (!_checkedTried)
        {
            MakeChecked();
            if (_generated != null) return _generated(s, L, top, _general!);
        }
        if (_checked != null) return _checked(s, L, top);
        return InvokeGeneral(s, L, top);
    }

    internal override IEnumerable<string> PrepareInvokers()
    {
        if (!_checkedTried) MakeChecked();
        var left = new List<string>();
        if (_checkedCompiled) left.Add(Owner.DisplayName + "." + Name + " (checked): " + _overloads[0].Method);
        foreach (var o in _overloads)
        {
            try { _ = o.Invoker; }
            catch (LuaBindingException) { }
            if (o.CompiledAtRunTime) left.Add(Owner.DisplayName + "." + Name + ": " + o);
        }
        return left;
    }

    // Scores every overload against the arguments and calls the best fit.
    int InvokeGeneral(LuaState s, IntPtr L, int top)
    {
        var overloads = _overloads;
        if (overloads.Length == 1 && _generics.Length == 0)
        {
            var o = overloads[0];
            int first = o.IsStatic ? 1 : 2;
            if ((o.IsStatic || CheckSelf(s, L)) && o.Score(s, L, first, top - first + 1) >= 0)
                return o.Invoker(s, L, top - first + 1);
            throw Invalid(s, L, top);
        }
        Overload? best = null;
        int bestScore = -1;
        bool? selfOk = null;
        foreach (var o in overloads)
        {
            int first = o.IsStatic ? 1 : 2;
            if (!o.IsStatic && !(selfOk ??= CheckSelf(s, L))) continue;
            int sc = o.Score(s, L, first, top - first + 1);
            // Equal fits go to the overload whose parameters are more derived, as C# picks them, then to one that
            // gives its ref values back.
            if (sc > bestScore || sc == bestScore && best != null && (o.IsMoreSpecificThan(best) || o.HasByRef && !best.HasByRef)) { bestScore = sc; best = o; }
        }
        foreach (var g in _generics)
        {
            int first = g.IsStatic ? 1 : 2;
            if (!g.IsStatic && !(selfOk ??= CheckSelf(s, L))) continue;
            var o = g.Close(s, L, first, top - first + 1);
            if (o == null) continue;
            // one below an equal plain overload: GetComponent(Type) before GetComponent<T>()
            int sc = o.Score(s, L, first, top - first + 1) - 1;
            if (sc > bestScore) { bestScore = sc; best = o; }
        }
        if (best == null) throw Invalid(s, L, top);
        return best.Invoker(s, L, top - (best.IsStatic ? 1 : 2) + 1);
    }

    // The instance must be a live object of the class; a destroyed one reads as nil.
    bool CheckSelf(LuaState s, IntPtr L)
    {
        var self = s.ToUserdataObject(L, 1);
        if (self is EngineObject { IsDestroyed: true }) throw NilIndex(Name);
        return self != null && Owner.Type.IsInstanceOfType(self);
    }

    internal static LuaBindingException NilIndex(string member) => new("attempt to index " + member + " on a nil value");

    LuaBindingException Invalid() => _isConstructor
        ? new LuaBindingException("invalid arguments to ctor method: " + Owner.DisplayName + ".New")
        : new LuaBindingException("invalid arguments to method: " + Owner.DisplayName + "." + Name);

    // The same text, and when one overload takes this many arguments, which argument did not fit and what came.
    LuaBindingException Invalid(LuaState s, IntPtr L, int top)
    {
        var plain = Invalid();
        if (_generics.Length > 0) return plain;
        Overload? only = null;
        int count = 0;
        foreach (var o in _overloads)
        {
            int argc = top - (o.IsStatic ? 1 : 2) + 1;
            if (!o.TakesCount(argc)) continue;
            only = o;
            count++;
        }
        if (count == 0 && _overloads.Length == 1) only = _overloads[0];
        else if (count != 1) return plain;
        if (!only!.IsStatic && s.ToUserdataObject(L, 1) is null) return plain;
        int first = only.IsStatic ? 1 : 2;
        string? why;
        try { why = only.Mismatch(s, L, first, top - first + 1); }
        catch (Exception) { return plain; }
        return why == null ? plain : new LuaBindingException(plain.Message + " (" + why + ")");
    }
}
