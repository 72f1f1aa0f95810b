/*
 * Serves a script's read of one bound property or field through an Invoker that is picked on first
 * use, generated if there is one and otherwise compiled, and then kept. PrepareInvokers makes the
 * same choice before any read happens.
 */
using System.Reflection;
using Tessel.Engine;

namespace Tessel.Lua.Binding;

/// <summary>Reads a property or field (static on the class table, or of the instance in argument 1).</summary>
internal sealed class PropertyGetBinding(ClassBinding owner, MemberInfo member) : MemberBinding(owner, member.Name)
{
    Invoker? _invoker;
    public bool IsStatic { get; } = InvokerCompiler.IsStatic(member);

    /// <summary>
    /// Stays false when a generated invoker was found, so PrepareInvokers names only the getters
    /// that had to be compiled.
    /// </summary>
    bool _compiled;

    public override int Invoke(LuaState s, IntPtr L)
    {
        return (_invoker ??= Make())(s, L, 1);
    }

    Invoker Make()
    {
        if (GeneratedInvokers.ForGetter(member) is { } generated) return generated;
        _compiled = true;
        return InvokerCompiler.CompileGetter(member);
    }

    internal override IEnumerable<string> PrepareInvokers()
    {
        _invoker ??= Make();
        return _compiled ? [Owner.DisplayName + "." + Name + " (get)"] : [];
    }

    internal static void SelfCheck(LuaState s, IntPtr L, ClassBinding owner, string name)
    {
        // A null object and a destroyed EngineObject both count as indexing nil; only a live
        // object of the wrong type gets the membership error.
        var self = s.ToUserdataObject(L, 1);
        if (self == null || self is EngineObject { IsDestroyed: true }) throw MethodGroupBinding.NilIndex(name);
        if (!owner.Type.IsInstanceOfType(self)) throw new LuaBindingException($"{name} is not a member of {self.GetType().Name}");
    }
}
