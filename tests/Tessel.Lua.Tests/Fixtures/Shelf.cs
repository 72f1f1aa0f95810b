/*
 * Supplies members with signatures that are hard to bind, and results simple enough to show what a
 * call reached: a type name, a fixed text or a small number. Shelf keeps its collections per
 * instance, and the ServiceBase pair has static members only.
 */
using Tessel.Engine;

namespace Tessel.Lua.Tests.Fixtures;

/// <summary>Collections in the forms C# members give them, an indexer, ref and out parameters and generic methods.</summary>
public class Shelf
{
    readonly List<string> _names = ["a", "b", "c"];
    public Dictionary<string, int> Map = new() { ["a_b"] = 1, ["Count"] = 7, ["c"] = 3 };
    public Dictionary<int, string> ByNumber = new() { [10] = "ten", [20] = "twenty" };
    public IReadOnlyList<string> Names => _names;
    /// <summary>
    /// The same dictionary as Map behind a read-only type, so a write to Map shows here.
    /// </summary>
    public IReadOnlyDictionary<string, int> Frozen => Map;
    public int[] Array = [5, 6, 7];
    public List<int> List = [1, 2];
    public HashSet<string> Set = ["x"];
    public string this[string key] => "item " + key;

    public int NameCount => _names.Count;
    public ReadOnlySpan<int> Window => Array;

    /// <summary>
    /// Compares after the exchange: 1 and 2 become 2 and 1, and the result is true.
    /// </summary>
    public static bool Swap(ref int a, ref int b) { (a, b) = (b, a); return a > b; }
    /// <summary>
    /// X moves before the sign changes: X 10 with width -4 becomes X 6 with width 4.
    /// </summary>
    public static void Normalise(ref Rect r) { if (r.Width < 0) { r.X += r.Width; r.Width = -r.Width; } }
    public static bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }
    public static string Peek(in int v) => "in " + v;

    public static string KindOf<T>(T value) => typeof(T).Name;
    public static string Make<T>() where T : new() => typeof(T).Name + ":" + (new T() is Calculator c ? c.Name : "?");
    public static T First<T>(T[] items) => items[0];
    public static string Pick(Type t) => "type " + t.Name;
    public static int Total(ReadOnlySpan<int> values) => values.Length;
    public static unsafe int Peek(int* p) => *p;
}

public class ServiceBase
{
    public static bool IsReady => true;
    public static string Hello() => "base";
}

public sealed class ServiceChild : ServiceBase
{
    /// <summary>
    /// Hides a property with a method, so one name is a different kind of member in base and child.
    /// </summary>
    public static new bool IsReady() => false;
    public static new string Hello() => "child";
}
