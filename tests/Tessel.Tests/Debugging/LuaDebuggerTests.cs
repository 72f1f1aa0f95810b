/*
 * Checks the Lua debugger end to end by running tessel as a child process and speaking the Debug
 * Adapter Protocol to it. Start launches the process with a free port and waits for the line
 * announcing it; the test then connects, calls Begin, sets breakpoints and sends configurationDone
 * before waiting for a stop. The small helpers wrap single requests and pick out the part a test
 * compares. Expected line numbers and values are tied to the script texts, so changing a script
 * means recounting them. Scripts, config and game data live in _dir, which is deleted after each
 * test.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tessel.Tests.Cli;
using Tessel.Tests.Native;

namespace Tessel.Tests.Debugging;

/// <summary>
/// The Lua debugger driven over TCP the way editors drive it: by the published DAP test client (Node) and by a small
/// client here, against `tessel lua` and `tessel run` started as processes.
/// </summary>
public sealed class LuaDebuggerTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-dap-" + Guid.NewGuid().ToString("N"));

    public LuaDebuggerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Left alone, this prints a total of 0 + 1 + 2 + 3 = 6, so another total shows that a debugger
    /// changed a local.
    /// </summary>
    const string AddScript = """
        local function add(a, b)
          local sum = a + b
          return sum
        end

        local total = 0
        for i = 1, 3 do
          total = add(total, i)
        end
        local t = { name = "box", size = 3 }
        print("total", total)
        """;

    // A task that waits, a beat listener that fails once, and a C# object in a global.
    const string GameScript = """
        hero = Tessel.Engine.SceneObject.New("hero")
        coroutine.start(function()
          local step = 0
          while true do
            step = step + 1
            coroutine.wait(0.01)
          end
        end)
        local n = 0
        UpdateBeat:Add(function()
          n = n + 1
          if n == 5 then error("boom at five") end
        end)
        """;

    /// <summary>
    /// Holds the started process with the text it has printed so far. The builder is filled by the
    /// process's output callbacks on other threads, so it is also the lock object for reading it.
    /// </summary>
    sealed class Debuggee(Process process, StringBuilder output, int port) : IDisposable
    {
        public Process Process { get; } = process;
        public int Port { get; } = port;
        public string Output { get { lock (output) return output.ToString(); } }

        public void WaitForExit()
        {
            if (!Process.WaitForExit(60_000)) { Process.Kill(true); Assert.Fail("tessel did not end:\n" + Output); }
            // The timed wait can return while redirected output is still being delivered. This
            // second call, without a timeout, waits for the end of both streams, so Output is
            // complete afterwards.
            Process.WaitForExit();
        }

        public void Dispose()
        {
            // A test that fails halfway leaves the game running or stopped at a breakpoint, so it
            // is killed with its child processes.
            if (!Process.HasExited) Process.Kill(true);
            Process.Dispose();
        }
    }

    // Starts tessel with --debug=0 (a free port) and reads the port from its announcement.
    Debuggee Start(params string[] args)
    {
        var output = new StringBuilder();
        // Points the config home into _dir, so the user's own settings folder is not the one named
        // to the process.
        var p = TesselCli.Start(_dir, args, env: new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config") });
        // Both streams go into one builder, so the announcement is found on either. A null Data
        // marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(120);
        // Stops early when the process exits, so a failed start is reported with its output at
        // once, not after two minutes.
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            // Text is appended in whole lines only, so the match cannot catch a port number with
            // digits still missing.
            lock (output)
                if (Regex.Match(output.ToString(), @"Lua debugger on 127\.0\.0\.1:(\d+)") is { Success: true } m)
                    return new Debuggee(p, output, int.Parse(m.Groups[1].Value));
            Thread.Sleep(20);
        }
        lock (output) Assert.Fail("the debugger did not announce its port:\n" + output);
        // Not reached, because Assert.Fail throws; the compiler needs a return here.
        return null!;
    }

    string Script(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Optional members are left out when not given, so a plain line breakpoint carries only its
    /// line. The hit condition is text in the protocol, hence "2" and not 2.
    /// </summary>
    static JsonObject Bp(int line, string? condition = null, string? hit = null, string? log = null)
    {
        var b = new JsonObject { ["line"] = line };
        if (condition != null) b["condition"] = condition;
        if (hit != null) b["hitCondition"] = hit;
        if (log != null) b["logMessage"] = log;
        return b;
    }

    /// <summary>
    /// Each request replaces all breakpoints of that file, so calling this with no breakpoints
    /// clears them.
    /// </summary>
    static JsonObject SetBreakpoints(DapTestClient dc, string path, params JsonObject[] bps) =>
        dc.Body("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = path }, ["breakpoints"] = new JsonArray(bps) });

    /// <summary>
    /// Performs the opening handshake in order: initialize, the initialized event, then attach. It
    /// leaves configurationDone to the caller, which sends it after placing breakpoints so that
    /// they are in force before the script gets going.
    /// </summary>
    static void Begin(DapTestClient dc)
    {
        dc.Body("initialize", new JsonObject { ["adapterID"] = "tessel", ["linesStartAt1"] = true, ["pathFormat"] = "path" });
        dc.WaitEvent("initialized");
        dc.Body("attach");
    }

    /// <summary>
    /// The innermost frame comes first: index 0 is where the thread stands and the last one is the
    /// outermost caller.
    /// </summary>
    static JsonArray Frames(DapTestClient dc, int thread) => (JsonArray)dc.Body("stackTrace", new JsonObject { ["threadId"] = thread })["stackFrames"]!;

    /// <summary>
    /// Maps each name to its displayed value, so numbers compare as "2" and strings keep their
    /// quotes. Two variables of one name in the same scope would make ToDictionary throw.
    /// </summary>
    static Dictionary<string, string> Vars(DapTestClient dc, int reference) =>
        ((JsonArray)dc.Body("variables", new JsonObject { ["variablesReference"] = reference })["variables"]!)
            .ToDictionary(v => v!["name"]!.GetValue<string>(), v => v!["value"]!.GetValue<string>());

    /// <summary>
    /// Returns the reference that Vars takes to list the scope's variables; a frame without a scope
    /// of that name makes First throw.
    /// </summary>
    static int Scope(DapTestClient dc, int frame, string name) =>
        ((JsonArray)dc.Body("scopes", new JsonObject { ["frameId"] = frame })["scopes"]!)
            .First(s => s!["name"]!.GetValue<string>() == name)!["variablesReference"]!.GetValue<int>();

    /// <summary>
    /// The frame decides which locals and upvalues the expression can see.
    /// </summary>
    static JsonObject Evaluate(DapTestClient dc, int frame, string expression) =>
        dc.Body("evaluate", new JsonObject { ["frameId"] = frame, ["expression"] = expression, ["context"] = "repl" });

    [SkippableFact]
    public void ThePublishedTestClientStopsStepsEvaluatesAndSetsALocal()
    {
        var clientDir = Path.Combine(PhoneFixture.RepoRoot(), "tests", "dap-client");
        // Skips the test, and does not fail it, on a machine without the Node packages.
        Skip.IfNot(Directory.Exists(Path.Combine(clientDir, "node_modules", "@vscode", "debugadapter-testsupport")),
            "the DAP test client is not installed (.ci/run installs it: npm ci in tests/dap-client)");
        var script = Script("add.lua", AddScript);
        using var game = Start("lua", "--debug=0", "--debug-wait", "add.lua");
        var node = new ProcessStartInfo("node") { WorkingDirectory = clientDir, RedirectStandardOutput = true, RedirectStandardError = true };
        node.ArgumentList.Add("session.js");
        node.ArgumentList.Add(game.Port.ToString());
        node.ArgumentList.Add(script);
        using var client = Process.Start(node)!;
        // Both streams are read while the client runs; if they were read only after the wait, a
        // full pipe could block the client and the wait would time out.
        var stdout = client.StandardOutput.ReadToEndAsync();
        var stderr = client.StandardError.ReadToEndAsync();
        if (!client.WaitForExit(90_000)) { client.Kill(true); Assert.Fail("the Node client did not finish"); }
        Assert.True(client.ExitCode == 0, $"node: {stdout.Result}\n{stderr.Result}\n--- tessel\n{game.Output}");
        Assert.Contains("ok terminated", stdout.Result);
        game.WaitForExit();
        // The local set at the breakpoint (sum = 41 on the first call) carried on: 41 + 2 + 3.
        Assert.Contains("total\t46", game.Output);
        Assert.Equal(0, game.Process.ExitCode);
    }

    [Fact]
    public void TasksShowAsThreadsAndConditionsLogPointsErrorsObjectsAndPauseWork()
    {
        var script = Script("game.lua", GameScript);
        // The frame limit is far beyond what the test needs, so the run ends through the terminate
        // request below and not by itself.
        using var game = Start("lua", "--debug=0", "--debug-wait", "--frames", "100000000", "game.lua");
        using var dc = new DapTestClient(game.Port);
        Begin(dc);

        // A second client is told the first one has the game.
        using (var second = new TcpClient("127.0.0.1", game.Port))
        using (var other = new DapTestClient(game.Port))
        {
            // The refusal arrives as an ordinary response with success false, so Request must be
            // told not to throw on it.
            var refused = other.Request("initialize", new JsonObject { ["adapterID"] = "x" }, expectSuccess: false);
            Assert.False(refused["success"]!.GetValue<bool>());
            Assert.Contains("one client at a time", refused["message"]!.GetValue<string>());
        }

        SetBreakpoints(dc, script, Bp(11, condition: "n == 2"));
        dc.Body("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("uncaught") });
        dc.Body("configurationDone");
        var stop = dc.WaitEvent("stopped")["body"]!;
        Assert.Equal("breakpoint", stop["reason"]!.GetValue<string>());
        int main = stop["threadId"]!.GetValue<int>();
        var top = Frames(dc, main)[0]!;
        Assert.Equal(11, top["line"]!.GetValue<int>());
        int frame = top["id"]!.GetValue<int>();
        Assert.Equal("2", Evaluate(dc, frame, "n")["result"]!.GetValue<string>());
        // The listener uses n from the enclosing chunk, so it is listed under Upvalues and not
        // Locals.
        Assert.Equal("2", Vars(dc, Scope(dc, frame, "Upvalues"))["n"]);

        // The C# object a script holds opens on the members the script sees.
        var hero = Evaluate(dc, frame, "hero");
        Assert.StartsWith("SceneObject", hero["type"]!.GetValue<string>());
        var members = Vars(dc, hero["variablesReference"]!.GetValue<int>());
        Assert.Equal("\"hero\"", members["Name"]);
        Assert.False(members.ContainsKey("GetComponent"), "methods are not values");

        // The task waiting in coroutine.wait is a thread of its own, stopped at its wait.
        var threads = (JsonArray)dc.Body("threads")["threads"]!;
        var task = threads.Select(t => t!).First(t => t["name"]!.GetValue<string>().StartsWith("task", StringComparison.Ordinal));
        var taskTop = Frames(dc, task["id"]!.GetValue<int>())[0]!;
        Assert.Equal(6, taskTop["line"]!.GetValue<int>());
        // The task adds 1 to step before its first wait, so 0 would mean a wrong frame or scope.
        Assert.NotEqual("0", Vars(dc, Scope(dc, taskTop["id"]!.GetValue<int>(), "Locals"))["step"]);

        // A log point on its second hit only, then the uncaught error stops with its text.
        SetBreakpoints(dc, script, Bp(11, hit: "2", log: "tick {n}"));
        dc.Body("continue", new JsonObject { ["threadId"] = main });
        var error = dc.WaitEvent("stopped")["body"]!;
        Assert.Equal("exception", error["reason"]!.GetValue<string>());
        Assert.Contains("boom at five", error["text"]!.GetValue<string>());
        Assert.Equal(12, Frames(dc, error["threadId"]!.GetValue<int>())[0]!["line"]!.GetValue<int>());
        var info = dc.Body("exceptionInfo", new JsonObject { ["threadId"] = main });
        Assert.Contains("boom at five", info["description"]!.GetValue<string>());
        Assert.Matches(@"stack traceback:\n(.|\n)*game\.lua:12: in function", info["details"]!["stackTrace"]!.GetValue<string>());
        // Output does not wait, which is enough here because the log point ran before the error
        // whose stop has already been received.
        var output = dc.Output();
        Assert.Contains("tick 4", output);
        Assert.DoesNotContain("tick 3", output);

        // Running again, a pause stops at the next line any script runs.
        SetBreakpoints(dc, script);
        dc.Body("continue", new JsonObject { ["threadId"] = main });
        dc.Body("pause", new JsonObject { ["threadId"] = main });
        Assert.Equal("pause", dc.WaitEvent("stopped")["body"]!["reason"]!.GetValue<string>());

        dc.Body("terminate");
        // Events of other names are kept while waiting, so it does not matter whether terminated
        // or exited arrives first.
        dc.WaitEvent("terminated");
        // The failed listener was logged: the run ends with status 1, and the client is told so.
        Assert.Equal(1, dc.WaitEvent("exited")["body"]!["exitCode"]!.GetValue<int>());
        game.WaitForExit();
        Assert.Equal(1, game.Process.ExitCode);
        Assert.Contains("boom at five", game.Output);
    }

    [Fact]
    public void StepInOverAndOutFollowTheCalls()
    {
        // With the argument 5, inner returns 10 and outer 11. The steps below rely on the line
        // numbers: 2 and 3 are inner's body, 6 and 7 are outer's, and 9 makes the call.
        var script = Script("steps.lua", """
            local function inner(x)
              local y = x * 2
              return y
            end
            local function outer(x)
              local r = inner(x)
              return r + 1
            end
            local v = outer(5)
            print("v", v)
            """);
        using var game = Start("lua", "--debug=0", "--debug-wait", "steps.lua");
        using var dc = new DapTestClient(game.Port);
        Begin(dc);
        SetBreakpoints(dc, script, Bp(9));
        dc.Body("configurationDone");
        int thread = dc.WaitEvent("stopped")["body"]!["threadId"]!.GetValue<int>();
        // Asks for the stack anew each time, since the position changes with every step.
        int Line() => Frames(dc, thread)[0]!["line"]!.GetValue<int>();
        void Step(string command)
        {
            dc.Body(command, new JsonObject { ["threadId"] = thread });
            // Waits for the stop before returning, so that the next stack request sees the new
            // position and not the old one.
            Assert.Equal("step", dc.WaitEvent("stopped")["body"]!["reason"]!.GetValue<string>());
        }
        Step("stepIn");
        Assert.Equal(6, Line()); // into outer
        Step("next");
        Assert.Equal(7, Line()); // over inner's lines
        Assert.Equal("10", Vars(dc, Scope(dc, Frames(dc, thread)[0]!["id"]!.GetValue<int>(), "Locals"))["r"]);
        Step("stepOut");
        Assert.Equal(10, Line()); // out of outer, past the rest of the caller's line
        dc.Body("continue", new JsonObject { ["threadId"] = thread });
        dc.WaitEvent("terminated");
        game.WaitForExit();
        Assert.Contains("v\t11", game.Output);
    }

    [Fact]
    public void ABreakpointInTheSampleGameStopsTheRunningGameAtItsLine()
    {
        var repo = PhoneFixture.RepoRoot();
        var file = Path.Combine(repo, "content", "lua", "App", "App.lua");
        // Finds the line by its text, so edits elsewhere in the sample do not break the test.
        // Adding 1 turns the array index into a line number, and a failed search (-1) into 0,
        // which the next check rejects.
        int line = Array.FindIndex(File.ReadAllLines(file), l => l.Trim() == "App.state.screen = \"starting\"") + 1;
        Assert.True(line > 0, "the sample's App.Start was not found");
        // The run is headless and offline, and its data goes into _dir, so the test needs neither
        // a display nor a server and leaves nothing in the repository's content folder for its
        // data.
        using var game = Start("run", "--headless", "--offline", "--content", Path.Combine(repo, "content"), "--data", Path.Combine(_dir, "data"),
            "--size", "640x360", "--frames", "100000", "--debug=0", "--debug-wait");
        using var dc = new DapTestClient(game.Port);
        Begin(dc);
        SetBreakpoints(dc, file, Bp(line));
        dc.Body("configurationDone");
        var stop = dc.WaitEvent("stopped")["body"]!;
        int thread = stop["threadId"]!.GetValue<int>();
        var frames = Frames(dc, thread);
        Assert.Equal(line, frames[0]!["line"]!.GetValue<int>());
        // The reported source must be the file in the content folder itself, since that is the
        // path an editor would open.
        Assert.Equal(Path.GetFullPath(file), frames[0]!["source"]!["path"]!.GetValue<string>());
        Assert.EndsWith("Comm/Main.lua", frames[^1]!["source"]!["path"]!.GetValue<string>());
        Assert.Equal("\"starting\"", Evaluate(dc, frames[0]!["id"]!.GetValue<int>(), "App.state.screen")["result"]!.GetValue<string>());
        // Disconnecting with terminateDebuggee ends the game long before its frame limit. No
        // script error was logged, so the status is 0, unlike the run with the failing listener.
        dc.Request("disconnect", new JsonObject { ["terminateDebuggee"] = true });
        game.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
    }
}
