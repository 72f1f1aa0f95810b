using Tessel.Benchmarks.Launch;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Lua.Debugging;
using Tessel.Script;

namespace Tessel.Benchmarks.Lua;

/// <summary>
/// A frame of the sample's home screen and of its scribble activity with no debugger, with a client attached and no
/// breakpoint (the goal: within 1.2x), and with a breakpoint set in a file the frame never runs (the line hook on).
/// </summary>
public sealed class DebuggerBenchmarks : IBenchmarkGroup
{
    public string Name => "debugger";
    public string Description => "sample frames with the Lua debugger detached, attached without breakpoints, and with one";

    public void Run()
    {
        using var content = new SampleContent("debugger-bench");
        using var host = new HeadlessHost(content.Paths);
        var engine = host.Engine;
        engine.GetSystem<RenderSystem>().Screen.SetSize(1280, 720);
        var input = engine.GetSystem<InputSystem>();
        _ = LuaManager.Instance;
        SampleTour.Run(() => { host.Step(); Thread.Sleep(1); }, name =>
        {
            if (name is not ("home" or "scribble")) return;
            bool scribble = name == "scribble";
            int i = 0;
            void Frame()
            {
                if (scribble) input.SetPointer(Scribbler.At(i), true);
                i++;
                host.Step();
            }
            var without = Bench.Frames(Frame);
            var debugger = new LuaDebugger();
            debugger.Attach(LuaManager.Running!.Lua!);
            debugger.ClientConnected();
            var attached = Bench.Frames(Frame);
            debugger.SetBreakpoints("/nowhere/content/lua/Never/Run.lua", [new BreakpointRequest(1)]);
            var hooked = Bench.Frames(Frame);
            debugger.ClientDisconnected();
            double goal = Math.Round(without.MeanMs * 1.2, 4);
            Bench.Print($"{name}: no debugger", without, goal);
            Bench.Print($"{name}: attached, no breakpoint", attached, goal);
            Bench.Print($"{name}: attached, a breakpoint elsewhere", hooked, goal);
            Console.WriteLine($"  {name}: attached / without = {attached.MeanMs / without.MeanMs:F3}, with a breakpoint = {hooked.MeanMs / without.MeanMs:F3}");
            input.SetPointer(new System.Numerics.Vector2(10, 10), false);
            host.Step();
        });
    }
}
