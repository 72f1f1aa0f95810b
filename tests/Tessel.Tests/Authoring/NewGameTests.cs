/*
 * Drives the command line the way a game's author does, with a fresh work folder for each test.
 * The main test takes every template through new, build, publish and a headless run, then looks
 * for the star in the screenshot. The others cover reloading on a saved edit, the api commands and
 * the refusals. Exit statuses matter throughout: 0 is success, 1 a refused target folder, 2 a bad
 * argument, and 4 the status the watched game is made to quit with.
 */
using System.Text.Json;
using Tessel.Authoring;
using Tessel.Tests.Cli;

namespace Tessel.Tests.Authoring;

/// <summary>`tessel new` writes a game that builds, publishes and runs headless, as an author would use it.</summary>
public sealed class NewGameTests
{
    /// <summary>
    /// Read from NewGame, so an added template is tested as well; the star check then expects its
    /// star in the middle unless the template is "drag".
    /// </summary>
    public static TheoryData<string> Templates => [.. NewGame.Templates];

    [Theory]
    [MemberData(nameof(Templates))]
    public void ANewGameBuildsPublishesAndRuns(string template)
    {
        using var dir = new WorkDirectory("tessel-new-");
        var made = TesselCli.Run(dir.Path, ["new", "mygame", "--template", template]);
        Assert.True(made.Code == 0, made.ToString());
        var game = Path.Combine(dir.Path, "mygame");
        foreach (var f in new[] { "config.json", "lua/Comm/Main.lua", "mainapp/game/Main.scene.json", "mainapp/game/star.png", "mainapp/game/pop.wav", "README.md", ".luarc.json", ".tessel/api/_lua.lua" })
            Assert.True(File.Exists(Path.Combine(game, f)), f + " is missing");
        Assert.Equal(3, File.ReadAllLines(Path.Combine(game, "README.md")).Length);
        Assert.Contains("function Main()", File.ReadAllText(Path.Combine(game, "lua/Comm/Main.lua")));

        var build = TesselCli.Run(dir.Path, ["content", "build", "--content", "mygame", "--out", "build"]);
        Assert.True(build.Code == 0, build.ToString());
        Assert.True(File.Exists(Path.Combine(dir.Path, "build/StreamingAssets/mainapp/game.bundle")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "build/StreamingAssets/lua/lua_comm.bundle")));

        // Publishing signs by default in newer builds; this one asks for no signature where the option exists.
        var publish = TesselCli.Run(dir.Path, ["content", "publish", "--content", "mygame", "--out", "pub", "--version", "1", "--unsigned"]);
        // Status 2 with the option named in the error means it is unknown to this build, so the
        // command is repeated without it. Another failure is kept and reported by the assertion
        // below.
        if (publish.Code == 2 && publish.Err.Contains("--unsigned")) publish = TesselCli.Run(dir.Path, ["content", "publish", "--content", "mygame", "--out", "pub", "--version", "1"]);
        Assert.True(publish.Code == 0, publish.ToString());
        // The version given to publish is a folder in the output path, and the bar ends the
        // bundle's name in the list.
        Assert.Contains("lua/lua_comm.bundle|", File.ReadAllText(Path.Combine(dir.Path, "pub/android/production/1/mainapp.txt")));

        var shot = Path.Combine(dir.Path, "shot.png");
        // Frames run at most as fast as the clock and the bundle loads in real time: four seconds leave it time on a busy machine.
        var run = TesselCli.Run(dir.Path, ["run", "--content", "mygame", "--headless", "--frames", "240", "--screenshot", shot, "--data", "data"]);
        Assert.True(run.Code == 0, run.ToString());
        // Without its first letter the word matches both "Error" and "error".
        Assert.DoesNotContain("rror", run.Err);
        Assert.DoesNotContain("[Lua]", run.Out + run.Err);
        // The star is on the screen: the yellow the tool drew it in, where the scene puts it.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The drag template has its star 3 units left of the middle. At a width of 1280, 1280 * 3
        // / 16 is 240, times 5 / 4 is 300, so cx is 340. The integer steps run from left to right.
        int cx = template == "drag" ? image.Width / 2 - image.Width * 3 / 16 * 5 / 4 : image.Width / 2;
        int yellow = 0;
        for (int y = image.Height / 2 - 20; y < image.Height / 2 + 20; y++)
            for (int x = cx - 20; x < cx + 20; x++)
            {
                // Four bytes a pixel, row by row.
                int i = (y * image.Width + x) * 4;
                if (image.Data[i] > 200 && image.Data[i + 1] > 150 && image.Data[i + 2] < 100) yellow++;
            }
        // The window is 40 by 40, 1600 pixels, so more than half must be yellow.
        Assert.True(yellow > 800, $"{yellow} star pixels around ({cx}, {image.Height / 2})");
    }

    [Fact]
    public void AWatchedNewGameReloadsOnASavedEdit()
    {
        using var dir = new WorkDirectory("tessel-new-");
        NewGame.Write(Path.Combine(dir.Path, "mygame"));
        var output = new System.Text.StringBuilder();
        using var p = TesselCli.Start(dir.Path, ["run", "--headless", "--watch", "--content", "mygame", "--data", "data"]);
        // The handlers run on other threads than the test, hence the lock around the shared
        // builder. A null Data marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // The edit must wait for this line, since a change saved before the watcher is ready
            // might go unnoticed.
            WaitFor(output, "a saved change reloads the game", p);
            var main = Path.Combine(dir.Path, "mygame", "lua", "Comm", "Main.lua");
            // Only a reloaded script asks for status 4, so the exit code proves that the edit was
            // taken up. The replacement needs an LF after "function Main()"; if it matched
            // nothing, the game would run on until the wait below gives up.
            File.WriteAllText(main, File.ReadAllText(main).Replace("function Main()\n", "function Main()\n    Tessel.Engine.GameEngine.Current:RequestQuit(4)\n"));
            bool ended = p.WaitForExit(60_000);
            string got;
            lock (output) got = output.ToString();
            Assert.True(ended, "the edited game did not end the run\n" + got);
            // The timed wait can return before the last output has been handled. This one also
            // waits for both streams to end, so the builder can be read without the lock
            // afterwards.
            p.WaitForExit();
        }
        finally { if (!p.HasExited) p.Kill(true); }
        Assert.Equal(4, p.ExitCode);
        Assert.Contains("Reload:", output.ToString());
    }

    // Waits by the clock (a minute at most) for a line of a running program.
    static void WaitFor(System.Text.StringBuilder log, string text, System.Diagnostics.Process p)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            lock (log) if (log.ToString().Contains(text)) return;
            // A program that has ended will not write the line any more, so the test fails now
            // with the output so far instead of sitting out the minute.
            if (p.HasExited) break;
            Thread.Sleep(100);
        }
        lock (log) Assert.Fail($"'{text}' never came; got:\n{log}");
    }

    [Fact]
    public void ApiCommandsWriteTheirFiles()
    {
        using var dir = new WorkDirectory("tessel-api-");
        var defs = TesselCli.Run(dir.Path, ["api", "lua-defs", "game/defs"]);
        Assert.True(defs.Code == 0, defs.ToString());
        Assert.True(File.Exists(Path.Combine(dir.Path, "game/defs/_lua.lua")));
        // The settings file goes into the parent of the definitions folder and names that folder
        // relative to itself.
        Assert.Contains("\"defs\"", File.ReadAllText(Path.Combine(dir.Path, "game/.luarc.json")));
        // An author's own settings stay.
        File.WriteAllText(Path.Combine(dir.Path, "game/.luarc.json"), "{}");
        // The second run meets an existing settings file, which must keep its content while the
        // command still succeeds.
        var again = TesselCli.Run(dir.Path, ["api", "lua-defs", "game/defs"]);
        Assert.True(again.Code == 0, again.ToString());
        Assert.Equal("{}", File.ReadAllText(Path.Combine(dir.Path, "game/.luarc.json")));
        Assert.Contains("left alone", again.Out);

        var std = TesselCli.Run(dir.Path, ["api", "luacheck", "std.lua"]);
        Assert.True(std.Code == 0, std.ToString());
        Assert.StartsWith("-- Generated by `tessel api luacheck`", File.ReadAllText(Path.Combine(dir.Path, "std.lua")));
        // The output file's folder is not created for the caller; a missing one is an argument
        // error, status 2.
        var nowhere = TesselCli.Run(dir.Path, ["api", "luacheck", "no/such/std.lua"]);
        Assert.Equal(2, nowhere.Code);
        Assert.Contains("does not exist", nowhere.Err);
    }

    [Fact]
    public void ANonEmptyFolderIsRefusedUnlessForced()
    {
        using var dir = new WorkDirectory("tessel-new-");
        dir.Write("mygame/notes.txt", "mine");
        var refused = TesselCli.Run(dir.Path, ["new", "mygame"]);
        Assert.Equal(1, refused.Code);
        Assert.Contains("not empty", refused.Err);
        Assert.Contains("--force", refused.Err);
        // The refusal comes before anything is written.
        Assert.False(File.Exists(Path.Combine(dir.Path, "mygame/config.json")));

        var forced = TesselCli.Run(dir.Path, ["new", "mygame", "--force"]);
        Assert.True(forced.Code == 0, forced.ToString());
        // Forcing adds the template's files and leaves one that is not part of it untouched.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir.Path, "mygame/notes.txt")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "mygame/config.json")));
        // Parse throws on malformed JSON, which is the whole check here.
        JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "mygame/.luarc.json")));

        var bad = TesselCli.Run(dir.Path, ["new", "other", "--template", "maze"]);
        Assert.Equal(2, bad.Code);
        Assert.Contains("--template wants blank or drag, not 'maze'", bad.Err);
    }
}
