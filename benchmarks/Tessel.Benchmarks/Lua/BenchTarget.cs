using System.Numerics;

namespace Tessel.Benchmarks.Lua;

/// <summary>The C# side the call benchmarks reach from Lua.</summary>
public sealed class BenchTarget
{
    public static double Add(double a, double b) => a + b;

    public Vector3 Position { get; set; } = new(1, 2, 3);

    public int Length(string s) => s.Length;

    public enum Mode { Off, On, Twice }

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    public static int ModeValue(Mode m) => (int)m;
}
