/*
 * Gives the binding tests one class with many member forms, whose small, predictable results show
 * which member or overload was reached. Overloads prefix their answers with a word such as 'int:'
 * or 'two:', callbacks are called with fixed values, and instance state is changed only through
 * plain members. The expected texts and numbers in the Lua scripts depend on these bodies, so the
 * two must change together.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Lua.Tests.Fixtures;

public enum Shade { Light = 1, Dark = 2, DrawLine = 2 + 0, Glow = 7 }

/// <summary>A class with the member forms the scripts use: statics, instances, overloads, defaults, events.</summary>
public class Calculator
{
    public static int Created;
    public const int Answer = 42;
    public static string Mode { get; set; } = "basic";

    public Calculator() { Created++; }
    public Calculator(string name) : this() { Name = name; }
    /// <summary>
    /// Each constructor chains to the shorter one, so Created rises once per object whichever is
    /// called, and Total is set last.
    /// </summary>
    public Calculator(string name, int start) : this(name) { Total = start; }

    public string Name { get; set; } = "calc";
    public double Total { get; set; }
    public int Count;
    /// <summary>
    /// Being readonly, it serves the check that a script's assignment is refused.
    /// </summary>
    public readonly int Fixed = 5;
    public Vector3 Position { get; set; } = new(1, 2, 3);
    public Shade Shade { get; set; } = Shade.Light;
    public Action<float>? OnProgress;
    public event Action<int>? Changed;
    public List<string> Tags = new();
    public static int Total3(List<int> values) => values.Sum();

    public static double Add(double a, double b) => a + b;
    public static string Describe(int n) => "int:" + n;
    /// <summary>
    /// The invariant culture keeps 2.5 as '2.5' on machines that write a decimal comma.
    /// </summary>
    public static string Describe(double n) => "double:" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Describe(string s) => "string:" + s;
    public static string Describe(int a, int b) => "two:" + (a + b);
    public static string Describe(Calculator c) => "calc:" + c.Name;
    public static string Pick(Calculator c, int n = 1) => "calc";
    /// <summary>
    /// Fits a nil argument just as the Calculator overload does; the answer 'no name' shows that
    /// this one was chosen.
    /// </summary>
    public static string Pick(string name, int n = 1, bool loud = false) => name == null ? "no name" : "name " + name;
    public static string Greet(string name, string greeting = "hello", int times = 1) => string.Concat(Enumerable.Repeat(greeting + " " + name, times));
    public static int Sum(params int[] values) => values.Sum();
    public static int ShadeValue(Shade s) => (int)s;
    public static Shade NextShade(Shade s) => s == Shade.Light ? Shade.Dark : Shade.Light;
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static Vector2 Flip(Vector2 v) => new(v.Y, v.X);
    public static Color Darker(Color c) => new(c.R / 2, c.G / 2, c.B / 2, c.A);
    public static Quaternion Turn(float deg) => MathUtil.FromEuler(new Vector3(0, deg, 0));
    /// <summary>
    /// Moves the corner by d and adds 2 * d to each side length, so the centre stays put: (1, 2, 3,
    /// 4) grown by 1 gives (0, 1, 5, 6).
    /// </summary>
    public static Rect Grow(Rect r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static int CallBack(Func<int, int, int> f, int a, int b) => f(a, b);
    public static void Notify(Action a) => a();
    public static string Join(string[] parts) => string.Join(",", parts);
    /// <summary>
    /// Sorts the given array in place; with b - a as the order, 3, 1, 2 becomes 3, 2, 1.
    /// </summary>
    public static string SortedText(int[] values, Comparison<int> order) { Array.Sort(values, order); return string.Join(",", values); }
    public static void Deliver(Action<string[], Shade> callback) => callback(["a", "b", "c"], Shade.Glow);
    public static bool Check(Func<Vector2, bool> check) => check(new Vector2(3, 4));
    public static Func<int, int> MakeDoubler() => x => 2 * x;

    public string Say(string word) => Name + " says " + word;
    /// <summary>
    /// Listeners get the new total cut to an int, not the amount added: after 1 and then 2 they see
    /// 1 and 3.
    /// </summary>
    public double Accumulate(double v) { Total += v; Changed?.Invoke((int)Total); return Total; }
    public void Report(float p) => OnProgress?.Invoke(p);
    public int Length(string s) => s.Length;

    public override string ToString() => "Calculator(" + Name + ")";
}
