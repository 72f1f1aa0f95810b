/*
 * Checks the Lua value types twice over: by arithmetic inside scripts, and by passing them through
 * the Calculator fixture's C# methods and back. Each script runs in its own host with Calculator
 * registered and a prelude that gives it the short name Calc. A last test compares Lua's Euler
 * conversion with the engine's own, so that the two cannot drift apart.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Lua.Tests.Fixtures;

namespace Tessel.Lua.Tests;

/// <summary>Vectors, quaternions, colours and rectangles as Lua values, and their conversion at the boundary.</summary>
public class ValueTypeTests
{
    /// <summary>
    /// Calculator has to be registered here, or the Calc of the prelude would have no class to
    /// refer to.
    /// </summary>
    static LuaTestHost NewHost() => new(r => r.Class<Calculator>());

    const string Prelude = "local Calc = Tessel.Lua.Tests.Fixtures.Calculator; ";

    /// <summary>
    /// Exact results use assert_eq; those that go through sines and cosines use assert_near, since
    /// they carry rounding errors. Changing z.x must leave Vector3.zero.x at 0, so the constant
    /// cannot hand out one shared table. Growing the rectangle (1, 1, 2, 2) by 1 moves its corner
    /// to (0, 0) and adds 1 on each side, so its size becomes 2 + 2 = 4.
    /// </summary>
    [Theory]
    [InlineData("local v = Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1); assert_eq(v, Vector3.New(2, 3, 4))")]
    [InlineData("assert_eq(Vector3.New(3, 0, 4).magnitude, 5); assert_eq(Vector3.New(0, 0, 2).normalized, Vector3.forward)")]
    [InlineData("assert_eq(Vector3.Distance(Vector3.zero, Vector3.New(0, 3, 4)), 5)")]
    [InlineData("assert_eq(Vector3.Lerp(Vector3.zero, Vector3.New(2, 4, 6), 0.5), Vector3.New(1, 2, 3))")]
    [InlineData("assert_eq(Vector3.Dot(Vector3.right, Vector3.up), 0); assert_eq(Vector3.Cross(Vector3.right, Vector3.up), Vector3.forward)")]
    [InlineData("assert_eq(Vector3.New(1, 2, 3) * 2, Vector3.New(2, 4, 6)); assert_eq(2 * Vector3.one, Vector3.New(2, 2, 2)); assert_eq(-Vector3.one, Vector3.New(-1, -1, -1))")]
    [InlineData("local z = Vector3.zero; z.x = 5; assert_eq(Vector3.zero.x, 0)")]
    [InlineData("assert_eq(tostring(Vector2.New(1, 2)), '(1.00, 2.00)'); assert_eq(Vector2.New(3, 4).magnitude, 5)")]
    [InlineData("local q = Quaternion.Euler(0, 90, 0); local v = q * Vector3.forward; assert_near(v.x, 1); assert_near(v.z, 0)")]
    [InlineData("local q = Quaternion.Euler(10, 20, 30); local e = q.eulerAngles; assert_near(e.x, 10); assert_near(e.y, 20); assert_near(e.z, 30)")]
    [InlineData("assert_eq(Color.New(1, 0, 0), Color.red); assert_eq((Color.white * 0.5).r, 0.5); assert_eq(Color.New(1, 1, 1).a, 1)")]
    [InlineData("local r = Rect.New(0, 0, 10, 5); assert_eq(r.xMax, 10); assert_eq(r:Contains(Vector2.New(3, 3)), true); assert_eq(r:Contains(Vector2.New(11, 1)), false)")]
    // crossing into C# and back
    [InlineData("assert_eq(Calc.Scale(Vector3.New(1, 2, 3), 2), Vector3.New(2, 4, 6))")]
    [InlineData("assert_eq(Calc.Flip(Vector2.New(1, 2)), Vector2.New(2, 1))")]
    [InlineData("local c = Calc.Darker(Color.New(1, 0.5, 0, 1)); assert_eq(c, Color.New(0.5, 0.25, 0, 1))")]
    [InlineData("local g = Calc.Grow(Rect.New(1, 1, 2, 2), 1); assert_eq(g, Rect.New(0, 0, 4, 4))")]
    [InlineData("local q = Calc.Turn(90); local e = Quaternion.Euler(0, 90, 0); assert_near(q.y, e.y); assert_near(q.w, e.w)")]
    [InlineData("local c = Calc.New(); assert_eq(c.Position, Vector3.New(1, 2, 3)); c.Position = Vector3.New(4, 5, 6); assert_eq(c.Position.z, 6)")]
    // a plain table with the fields stands for the value
    [InlineData("assert_eq(Calc.Scale({x = 1, y = 1, z = 1}, 3), Vector3.New(3, 3, 3))")]
    public void Arithmetic(string lua)
    {
        using var t = NewHost();
        t.Run(Prelude + lua);
    }

    [Fact]
    public void ValueTypesMatchTheEngineMaths()
    {
        using var t = NewHost();
        // Three different angles, none of them zero, make a wrong order of rotations visible.
        var r = t.Run("local q = Quaternion.Euler(15, 40, 70); return q.x, q.y, q.z, q.w");
        var q = MathUtil.FromEuler(new Vector3(15, 40, 70));
        // The cast unboxes, so each component must arrive as a double. The engine holds floats,
        // hence a comparison to five decimals.
        Assert.Equal(q.X, (double)r[0]!, 5);
        Assert.Equal(q.Y, (double)r[1]!, 5);
        Assert.Equal(q.Z, (double)r[2]!, 5);
        Assert.Equal(q.W, (double)r[3]!, 5);
    }
}
