/*
 * Times the first use of the Lua binding in fresh processes, where costs show that a warm process
 * has already paid. Run plays both roles: the parent starts this executable fifteen times with an
 * environment variable set, and a process that has the variable goes to Child instead. Child hands
 * its two millisecond figures back as one line on standard output. The parent parses those lines
 * and prints the median, minimum and maximum.
 */
using Tessel.Script;
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Lua.Surface;

namespace Tessel.Benchmarks.Lua;

/// <summary>
/// The binding cold: each run is a fresh process that creates and starts a state with the whole surface (the engine's
/// and the system's classes) and then makes the first calls of a script that uses members of many classes (their
/// members collected then).
/// </summary>
public sealed class ColdBindingBenchmarks : IBenchmarkGroup
{
    const string ChildVariable = "TESSEL_COLD_BINDING_CHILD";

    public string Name => "coldbinding";
    public string Description => "fresh processes: a state with the whole surface, then a script's first member calls (cold)";

    // Members of about twenty classes, each used for the first time: methods, properties, constructors, statics.
    const string Script = """
        local E = Tessel.Engine
        local go = E.SceneObject.New("cold")
        local t = go.Transform
        t.Position = Vector3.New(1, 2, 3)
        t.LocalScale = Vector3.New(2, 2, 2)
        t:Translate(Vector3.New(1, 0, 0))
        local p = t.Position
        local child = E.SceneObject.New("child")
        child.Transform:SetParent(t)
        local n = t.ChildCount
        go.Name = "renamed"
        local active = go.ActiveSelf
        go:SetActive(false)
        go:SetActive(true)
        local r = Rect.New(0, 0, 10, 20)
        local c = Color.New(1, 0.5, 0.25, 1)
        local v2 = Vector2.New(3, 4)
        local dt = E.Time.DeltaTime
        local frame = E.Time.FrameCount
        local b = E.Rendering.Bounds.New(Vector3.New(0, 0, 0), Vector3.New(1, 1, 1))
        local inside = b:Contains(Vector3.New(0.1, 0.1, 0.1))
        local sr = go:AddComponent(E.Rendering.SpriteRenderer)
        sr.SortingOrder = 3
        sr.Color = c
        local order = sr.SortingOrder
        local found = go:GetComponent(E.Rendering.SpriteRenderer)
        E.SceneObject.Destroy(child)
        return p.x + n + order
        """;

    public void Run()
    {
        // The child is started with the same argument, so without this check it would start
        // children of its own without end.
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1")
        {
            Child();
            return;
        }
        // An odd count, so index 15 / 2 = 7 of the sorted list is the true middle.
        const int runs = 15;
        var creation = new List<double>();
        var calls = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Shell execution has to be off for the redirected output and the changed environment
            // to work.
            var psi = new ProcessStartInfo(Environment.ProcessPath!, "coldbinding") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment[ChildVariable] = "1";
            using var p = Process.Start(psi)!;
            // Read to the end before waiting: a child that fills the pipe would block on its write
            // while the parent waits for its exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Other output is skipped. A line "cold 41.250 3.125" splits into the tag, the
            // creation time and the call time, written and read with the invariant culture so that
            // a decimal comma can't spoil them.
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("cold ", StringComparison.Ordinal));
            if (line == null) { Console.WriteLine("  a run printed no figures:\n" + output); return; }
            var parts = line.Split(' ');
            creation.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            calls.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        creation.Sort();
        calls.Sort();
        Console.WriteLine($"  {"state with the whole surface, cold",-52} median {creation[runs / 2],7:F2} ms  (min {creation[0]:F2}, max {creation[^1]:F2}) of {runs} processes");
        Console.WriteLine($"  {"a script's first calls of ~30 members, cold",-52} median {calls[runs / 2],7:F2} ms  (min {calls[0]:F2}, max {calls[^1]:F2}) of {runs} processes");
    }

    static void Child()
    {
        using var host = HeadlessHost.CreateTemporary();
        host.Engine.MakeCurrent();
        // The clock starts once the engine is current, so the host's start-up isn't in the
        // creation figure.
        long t0 = Stopwatch.GetTimestamp();
        using var lua = new LuaState();
        LuaSurface.RegisterEngine(lua.Classes).Add(new SystemSurface());
        // as the host does: members are collected when a class is first used
        lua.Start();
        double creation = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = Stopwatch.GetTimestamp();
        // Compiling the script counts in this figure as well as running it.
        lua.DoString(Script, "cold");
        double calls = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold {creation:F3} {calls:F3}"));
    }
}
