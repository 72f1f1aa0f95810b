using System.Diagnostics;
using Tessel.Engine.Content;

namespace Tessel.Tests.Script;

/// <summary>`tessel lua` run as a real process in a fresh working directory.</summary>
public sealed class LuaCommandTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-lua-test-" + Guid.NewGuid().ToString("N"));

    public LuaCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void Write(string rel, string text)
    {
        var file = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    (int Code, string Out, string Err) RunLua(string[] args, Dictionary<string, string>? env = null)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tessel.exe" : "tessel");
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("lua");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("LUA_PATH");
        psi.Environment.Remove("LUA_PATH_5_4");
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("tessel lua did not finish"); }
        return (p.ExitCode, stdout.Result.Replace("\r\n", "\n"), stderr.Result.Replace("\r\n", "\n"));
    }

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
        Write("script.lua", script + "\nprint('after')");
        var r = RunLua(["--frames", "2", "script.lua"]);
        Assert.True(code == r.Code, $"exit {r.Code}, stderr: {r.Err}");
        Assert.Contains(err, r.Err);
        if (script.StartsWith("os.exit")) Assert.DoesNotContain("after", r.Out); // it leaves at once
        else if (code == 0) Assert.EndsWith("after\n", r.Out);
    }

    [Fact]
    public void TheAuthorsToolKeepsTheFullStandardLibrary()
    {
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
        Assert.Equal("script.lua\tone\t--two\t8\t8\n--help -h @list -- --frames 9\nx=1 one\ntable\ttrue\t[\"--two\"]\n", r.Out);
    }

    [Fact]
    public void RequireFindsModulesOnThePackagePathIncludingLuaPath()
    {
        Write("here.lua", "return { from = 'cwd' }");
        Write("lib/deep/there.lua", "return { from = 'LUA_PATH' }");
        Write("script.lua", "print(require('here').from, require('there').from)");
        var libs = Path.Combine(_dir, "lib", "deep") + "/?.lua;;";
        var r = RunLua(["script.lua"], new() { ["LUA_PATH"] = libs });
        Assert.Equal("", r.Err);
        Assert.Equal("cwd\tLUA_PATH\n", r.Out);
    }

    [Fact]
    public void ContentScriptBundlesComeBeforeThePackagePathAndFramesDriveTheBeats()
    {
        var sa = Path.Combine(_dir, "built", "StreamingAssets");
        var w = new BundleWriter("lua/lua_game.bundle");
        w.Add("Score.lua.bytes", BundleEntryKind.Text, "return { from = 'bundle' }"u8.ToArray());
        Directory.CreateDirectory(Path.Combine(sa, "lua"));
        File.WriteAllBytes(Path.Combine(sa, "lua", "lua_game.bundle"), w.ToArray());
        Write("Game/Score.lua", "return { from = 'file' }");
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
        Assert.Equal(Path.GetFullPath(data).Replace('\\', '/') + "\n", r.Out);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(data, "saves", "slot.txt")));
    }

    [Fact]
    public void AContentSourceDirectoryIsBuiltFirst()
    {
        Write("content/lua/Game/Level.lua", "return { n = 5 }");
        Write("script.lua", "print(require('Game/Level').n)");
        var r = RunLua(["--content", "content", "script.lua"]);
        Assert.True(r.Code == 0, r.Err);
        Assert.Equal("5\n", r.Out);
    }

    [Theory]
    [InlineData(new[] { "missing.lua" }, 1, "cannot open missing.lua")]
    [InlineData(new string[0], 2, "no FILE given")]
    [InlineData(new[] { "--frames", "many", "script.lua" }, 2, "--frames")]
    [InlineData(new[] { "--bogus", "script.lua" }, 2, "unknown option --bogus")]
    [InlineData(new[] { "--content", "nowhere", "script.lua" }, 2, "no such content directory")]
    public void BadCommandLinesAreRefusedWithAReason(string[] args, int code, string err)
    {
        Write("script.lua", "print('ran')");
        var r = RunLua(args);
        Assert.Equal(code, r.Code);
        Assert.Contains(err, r.Err);
        Assert.DoesNotContain("ran", r.Out);
    }
}
