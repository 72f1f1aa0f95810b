using System.Reflection;

namespace Tessel.Lua;

/// <summary>A C# event as scripts see it: <c>obj.OnDown:Add(f)</c> and <c>obj.OnDown:Remove(f)</c>.</summary>
public sealed class LuaEvent
{
    readonly LuaState _state;
    readonly object? _target;
    readonly EventInfo _info;

    internal LuaEvent(LuaState state, object? target, EventInfo info)
    {
        _state = state;
        _target = target;
        _info = info;
    }

    /// <summary>The event's name.</summary>
    public string Name => _info.Name;

    /// <summary>Adds a Lua function as a handler; handlers run in the order of adding.</summary>
    public void Add(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        try { _info.AddEventHandler(_target, _state.GetDelegate(handler, _info.EventHandlerType!)); }
        finally { handler.Dispose(); }
    }

    /// <summary>Removes a handler added with the same Lua function; a function never added is ignored.</summary>
    public void Remove(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        try { _info.RemoveEventHandler(_target, _state.GetDelegate(handler, _info.EventHandlerType!)); }
        finally { handler.Dispose(); }
    }

    public override string ToString() => "event " + _info.Name;
}
