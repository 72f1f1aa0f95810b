using System.Diagnostics;
using System.Text;
using Tessel.Lua.CJson;

namespace Tessel.Benchmarks.Lua;

/// <summary>Encode and decode of a 10 KB JSON document through cjson on a plain KeraLua state.</summary>
public static class CJsonBenchmark
{
    private const string Setup = """
        cjson = require "cjson"
        local records = {}
        for i = 1, 55 do
          records[i] = {
            id = i, name = "player " .. i, score = i * 1.25, level = i % 7, active = i % 2 == 0,
            tags = {"red", "blue", "green"}, pos = {x = i * 3.5, y = -i / 3},
            note = "line one\nline \"two\" é中文", extra = cjson.null,
          }
        end
        doc = {version = 3, records = records}
        text = cjson.encode(doc)
        """;

    /// <summary>Runs the timings and prints the figures; each figure is the median of five runs.</summary>
    public static void Run(TextWriter output)
    {
        using var lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        CJsonModule.Open(lua);
        lua.Pop(1);
        Check(lua, lua.DoString(Setup));
        Check(lua, lua.DoString("return #text"));
        long size = lua.ToInteger(-1);
        lua.Pop(1);

        const int iterations = 2000;
        double encode = Median(lua, $"local e = cjson.encode for i = 1, {iterations} do e(doc) end", iterations);
        double decode = Median(lua, $"local d = cjson.decode for i = 1, {iterations} do d(text) end", iterations);
        output.WriteLine($"cjson document: {size} bytes");
        output.WriteLine($"cjson encode: {encode:F1} us per document, {size / encode:F0} MB/s");
        output.WriteLine($"cjson decode: {decode:F1} us per document, {size / decode:F0} MB/s");
    }

    private static double Median(KeraLua.Lua lua, string loop, int iterations)
    {
        Check(lua, lua.DoString(loop));
        var runs = new double[5];
        for (int r = 0; r < runs.Length; r++)
        {
            var watch = Stopwatch.StartNew();
            Check(lua, lua.DoString(loop));
            runs[r] = watch.Elapsed.TotalMicroseconds / iterations;
        }
        Array.Sort(runs);
        return runs[runs.Length / 2];
    }

    private static void Check(KeraLua.Lua lua, bool failed)
    {
        if (failed) throw new InvalidOperationException(lua.ToString(-1));
    }
}
