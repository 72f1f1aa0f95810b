namespace Tessel.Lua.Binding;

/// <summary>The invoker of a method without overloads; <paramref name="fallback"/> takes the arguments that do not fit.</summary>
internal delegate int CheckedInvoker(LuaState state, IntPtr L, int argc, Invoker fallback);
