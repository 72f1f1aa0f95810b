/*
 * Checks the basic round trip: a chunk returns several values to C#, and Lua calls a registered
 * class's static method, constructor and instance method.
 */
namespace Tessel.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void RunsLua()
    {
        using var t = new LuaTestHost(r => r.Class<Fixtures.Calculator>());
        var r = t.Run("return 1 + 2, 'x'");
        Assert.Equal("3|x", string.Join("|", r));
        t.Run("assert_eq(Tessel.Lua.Tests.Fixtures.Calculator.Add(1, 2), 3)");
        t.Run("local c = Tessel.Lua.Tests.Fixtures.Calculator.New('a') assert_eq(c:Say('hi'), 'a says hi')");
    }
}
