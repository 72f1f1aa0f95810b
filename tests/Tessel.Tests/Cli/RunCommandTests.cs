/*
 * Drives the `tessel` program as a child process inside a temporary folder and judges it by exit
 * status, standard output, standard error and the folders left behind. Short runs go through Run,
 * which hands back a finished result. The two watching tests start a process that stays alive,
 * gather its output in string builders from callbacks, and alternate between waiting for a message
 * and saving a new script. Those steps must keep their order, because the next edit is only
 * meaningful once the run has reported the one before.
 */
using Tessel.Content;

namespace Tessel.Tests.Cli;

/// <summary>`tessel run` and the other commands as child processes: exit statuses, one-line errors, platforms, live reload.</summary>
public sealed class RunCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees folders or start
    /// counts left by another.
    /// </summary>
    readonly WorkDirectory _work = new("tessel-run-test-");
    readonly string _dir;

    public RunCommandTests()
    {
        _dir = _work.Path;
        // Two rows of BadCommandLines need this plain file: `--data a-file` names it directly, and
        // `--data a-file/data` asks for a folder beneath it, which cannot be made.
        _work.Write("a-file", "not a directory");
    }

    public void Dispose() => _work.Dispose();

    void Write(string rel, string text) => _work.Write(rel, text);

    TesselCli.Result Run(params string[] args) => TesselCli.Run(_dir, args);

    /// <summary>
    /// Status 2 goes with a command line refused for what it says, status 1 with one that reads
    /// well but whose work fails: a rollout of "ten" gives 2, while "25%" of a version that was not
    /// published gives 1. The texts are compared as prefixes, so a row may stop early, as the one
    /// for `--screenshot` does after "the folder ".
    /// </summary>
    public static TheoryData<string[], int, string> BadCommandLines => new()
    {
        // arguments, exit status, the one line standard error holds
        { ["run", "--headless", "--frames", "abc"], 2, "tessel run: --frames wants a whole number of 0 or more, not 'abc'" },
        { ["run", "--headless", "--frames", "-3"], 2, "tessel run: --frames wants a whole number of 0 or more, not '-3'" },
        { ["content", "publish", "--version", "abc"], 2, "tessel content publish: --version wants a whole number above 0, not 'abc'" },
        { ["content", "publish"], 2, "tessel content publish: Option '--version' is required" },
        { ["content", "publish", "--version", "1", "--rollout", "150%"], 2, "tessel content publish: --rollout wants a share from 0 to 100% (\"10%\" or 0.1), not \"150%\"" },
        { ["content", "rollout", "--version", "1", "--unsigned", "ten"], 2, "tessel content rollout: the share wants a share from 0 to 100% (\"10%\" or 0.1), not \"ten\"" },
        { ["content", "rollout", "--version", "1", "--unsigned", "25%"], 1, "tessel content rollout: error: publish holds no version 1 in the channel production" },
        { ["run", "--headless", "--platform", "phone"], 2, "tessel run: --platform wants android, ios, desktop or editor, not 'phone'" },
        { ["run", "--headless", "--bogus"], 2, "tessel run: unknown option or argument '--bogus'" },
        { ["run", "--headless", "--size", "3"], 2, "tessel run: --size wants WxH, such as 1280x720, not '3'" },
        { ["run", "--headless", "--data", "a-file"], 2, "tessel run: --data wants a directory, but a-file is a file" },
        { ["run", "--headless", "--data", "a-file/data"], 1, "tessel run: the data directory a-file/data cannot be written" },
        { ["run", "--headless", "--screenshot", "no/such/dir/x.png"], 2, "tessel run: --screenshot: the folder " },
        { ["run", "--headless", "--content", "nowhere"], 1, "tessel run: no such content directory: nowhere" },
        { [], 2, "tessel: which command? run, content, serve, lua, new, api, stats or shots" },
        { ["bogus"], 2, "tessel: unknown option or argument 'bogus'" },
        { ["content"], 2, "tessel content: which command? build, publish, sample, keygen or rollout" },
        { ["serve", "--port", "abc"], 2, "tessel serve: --port wants a whole number, not 'abc'" },
        { ["content", "build", "--content", "nowhere"], 1, "tessel content build: error: nowhere: no such content directory" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void ABadCommandLineGetsOneLineNamingTheOption(string[] args, int code, string line)
    {
        var r = Run(args);
        Assert.True(code == r.Code, r.ToString());
        // Dropping the final newline first keeps Split from adding an empty last entry. Empty
        // standard error would still count as one line here, and is caught by the prefix check
        // instead.
        var lines = r.Err.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.StartsWith(line, lines[0]);
        // No .NET stack, no help dump, nothing started.
        Assert.DoesNotContain("   at ", r.Err);
        Assert.Equal("", r.Out);
        // "no" is the first part of the `--screenshot` path no/such/dir/x.png; the refusal must
        // not create the missing folders.
        Assert.False(Directory.Exists(Path.Combine(_dir, "no")));
    }

    [Fact]
    public void AGameWhoseMainFailsEndsTheHeadlessRunWithStatusOne()
    {
        // `t` is nil, so the fault comes from `return t.field` on the third line of the script,
        // which is the 3 in the expected "Comm/Main.lua:3:".
        Write("game/lua/Comm/Main.lua", "function Main()\n  local t = nil\n  return t.field\nend\n");
        // With 0 frames the failure must still be reported, so the status cannot depend on a frame
        // being run after Main.
        foreach (var frames in new[] { "0", "3" })
        {
            var r = Run("run", "--headless", "--content", "game", "--data", "data", "--frames", frames);
            Assert.True(r.Code == 1, r.ToString());
            Assert.Contains("Comm/Main.lua failed: Comm/Main.lua:3:", r.Err);
            Assert.Contains("stack traceback:", r.Err);
            Assert.Contains("in function 'Main'", r.Err);
        }
        // A script that does not compile stops the run at the build, naming file and line.
        Write("game/lua/Comm/Main.lua", "function Main()\n  x = = 1\nend\n");
        var b = Run("run", "--headless", "--content", "game", "--data", "data", "--frames", "3");
        Assert.True(b.Code == 1, b.ToString());
        Assert.Contains("content build failed: lua/Comm/Main.lua:2: unexpected symbol near '='", b.Err);
    }

    [Theory]
    [InlineData("android")]
    [InlineData("ios")]
    [InlineData("desktop")]
    [InlineData("editor")]
    public void EveryPlatformStartsTheSampleGame(string platform)
    {
        // The search starts at the folder the test assembly runs from, not at the temporary work
        // folder. The `!` only quiets the compiler; the test needs the content to be found.
        var content = ContentBootstrap.FindContent(AppContext.BaseDirectory)!;
        var r = Run("run", "--headless", "--platform", platform, "--content", content, "--data", "data", "--frames", "20", "--size", "640x360");
        Assert.True(r.Code == 0, r.ToString());
        Assert.DoesNotContain("[error]", r.Err);
        Assert.Contains("stopped after 20 frames", r.Out);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APhoneRunServesThePublishedContentUnlessOffline(bool offline)
    {
        var content = ContentBootstrap.FindContent(AppContext.BaseDirectory)!;
        // No `--platform` is given, so this exercises the platform the command takes by default.
        string[] args = ["run", "--headless", "--content", content, "--data", "data", "--frames", "120", "--size", "640x360"];
        var r = Run(offline ? [.. args, "--offline"] : args);
        Assert.True(r.Code == 0, r.ToString());
        // Offline, nothing is published or served and the launch asks no server for its version.
        Assert.Equal(!offline, r.Out.Contains("Content server: version "));
        Assert.Equal(!offline, r.Out.Contains("CheckURL:http://127.0.0.1:"));
        // Comparing with `!offline` makes each check work both ways: the online case must have the
        // publish folder and the two messages, and the offline case must have none of them.
        Assert.Equal(!offline, Directory.Exists(Path.Combine(_dir, "data", "publish")));
    }

    [Theory]
    [InlineData("empty", "0")] // content sources without any script
    [InlineData("empty", "3")]
    [InlineData("built", "0")] // a build output without script bundles
    [InlineData("built", "3")]
    [InlineData("comm", "0")] // scripts, but no Comm/Main.lua
    public void ARunThatFindsNoGameSaysWhereItLookedInsteadOfShowingTheDemo(string content, string frames)
    {
        // All three folders are made for every case and `content` picks one. "built" looks like a
        // build output through its StreamingAssets/config.json, and "comm" has a script, but not
        // the one a game starts from.
        Directory.CreateDirectory(Path.Combine(_dir, "empty"));
        Write("built/StreamingAssets/config.json", "{}");
        Write("comm/lua/Game/Menu.lua", "return {}");
        var r = Run("run", "--headless", "--content", content, "--data", "data", "--frames", frames);
        Assert.True(r.Code == 1, r.ToString());
        // Single with a predicate returns the one line that matches, so other lines on standard
        // error are allowed while a repeated "no game found" fails.
        var line = Assert.Single(r.Err.Split('\n'), l => l.StartsWith("tessel run: no game found: ", StringComparison.Ordinal));
        Assert.Contains($"--content {content} holds no game: there is no ", line);
        Assert.Contains(Path.Combine("lua", "lua_comm.bundle") + " (the bundle of Comm/Main.lua)", line);
        Assert.Contains("--content DIR", line);
        Assert.Contains("--demo", line);
        Assert.DoesNotContain("[exception]", r.Out + r.Err);

        // The demo is still there when asked for.
        var demo = Run("run", "--headless", "--content", content, "--data", "data", "--frames", "3", "--demo");
        Assert.True(demo.Code == 0, demo.ToString());
        Assert.DoesNotContain("no game found", demo.Err);
    }

    [Fact]
    public void AFirstRunWhoseListCannotBeWrittenStillEntersTheGame()
    {
        // A folder where the recorded list goes: unpacking fails on its last write, and the launch must go on.
        Directory.CreateDirectory(Path.Combine(_dir, "data", "persistent", "mainapp.txt"));
        var content = ContentBootstrap.FindContent(AppContext.BaseDirectory)!;
        var r = Run("run", "--headless", "--offline", "--content", content, "--data", "data", "--frames", "400", "--size", "640x360");
        Assert.True(r.Code == 0, r.ToString());
        var all = r.Out + r.Err;
        // Both conditions must hold for the same line, and for just one: the failure is logged
        // once and names the file. The checks after it show that the launch carried on into the
        // game.
        Assert.Single(all.Split('\n'), l => l.Contains("AppUpdateAndDownloader>> InitGame(mainapp) failed: IOException:") && l.Contains("mainapp.txt"));
        Assert.Contains("======Enter Game========", all);
        Assert.Contains("^^^DelayShow1-1:", all);
        Assert.DoesNotContain("[exception]", all);
        Assert.DoesNotContain("CheckURL:", all);
    }

    // Each start counts itself in the data directory, which a reload keeps: n is the number of starts so far.
    const string Counting = """
        local dir = Tessel.Engine.GameEngine.Current.Paths.PersistentDirectory
        local f = io.open(dir .. "/starts.txt", "r")
        local n = (f and tonumber(f:read("a")) or 0) + 1
        if f then f:close() end
        f = io.open(dir .. "/starts.txt", "w"); f:write(n); f:close()
        """;

    // Starts a watching run whose standard output and error are collected as they come.
    static System.Diagnostics.Process StartWatching(string dir, string[] args, System.Text.StringBuilder output, System.Text.StringBuilder errors)
    {
        // Both streams are read by callbacks, so the child cannot stall on a full pipe while the
        // test waits. The handlers are attached before reading begins so that no line is missed.
        // They run on other threads, hence the lock on the builder, and a null Data only marks the
        // end of a stream.
        var p = TesselCli.Start(dir, args);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public void WatchingReloadsAChangedScriptAndShowsABrokenOneUntilItIsFixed()
    {
        // It starts broken: the run waits on the error screen for the fix.
        Write("game/lua/Comm/Main.lua", "function Main() print('broken' = 1) end\n");
        var output = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        using var p = StartWatching(_dir, ["run", "--headless", "--watch", "--content", "game", "--data", "data"], output, errors);
        try
        {
            // The error and the watching notice must both have come before the script is saved
            // again; otherwise the save might be taken as part of the start rather than as a
            // change.
            WaitFor(errors, "content build failed: lua/Comm/Main.lua:1:", p);
            WaitFor(output, "a saved change reloads the game", p);
            // Counting is joined to Main in one chunk, so Main can use its local `n`. With no
            // starts.txt yet, `f` is nil and n is 0 + 1 = 1; the next start reads "1" and gets 2.
            Write("game/lua/Comm/Main.lua", Counting + "\nfunction Main() print('version 1', n) end\n");
            // Lua's print puts a tab between its arguments, so this means version 1 at start 1:
            // the broken script before it never ran far enough to count.
            WaitFor(output, "version 1\t1", p);
            Write("game/lua/Comm/Main.lua", "function Main() print('broken' = 2) end\n");
            // The text differs from the first build error, so this wait cannot be met by what the
            // builder already holds.
            WaitFor(errors, "Reload: the content does not build: lua/Comm/Main.lua:1:", p);
            // Status 3 is neither success nor the 1 of a failed run, so it shows that this script
            // ended the process.
            Write("game/lua/Comm/Main.lua", Counting + "\nfunction Main() print('version 2', n); Tessel.Engine.GameEngine.Current:RequestQuit(3) end\n");
            Assert.True(p.WaitForExit(60_000), "the reloaded script did not end the run\n" + output + errors);
            // The wait with a time limit can return before the output callbacks are done. The one
            // without a limit also waits for them, so `output` is complete when it is read below.
            p.WaitForExit();
        }
        finally { if (!p.HasExited) p.Kill(true); }
        var text = output.ToString();
        Assert.Equal(3, p.ExitCode);
        // The count is 2, not 3, since the second broken version did not run and the engine kept
        // the version before it.
        Assert.Contains("version 2\t2", text);
        Assert.Contains("Reload:", text);
    }

    [Fact]
    public void WatchingWithTheDataInsideTheContentReloadsOnlyForEdits()
    {
        // The game writes into its data directory as it starts; inside the watched sources that must not reload it.
        Write("game/lua/Comm/Main.lua", Counting + "\nfunction Main() print('version 1', n) end\n");
        var output = new System.Text.StringBuilder();
        // One builder takes both streams. Both handlers then lock the same object, and a failure
        // message shows errors among the output.
        using var p = StartWatching(_dir, ["run", "--headless", "--watch", "--content", "game", "--data", "game/.data"], output, output);
        try
        {
            WaitFor(output, "version 1\t1", p);
            // The second version ends the run a second after it starts, time enough for a reload its own write set off.
            Write("game/lua/Comm/Main.lua", Counting + """

                function Main()
                  print('version 2', n)
                  coroutine.start(function() coroutine.wait(1); Tessel.Engine.GameEngine.Current:RequestQuit(3) end)
                end
                """);
            // The result is kept, not asserted at once, because after a timeout the callbacks may
            // still be appending; the text for the message has to be copied under the lock first.
            bool ended = p.WaitForExit(60_000);
            string got;
            lock (output) got = output.ToString();
            Assert.True(ended, "the run did not end\n" + got);
            p.WaitForExit();
        }
        finally { if (!p.HasExited) p.Kill(true); }
        var text = output.ToString();
        Assert.True(p.ExitCode == 3, text);
        Assert.Contains("version 2\t2", text);
        // A reload set off by version 2's own write to starts.txt would print "version 2" with a
        // 3. One set off by version 1 would have pushed version 2 past the 2 expected above.
        Assert.DoesNotContain("\t3", text);
    }

    /// <summary>
    /// Polls up to 600 times with 100 ms between, about a minute, and gives up early once the
    /// process has ended. It searches everything collected so far, so a caller must wait for a text
    /// that has not appeared before.
    /// </summary>
    static void WaitFor(System.Text.StringBuilder log, string text, System.Diagnostics.Process p)
    {
        for (int i = 0; i < 600; i++)
        {
            lock (log) if (log.ToString().Contains(text)) return;
            if (p.HasExited) break;
            Thread.Sleep(100);
        }
        lock (log) Assert.Fail($"'{text}' never came; got:\n{log}");
    }
}
