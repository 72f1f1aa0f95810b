namespace Tessel.Lua.Binding;

/// <summary>A compiled call of one member: reads its arguments from the Lua stack, calls, pushes the results.</summary>
/// <returns>The number of results pushed.</returns>
internal delegate int Invoker(LuaState state, IntPtr L, int argc);
