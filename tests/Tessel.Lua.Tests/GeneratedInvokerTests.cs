/*
 * Runs one list of Lua expressions against Twin and against RuntimeTwin and requires the same text
 * for every case, results and errors alike. Outcomes runs the list for one class and turns the
 * class names of the internal pair into those of the public one. The test then checks that the two
 * classes really used different invokers, since otherwise the comparison would prove nothing. At
 * the end a few outcomes are compared with fixed values, because two equal lists could both be
 * wrong.
 */
using Tessel.Lua.Tests.Fixtures;

namespace Tessel.Lua.Tests;

/// <summary>
/// The invokers the build writes and the ones the binding compiles at run time behave alike: the same scripts
/// against two classes with the same members, one public (generated) and one internal (compiled).
/// </summary>
public class GeneratedInvokerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Each case is an expression over T; its outcome is the value as text or the error.
    const string Cases = """
        local T = ...
        local cases = {
          "T.Half(3)", "T.Half('x')", "T.Half(1, 2)", "T.Half()", "T.Half(nil)", "T.Half(2^53 + 1)",
          "T.Sum(1)", "T.Sum(1, 2)", "T.Sum(2.5)", "T.Sum(2^40)", "T.Sum(1, nil)", "T.Sum('3')",
          "T.Join('a', 1, 2, 3)", "T.Join('a', {4, 5})", "T.Join('a')", "T.Join('a', 1.5)",
          "T.New(3):Greet('bob')", "T.New(3):Greet()", "T.New(3):Greet(nil)", "T.New(3):Greet(4)", "T.New(3).Greet(nil, 'x')",
          "T.New('x')", "T.New().Count", "T.New(3).Count",
          "(function() local t = T.New(1); t.Count = 7; return t.Count end)()",
          "(function() local t = T.New(1); t.Count = 'x' end)()",
          "(function() local t = T.New(1); t.Count = 2.5 end)()",
          "T.New(1).Scale", "(function() local t = T.New(1); t.Scale = 4; return t.Scale end)()",
          "(function() local t = T.New(1); t.Offset = Vector3.New(1, 2, 3); return t.Offset.y end)()",
          "(function() local t = T.New(1); t.Offset = { x = 1 } end)()",
          "(function() local t = T.New(5); local s = 0; for _, v in ipairs(t.Items) do s = s + v end; return s end)()",
          "T.Code(1)", "T.Code(200)", "T.Code(256)", "T.Code(-1)", "T.Mode(200)",
          "T.Maybe(nil)", "T.Maybe(4)", "T.Maybe(4.5)",
          "T.Pick(1)", "T.Pick('s')", "T.Pick(true)", "T.Pick(1.5)",
          "T.Apply(function(v) return v * 2 end, 4)", "T.Apply(nil, 4)",
          "T.Byte(255)", "T.Byte(256)", "T.Kind(3)", "T.Kind(1.5)", "T.Kind('s')", "T.Kind(nil)",
          "T.Big(2^63)", "T.Big(-1)", "T.Single(1e300)", "T.Single(0.5)",
          "T.Flip(Vector2.New(1, 2)).x", "T.Flip({ x = 1, y = 2 }).y", "T.Flip(3)",
          "T.Fail('because')",
          "(function() local ok, half = T.TryHalf(9); return tostring(ok) .. ',' .. half end)()", "T.TryHalf(2.5)",
          "(function() local a, b = T.Swap(1, 2); return a .. ',' .. b end)()", "T.Swap(1)", "T.Twice(21)",
          "(function() local p = T.Point(); p.X = 4; p.Y = 5; return p.Sum + p.X end)()",
          "(function() local p = T.Point(); p.X = 4.5 end)()",
        }
        local out = {}
        for i, c in ipairs(cases) do
          local f = load("local T = ... return " .. c, "=case")
          local ok, v = pcall(f, T)
          out[i] = c .. " = " .. (ok and tostring(v) or ("error: " .. tostring(v)))
        end
        return table.concat(out, "\n")
        """;

    /// <summary>
    /// Gives one line per case, in the order of the list. An error becomes text through pcall
    /// inside the script, so a failing case does not stop those after it.
    /// </summary>
    static string[] Outcomes(LuaTestHost t, string className)
    {
        // The replaced text stands in the script twice: at its head and in the chunk that each
        // case is loaded from. Both then find T by its full name, and the value passed through
        // pcall is not needed.
        var text = (string)t.Run(Cases.Replace("local T = ...", "local T = Tessel.Lua.Tests.Fixtures." + className))[0]!;
        // Error messages carry the type's name, which would differ between the classes even where
        // the behaviour is the same.
        return text.Replace("RuntimeTwin", "Twin").Replace("RuntimePoint", "TwinPoint").Split('\n');
    }

    [Fact]
    public void GeneratedAndCompiledInvokersGiveTheSameResultsAndErrors()
    {
        // Both classes live in one state, so a difference cannot come from two differently set up
        // hosts.
        using var t = new LuaTestHost(r => r.Class<Twin>().Class<RuntimeTwin>().Class<TwinMode>());
        var generated = Outcomes(t, "Twin");
        var compiled = Outcomes(t, "RuntimeTwin");
        // Written before the comparison, so the outcomes are in the test's log even when it fails.
        foreach (var l in generated) output.WriteLine(l);
        Assert.Equal(compiled, generated);

        // the two classes really took the two paths
        var gen = t.State.Classes.BindingFor(typeof(Twin));
        // The bindings are asked after the scripts have run. PrepareInvokers gives nothing for a
        // member of Twin and something for the same member of RuntimeTwin, which tells the two
        // paths apart.
        var run = t.State.Classes.BindingFor(typeof(RuntimeTwin));
        // The names cover static and instance methods, an optional argument, properties with a
        // simple and a struct value, params, out and ref.
        foreach (var name in new[] { "Half", "Sum", "Greet", "Count", "Offset", "Join", "TryHalf", "Swap" })
        {
            Assert.Empty(gen.Find(name, false)!.PrepareInvokers());
            Assert.NotEmpty(run.Find(name, false)!.PrepareInvokers());
        }

        // and a few outcomes are what the binding promises
        Assert.Contains("T.Half(3) = 1.5", generated);
        // The 1 plus the default 10 for the argument left out.
        Assert.Contains("T.Sum(1) = 11", generated);
        // An out parameter is not passed by the script but comes back after the return value: 9 is
        // odd, so false, and its half is 4.
        Assert.Contains("(function() local ok, half = T.TryHalf(9); return tostring(ok) .. ',' .. half end)() = false,4", generated);
        // Swap returns nothing itself, so the two ref values are the only results, in parameter
        // order.
        Assert.Contains("(function() local a, b = T.Swap(1, 2); return a .. ',' .. b end)() = 2,1", generated);
        // Sum is 4 + 5 = 9, and X adds 4. A write that went to a copy of the struct would give a
        // smaller number.
        Assert.Contains("(function() local p = T.Point(); p.X = 4; p.Y = 5; return p.Sum + p.X end)() = 13", generated);
        // A single Lua table may stand for the whole params array.
        Assert.Contains("T.Join('a', {4, 5}) = a:4,5", generated);
        Assert.Contains("T.New(3):Greet('bob') = hi bob x3", generated);
        // Only the start and the method's name are fixed here; the rest of the message may change
        // without breaking the test.
        Assert.Contains(generated, l => l.StartsWith("T.Half('x') = error: ", StringComparison.Ordinal) && l.Contains("invalid arguments to method: Twin.Half"));
        // 256 is one above the largest byte and must be refused, not wrapped to 0.
        Assert.Contains(generated, l => l.StartsWith("T.Byte(256) = error: ", StringComparison.Ordinal));
    }
}
