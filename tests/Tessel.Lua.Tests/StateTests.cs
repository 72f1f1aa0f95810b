/*
 * Runs short Lua chunks in a fresh LuaTestHost per test and checks what crosses the boundary to
 * C#: returned values, exceptions and the state of the Lua stack. Some checks are made in C# on
 * the results of Run, others inside the chunk by assert_eq. The loader tests first write scripts
 * to disk, then attach a LuaFileLoader to the state, because require and DoFile look scripts up
 * through it.
 */
namespace Tessel.Lua.Tests;

/// <summary>The state itself: UTF-8 text, error handling, deep recursion, Lua 5.1 names, the file loader.</summary>
public class StateTests
{
    [Fact]
    public void TextIsUtf8BothWays()
    {
        using var t = new LuaTestHost();
        t.State["greeting"] = "加载成功: ✓";
        // Lua counts bytes, not characters: four Chinese characters of 3 bytes each, a colon and a
        // space, and a 3-byte check mark make 12 + 2 + 3 = 17. The returned text gains one more
        // wide character, so both directions are decoded.
        var r = t.Run("assert_eq(#greeting, 17); return greeting .. '！'");
        Assert.Equal("加载成功: ✓！", r[0]);
    }

    [Theory]
    [InlineData("error('plain')", "plain")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, {__tostring = function() return 'custom' end}))", "custom")]
    [InlineData("error(42)", "42")]
    [InlineData("local function f(n) return f(n + 1) + 1 end f(1)", "stack overflow")]
    public void ErrorsBecomeTextWithATraceback(string lua, string text)
    {
        using var t = new LuaTestHost();
        var e = Assert.Throws<LuaException>(() => t.Run(lua));
        Assert.Contains(text, e.Message);
        Assert.Contains("stack traceback:", e.LuaTrace);
        // raised again and again, through every way C# calls Lua, the error leaves the stack as it was
        using var f = (LuaFunction)t.Run("return function() " + lua + " end")[0]!;
        // The level is read after the function has been fetched, so whatever that left behind is
        // part of the baseline. One slot leaked per failed call would show as a higher top after
        // the loop.
        int top = Native.LuaNative.lua_gettop(t.State.Handle);
        // (a runaway recursion is slow to unwind: fewer rounds of it)
        for (int i = 0, n = text == "stack overflow" ? 2 : 50; i < n; i++)
        {
            Assert.Throws<LuaException>(() => t.Run(lua));
            Assert.Throws<LuaException>(() => f.Call());
            Assert.Throws<LuaException>(() => f.Invoke());
            // The error has to come out as a LuaException before any result is converted to int.
            Assert.Throws<LuaException>(() => f.Call<int>());
        }
        Assert.Equal(top, Native.LuaNative.lua_gettop(t.State.Handle));
    }

    [Fact]
    public void DeepRecursionThroughCSharpFailsCleanly()
    {
        using var t = new LuaTestHost(r => r.Class<Fixtures.Calculator>());
        // Each level is a C# callback calling Lua: the innermost one fails, and its error goes back up through every
        // level, named once at the script line that went one level too deep.
        var e = Assert.Throws<LuaException>(() => t.Run("""
            local Calc = Tessel.Lua.Tests.Fixtures.Calculator
            depth = 0
            local function down(n) depth = n; Calc.Notify(function() down(n + 1) end) end
            down(1)
            """));
        Assert.StartsWith("[string \"test\"]:3: stack overflow: calls between C# and Lua nest deeper than 180", e.Message);
        // The chunk name is "test", so a second match would mean that another level had put its
        // position in front of the message as well.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(e.Message, "test"));
        // depth is a global so that C# can read it after the failure. It is set on entry to each
        // level and not changed while unwinding, so it holds the deepest level reached. The range
        // is loose on purpose: only the order of magnitude matters here.
        Assert.InRange((long)t.State["depth"]!, 50, 1000);
        // The same state must still run scripts after the overflow.
        t.Run("assert_eq(1 + 1, 2)");
    }

    [Theory]
    [InlineData("assert_eq(unpack({1, 2, 3}), 1); assert_eq(select('#', unpack({1, 2, 3})), 3)")]
    [InlineData("assert_eq(loadstring('return 7')(), 7)")]
    [InlineData("assert_eq(table.getn({1, 2}), 2); assert_eq(math.pow(2, 10), 1024); assert_eq(math.mod(7, 3), 1)")]
    [InlineData("local function f() return x end; setfenv(f, {x = 5}); assert_eq(f(), 5); assert_eq(getfenv(f).x, 5)")]
    [InlineData("local env = {}; local g = loadstring('y = 3'); setfenv(g, env); g(); assert_eq(env.y, 3); assert_eq(y, nil)")]
    [InlineData("local m = module('tools.extra', package.seeall); function hello() return 'hi' end; assert_eq(tools.extra.hello(), 'hi'); assert_eq(package.loaded['tools.extra'], m)")]
    public void Lua51Names(string lua)
    {
        using var t = new LuaTestHost();
        t.Run(lua);
    }

    [Fact]
    public void ScriptsComeFromTheFileLoader()
    {
        using var t = new LuaTestHost();
        var dir = Path.Combine(t.Host.Engine.Paths.PersistentDirectory, "lua");
        Directory.CreateDirectory(Path.Combine(dir, "Comm"));
        File.WriteAllText(Path.Combine(dir, "Comm", "Tools.lua"), "local M = {} function M.twice(x) return 2 * x end return M");
        // Counts its own runs: nil becomes 0 + 1 = 1, so the later check that started is 1 proves
        // that the file ran exactly once.
        File.WriteAllText(Path.Combine(dir, "Comm", "Main.lua"), "started = (started or 0) + 1");
        var loader = new LuaFileLoader();
        // A search path must be absolute; a relative one is refused when it is added, not when a
        // script is looked up.
        Assert.Throws<ArgumentException>(() => loader.AddSearchPath("relative/dir"));
        loader.AddSearchPath(dir);
        t.State.FileLoader = loader;
        t.State.DoFile("Comm/Main.lua");
        // The dotted and the slashed module name both lead to Comm/Tools.lua, giving 2 * 4 = 8 and
        // 2 * 1 = 2.
        t.Run("assert_eq(require('Comm.Tools').twice(4), 8); assert_eq(require('Comm/Tools').twice(1), 2); assert_eq(started, 1)");
        var e = Assert.Throws<LuaException>(() => t.State.DoFile("Comm/Nope.lua"));
        Assert.Equal("cannot open Comm/Nope.lua: No such file or directory", e.Message);
        // From C#, Require hands back the module's return value, here the table M, as a LuaTable
        // that the caller disposes.
        var tools = Assert.IsType<LuaTable>(t.State.Require("Comm.Tools"));
        tools.Dispose();
    }

    // A named pipe under a script's name would block the read until a writer comes, that is for good.
    [Fact]
    public async Task AScriptThatIsAPipeIsAnErrorNotAReadThatNeverEnds()
    {
        using var t = new LuaTestHost();
        var dir = Directory.CreateTempSubdirectory("tessel-pipe-").FullName;
        try
        {
            // Waiting for mkfifo to exit makes sure the pipe exists before the script asks for it.
            System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "Piped.lua")).WaitForExit();
            var loader = new LuaFileLoader();
            loader.AddSearchPath(dir);
            t.State.FileLoader = loader;
            // Runs on another thread so that a blocked read cannot block the test too. pcall turns
            // the loader's error into the two results false and message, so Run itself returns
            // normally.
            var run = Task.Run(() => t.Run("return pcall(require, 'Piped')"));
            // WhenAny gives back whichever task ended first; if that is the 30-second delay, the
            // comparison fails with the message instead of hanging.
            Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) == run, "the read of the pipe never ended");
            var result = await run;
            Assert.Equal(false, result[0]);
            Assert.Contains("it is a FIFO (named pipe), and only regular files are read", (string)result[1]!);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void JsonModulesOpenUnderBothNames()
    {
        using var t = new LuaTestHost();
        t.State.OpenCJson();
        // The two modules differ in how they fail on the same bad text: cjson.decode raises an
        // error, while cjson.safe returns nil.
        t.Run("""
            local cjson, safe = require("cjson"), require("cjson.safe")
            assert_eq(cjson.decode('{"a":[1,2]}').a[2], 2)
            assert_eq(safe.decode("{bad"), nil)
            assert_error(function() cjson.decode("{bad") end, "")
            """);
    }
}
