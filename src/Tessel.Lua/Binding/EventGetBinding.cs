using System.Reflection;

namespace Tessel.Lua.Binding;

/// <summary>Reading a C# event gives a <see cref="LuaEvent"/> that adds and removes Lua functions.</summary>
internal sealed class EventGetBinding(ClassBinding owner, EventInfo info) : MemberBinding(owner, info.Name)
{
    readonly bool _isStatic = info.AddMethod!.IsStatic;

    public override int Invoke(LuaState s, IntPtr L)
    {
        object? target = null;
        if (!_isStatic)
        {
            PropertyGetBinding.SelfCheck(s, L, Owner, Name);
            target = s.ToUserdataObject(L, 1);
        }
        s.PushObject(L, new LuaEvent(s, target, info));
        return 1;
    }
}
