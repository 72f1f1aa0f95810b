using System.Text;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

/// <summary>Compiles Lua source without running it, to find syntax errors before a script ships.</summary>
public static unsafe class LuaSyntax
{
    /// <summary>The compiler's message ("name:line: ...") when <paramref name="source"/> does not compile; null when it does.</summary>
    /// <param name="source">The script's bytes as they will be loaded.</param>
    /// <param name="name">The name messages show for the script, such as its path.</param>
    public static string? Check(ReadOnlySpan<byte> source, string name)
    {
        // A bare state of its own: compiling touches no library, and nothing of a running host is disturbed.
        var L = luaL_newstate();
        if (L == 0) throw new InvalidOperationException("Lua could not make a state.");
        try
        {
            var chunkName = Encoding.UTF8.GetBytes("@" + name + "\0");
            int status;
            fixed (byte* p = source)
            fixed (byte* n = chunkName)
                status = luaL_loadbufferx(L, p, (nuint)source.Length, n, null);
            return status == StatusOk ? null : LuaState.ToStringValue(L, -1) ?? "does not compile";
        }
        finally { lua_close(L); }
    }
}
