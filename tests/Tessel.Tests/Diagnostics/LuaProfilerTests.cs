/*
 * Runs Lua scripts that open and close LuaProfiler sections, then checks what the engine's
 * profiler reports about them. Record writes the script, attaches a stats file as a profiler sink,
 * runs a number of frames and returns one parsed JSON line per frame. The second test attaches no
 * sink and calls the section functions wrongly, reading the errors back through pcall.
 */
using System.Text.Json;
using Tessel.Engine.Diagnostics;
using Tessel.Tests.Script;

namespace Tessel.Tests.Diagnostics;

/// <summary>LuaProfiler from the scripts' side: sections in the stats file, their errors, Lua time and memory.</summary>
public sealed class LuaProfilerTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    /// <summary>
    /// The GUID keeps tests that run at the same time from sharing a file.
    /// </summary>
    readonly string _file = Path.Combine(Path.GetTempPath(), "tessel-luaprof-" + Guid.NewGuid().ToString("N") + ".jsonl");

    /// <summary>
    /// File.Delete accepts a missing file, which matters because the error test never creates one.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        File.Delete(_file);
    }

    /// <summary>
    /// The 2000 small tables per frame give Game.Update measurable time and the collector something
    /// to do. Sections nest, so Game.Inner is closed before Game.Update. The collection in frame 5
    /// is the one luaGc must count.
    /// </summary>
    const string Game = """
        frames = 0
        function Main()
          UpdateBeat:Add(function()
            frames = frames + 1
            LuaProfiler.Begin("Game.Update")
            local t = {}
            for i = 1, 2000 do t[i] = { i } end
            LuaProfiler.Begin("Game.Inner")
            LuaProfiler.End("Game.Inner")
            LuaProfiler.End("Game.Update")
            if frames == 5 then collectgarbage() end
          end)
          coroutine.start(function()
            -- A section open across a wait counts in every frame it spans.
            LuaProfiler.Begin("Task.Wait")
            coroutine.step(3)
            LuaProfiler.End("Task.Wait")
          end)
        end
        """;

    List<JsonElement> Record(int frames)
    {
        _f.WriteScripts(("Comm/Main.lua", Game));
        using (var file = new FrameStatsFile(_file))
        {
            // The sink has to be attached before _f.Lua is first touched, as that starts Main. It
            // is removed and the file closed before the lines are read.
            _f.Engine.Profiler.AddSink(file);
            _ = _f.Lua; // the host starts and runs Main
            _f.Host.Run(frames);
            _f.Engine.Profiler.RemoveSink(file);
        }
        return File.ReadAllLines(_file).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    [Fact]
    public void Sections_appear_by_name_in_the_stats_file_with_their_calls()
    {
        var lines = Record(10);
        Assert.Empty(_f.Errors);
        Assert.Equal(10, lines.Count);
        var last = lines[^1].GetProperty("sections");
        // Calls are counted per frame, not added up: the tenth line says 1, not 10.
        Assert.Equal(1, last.GetProperty("Game.Update").GetProperty("calls").GetInt32());
        Assert.True(last.GetProperty("Game.Update").GetProperty("ms").GetDouble() > 0);
        Assert.True(last.TryGetProperty("Game.Inner", out _));
        // The task's section shows in the frames its wait spans, and no longer once it ended.
        int spanned = lines.Count(l => l.GetProperty("sections").TryGetProperty("Task.Wait", out _));
        // coroutine.step(3) waits three frames; the range leaves open whether the frames where the
        // section begins and ends make a fourth.
        Assert.InRange(spanned, 3, 4);
        Assert.False(last.TryGetProperty("Task.Wait", out _));
        // Time moved into Lua and back is all accounted for: the phases still add up to the frame.
        foreach (var l in lines)
        {
            // The names come from FrameStats, so a newly added phase joins the sum without a
            // change here.
            double sum = Tessel.Engine.Diagnostics.FrameStats.PhaseNames.Sum(p => l.GetProperty(p).GetDouble());
            Assert.InRange(sum - l.GetProperty("ms").GetDouble(), -0.0035, 0.0035);
        }
        // Script work is Lua time, the host's memory is reported, and the forced collection was counted.
        Assert.All(lines.Skip(1), l => Assert.True(l.GetProperty("lua").GetDouble() > 0, l.ToString()));
        Assert.True(lines[^1].GetProperty("luaBytes").GetInt64() > 100_000);
        Assert.True(lines.Sum(l => l.GetProperty("luaGc").GetInt32()) >= 1, string.Join("\n", lines));
    }

    [Fact]
    public void A_bad_section_call_is_a_Lua_error_naming_the_fault()
    {
        _f.WriteScripts(("Comm/Main.lua", "function Main() end"));
        var lua = _f.Lua;
        // pcall turns each error into a false and a message. The valid Begin and End pair stands
        // outside pcall, so an error there would fail the whole chunk. IsMeasuring is false
        // because no sink is attached.
        var r = lua.DoLuaString("""
            local ok1, e1 = pcall(LuaProfiler.End, "nope")
            local ok2, e2 = pcall(LuaProfiler.Begin, "")
            LuaProfiler.Begin("x"); LuaProfiler.End("x")
            return ok1, tostring(e1), ok2, tostring(e2), LuaProfiler.IsMeasuring
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("No section 'nope' is open", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("A section needs a name", (string)r[3]!);
        Assert.Equal(false, r[4]);
    }
}
