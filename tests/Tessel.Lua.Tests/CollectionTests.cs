using Tessel.Lua.Tests.Fixtures;

namespace Tessel.Lua.Tests;

/// <summary>Collections, indexers, ref/out results, generic methods and hidden members, driven from Lua.</summary>
public class CollectionTests
{
    static LuaTestHost NewHost() => new(r => r.Class<Shelf>().Class<Calculator>().Class<ServiceChild>().Class<Tessel.Engine.Rect>());

    const string Prelude = "local Shelf = Tessel.Lua.Tests.Fixtures.Shelf; local shelf = Shelf.New(); ";

    [Theory]
    // dictionaries: d[key], a missing key is nil, a member name wins over a key of the same text, #d and pairs
    [InlineData("assert_eq(shelf.Map['a_b'], 1); assert_eq(shelf.Map.c, 3); assert_eq(shelf.Map['zz'], nil); assert_eq(shelf.Map.Count, 3); assert_eq(#shelf.Map, 3)")]
    [InlineData("local n, sum = 0, 0; for k, v in pairs(shelf.Map) do n = n + 1; sum = sum + v end; assert_eq(n, 3); assert_eq(sum, 11)")]
    [InlineData("local ok, v = shelf.Map:TryGetValue('Count'); assert_eq(ok, true); assert_eq(v, 7); assert_eq(select(2, shelf.Map:TryGetValue('none')), 0)")]
    [InlineData("shelf.Map['new'] = 4; assert_eq(shelf.Map['new'], 4); assert_eq(#shelf.Map, 4)")]
    [InlineData("shelf.Map['a_b'] = nil; assert_eq(#shelf.Map, 2); assert_eq(shelf.Map:ContainsKey('a_b'), false); for k in pairs(shelf.Map) do assert(k ~= 'a_b') end; shelf.Map.none = nil; assert_eq(#shelf.Map, 2)")]
    [InlineData("assert_eq(shelf.ByNumber[10], 'ten'); assert_eq(shelf.ByNumber[10.5], nil); assert_eq(shelf.ByNumber['10'], nil)")]
    [InlineData("local keys = {}; for k, v in pairs(shelf.ByNumber) do keys[#keys + 1] = k .. '=' .. v end; table.sort(keys); assert_eq(table.concat(keys, ','), '10=ten,20=twenty')")]
    // read-only lists: by C# index from 0, # and ipairs see every item; writes are refused
    [InlineData("local n = shelf.Names; assert_eq(#n, 3); assert_eq(n[0], 'a'); assert_eq(n[2], 'c'); assert_eq(n[3], nil); assert_eq(n[-1], nil); assert_eq(n[0.5], nil); assert_eq(n.Count, 3)")]
    [InlineData("local seen = {}; for i, v in ipairs(shelf.Names) do seen[#seen + 1] = i .. v end; assert_eq(table.concat(seen, ','), '0a,1b,2c')")]
    [InlineData("local seen = {}; for i, v in pairs(shelf.Names) do seen[#seen + 1] = i .. v end; assert_eq(table.concat(seen, ','), '0a,1b,2c')")]
    [InlineData("assert_error(function() shelf.Names[0] = 'z' end, 'read-only'); assert_eq(shelf.Names[0], 'a'); assert_eq(shelf.Names.Add, nil)")]
    [InlineData("assert_eq(shelf.Frozen['a_b'], 1); assert_error(function() shelf.Frozen['a_b'] = 2 end, 'read-only'); assert_eq(shelf.Map['a_b'], 1)")]
    [InlineData("local seen = {}; for k, v in pairs(shelf.Frozen) do seen[#seen + 1] = k .. '=' .. v end; assert_eq(table.concat(seen, ','), 'a_b=1,Count=7,c=3'); assert_eq(#shelf.Frozen, 3); assert_eq(shelf.Frozen.none, nil)")]
    // arrays and lists
    [InlineData("local a = shelf.Array; assert_eq(#a, 3); assert_eq(a[0], 5); a[1] = 60; assert_eq(a[1], 60); local s = 0; for i, v in ipairs(a) do s = s + v end; assert_eq(s, 72)")]
    [InlineData("assert_error(function() shelf.Array[1] = 2.5 end, '2.5 is not an integer'); assert_error(function() shelf.Array[3] = 1 end, 'index 3 is outside the 3 items')")]
    [InlineData("local l = shelf.List; l:Add(3); assert_eq(#l, 3); assert_eq(l[2], 3); local s = 0; for _, v in ipairs(l) do s = s + v end; assert_eq(s, 6)")]
    [InlineData("local n = 0; for i, v in pairs(shelf.Set) do n = n + 1; assert_eq(i, 0); assert_eq(v, 'x') end; assert_eq(n, 1); assert_eq(#shelf.Set, 1)")]
    // a general indexer, and a plain table through ipairs as before
    [InlineData("assert_eq(shelf['k'], 'item k'); local t = {}; for i, v in ipairs({'p', 'q'}) do t[#t + 1] = i .. v end; assert_eq(table.concat(t), '1p2q')")]
    [InlineData("assert_error(function() for _ in pairs(Shelf.New()) do end end, 'Shelf is not a collection')")]
    public void Collections(string lua)
    {
        using var t = NewHost();
        t.Run(Prelude + lua);
    }

    [Theory]
    // ref and out values come back after the result, in parameter order; out parameters take no argument
    [InlineData("local gt, a, b = Shelf.Swap(1, 2); assert_eq(gt, true); assert_eq(a, 2); assert_eq(b, 1)")]
    [InlineData("local r = Shelf.Normalise(Rect.New(5, 0, -2, 1)); assert_eq(r.x, 3); assert_eq(r.width, 2)")]
    [InlineData("local even, half = Shelf.TryHalf(7); assert_eq(even, false); assert_eq(half, 3); assert_eq(select('#', Shelf.TryHalf(8)), 2)")]
    [InlineData("assert_eq(select('#', Shelf.Peek(4)), 1); assert_eq(Shelf.Peek(4), 'in 4')")]
    [InlineData("assert_error(function() Shelf.Swap(1) end, 'invalid arguments to method: Shelf.Swap'); assert_error(function() Shelf.Swap(1, 2.5) end, 'invalid arguments')")]
    // generic methods: the type from the argument, or given first as a class table
    [InlineData("assert_eq(Shelf.KindOf(Shelf.New()), 'Shelf'); assert_eq(Shelf.KindOf('s'), 'String'); assert_eq(Shelf.KindOf(3), 'Int64'); assert_eq(Shelf.KindOf(Vector3.New(1, 2, 3)), 'Vector3')")]
    [InlineData("assert_eq(Shelf.Make(Tessel.Lua.Tests.Fixtures.Calculator), 'Calculator:calc'); assert_error(function() Shelf.Make() end, 'invalid arguments to method: Shelf.Make')")]
    [InlineData("assert_eq(Shelf.First(shelf.Array), 5); assert_eq(Shelf.Pick(Shelf), 'type Shelf')")]
    // a member declared with new hides the inherited one: a static method over a base property, a method over a method
    [InlineData("local C = Tessel.Lua.Tests.Fixtures.ServiceChild; assert_eq(C.IsReady(), false); assert_eq(C.Hello(), 'child')")]
    public void ResultsGenericsAndHiding(string lua)
    {
        using var t = NewHost();
        var r = t.Run(Prelude + "return pcall(function() " + lua + " end)");
        Assert.True(r[0] is true, r.Length > 1 ? r[1]?.ToString() : "");
    }

    // The members are collected when a script first uses the class, or when the log is read: either order gives the
    // same log, each line once, and the same members to the scripts.
    [Theory]
    [InlineData(false)] // the log is read before any script has touched the class
    [InlineData(true)] // a script uses the class first, the log is read after
    public void MembersScriptsCannotCallAreLeftOutWithALineWhenTheStateStarts(bool scriptFirst)
    {
        using var t = NewHost();
        t.State.Start();
        // the bindable overload of a name stays; the left-out one is simply not there
        const string uses = "assert_eq(select(2, pcall(function() return Shelf.Total end)):match('Shelf has no member .Total.') ~= nil, true); assert_eq(Shelf.Peek(4), 'in 4'); assert_eq(Shelf.New().Window, 'item Window')"; // left out, so the string indexer answers the name
        if (scriptFirst) t.Run(Prelude + uses);
        foreach (var line in new[] { "Shelf.Total: a span parameter", "Shelf.Peek: a pointer parameter", "Shelf.Window: a span value" })
            Assert.Single(t.State.Classes.LeftOutMembers, l => l == line);
        if (!scriptFirst) t.Run(Prelude + uses);
        Assert.Equal(3, t.State.Classes.LeftOutMembers.Count(l => l.StartsWith("Shelf.", StringComparison.Ordinal)));
    }

    [Fact]
    public void AGenericMethodGivenATypeThatBreaksItsConstraintIsAWrongArgumentList()
    {
        using var t = NewHost();
        // KindOf(Calculator, shelf): T = Calculator, but shelf is no Calculator
        var r = t.Run(Prelude + "return pcall(Shelf.KindOf, Tessel.Lua.Tests.Fixtures.Calculator, shelf)");
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid arguments to method: Shelf.KindOf", (string)r[1]!);
    }
}
