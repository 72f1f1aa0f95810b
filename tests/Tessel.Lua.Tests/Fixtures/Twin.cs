/*
 * Provides two classes with matching members, Twin public and RuntimeTwin internal, so that one
 * set of scripts can run against both and the outcomes be compared. Each brings its own struct,
 * TwinPoint or RuntimePoint, while the enum TwinMode is shared. A member changed in one class must
 * be changed in the other in the same way, or the comparison reports a difference that does not
 * come from the invokers.
 */
using System.Numerics;

namespace Tessel.Lua.Tests.Fixtures;

/// <summary>
/// Stored in a byte, so 256 and -1 are outside its range, while 200 fits and is a named value far
/// from the others.
/// </summary>
public enum TwinMode : byte { Off = 0, On = 1, Blink = 200 }

/// <summary>Public, so the build writes its invokers; <see cref="RuntimeTwin"/> has the same members and gets compiled ones.</summary>
public sealed class Twin
{
    public Twin() { }
    public Twin(int count) => Count = count;
    public int Count { get; set; }
    public float Scale = 0.5f;
    public Vector3 Offset { get; set; }
    /// <summary>
    /// Builds a new list at each read: Count 5 gives 5 and 6, and a list read earlier does not
    /// follow later changes of Count.
    /// </summary>
    public IReadOnlyList<int> Items => [Count, Count + 1];
    public string Greet(string name) => "hi " + name + " x" + Count;
    public static double Half(double x) => x / 2;
    /// <summary>
    /// The default must come from the binding when a script leaves b out: Sum(1) is 11.
    /// </summary>
    public static int Sum(int a, int b = 10) => a + b;
    /// <summary>
    /// With nothing after the head, rest is an empty array and the text ends in the colon:
    /// Join("a") gives "a:".
    /// </summary>
    public static string Join(string head, params int[] rest) => head + ":" + string.Join(",", rest);
    public static int Code(TwinMode m) => (int)m;
    public static TwinMode Mode(int v) => (TwinMode)v;
    public static string Maybe(int? x) => x?.ToString() ?? "none";
    public static string Pick(int x) => "int " + x;
    public static string Pick(string s) => "string " + s;
    public static int Apply(Func<int, int> f, int x) => f(x);
    public static int Byte(byte b) => b;
    /// <summary>
    /// Names the C# type that a Lua value became when the parameter itself asks for none.
    /// </summary>
    public static string Kind(object? o) => o?.GetType().Name ?? "null";
    public static ulong Big(ulong v) => v;
    public static float Single(float f) => f;
    public static Vector2 Flip(Vector2 v) => new(v.Y, v.X);
    /// <summary>
    /// Declared to return a string although it always throws, so a script can call it like any
    /// method with a result.
    /// </summary>
    public static string Fail(string why) => throw new InvalidOperationException(why);
    /// <summary>
    /// Integer division drops the fraction: 9 gives half 4 and returns false, 8 gives 4 and true.
    /// </summary>
    public static bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public static int Twice(in int x) => x * 2;
    public static TwinPoint Point() => new() { X = 0 };
}

/// <summary>A struct the scripts hold as an object: writes to its field and property stay in the value they hold.</summary>
public struct TwinPoint
{
    /// <summary>
    /// A field here and a property below, so that both ways of writing into a held struct are
    /// covered.
    /// </summary>
    public int X;
    public int Y { get; set; }
    public readonly int Sum => X + Y;
}

/// <summary>
/// Internal like RuntimeTwin, so access to its members also takes the path compiled at run time.
/// </summary>
internal struct RuntimePoint
{
    public int X;
    public int Y { get; set; }
    public readonly int Sum => X + Y;
}

/// <summary>The same members as <see cref="Twin"/>; internal, so its invokers are compiled at run time.</summary>
internal sealed class RuntimeTwin
{
    public RuntimeTwin() { }
    public RuntimeTwin(int count) => Count = count;
    public int Count { get; set; }
    public float Scale = 0.5f;
    public Vector3 Offset { get; set; }
    public IReadOnlyList<int> Items => [Count, Count + 1];
    public string Greet(string name) => "hi " + name + " x" + Count;
    public static double Half(double x) => x / 2;
    public static int Sum(int a, int b = 10) => a + b;
    /// <summary>
    /// Parameter names, defaults and params count as part of the match with Twin, not only the
    /// types.
    /// </summary>
    public static string Join(string head, params int[] rest) => head + ":" + string.Join(",", rest);
    public static int Code(TwinMode m) => (int)m;
    public static TwinMode Mode(int v) => (TwinMode)v;
    public static string Maybe(int? x) => x?.ToString() ?? "none";
    public static string Pick(int x) => "int " + x;
    public static string Pick(string s) => "string " + s;
    public static int Apply(Func<int, int> f, int x) => f(x);
    public static int Byte(byte b) => b;
    public static string Kind(object? o) => o?.GetType().Name ?? "null";
    public static ulong Big(ulong v) => v;
    public static float Single(float f) => f;
    public static Vector2 Flip(Vector2 v) => new(v.Y, v.X);
    public static string Fail(string why) => throw new InvalidOperationException(why);
    public static bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    public static int Twice(in int x) => x * 2;
    /// <summary>
    /// The one signature that differs from Twin: it returns the internal struct, whose name the
    /// comparing test maps back to TwinPoint.
    /// </summary>
    public static RuntimePoint Point() => new() { X = 0 };
}
