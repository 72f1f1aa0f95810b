using System.Text;
using Tessel.Lua.CJson;

namespace Tessel.Lua.Tests.CJson;

/// <summary>A plain KeraLua state with cjson opened, as globals <c>cjson</c> and <c>safe</c>.</summary>
internal sealed class CJsonTestState : IDisposable
{
    private readonly KeraLua.Lua lua;

    public CJsonTestState()
    {
        lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        Assert.Equal(1, CJsonModule.Open(lua));
        lua.Pop(1);
        Check(lua.DoString("cjson = require 'cjson'; safe = require 'cjson.safe'"));
    }

    /// <summary>Runs a Lua function body and returns tostring of its result, or "error: " and the message.</summary>
    public string Run(string body)
    {
        int top = lua.GetTop();
        try
        {
            if (lua.DoString("return tostring((function() " + body + "\nend)())"))
                return "error: " + lua.ToString(-1);
            return lua.ToString(-1);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    public KeraLua.Lua Lua => lua;

    private void Check(bool failed)
    {
        if (failed) throw new InvalidOperationException(lua.ToString(-1));
    }

    public void Dispose() => lua.Dispose();
}
