using Tessel.Lua.Binding;
using Tessel.Lua.Tests.Fixtures;

namespace Tessel.Lua.Tests;

/// <summary>
/// The forms the native program takes: members needing code a trimmed program may lack, nil to structs, and the
/// boxed calls of delegates made from Lua functions, against what the JIT's typed forms give.
/// </summary>
public class TrimmedMemberTests
{
    public static TheoryData<string, string, bool> Members => new()
    {
        // member, script, whether the build wrote its invoker
        { "ByName", "return Tessel.Lua.Tests.Fixtures.Trimmed.ByName('x')", false },
        { "Made", "return Tessel.Lua.Tests.Fixtures.Trimmed.Made(4)", false },
        { "MembersOf", "return Tessel.Lua.Tests.Fixtures.Trimmed.MembersOf(Tessel.Lua.Tests.Fixtures.Trimmed)", false },
        { "Plain", "return Tessel.Lua.Tests.Fixtures.Trimmed.Plain(4)", true },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void MembersNeedingUnreferencedCodeWorkUnderTheJitThroughTheRunTimePath(string member, string script, bool generated)
    {
        using var t = new LuaTestHost(r => r.Class(typeof(Trimmed)));
        var expected = member switch { "ByName" => (object)"found x", "Made" => 12L, "MembersOf" => "Trimmed", _ => 5L };
        Assert.Equal(expected, t.Run(script)[0]);
        var invokers = t.State.Classes.BindingFor(typeof(Trimmed)).Find(member, false)!.PrepareInvokers();
        if (generated) Assert.Empty(invokers);
        else Assert.NotEmpty(invokers);
    }

    [Theory]
    [InlineData(typeof(Pair), "0|null|0")]
    [InlineData(typeof(long), "0")]
    [InlineData(typeof(DayOfWeek), "Sunday")]
    [InlineData(typeof(bool), "False")]
    public void NilGivesAStructItsZeroValue(Type type, string expected)
    {
        var zero = ValueConverter.Convert(null, type);
        Assert.IsType(type, zero);
        Assert.Equal(expected, zero!.ToString());
    }

    // New() of a struct without a parameterless constructor of its own is its zero value, on both paths.
    [Theory]
    [InlineData(typeof(Pair), true)]
    [InlineData(typeof(RuntimePair), false)]
    public void NewOfAStructIsItsZeroValue(Type type, bool generated)
    {
        // the build writes invokers for what it sees registered by name
        using var t = new LuaTestHost(r => { if (generated) r.Global<Pair>(); else r.Global(type); });
        var got = t.Run($"local p = {type.Name}.New(); p.A = p.A + 1; return tostring(p.A) .. '|' .. tostring(p.B) .. '|' .. tostring(p.C)")[0];
        Assert.Equal("1|nil|0.0", got);
        var invokers = t.State.Classes.BindingFor(type).Find("New", false)!.PrepareInvokers();
        Assert.Equal(generated, !invokers.Any());
    }

    public static TheoryData<Type, object?[], string> Calls => new()
    {
        // result type, arguments, the Lua function
        { typeof(long), [2L, 3L], "return function(a, b) return a * b end" },
        { typeof(int), [2.5], "return function(a) return math.floor(a * 2) end" },
        { typeof(string), ["a", null], "return function(a, b) return a .. tostring(b) end" },
        { typeof(bool), [true], "return function(a) return not a end" },
        { typeof(double), [], "return function() return 0.25 end" },
        { typeof(DayOfWeek), [], "return function() return 2 end" },
        { typeof(string), [], "return function() return nil end" },
        { typeof(int), [], "return function() return 'x' end" },
        { typeof(int), [], "return function() error('boom') end" },
        { typeof(Pair), [], "return function() return nil end" },
        { typeof(long), [], "return function() return nil end" },
        { typeof(byte), [], "return function() return 300 end" },
    };

    // The native program pushes a delegate's arguments as objects and reads its result by type; the JIT's typed
    // forms must give the same values and the same errors.
    [Theory]
    [MemberData(nameof(Calls))]
    public void BoxedDelegateCallsGiveWhatTypedOnesGive(Type result, object?[] args, string function)
    {
        using var t = new LuaTestHost();
        var f = (LuaFunction)t.Run(function)[0]!;
        var typed = Outcome(() =>
        {
            var target = new LuaDelegateTarget(f);
            int top = target.Begin();
            foreach (var a in args) target.Push(top, a);
            return typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.EndResult))!.MakeGenericMethod(result).Invoke(target, [top, args.Length]);
        });
        var boxed = Outcome(() =>
        {
            var target = new LuaDelegateTarget(f);
            int top = target.Begin();
            foreach (var a in args) target.PushObject(top, a);
            return target.EndObjectResult(top, args.Length, result);
        });
        Assert.Equal(typed, boxed);
    }

    static string Outcome(Func<object?> call)
    {
        try { return "value " + (call()?.ToString() ?? "null"); }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
            return inner.GetType().Name + ": " + inner.Message.Split('\n')[0];
        }
    }
}
