using Tessel.Engine;

namespace Tessel.Lua.Binding;

/// <summary>A script's message sends by name: marked so that they reach public methods only (see <see cref="ScriptMessages"/>).</summary>
internal sealed class ScriptMessageBinding(ClassBinding owner, string name, Overload[] overloads, GenericOverload[] generics)
    : MethodGroupBinding(owner, name, overloads, isConstructor: false, generics)
{
    public static bool Applies(Type owner, string name) =>
        typeof(SceneObject).IsAssignableFrom(owner) && name is "SendMessage" or "SendMessageWith"
        || typeof(GameEngine).IsAssignableFrom(owner) && name == "PostMessage";

    public override int Invoke(LuaState s, IntPtr L)
    {
        ScriptMessages.Enter();
        try { return base.Invoke(s, L); }
        finally { ScriptMessages.Leave(); }
    }
}
