namespace Tessel.Lua.Binding;

/// <summary>A member of a wrapped class as Lua calls it (a method group, a getter, a setter).</summary>
internal abstract class MemberBinding(ClassBinding owner, string name)
{
    /// <summary>Its index in the state's member list (the upvalue of its C closure).</summary>
    public int Id { get; set; }
    public ClassBinding Owner { get; } = owner;
    public string Name { get; } = name;

    /// <summary>Runs the member with the Lua arguments on the stack; returns the result count.</summary>
    public abstract int Invoke(LuaState state, IntPtr L);

    /// <summary>Makes the member's invokers now; lists those compiled at run time rather than generated at build time.</summary>
    internal virtual IEnumerable<string> PrepareInvokers() => [];
}
