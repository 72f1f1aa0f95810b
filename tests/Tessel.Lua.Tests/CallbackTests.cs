/*
 * Exercises the border between Lua functions and C# delegates in both directions, along with the
 * handles that C# holds on Lua functions and tables. Scripts run in a LuaTestHost, reach the
 * Calculator fixture or engine types through its bindings, and leave globals that the C# side
 * picks up through State. Errors take two routes: a direct callback throws LuaException to its C#
 * caller, while an engine event logs the error and goes on. Several tests compare the Lua stack
 * top before and after repeated failures, since a value left behind on each call would add up.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Lua.Tests.Fixtures;

namespace Tessel.Lua.Tests;

/// <summary>Lua functions as C# callbacks, event lists, and function and table references.</summary>
public class CallbackTests
{
    /// <summary>
    /// Binds Calculator, without which the lookup in Prelude would find nothing. The caller owns
    /// the host and disposes it.
    /// </summary>
    static LuaTestHost NewHost() => new(r => r.Class<Calculator>());

    /// <summary>
    /// Calc is a Lua local, so it exists only in the chunk that declares it and has to be put in
    /// front of every script that uses it. It ends without a newline, which keeps the line numbers
    /// of the script unchanged.
    /// </summary>
    const string Prelude = "local Calc = Tessel.Lua.Tests.Fixtures.Calculator; ";

    /// <summary>
    /// In the event list row, Accumulate passes on the running total: 1 reaches f and then g, and
    /// after f is removed the added 2 makes 3 for g alone, giving f1,g1,g3. Removing a function
    /// that was never added does nothing. In the Deliver row the items are indexed from 0 as in C#,
    /// yet # gives their count, 3, and the enumeration value arrives as the number 7.
    /// </summary>
    [Theory]
    [InlineData("assert_eq(Calc.CallBack(function(a, b) return a * b end, 6, 7), 42)")]
    [InlineData("local hit = 0; Calc.Notify(function() hit = hit + 1 end); assert_eq(hit, 1)")]
    // a single-slot callback: assignment replaces the previous one
    [InlineData("local c = Calc.New(); local got; c.OnProgress = function(p) got = p end; c:Report(0.5); assert_eq(got, 0.5); c.OnProgress = function(p) got = -p end; c:Report(0.25); assert_eq(got, -0.25)")]
    // event lists: Add, Remove, order of adding
    [InlineData("local c = Calc.New(); local log = {}; local f = function(v) log[#log + 1] = 'f' .. v end; local g = function(v) log[#log + 1] = 'g' .. v end; c.Changed:Add(f); c.Changed:Add(g); c:Accumulate(1); c.Changed:Remove(f); c:Accumulate(2); assert_eq(table.concat(log, ','), 'f1,g1,g3')")]
    [InlineData("local c = Calc.New(); local n = 0; local f = function() n = n + 1 end; c.Changed:Remove(f); c.Changed:Add(f); c:Accumulate(1); assert_eq(n, 1)")]
    // a C# delegate read back from a field is callable from Lua
    [InlineData("local c = Calc.New(); local got; local f = function(p) got = p end; c.OnProgress = f; assert_eq(c.OnProgress, f)")]
    // callback kinds: orderings, arrays of strings with an enumeration, value types, and a C# delegate called from Lua
    [InlineData("assert_eq(Calc.SortedText({3, 1, 2}, function(a, b) return b - a end), '3,2,1')")]
    [InlineData("local got; Calc.Deliver(function(items, shade) got = items[0] .. items[2] .. #items .. shade end); assert_eq(got, 'ac37')")]
    [InlineData("assert_eq(Calc.Check(function(v) return v.magnitude == 5 end), true)")]
    [InlineData("local d = Calc.MakeDoubler(); assert_eq(d(21), 42)")]
    public void LuaFunctionsAsCallbacks(string lua)
    {
        using var t = NewHost();
        t.Run(Prelude + lua);
    }

    /// <summary>
    /// Covers callbacks without a result, callbacks with one, and a callback called by Lua through
    /// C#, checking for each that the error reaches whoever made the call.
    /// </summary>
    [Fact]
    public void AFailingCallbackRaisesItsErrorWithTheLuaTracebackToTheCSharpCaller()
    {
        using var t = NewHost();
        t.Run(Prelude + """
            calc = Calc.New()
            calc.OnProgress = function(p)
              local t = nil
              return t.boom
            end
            """);
        // The script stores calc as a global, not a local, so that it can be fetched here.
        var calc = (Calculator)t.State["calc"]!;
        int top = Native.LuaNative.lua_gettop(t.State.Handle);
        // One failure could leave a single value on the stack unnoticed; fifty make a leak plain
        // in the comparison after the loop.
        for (int i = 0; i < 50; i++)
        {
            var e = Assert.Throws<LuaException>(() => calc.Report(1));
            Assert.Contains("attempt to index boom on a nil value", e.Message);
            Assert.Contains("stack traceback:", e.LuaTrace);
            Assert.StartsWith("stack traceback:", e.StackTrace);
        }
        Assert.Equal(top, Native.LuaNative.lua_gettop(t.State.Handle));
        // a guard in C# sees it; nothing is logged behind the guard's back
        string? guarded = null;
        try { calc.Report(2); }
        catch (LuaException e) { guarded = e.Message; }
        Assert.Contains("boom", guarded);
        Assert.Empty(t.Errors);
        // a callback with a result: the error, or a result that does not fit, reaches the caller too
        t.Run("function bad(a, b) error({}) end; function half(a, b) return a / b end");
        // The error value is a table without a message, so the exception has to describe it by its
        // type.
        using var bad = t.State.GetFunction("bad")!;
        Assert.Contains("(error object is a table value)", Assert.Throws<LuaException>(() => t.State.GetDelegate<Func<int, int, int>>(bad)(1, 2)).Message);
        // Division with / gives a float in Lua, so 3 / 2 is 1.5, which cannot become the int that
        // the delegate promises. The conversion fails after the Lua call itself has succeeded.
        using var half = t.State.GetFunction("half")!;
        Assert.Contains("1.5 is not an integer", Assert.Throws<LuaException>(() => t.State.GetDelegate<Func<int, int, int>>(half)(3, 2)).Message);
        // called from Lua through C#, the error goes on into the calling script
        var r = t.Run(Prelude + "return pcall(Calc.CallBack, function() error('inner') end, 1, 2)");
        // The results of pcall come back as a zero-based array: first the success flag, then the
        // error message.
        Assert.Equal(false, r[0]);
        Assert.Contains("inner", (string)r[1]!);
        Assert.Equal(top, Native.LuaNative.lua_gettop(t.State.Handle));
    }

    /// <summary>
    /// Unlike a direct callback, a failing listener must not break the code that raised the event:
    /// setting Value returns normally and the error appears only in the host's list.
    /// </summary>
    [Fact]
    public void AnEngineEventWithAFailingScriptListenerLogsItWithTheLuaTracebackAndGoesOn()
    {
        using var t = new LuaTestHost(r => Tessel.Lua.Surface.LuaSurface.RegisterEngine(r));
        var slider = t.HostObject.AddComponent<UiSlider>();
        t.State["slider"] = slider;
        t.Run("""
            changes = 0
            local function onChange(v)
              changes = changes + 1
              error("slider listener failed")
            end
            slider.ValueChanged:Add(onChange)
            """);
        // The two values differ so that each assignment is a change. The listener counts before it
        // fails, so a count of 2 shows that the first failure did not remove it from the list.
        slider.Value = 0.25f;
        slider.Value = 0.75f;
        Assert.Equal(2L, t.State["changes"]);
        Assert.Equal(0.75f, slider.Value);
        var logged = t.Errors.ToList();
        Assert.Equal(2, logged.Count);
        Assert.Contains("slider listener failed", logged[0].Text);
        Assert.StartsWith("stack traceback:", logged[0].StackTrace);
        // The error call is on the fourth line of the script, and the trace names the chunk
        // "test".
        Assert.Contains("[string \"test\"]:4:", logged[0].StackTrace);
    }

    /// <summary>
    /// Value types are built in Lua and read back as C# structs, once through a typed delegate and
    /// once through Call on the function reference.
    /// </summary>
    [Fact]
    public void ValueTypeResultsOfLuaCallbacksAreRead()
    {
        using var t = NewHost();
        t.Run("""
            function v2() return Vector2.New(1, 2) end
            function v3() return Vector3.New(1, 2, 3) end
            function q() return Quaternion.New(0, 0, 0, 1) end
            function col() return Color.New(1, 0.5, 0, 1) end
            function rect() return Rect.New(1, 2, 3, 4) end
            function none() return nil end
            function text() return "x" end
            """);
        // Turns a global Lua function into a delegate without parameters whose result type selects
        // the conversion.
        Func<TResult> Get<TResult>(string name) => t.State.GetDelegate<Func<TResult>>(t.State.GetFunction(name)!);
        Assert.Equal(new Vector2(1, 2), Get<Vector2>("v2")());
        Assert.Equal(new Vector3(1, 2, 3), Get<Vector3>("v3")());
        Assert.Equal(Quaternion.Identity, Get<Quaternion>("q")());
        Assert.Equal(new Color(1, 0.5f, 0, 1), Get<Color>("col")());
        Assert.Equal(new Rect(1, 2, 3, 4), Get<Rect>("rect")());
        // a result that is no table reads as the zero value
        Assert.Equal(Vector3.Zero, Get<Vector3>("none")());
        Assert.Equal(default, Get<Color>("text")());
        using var f = t.State.GetFunction("v3")!;
        Assert.Equal(new Vector3(1, 2, 3), f.Call<Vector3>());
        // Reading nil or a string as a struct gives the zero value quietly, so nothing may have
        // been logged.
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The call succeeds in Lua, but a Calculator cannot become a Guid, so the failure comes while
    /// the result is still being read. ThrowsAny is used because the exact exception type is not
    /// part of the check.
    /// </summary>
    [Fact]
    public void ATypedCallWhoseResultDoesNotFitLeavesTheStackAsItWas()
    {
        using var t = NewHost();
        t.Run(Prelude + "function calc() return Calc.New() end");
        using var f = t.State.GetFunction("calc")!;
        int before = Native.LuaNative.lua_gettop(t.State.Handle);
        for (int i = 0; i < 50; i++) Assert.ThrowsAny<Exception>(() => f.Call<Guid>());
        Assert.Equal(before, Native.LuaNative.lua_gettop(t.State.Handle));
    }

    [Fact]
    public void FunctionReferencesCallAndRelease()
    {
        using var t = NewHost();
        t.Run("function add(a, b) return a + b end; counter = 0; function bump() counter = counter + 1 end");
        using (var add = t.State.GetFunction("add")!)
        {
            // Lua integers reach C# as long, so the comparison needs 5L; an int 5 in an object
            // would not be equal.
            Assert.Equal(5L, add.Call(2, 3)[0]);
            // The last type argument is the result, the ones before it are the parameters.
            Assert.Equal(7.5, add.Call<double, double, double>(3, 4.5));
        }
        // No using here, because the reference is disposed by hand below to show that it is then
        // dead and refuses to be called.
        var bump = t.State.GetFunction("bump")!;
        bump.Invoke();
        bump.Invoke();
        Assert.Equal(2L, t.State["counter"]);
        bump.Dispose();
        Assert.False(bump.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => bump.Invoke());
        // A name that leads nowhere gives null and a message, not an exception.
        Assert.Null(t.State.GetFunction("missing.function"));
        Assert.Contains(t.Messages, m => m.Text.Contains("missing.function"));
        t.Run("function count(...) return select('#', ...) end");
        // Lua guarantees a C caller only 20 free stack slots, so 500 arguments check that the call
        // makes room first. The function returns how many it received.
        Assert.Equal(500L, t.State.CallFunction("count", Enumerable.Range(0, 500).Cast<object?>().ToArray())![0]);
        var e = Assert.Throws<LuaException>(() => t.State.CallFunction("add", true, 1));
        Assert.Contains("attempt to perform arithmetic on a boolean value", e.Message);
    }

    [Fact]
    public void TableReferencesReadWriteAndRelease()
    {
        using var t = NewHost();
        t.Run("config = { name = 'game', list = { 10, 20, 30 }, nested = { deep = { v = 1 } } }");
        using var config = t.State.GetTable("config")!;
        Assert.Equal("game", config["name"]);
        // The reference points at the live table and is no copy, so a write from C# is seen by the
        // script that follows.
        config["level"] = 3;
        t.Run("assert_eq(config.level, 3)");
        // A nested table is returned as a reference of its own, which the caller has to dispose.
        using var list = (LuaTable)config["list"]!;
        Assert.Equal(3, list.Length);
        // Indexes go to Lua as they are and start at 1 there, so 2 is the middle item.
        Assert.Equal(20L, list[2]);
        using var deep = t.State.GetTable("config.nested.deep")!;
        Assert.Equal(1L, deep["v"]);
    }

    [Fact]
    public void DroppedReferencesAreReleasedByTheState()
    {
        using var t = NewHost();
        t.Run("function f() end");
        long before = t.State.MemoryBytes;
        // The tables are made in a separate method so that none of its locals can keep a reference
        // alive during the collection.
        MakeGarbage(t.State);
        // The order matters: .NET must first find the dropped references and run their finalizers,
        // then the state can let go of them, and only then can Lua's own collector free the
        // tables.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        t.State.Collect();
        t.Run("collectgarbage()");
        // The margin of 65536 bytes allows for ordinary growth but is only about 32 bytes for each
        // of the 2000 tables, less than their eight values take up, so tables still held would go
        // over it.
        Assert.True(t.State.MemoryBytes < before + 64 * 1024, $"{t.State.MemoryBytes - before} bytes kept");

        static void MakeGarbage(LuaState s)
        {
            // The returned table is wrapped for C# and dropped at once, without Dispose.
            for (int i = 0; i < 2000; i++) s.DoString("return {1, 2, 3, 4, 5, 6, 7, 8}");
        }
    }
}
