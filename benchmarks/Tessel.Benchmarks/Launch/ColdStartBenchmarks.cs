using Tessel.Script;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using KeraLua;
using Tessel.Engine;
using Tessel.Lua.CJson;

namespace Tessel.Benchmarks.Launch;

/// <summary>
/// The first seconds, each figure from a fresh process: the first 100 cjson encodes and decodes of a 10 KB document
/// (ours against Debian's lua-cjson C module under lua5.4), the script host's creation with the whole surface, and
/// process start to the first headless frame of the sample, for the JIT build and the published programs.
/// </summary>
/// <remarks>
/// Published programs are taken from TESSEL_NATIVE (a NativeAOT `tessel`; default: the one `dotnet publish
/// -p:PublishAot=true` leaves under artifacts/) and TESSEL_R2R / TESSEL_PUBLISHED (a ReadyToRun publish and a
/// plain one); rows without their program are skipped with a line saying so.
/// </remarks>
public sealed class ColdStartBenchmarks : IBenchmarkGroup
{
    const int Runs = 5;

    public string Name => "coldstart";
    public string Description => "fresh processes: first 100 cjson calls against the C module, host creation, start to first headless frame";

    /// <summary>The cold cjson script: builds the 10 KB document of the cjson group, then times each of the first 100 encodes and decodes.</summary>
    /// <remarks>The clock is `now` when the host gives one (wall time), else os.clock (the process's CPU time).</remarks>
    internal const string CJsonScript = """
        local cjson = require "cjson"
        local clock = now or os.clock
        local records = {}
        for i = 1, 55 do
          records[i] = {
            id = i, name = "player " .. i, score = i * 1.25, level = i % 7, active = i % 2 == 0,
            tags = {"red", "blue", "green"}, pos = {x = i * 3.5, y = -i / 3},
            note = "line one\nline \"two\" é中文", extra = cjson.null,
          }
        end
        local doc = {version = 3, records = records}
        local encode, decode = cjson.encode, cjson.decode
        local function run(f, arg)
          local first, total, out = 0, 0, nil
          for i = 1, 100 do
            local t0 = clock()
            out = f(arg)
            local t = clock() - t0
            if i == 1 then first = t end
            total = total + t
          end
          return first, total, out
        end
        local ef, et, text = run(encode, doc)
        local df, dt = run(decode, text)
        print(string.format("cold-cjson %d %.1f %.1f %.1f %.1f", #text, ef * 1e6, et * 1e6, df * 1e6, dt * 1e6))
        """;

    const string CpuProbe = "print(string.format('cold-cpu %.2f', os.clock() * 1000))";

    public void Run()
    {
        var work = Path.Combine(Path.GetTempPath(), "tessel-cold-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var script = Path.Combine(work, "cjson-cold.lua");
            File.WriteAllText(script, CJsonScript);
            var jit = JitProgram() ?? throw new InvalidOperationException("no tessel.dll: dotnet build src/Tessel.Cli -c Release (or set TESSEL_JIT)");
            var native = NativeProgram();
            var r2r = Environment.GetEnvironmentVariable("TESSEL_R2R");
            var published = Environment.GetEnvironmentVariable("TESSEL_PUBLISHED");
            Console.WriteLine($"  JIT: {jit}");
            Console.WriteLine(native != null ? $"  native: {native}" : "  native: none (publish with -p:PublishAot=true, or set TESSEL_NATIVE); its rows are skipped");
            Console.WriteLine(r2r != null ? $"  ReadyToRun: {r2r}" : "  ReadyToRun: TESSEL_R2R not set; its rows are skipped");
            Console.WriteLine(published != null ? $"  published without ReadyToRun: {published}" : "  published without ReadyToRun: TESSEL_PUBLISHED not set; its rows are skipped");

            Console.WriteLine("  cold cjson, first 100 calls of a 10 KB document, fresh process each run (total µs; first call µs):");
            if (LuaCJsonAvailable())
                CJsonRows("C module: lua5.4 + lua-cjson (os.clock)", Program("lua5.4", script));
            else
                Console.WriteLine("    C module: skipped: lua5.4 or its cjson module is missing (Debian: apt-get install lua5.4 lua-cjson)");
            CJsonRows("ours, JIT, plain KeraLua state (wall clock)", Self("--cold-child", "cjson", script));
            CJsonRows("ours, JIT, tessel lua (os.clock)", Tessel(jit, "lua", script));
            if (r2r != null) CJsonRows("ours, ReadyToRun, tessel lua (os.clock)", Tessel(r2r, "lua", script));
            if (native != null) CJsonRows("ours, native, tessel lua (os.clock)", Tessel(native, "lua", script));

            var content = BuildContent(jit, work);
            HostRows(jit, r2r, native, content, work, Runs);

            Console.WriteLine("  cold start to the first headless frame of the sample (tessel run --headless, content built), fresh process each run:");
            foreach (var platform in new[] { "desktop", "android --offline" })
                foreach (var (label, program) in new[] { ("JIT (Release build)", jit), ("published, no ReadyToRun", published), ("ReadyToRun", r2r), ("native", native) })
                {
                    if (program == null) continue;
                    var data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
                    var args = new List<string> { "run", "--headless", "--content", content, "--data", data, "--platform" };
                    args.AddRange(platform.Split(' '));
                    var start = Tessel(program, [.. args]);
                    start.Environment["TESSEL_STARTUP_REPORT"] = "1";
                    RunProcess(start); // the first run unpacks the content (phone); the figures are of the runs after
                    var first = Repeat(() => StartupFigure(RunProcess(start), "first frame") * 1000);
                    Console.WriteLine($"    {platform}, {label}: {Range(first)} ms");
                }
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Host creation with the whole surface, each run a fresh process: the benchmark's own child (JIT), and the
    /// host's own figure inside `tessel lua -e ''` and inside `tessel run --headless` of the sample per program.
    /// </summary>
    internal static void HostRows(string jit, string? r2r, string? native, string content, string work, int runs)
    {
        Console.WriteLine("  cold host creation with the whole surface (LuaManager: state, cjson, engine and system classes), fresh process each run:");
        var child = Repeat(() => RunProcess(Self("--cold-child", "host")), runs);
        // "cold-host OUTER INNER": the object, component and host together, then the host's own figure
        Console.WriteLine($"    JIT, benchmark child (game host on a headless engine, nothing else run): {Range(child.Select(o => Figure(o, "cold-host", 0)).ToList())} ms (goal <= 20 ms); the host's own figure {Range(child.Select(o => Figure(o, "cold-host", 1)).ToList())} ms");
        var warm = Self("--cold-child", "host");
        warm.Environment["TESSEL_COLD_HOST_WARM_OBJECT"] = "1";
        var afterObject = Repeat(() => RunProcess(warm), runs);
        Console.WriteLine($"    JIT, benchmark child with one scene object made before the clock: {Range(afterObject.Select(o => Figure(o, "cold-host", 0)).ToList())} ms (goal <= 20 ms); the host's own figure {Range(afterObject.Select(o => Figure(o, "cold-host", 1)).ToList())} ms");
        foreach (var (label, program) in new[] { ("JIT", jit), ("ReadyToRun", r2r), ("native", native) })
        {
            if (program == null) continue;
            var lua = Tessel(program, "lua", "-e", "");
            lua.Environment["TESSEL_STARTUP_REPORT"] = "1";
            var inLua = Repeat(() => HostFigure(RunProcess(lua)), runs);
            var data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
            var run = Tessel(program, "run", "--headless", "--content", content, "--data", data, "--platform", "desktop");
            run.Environment["TESSEL_STARTUP_REPORT"] = "1";
            RunProcess(run);
            var inRun = Repeat(() => HostFigure(RunProcess(run)), runs);
            Console.WriteLine($"    {label}: in `tessel lua -e ''` (unconfined, no watchdog) {Range(inLua)} ms; in `tessel run --headless` (the game's host) {Range(inRun)} ms");
        }
        foreach (var (label, program) in new[] { ("JIT", jit), ("ReadyToRun", r2r), ("native", native) })
        {
            if (program == null) continue;
            var whole = Repeat(() => Timed(Tessel(program, "lua", "-e", "")), runs);
            Console.WriteLine($"    whole `tessel lua -e ''` process, {label}: {Range(whole)} ms");
            // The process's CPU time when the first script line runs: start, command line, engine and host.
            var upToScript = Repeat(() => Figure(RunProcess(Tessel(program, "lua", "-e", CpuProbe)), "cold-cpu", 0), runs);
            Console.WriteLine($"    process CPU time until the script's first line, {label}: {Range(upToScript)} ms");
        }
    }

    static double HostFigure(string output)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup: host creation ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"no host creation figure in the output:\n{output}");
        return double.Parse(line.Split(' ')[^2], CultureInfo.InvariantCulture);
    }

    static void CJsonRows(string label, ProcessStartInfo program)
    {
        var runs = Enumerable.Range(0, Runs).Select(_ => RunProcess(program)).ToList();
        double[] Column(int i) => runs.Select(o => Figure(o, "cold-cjson", i)).ToArray();
        Console.WriteLine($"    {label}: encode {Range(Column(2))} (first {Range(Column(1))}); decode {Range(Column(4))} (first {Range(Column(3))}); document {Column(0)[0]:F0} bytes");
    }

    static List<T> Repeat<T>(Func<T> once, int runs = Runs) => Enumerable.Range(0, runs).Select(_ => once()).ToList();

    static string Range(IReadOnlyCollection<double> v) =>
        $"{v.Min():F1}–{v.Max():F1} (median {v.Order().ElementAt(v.Count / 2):F1})";

    // The numbers after a line's tag: "cold-cjson 10100 12.0 ..." gives 10100 for index 0.
    static double Figure(string output, string tag, int index)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(tag + " ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"no '{tag}' line in the output:\n{output}");
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[index + 1], CultureInfo.InvariantCulture);
    }

    static double StartupFigure(string output, string what)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup: " + what + " ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"no '{what}' figure in the output:\n{output}");
        return double.Parse(line.Split(' ')[^2], CultureInfo.InvariantCulture);
    }

    static bool LuaCJsonAvailable()
    {
        try { return RunProcess(Program("lua5.4", "-e", "require 'cjson'; print('cjson-ok')"), check: false).Contains("cjson-ok"); }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    // The program's Release build: TESSEL_JIT, else a tessel.dll beside the benchmarks or the one in this tree's artifacts.
    internal static string? JitProgram()
    {
        var named = Environment.GetEnvironmentVariable("TESSEL_JIT");
        if (!string.IsNullOrEmpty(named)) return named;
        var beside = Path.Combine(AppContext.BaseDirectory, "tessel.dll");
        if (File.Exists(beside)) return beside;
        var built = ArtifactsDirectory() is { } a ? Path.Combine(a, "bin", "Tessel.Cli", "release", "tessel.dll") : null;
        return File.Exists(built) ? built : null;
    }

    // This source tree's artifacts folder (the build slot's, with TESSEL_SLOT).
    static string? ArtifactsDirectory()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Tessel.slnx"))) continue;
            var slot = Environment.GetEnvironmentVariable("TESSEL_SLOT");
            return Path.Combine(d.FullName, string.IsNullOrEmpty(slot) ? "artifacts" : "artifacts-" + slot);
        }
        return null;
    }

    // The NativeAOT program named by TESSEL_NATIVE, else the one publish leaves in this tree's artifacts.
    internal static string? NativeProgram()
    {
        var named = Environment.GetEnvironmentVariable("TESSEL_NATIVE");
        if (!string.IsNullOrEmpty(named)) return named;
        if (ArtifactsDirectory() is { } artifacts)
        {
            var dir = Path.Combine(artifacts, "publish", "Tessel.Cli", "release_linux-x64");
            // A native publish has no tessel.dll beside the program.
            return File.Exists(Path.Combine(dir, "tessel")) && !File.Exists(Path.Combine(dir, "tessel.dll")) ? Path.Combine(dir, "tessel") : null;
        }
        return null;
    }

    internal static string BuildContent(string jit, string work)
    {
        string? source = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && source == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.slnx"))) source = Path.Combine(d.FullName, "content");
        var output = Path.Combine(work, "content");
        RunProcess(Tessel(jit, "content", "build", "--content", source ?? throw new InvalidOperationException("no source tree"), "--out", output));
        return output;
    }

    static ProcessStartInfo Program(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    // A tessel.dll runs under dotnet; a published program (apphost or native) runs itself.
    internal static ProcessStartInfo Tessel(string program, params string[] args) =>
        program.EndsWith(".dll", StringComparison.Ordinal) ? Program("dotnet", [program, .. args]) : Program(program, args);

    static ProcessStartInfo Self(params string[] args)
    {
        var path = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(path) == "dotnet"
            ? Program(path, [typeof(ColdStartBenchmarks).Assembly.Location, .. args])
            : Program(path, args);
    }

    static double Timed(ProcessStartInfo psi)
    {
        var clock = Stopwatch.StartNew();
        RunProcess(psi);
        return clock.Elapsed.TotalMilliseconds;
    }

    internal static string RunProcess(ProcessStartInfo psi, bool check = true)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{psi.FileName} did not end"); }
        if (check && p.ExitCode != 0)
            throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} ended with {p.ExitCode}:\n{output}\n{err.Result}");
        return output;
    }

    static readonly LuaFunction s_now = _ =>
    {
        KeraLua.Lua.FromIntPtr(_).PushNumber(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        return 1;
    };

    /// <summary>The child side, in a process of its own: "cjson SCRIPT" or "host".</summary>
    internal static int Child(string[] args)
    {
        switch (args)
        {
            case ["cjson", var script]:
            {
                // A plain state with our module and a wall clock, nothing else run before the script.
                using var lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
                lua.OpenLibs();
                CJsonModule.Open(lua);
                lua.Pop(1);
                lua.Register("now", s_now);
                if (lua.DoFile(script)) throw new InvalidOperationException(lua.ToString(-1));
                return 0;
            }
            case ["host"]:
            {
                using var headless = HeadlessHost.CreateTemporary();
                var engine = headless.Engine;
                // A real start has made scene objects before its host; the process's first one (about 6 ms of one-time
                // set-up, the same with or without a host) is left out with TESSEL_COLD_HOST_WARM_OBJECT=1.
                if (Environment.GetEnvironmentVariable("TESSEL_COLD_HOST_WARM_OBJECT") == "1")
                    EngineObject.DestroyNow(new SceneObject("[first object]", engine));
                long t0 = Stopwatch.GetTimestamp();
                var obj = new SceneObject(LuaManager.ObjectName, engine);
                obj.SetActive(false);
                var manager = obj.AddComponent<LuaManager>();
                manager.mainScript = "";
                obj.SetActive(true);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (manager.Lua == null || !manager.IsStarted) throw new InvalidOperationException("the host did not start");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold-host {ms:F2} {manager.CreationTime.TotalMilliseconds:F2}"));
                return 0;
            }
            default:
                Console.Error.WriteLine("usage: --cold-child cjson SCRIPT | host");
                return 2;
        }
    }
}
