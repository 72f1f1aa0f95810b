using System.Diagnostics.CodeAnalysis;

namespace Tessel.Lua.Tests.Fixtures;

/// <summary>
/// Members a trimmed native program may lack the code of: the build writes no call of them (only an error for the
/// native program), so under the JIT scripts reach them through the invokers compiled at run time.
/// </summary>
public static class Trimmed
{
    [RequiresUnreferencedCode("finds a method by its name")]
    public static string ByName(string name) => "found " + name;

    [RequiresDynamicCode("makes code while running")]
    public static int Made(int n) => n * 3;

    public static string MembersOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type) => type.Name;

    /// <summary>A plain member beside them, which the build writes.</summary>
    public static int Plain(int n) => n + 1;
}

/// <summary>A struct that nil gives as its zero value.</summary>
public struct Pair
{
    public int A;
    public string? B;
    public double C;

    public override readonly string ToString() => $"{A}|{B ?? "null"}|{C}";
}

/// <summary>The same struct, internal: its invokers are compiled at run time.</summary>
internal struct RuntimePair
{
    public int A { get; set; }
    public string? B { get; set; }
    public double C { get; set; }
}
