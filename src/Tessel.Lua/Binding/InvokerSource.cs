namespace Tessel.Lua.Binding;

/// <summary>The invokers one assembly's build wrote for the classes it registers, found by type and member keys.</summary>
internal abstract class InvokerSource
{
    public abstract Invoker? Find(string type, string member);
    public abstract CheckedInvoker? FindChecked(string type, string member);
}
