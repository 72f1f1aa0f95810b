/*
 * Runs the `tessel lua` command as a child process and checks its exit status, standard output and
 * standard error against exact or partial text. xUnit builds a new instance of the class for a
 * test case, so the files one case writes are not there for the next. A test lays out its scripts
 * with `Write`, starts the command through `RunLua`, whose relative paths are meant against the
 * same directory, and `Dispose` gives the directory up afterwards. The two tables, `Endings` and
 * `InterpreterCases`, feed theories that treat empty expected error text as "nothing particular
 * required".
 */
using Tessel.Tests.Cli;
using Tessel.Engine.Content;

namespace Tessel.Tests.Script;

/// <summary>`tessel lua` run as a real process in a fresh working directory.</summary>
public sealed class LuaCommandTests : IDisposable
{
    readonly WorkDirectory _work = new("tessel-lua-test-");
    readonly string _dir;

    public LuaCommandTests() => _dir = _work.Path;

    public void Dispose() => _work.Dispose();

    void Write(string rel, string text) => _work.Write(rel, text);

    (int Code, string Out, string Err) RunLua(string[] args, Dictionary<string, string>? env = null, string? stdin = null)
    {
        // Puts the subcommand in front, so tests pass only what follows `lua`. A test that gives
        // no standard input gets empty text, which matters because the command reads its script
        // from there when no script is named.
        var r = TesselCli.Run(_dir, ["lua", .. args], stdin ?? "", env);
        return (r.Code, r.Out, r.Err);
    }

    [Theory]
    [InlineData("cjson-cases.lua")]
    [InlineData("collection-cases.lua")]
    public void TheCasesThatCiRunsWithTheNativeProgramPassHere(string file)
    {
        // The same files .ci/native runs with the native program; here they run with the JIT one.
        var content = Tessel.Content.ContentBootstrap.FindContent(AppContext.BaseDirectory)!;
        // The case files are located through the content directory, whose parent also holds
        // `tests/native`. If no content directory is found, `Path.Combine` throws on the null and
        // the test fails rather than passing without running a case.
        var cases = Path.Combine(Path.GetDirectoryName(content)!, "tests", "native", file);
        var (code, output, err) = RunLua([cases]);
        Assert.True(code == 0, output + err);
        Assert.DoesNotContain("FAIL", output);
        // Exit status 0 and the absence of FAIL would also hold for a script that stopped early
        // and silently, so the closing tally has to be there as well.
        Assert.Contains(" passed, 0 failed", output);
    }

    /// <summary>
    /// `os.exit` takes a number as the status itself, and a boolean as success (0) or failure (1).
    /// In the last row the script body finishes without error and only its listener fails, so
    /// status 1 there shows that errors raised during frames count too.
    /// </summary>
    public static TheoryData<string, int, string> Endings => new()
    {
        // script, exit status, text standard error must hold
        { "print('fine')", 0, "" },
        { "local t = nil\nprint(t.x)", 1, "stack traceback:" },
        { "error('my failure')", 1, "script.lua:1: my failure" },
        { "os.exit(3)", 3, "" },
        { "os.exit(false)", 1, "" },
        { "os.exit(true)", 0, "" },
        { "local x = = 1", 1, "script.lua:1:" },
        { "UpdateBeat:Add(function() error('in a frame') end)", 1, "in a frame" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TheExitStatusTellsWhetherTheScriptRaisedAnError(string script, int code, string err)
    {
        // The added `print` tells how far the script got. It starts on its own line, so the line
        // numbers expected in the error texts stay those of the row's script. Two frames are asked
        // for so that the `UpdateBeat` listener gets to run.
        Write("script.lua", script + "\nprint('after')");
        var r = RunLua(["--frames", "2", "script.lua"]);
        Assert.True(code == r.Code, $"exit {r.Code}, stderr: {r.Err}");
        Assert.Contains(err, r.Err);
        // Rows that end with 1 through an error are not checked for "after": the frame row prints
        // it before its listener fails, while the others never reach it.
        if (script.StartsWith("os.exit")) Assert.DoesNotContain("after", r.Out); // it leaves at once
        else if (code == 0) Assert.EndsWith("after\n", r.Out);
    }

    // The start-up report's line comes before the script's own output, and only when asked for: the interpreter's
    // output is otherwise the script's alone.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStartupReportGivesTheHostsCreationOnlyWhenAskedFor(bool asked)
    {
        // The variable is passed in both cases, and empty text has to act as not asking.
        var env = new Dictionary<string, string> { ["TESSEL_STARTUP_REPORT"] = asked ? "1" : "" };
        var r = RunLua(["-e", "print('script')"], env);
        Assert.True(r.Code == 0, r.Out + r.Err);
        var lines = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (!asked)
        {
            Assert.Equal(["script"], lines);
            return;
        }
        Assert.Equal(2, lines.Length);
        Assert.Equal("script", lines[1]);
        // For a line such as `startup: host creation 12.5 ms`, the first three words are fixed,
        // `parts[3]` is "12.5" and the last part is the unit. The number is read with the
        // invariant culture, so a machine that writes decimal commas doesn't change the result.
        var parts = lines[0].Split(' ');
        Assert.Equal(["startup:", "host", "creation"], parts[..3]);
        Assert.Equal("ms", parts[^1]);
        Assert.True(double.TryParse(parts[3], System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms > 0 && double.IsFinite(ms), lines[0]);
    }

    [Fact]
    public void TheAuthorsToolKeepsTheFullStandardLibrary()
    {
        // Stock Lua 5.4 sets up four searchers, so the expected 5 means one more is in place here.
        Write("script.lua", "print(type(os.execute), type(io.popen), type(package.loadlib), #package.searchers)");
        var r = RunLua(["script.lua"]);
        Assert.Equal(0, r.Code);
        Assert.Equal("function\tfunction\tfunction\t5\n", r.Out);
    }

    [Fact]
    public void ArgumentsArriveInArgAndDotsAndOutputGoesToStandardOutputInOrder()
    {
        Write("script.lua", """
            local a, b = ...
            print(arg[0], arg[1], arg[2], #arg, select("#", ...))
            print(table.concat(arg, " ", 3))
            io.write("x=", 1, " ", a, "\n")
            print(type(Tessel.Util), Tessel.LuaManager.IsInited, require("cjson").encode({ b }))
            """);
        // Words the program's own parser would take (help, response files, "--") belong to the script.
        var r = RunLua(["script.lua", "one", "--two", "--help", "-h", "@list", "--", "--frames", "9"]);
        Assert.Equal("", r.Err);
        Assert.Equal(0, r.Code);
        // Eight words follow the script name, and both counts are 8 because `#arg` leaves out
        // `arg[0]`. `--frames 9` is among them: after the script name, words are no longer options
        // of the command. The `io.write` line standing between two `print` lines shows that both
        // functions keep one order.
        Assert.Equal("script.lua\tone\t--two\t8\t8\n--help -h @list -- --frames 9\nx=1 one\ntable\ttrue\t[\"--two\"]\n", r.Out);
    }

    [Fact]
    public void RequireFindsModulesOnThePackagePathIncludingLuaPath()
    {
        Write("here.lua", "return { from = 'cwd' }");
        Write("lib/deep/there.lua", "return { from = 'LUA_PATH' }");
        Write("script.lua", "print(require('here').from, require('there').from)");
        // Lua puts the module name in place of `?`, and `;;` stands for the default path. Without
        // it `here`, which lies in the working directory, would no longer be found.
        var libs = Path.Combine(_dir, "lib", "deep") + "/?.lua;;";
        var r = RunLua(["script.lua"], new() { ["LUA_PATH"] = libs });
        Assert.Equal("", r.Err);
        Assert.Equal("cwd\tLUA_PATH\n", r.Out);
    }

    [Fact]
    public void ContentScriptBundlesComeBeforeThePackagePathAndFramesDriveTheBeats()
    {
        // Two modules answer to `Game/Score`: `Score.lua.bytes` in the `lua_game` bundle and the
        // plain file below the working directory. They return different `from` values, so the
        // first output line tells which one `require` took.
        var sa = Path.Combine(_dir, "built", "StreamingAssets");
        var w = new BundleWriter("lua/lua_game.bundle");
        w.Add("Score.lua.bytes", BundleEntryKind.Text, "return { from = 'bundle' }"u8.ToArray());
        Directory.CreateDirectory(Path.Combine(sa, "lua"));
        File.WriteAllBytes(Path.Combine(sa, "lua", "lua_game.bundle"), w.ToArray());
        Write("Game/Score.lua", "return { from = 'file' }");
        // The listener prints on its third call, so fewer than three updates would leave the
        // second output line out.
        Write("script.lua", """
            print(require("Game/Score").from)
            local n = 0
            UpdateBeat:Add(function() n = n + 1; if n == 3 then print("frames", n) end end)
            """);

        var r = RunLua(["--content", Path.Combine(_dir, "built"), "--frames", "3", "script.lua"]);

        Assert.Equal("", r.Err);
        Assert.Equal("bundle\nframes\t3\n", r.Out);
    }

    [Fact]
    public void TheDataOptionIsThePersistentDirectoryAndStaysAfterTheRun()
    {
        Write("script.lua", """
            local dir = Tessel.Engine.GameEngine.Current.Paths.PersistentDirectory
            Tessel.Util.WriteBytes(dir .. "/saves/slot.txt", "kept")
            print(dir)
            """);
        var r = RunLua(["--data", "mydata", "script.lua"]);
        Assert.True(r.Code == 0, r.Err);
        var data = Path.Combine(_dir, "mydata");
        // The option is given as a relative name, but the script must see a full path with forward
        // slashes on any platform. The test creates neither `mydata` nor `saves`, so the run has
        // to, and the file is read back after the process has ended.
        Assert.Equal(Path.GetFullPath(data).Replace('\\', '/') + "\n", r.Out);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(data, "saves", "slot.txt")));
    }

    [Fact]
    public void AContentSourceDirectoryIsBuiltFirst()
    {
        // This is a source tree with a plain Lua file, without the `StreamingAssets` directory
        // that the bundle test prepares.
        Write("content/lua/Game/Level.lua", "return { n = 5 }");
        Write("script.lua", "print(require('Game/Level').n)");
        var r = RunLua(["--content", "content", "script.lua"]);
        Assert.True(r.Code == 0, r.Err);
        Assert.Equal("5\n", r.Out);
    }

    /// <summary>
    /// Status 1 is for a script that cannot be opened, 2 for a command line that is wrong in
    /// itself. In the `--data` row the directory was left out, so the option takes the first
    /// `script.lua` as its value; that is refused instead of being used as a directory.
    /// </summary>
    [Theory]
    [InlineData(new[] { "missing.lua" }, 1, "cannot open missing.lua (No such file or directory)")]
    [InlineData(new[] { "." }, 1, "cannot open . (Is a directory)")]
    [InlineData(new[] { "-e" }, 2, "'-e' needs argument")]
    [InlineData(new[] { "--data", "script.lua", "script.lua" }, 2, "--data wants a directory, but script.lua is a file")]
    [InlineData(new[] { "--frames", "many", "script.lua" }, 2, "--frames")]
    [InlineData(new[] { "--bogus", "script.lua" }, 2, "unrecognized option '--bogus'")]
    [InlineData(new[] { "-x", "script.lua" }, 2, "unrecognized option '-x'")]
    [InlineData(new[] { "--content", "nowhere", "script.lua" }, 2, "no such content directory")]
    public void BadCommandLinesAreRefusedWithAReason(string[] args, int code, string err)
    {
        // The script exists and would print, so the missing "ran" shows that the rows naming it
        // were refused before running it.
        Write("script.lua", "print('ran')");
        var r = RunLua(args);
        Assert.Equal(code, r.Code);
        Assert.Contains(err, r.Err);
        Assert.DoesNotContain("ran", r.Out);
    }

    /// <summary>
    /// The `-e` chunks and the script run in order in one state: `x = 4` is seen by the next chunk,
    /// which prints 8. `-l j=cjson` loads the module under the global name `j`, `--` ends the
    /// options so that the later `-e` reaches the script, and `-E` makes the command ignore
    /// `LUA_INIT`. An `@` in that variable names a file to run instead of code.
    /// </summary>
    public static TheoryData<string[], string, string, string, int, string> InterpreterCases => new()
    {
        // arguments, standard input, LUA_INIT, standard output, exit status, text standard error must hold
        { ["-e", "print(1 + 1)"], "", "", "2\n", 0, "" },
        { ["-e", "x = 4", "-e", "print(x * 2)", "script.lua", "a"], "", "", "8\nscript\ta\n", 0, "" },
        { ["-l", "cjson", "-e", "print(cjson.encode({ 1 }))"], "", "", "[1]\n", 0, "" },
        { ["-l", "j=cjson", "-e", "print(j.encode({}))"], "", "", "{}\n", 0, "" },
        { ["-l", "nosuchmodule"], "", "", "", 1, "module 'nosuchmodule' not found" },
        { ["-"], "print('piped', ...)", "", "piped\n", 0, "" },
        { ["-", "x", "y"], "print(arg[0], ...)", "", "-\tx\ty\n", 0, "" },
        { [], "print('no script: standard input')", "", "no script: standard input\n", 0, "" },
        { ["--", "script.lua", "-e"], "", "", "script\t-e\n", 0, "" },
        { ["-e", "error('stop')"], "", "", "", 1, "(command line):1: stop" },
        { ["-e", "x = = 1"], "", "", "", 1, "(command line):1: unexpected symbol near '='" },
        { ["-e", "print(seen)"], "", "seen = 'from init'", "from init\n", 0, "" },
        { ["-E", "-e", "print(seen)"], "", "seen = 'from init'", "nil\n", 0, "" },
        { ["-e", "print(1)"], "", "@missing-init.lua", "", 1, "cannot open missing-init.lua (No such file or directory)" },
        { ["-e", "print(1)"], "", "error('init failed')", "", 1, "LUA_INIT:1: init failed" },
        { ["-W", "-e", "warn('careful')"], "", "", "", 0, "Lua warning: careful" },
        { ["-e", "warn('careful')"], "", "", "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(InterpreterCases))]
    public void TheStandaloneInterpretersOptionsWork(string[] args, string stdin, string init, string stdout, int code, string err)
    {
        Write("script.lua", "print('script', ...)");
        var env = new Dictionary<string, string>();
        if (init.Length > 0) env["LUA_INIT"] = init;
        var r = RunLua(args, env, stdin);
        Assert.True(code == r.Code, $"exit {r.Code}, stderr: {r.Err}");
        Assert.Equal(stdout, r.Out);
        // The `else` branch serves the last row, where a warning must stay silent because `-W`
        // wasn't given.
        if (err.Length > 0) Assert.Contains(err, r.Err);
        else Assert.DoesNotContain("careful", r.Err);
    }

    [Fact]
    public void VersionAndTheInteractivePromptPrintWhatLuaPrints()
    {
        var v = RunLua(["-v"]);
        Assert.Equal(0, v.Code);
        Assert.StartsWith("Lua 5.4", v.Out);

        // Expressions print their values, statements print nothing, a chunk left open waits for its end,
        // and an error is reported without ending the session.
        var r = RunLua(["-i", "-e", "base = 10"], stdin: "base + 1\nlocal y = 2\nfunction f()\nreturn base * 3 end\nf(), 'two'\nerror('oops')\nprint('still here')\n");
        Assert.True(r.Code == 0, r.Err);
        var lines = r.Out.Split('\n');
        Assert.StartsWith("Lua 5.4", lines[0]);
        // The input is piped and so not echoed, which leaves prompts and results side by side.
        // `base + 1` gives `> 11`; the local statement leaves a bare `> `; the open function takes
        // `> ` and then `>> `; the call gives `> 30`, a tab and `two`; the error leaves another
        // bare `> `; and the end of input closes the last prompt with a line break.
        Assert.Equal("> 11\n> > >> > 30\ttwo\n> > still here\n> \n", string.Join('\n', lines[1..]));
        Assert.Contains("stdin:1: oops", r.Err);
    }

    [Theory]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error()", "(error object is a nil value)")]
    [InlineData("error(42)", "42")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'told' end }))", "told")]
    public void AnErrorThatIsNoTextIsNamedAtThePromptAsInAScript(string line, string expected)
    {
        var r = RunLua(["-i"], stdin: line + "\nprint('still here')\n");
        Assert.True(r.Code == 0, r.Err);
        Assert.Contains("still here", r.Out);
        // Only the first line is compared, and exactly. Lua adds a position such as `stdin:1:` to
        // string messages alone, so 42 has to appear bare.
        var first = r.Err.Split('\n')[0];
        Assert.Equal(expected, first);
    }

    [Fact]
    public void ARepeatingListenerErrorIsLoggedOnceWithItsTracebackThenCounted()
    {
        Write("script.lua", """
            local n = 0
            UpdateBeat:Add(function()
              n = n + 1
              if n <= 6 then error("broken listener") end
              if n == 7 then print("recovered") end
            end)
            """);
        var r = RunLua(["--frames", "9", "script.lua"]);
        // The listener works again from the seventh frame on, yet the status stays 1: a later
        // recovery doesn't clear an earlier error.
        Assert.Equal(1, r.Code);
        Assert.Equal("recovered\n", r.Out);
        int first = r.Err.IndexOf("broken listener", StringComparison.Ordinal);
        Assert.True(first >= 0, r.Err);
        Assert.Contains("stack traceback:", r.Err);
        // The first with its traceback, then one line for the five that followed.
        Assert.Single(r.Err.Split('\n'), l => l.Contains("stack traceback:"));
        // Frames 1 to 6 fail. The first is logged in full, which leaves 6 - 1 = 5 for the count,
        // and `script.lua:4` is the line of the `error` call.
        Assert.Contains("script.lua:4: broken listener … repeated 5 times", r.Err);
    }
}
