namespace Tessel.Lua.Tests;

/// <summary>Script events: order of listeners, removal by function and object, changes while an event runs.</summary>
public class ScriptEventTests
{
    // Each chunk builds an event `e`, a log `got` and checks the calls it sees.
    const string Prelude = """
        local e = ScriptEvent.New("test")
        local got = {}
        local function rec(name) return function(self, ...) got[#got + 1] = (type(self) == "table" and self.id or name) end end
        local function seen() return table.concat(got, " ") end
        """;

    [Theory]
    // listeners run in the order of adding, with and without an object
    [InlineData("local a, b = rec('a'), rec('b'); e:Add(a); e:Add(b, { id = 'B' }); e:Add(a); e(); assert_eq(seen(), 'a B a')")]
    // Remove takes the first pair added with the same function and object only
    [InlineData("local a = rec('a'); e:Add(a); e:Add(a, { id = 'x' }); e:Add(a); assert_eq(e:Remove(a), true); e(); assert_eq(seen(), 'x a'); assert_eq(e:Count(), 2)")]
    [InlineData("local f = rec('f'); local o1, o2 = { id = '1' }, { id = '2' }; e:Add(f, o1); e:Add(f, o2); e:Add(f, o1); assert_eq(e:Remove(f, o1), true); e(); assert_eq(seen(), '2 1')")]
    // removing what was never added, or nil, finds nothing and keeps the rest
    [InlineData("local a = rec('a'); e:Add(a); assert_eq(e:Remove(rec('z')), false); assert_eq(e:Remove(a, {}), false); assert_eq(e:Remove(nil), false); e(); assert_eq(seen(), 'a')")]
    // a run calls the listeners there when it began: one removed during it still runs in it, one added starts next run
    [InlineData("local b = rec('b'); local late = rec('late'); e:Add(function() e:Remove(b); e:Add(late) end); e:Add(b); e(); assert_eq(seen(), 'b'); e(); assert_eq(seen(), 'b late')")]
    // every listener removing itself during one run: each runs once, then none
    [InlineData("for i = 1, 50 do local f; f = function() got[#got + 1] = i; e:Remove(f) end; e:Add(f) end; e(); assert_eq(#got, 50); assert_eq(got[50], 50); assert_eq(e:Count(), 0); e(); assert_eq(#got, 50)")]
    // many removals from the middle keep the order of what is left, also after the holes are closed
    [InlineData("local fs = {}; for i = 1, 200 do fs[i] = function() got[#got + 1] = i end; e:Add(fs[i]) end; for i = 1, 200 do if i % 3 ~= 0 then e:Remove(fs[i]) end end; e(); assert_eq(#got, 66); for k = 1, 66 do assert_eq(got[k], 3 * k) end")]
    // removed after a compaction, a listener is still found by its new place
    [InlineData("local fs = {}; for i = 1, 10 do fs[i] = rec(tostring(i)); e:Add(fs[i]) end; for i = 1, 6 do e:Remove(fs[i]) end; assert_eq(e:Remove(fs[9]), true); e(); assert_eq(seen(), '7 8 10')")]
    // Clear while running: that run still calls the rest, later runs only what was added afterwards
    [InlineData("local a = rec('a'); e:Add(function() e:Clear(); e:Add(a) end); e:Add(rec('b')); e(); assert_eq(seen(), 'b'); e(); assert_eq(seen(), 'b a'); assert_eq(e:Count(), 1)")]
    public void ListenersRunInOrderAndLeaveAsAsked(string lua)
    {
        using var t = new LuaTestHost();
        t.Run(Prelude + "\n" + lua);
        Assert.Empty(t.Errors);
    }
}
