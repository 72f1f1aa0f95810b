/*
 * Runs short Lua scripts against C# classes registered in a LuaTestHost and checks what the
 * scripts see and which errors they get. Some scripts check themselves with assert_eq, so a
 * mismatch fails inside Run; others return values, often those of pcall, for the C# side to
 * examine. Tests that need the usual set of classes share NewHost and Prelude, while tests about
 * placement or overload choice build a host with just their own registrations. Each test disposes
 * its host, so changes made to Lua tables end with it, but static C# state does not.
 */
using Tessel.Lua.Tests.Fixtures;

namespace Tessel.Lua.Tests;

/// <summary>Class tables, member forms, overloads, enumerations and the error texts, driven from Lua.</summary>
public class ClassBindingTests
{
    /// <summary>
    /// Money.Currency is registered beside Money although Money brings its nested types along, so
    /// both routes to one type are in play here. Gadget goes through the typeof form, the one C#
    /// requires for static classes, which cannot be type arguments.
    /// </summary>
    static LuaTestHost NewHost() => new(r => r.Class<Calculator>().Class<Money>().Class<Money.Currency>().Class<Shade>()
        .Class<GlobalWidget>().Class(typeof(Tessel.Gadget)));

    const string Prelude = "local Calc = Tessel.Lua.Tests.Fixtures.Calculator; local Shade = Tessel.Lua.Tests.Fixtures.Shade; ";

    /// <summary>
    /// Each case is a complete chunk that asserts for itself. Calc.Mode is a static property and
    /// outlives the host, so the case that sets it to 'sci' puts 'basic' back; without that, its
    /// first assertion could fail on a later run in the same process.
    /// </summary>
    [Theory]
    [InlineData("assert_eq(GlobalWidget.Hello(), 'widget')")]
    [InlineData("assert_eq(Tessel.Gadget.Twice(21), 42)")]
    [InlineData("assert_eq(Tessel.Lua.Tests.Fixtures.Money.Currency.Yuan, 3)")]
    [InlineData("assert_eq(type(Calc), 'table'); assert_eq(Calc.Answer, 42)")]
    // static property read and write on the class table
    [InlineData("assert_eq(Calc.Mode, 'basic'); Calc.Mode = 'sci'; assert_eq(Calc.Mode, 'sci'); Calc.Mode = 'basic'")]
    // constructors by argument count; instance fields and properties read and written
    [InlineData("local c = Calc.New('n', 7); assert_eq(c.Name, 'n'); assert_eq(c.Total, 7); c.Count = 3; assert_eq(c.Count, 3); c.Name = 'm'; assert_eq(c.Name, 'm')")]
    [InlineData("local c = Calc.New(); assert_eq(c.Name, 'calc'); assert_eq(c.Fixed, 5)")]
    [InlineData("local c = Calc.New('a'); assert_eq(c:Say('hi'), 'a says hi'); assert_eq(Calc.Say(c, 'yo'), 'a says yo')")]
    // overloads the way a C# caller expects
    [InlineData("assert_eq(Calc.Describe(2), 'int:2'); assert_eq(Calc.Describe(2.5), 'double:2.5'); assert_eq(Calc.Describe('s'), 'string:s')")]
    [InlineData("assert_eq(Calc.Describe(1, 2), 'two:3'); assert_eq(Calc.Describe(Calc.New('q')), 'calc:q')")]
    // nil goes to a text parameter before an object one, even where the object overload has fewer parameters
    [InlineData("assert_eq(Calc.Pick(nil), 'no name'); assert_eq(Calc.Pick(Calc.New()), 'calc'); assert_eq(Calc.Pick('x'), 'name x')")]
    // default arguments and params arrays
    [InlineData("assert_eq(Calc.Greet('bo'), 'hello bo'); assert_eq(Calc.Greet('bo', 'hi'), 'hi bo'); assert_eq(Calc.Greet('bo', 'hi', 2), 'hi bohi bo')")]
    [InlineData("assert_eq(Calc.Sum(), 0); assert_eq(Calc.Sum(1, 2, 3), 6); assert_eq(Calc.Sum({4, 5}), 9)")]
    [InlineData("assert_eq(Calc.Join({'a', 'b', 'c'}), 'a,b,c')")]
    // a table stands for a list parameter or field; a list object read from C# goes back as it is
    [InlineData("assert_eq(Calc.Total3({1, 2, 3}), 6); local c = Calc.New(); c.Tags = {'x', 'y'}; assert_eq(c.Tags.Count, 2); assert_eq(c.Tags[1], 'y'); local t = c.Tags; c.Tags = t; assert_eq(c.Tags.Count, 2)")]
    // enumerations are tables of integers
    [InlineData("assert_eq(Shade.Dark, 2); assert_eq(Shade.DrawLine, 2); assert_eq(Calc.ShadeValue(Shade.Glow), 7); assert_eq(Calc.NextShade(Shade.Light), 2)")]
    [InlineData("local c = Calc.New(); assert_eq(c.Shade, 1); c.Shade = Shade.Glow; assert_eq(c.Shade, 7)")]
    // equality and text form
    [InlineData("local M = Tessel.Lua.Tests.Fixtures.Money; assert_eq(M.New(150) == M.New(150), true); assert_eq(M.New(1) == M.New(2), false); assert_eq(tostring(M.New(250)), '2.50')")]
    [InlineData("local c = Calc.New('t'); assert_eq(tostring(c), 'Calculator(t)'); assert_eq(c == c, true)")]
    // the same object gives the same userdata
    [InlineData("local c = Calc.New(); local r = {}; r[c] = 1; assert_eq(r[c], 1)")]
    // scripts may add their own functions to a class table
    [InlineData("function Calc.Triple(x) return 3 * x end; assert_eq(Calc.Triple(2), 6)")]
    public void MemberForms(string lua)
    {
        using var t = NewHost();
        t.Run(Prelude + lua);
    }

    [Fact]
    public void AClassBringsItsNestedTypesIntoItsTable()
    {
        // Only Money is registered, so Currency and Rates can reach the script through it alone.
        using var t = new LuaTestHost(r => r.Class<Money>());
        t.Run("""
            local M = Tessel.Lua.Tests.Fixtures.Money
            assert_eq(M.Currency.Yuan, 3)
            assert_eq(M.Rates.Percent(M.Currency.Yuan), 7)
            """);
        // The registry must know the nested class as a type of its own, not just as an entry in
        // Money's table.
        Assert.True(t.State.Classes.IsRegistered(typeof(Money.Rates)));
    }

    [Fact]
    public void AClassPlacedAsAGlobalLeavesItsNamespaceTableAndKeepsItsNestedTypes()
    {
        // Calculator stays under the namespace so that the Fixtures table exists. Reading
        // Fixtures.Money then gives nil, where indexing a missing table would raise an error
        // instead.
        using var t = new LuaTestHost(r => r.Global<Money>().Class<Calculator>());
        t.Run("""
            assert_eq(Money.Currency.Yuan, 3)
            assert_eq(Money.Rates.Percent(Money.Currency.Yuan), 7)
            assert_eq(tostring(Money.New(250)), '2.50')
            assert_eq(Tessel.Lua.Tests.Fixtures.Money, nil)
            assert_eq(type(Tessel.Lua.Tests.Fixtures.Calculator), 'table')
            local ok, err = pcall(Money.New, {})
            assert_eq(err:match('invalid arguments.*'), 'invalid arguments to ctor method: Money.New (argument 1: a table, expected integer)')
            """);
        // Lookup follows the placement: the global name alone finds the type, without its
        // namespace.
        Assert.Equal(typeof(Money), t.State.Classes.FindType("Money"));
    }

    [Fact]
    public void AClassPlacedInANamedTableSitsThereAndIsFoundByThatPath()
    {
        // The dotted name stands for nested tables, Till inside Shop, and the class's short name
        // is added below them: Shop.Till.Money. Calculator keeps the namespace table alive for the
        // two nil checks.
        using var t = new LuaTestHost(r => r.Class<Money>(table: "Shop.Till").Global(typeof(KindPicker)).Class<Calculator>());
        t.Run("""
            assert_eq(Shop.Till.Money.Currency.Yuan, 3)
            assert_eq(Shop.Till.Money.Rates.Percent(Shop.Till.Money.Currency.Yuan), 7)
            assert_eq(tostring(Shop.Till.Money.New(250)), '2.50')
            assert_eq(Tessel.Lua.Tests.Fixtures.Money, nil)
            assert_eq(Tessel.Lua.Tests.Fixtures.KindPicker, nil)
            assert_eq(type(KindPicker), 'table')
            local ok, err = pcall(Shop.Till.Money.New, {})
            assert_eq(err:match('invalid arguments.*'), 'invalid arguments to ctor method: Money.New (argument 1: a table, expected integer)')
            """);
        // Paths follow the outermost placement: Rates was never placed itself, yet it is found
        // below Shop.Till.Money. The error text in the script above still uses the short form,
        // Money.New.
        var reg = t.State.Classes;
        Assert.Equal("Shop.Till.Money", reg.LuaPath(typeof(Money)));
        Assert.Equal("Shop.Till.Money.Rates", reg.LuaPath(typeof(Money.Rates)));
        Assert.Equal("KindPicker", reg.LuaPath(typeof(KindPicker)));
        Assert.Equal("Tessel.Lua.Tests.Fixtures.Calculator", reg.LuaPath(typeof(Calculator)));
        // A type that was not registered has no path, and asking for one gives null instead of
        // throwing.
        Assert.Null(reg.LuaPath(typeof(Uri)));
        Assert.Equal(typeof(Money), reg.FindType("Shop.Till.Money"));
    }

    [Theory]
    [InlineData("return Picker.Kind(comp), Picker.Kind(go)")]
    [InlineData("return Picker.Other(comp), Picker.Other(go)")]
    public void AnObjectPicksTheMostDerivedFittingOverload(string lua)
    {
        using var t = new LuaTestHost(r => r.Class(typeof(KindPicker)));
        // Both objects are handed over as globals, and each script returns one result per call, so
        // r holds the answer for the component first and the one for the host object second.
        t.State["comp"] = t.HostComponent;
        t.State["go"] = t.HostObject;
        var r = t.Run("local Picker = Tessel.Lua.Tests.Fixtures.KindPicker; " + lua);
        Assert.Equal(["component", "engine object"], r);
    }

    [Fact]
    public void OverloadsWhereNeitherIsMoreDerivedKeepTheirOrder()
    {
        // For two components, one overload can be closer in the first parameter and the other in
        // the second. Neither then beats the other, and the order of the overloads decides, giving
        // "object, component".
        using var t = new LuaTestHost(r => r.Class(typeof(KindPicker)));
        t.State["comp"] = t.HostComponent;
        var r = t.Run("return Tessel.Lua.Tests.Fixtures.KindPicker.Pair(comp, comp)");
        Assert.Equal("object, component", r[0]);
    }

    /// <summary>
    /// A dot call passes no instance, so in c.Say(1) the number stands where the object belongs,
    /// while c:Say() has the object but lacks the text. The last case succeeds in its lookup and
    /// raises an error on purpose, so that it fits the shared check for a failed pcall.
    /// </summary>
    [Theory]
    [InlineData("Calc.Add('x', 1)", "invalid arguments to method: Calculator.Add")]
    [InlineData("Calc.Add(1)", "invalid arguments to method: Calculator.Add")]
    [InlineData("Calc.Add(1, 2, 3)", "invalid arguments to method: Calculator.Add")]
    [InlineData("Calc.Describe(true)", "invalid arguments to method: Calculator.Describe")]
    [InlineData("local c = Calc.New(); c.Say(1)", "invalid arguments to method: Calculator.Say")]
    [InlineData("local c = Calc.New(); c:Say()", "invalid arguments to method: Calculator.Say")]
    [InlineData("Calc.New(1, 2, 3)", "invalid arguments to ctor method: Calculator.New")]
    [InlineData("Calc.New(true)", "invalid arguments to ctor method: Calculator.New")]
    [InlineData("local c = nil; local x = c.OnComplete", "attempt to index OnComplete on a nil value")]
    [InlineData("local c = nil; c.OnComplete = 1", "attempt to index OnComplete on a nil value")]
    [InlineData("Calc.Fail('kaput')", "InvalidOperationException: kaput")]
    [InlineData("local c = Calc.New(); c.Fixed = 1", "Calculator.Fixed cannot be assigned")]
    [InlineData("local c = Calc.New(); c.Count = 'x'", "invalid value for Calculator.Count")]
    // keys a raw set refuses, and the class metamethods called by hand on something else
    [InlineData("Calc[nil] = 1", "index is nil")]
    [InlineData("Calc[0/0] = 1", "index is NaN")]
    [InlineData("getmetatable(Calc).__newindex(5, 'Extra', 1)", "fields can only be set on its class table")]
    [InlineData("local f = getmetatable(Calc).__index(5, 'Add'); error('got ' .. type(f))", "got function")]
    public void ErrorTexts(string lua, string text)
    {
        using var t = NewHost();
        // pcall turns the expected error into a returned value, so Run does not throw. The text is
        // searched for within the message because Lua may put the script position in front of it.
        var r = t.Run(Prelude + "local ok, e = pcall(function() " + lua + " end); return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(text, (string)r[1]!);
    }

    /// <summary>
    /// A null error marks a case that must succeed. 4294967296 is 2 to the power 32: cut down to 32
    /// bits it would become 0 and overwrite 'a', so the range has to be checked on the full value.
    /// </summary>
    [Theory]
    [InlineData("arr[1] = 'z'; assert_eq(arr[1], 'z'); assert_eq(arr[0], 'a')", null)]
    [InlineData("arr[4294967296] = 'z'", "index 4294967296 is outside the 2 items")]
    [InlineData("arr[-1] = 'z'", "index -1 is outside the 2 items")]
    [InlineData("arr[2] = 'z'", "index 2 is outside the 2 items")]
    public void ArrayItemsAreWrittenOnlyInsideTheArray(string lua, string? error)
    {
        using var t = NewHost();
        var arr = new[] { "a", "b" };
        t.State["arr"] = arr;
        var r = t.Run("return pcall(function() " + lua + " end)");
        if (error == null) Assert.Equal(true, r[0]);
        else
        {
            Assert.Equal(false, r[0]);
            Assert.Contains(error, (string)r[1]!);
            // A refused write must leave both items as they were, not merely report the error.
            Assert.Equal(["a", "b"], arr);
        }
    }

    [Fact]
    public void AUserdataFinalisedByHandNeverStandsForAnotherObject()
    {
        using var t = NewHost();
        // Calling __gc by hand gives up a's slot while the script still holds a. Reading a.Name
        // must then fail, even if b now sits in that slot. Once a is dropped, the collections run
        // its finaliser again, and that second run must not release b.
        var r = t.Run(Prelude + """
            local a = Calc.New('a')
            getmetatable(a).__gc(a)
            local b = Calc.New('b')            -- may take the slot a had
            local ok, e = pcall(function() return a.Name end)
            a = nil
            collectgarbage()
            collectgarbage()
            return ok, e, b.Name
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("attempt to index Name on a nil value", (string)r[1]!);
        // Shows that the repeated finaliser left b's object in place.
        Assert.Equal("b", r[2]);
    }

    [Fact]
    public void AnObjectPushedWhileItsOldUserdataAwaitsFinalisingKeepsItsSlot()
    {
        using var t = NewHost();
        // The C# list keeps the object itself alive, so the collector can take only its userdata.
        var calc = new Calculator("kept");
        t.State["list"] = new List<Calculator> { calc };
        // Drop the first userdata, then step an incremental collection until the cache has let it go but its
        // finaliser has not run yet.
        t.Run("local c = list[0]; collectgarbage('incremental', 100, 1, 1); collectgarbage('stop')");
        var s = t.State;
        // True only in the gap the test needs: the object still has a slot, but the cache no
        // longer holds a userdata for it. A result of 0 from Find means the slot is already gone,
        // so the gap has passed or was never there.
        bool Waiting()
        {
            int h = s.Objects.Find(calc);
            if (h == 0) return false;
            Native.LuaNative.lua_rawgeti(s.Handle, Native.LuaNative.RegistryIndex, s.RefUserdataCache);
            int type = Native.LuaNative.lua_rawgeti(s.Handle, -1, h);
            // Drops the two values pushed above, the cache table and its entry, so repeated calls
            // leave the Lua stack level.
            Native.LuaNative.lua_settop(s.Handle, -3);
            return type != Native.LuaNative.TUserdata;
        }
        // The collector is stopped, so it moves only by these smallest steps and cannot jump over
        // the gap. The limit keeps a missed gap from looping forever; the assertion after the loop
        // then reports it.
        for (int i = 0; i < 10000 && !Waiting(); i++) t.Run("collectgarbage('step', 0)");
        Assert.True(Waiting());
        // The new userdata's allocation runs a large step that finalises the old one.
        var r = t.Run("collectgarbage('incremental', 100, 1000, 20); collectgarbage('restart'); return list[0].Name");
        // The name is read through the new userdata, so it comes back only if the old finaliser
        // did not take the shared slot away.
        Assert.Equal("kept", r[0]);
    }

    [Fact]
    public void ErrorsCarryTheScriptPosition()
    {
        using var t = NewHost();
        var r = t.Run(Prelude + "local ok, e = pcall(function()\n Calc.Add('x')\n end); return e");
        Assert.StartsWith("[string \"test\"]:2: invalid arguments to method: Calculator.Add", (string)r[0]!);
    }

    [Fact]
    public void AnErrorFromCSharpReachesTheCallerAsLuaException()
    {
        using var t = NewHost();
        // No pcall here, so the error leaves the chunk and reaches C#. The call sits inside f to
        // give the traceback a Lua function to pass through.
        var e = Assert.Throws<LuaException>(() => t.Run(Prelude + "local function f() Calc.Add(nil, nil) end\n f()"));
        Assert.Contains("invalid arguments to method: Calculator.Add", e.Message);
        Assert.Contains("stack traceback:", e.LuaTrace);
    }

    [Fact]
    public void EnumerationArrivesAsItsInteger()
    {
        using var t = NewHost();
        var r = t.Run(Prelude + "return Shade.DrawLine, Calc.ShadeValue(Shade.DrawLine)");
        // Unboxing to long works only on a boxed long, so a boxed int or a Shade value would throw
        // here even if its number were 2.
        Assert.Equal(2L, (long)r[0]!);
        Assert.Equal(2L, (long)r[1]!);
    }
}
