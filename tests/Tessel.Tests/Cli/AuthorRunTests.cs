using System.Numerics;
using StbImageSharp;
using Tessel.Authoring;
using Tessel.Authoring.Input;

namespace Tessel.Tests.Cli;

/// <summary>
/// Runs an author drives: input scripts (read, and played into a real run of a new game), a Lua file after Main,
/// --strict, the missing-asset warning, the error strip and `tessel shots`.
/// </summary>
public sealed class AuthorRunTests : IDisposable
{
    readonly WorkDirectory _work = new("tessel-author-run-");

    public AuthorRunTests() => NewGame.Write(Path.Combine(_work.Path, "game"), "drag");

    public void Dispose() => _work.Dispose();

    TesselCli.Result Run(params string[] args) => TesselCli.Run(_work.Path, args);

    // The drag start at 1280x720: 100 pixels a unit, the box at (3, 0); the star at (-3, 0), which the tests
    // that drag it move up to (-3, 2) first, so that a finger mirrored top to bottom would miss it.
    static readonly Vector2 StarAt = new(340, 360), RaisedStarAt = new(340, 160), BoxAt = new(940, 360);

    const string RaiseTheStar = """
        local loaded = OnLevelWasLoaded
        function OnLevelWasLoaded(name)
          loaded(name)
          Tessel.Engine.SceneObject.Find("Star").Transform.Position = Vector3.New(-3, 2, 0)
        end
        """;

    public static TheoryData<string, string> BadScripts => new()
    {
        // script, the error's text after "in.txt:LINE: "
        { "1 poke 3 4", "in.txt:1: unknown gesture 'poke' (tap, drag, hold or wait)" },
        { "# first\n\n1 tap 3", "in.txt:3: tap wants X Y" },
        { "x tap 3 4", "in.txt:1: the time 'x' is not a number" },
        { "-1 tap 3 4", "in.txt:1: the time -1 is before Main" },
        { "1 drag 1 2 3", "in.txt:1: drag wants X1 Y1 X2 Y2" },
        { "1 hold 1 2", "in.txt:1: hold wants X Y SECONDS" },
        { "1 drag 0 0 10 10 2\n2 tap 5 5", "in.txt:2: starts at 2 s, before the gesture of line 1 has ended (3.2 s)" },
        { "3 tap 1 1\n2 wait", "in.txt:2: the times must not go back" },
        { "1 tap 1 NaN", "in.txt:1: a number 'NaN' is not a number" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void AScriptLineThatCannotBePlayedIsNamed(string text, string error)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "in.txt"));
        Assert.StartsWith(error, e.Message);
    }

    [Fact]
    public void AScriptReadsIntoGesturesWithTheirPaths()
    {
        var s = InputScript.Parse("""
            # a tap, a drag through a corner, a hold, then the end
            0.5 tap 10 20
            1   drag 0 0  100 0  100 100  1.0   # 200 pixels in a second
            3   hold 5 5 0.5
            5   wait
            """, "in.txt");
        Assert.Equal(4, s.Gestures.Count);
        var tap = s.Gestures[0];
        Assert.Equal(new Vector2(10, 20), tap.At(0.01));
        Assert.Equal(0.6, tap.End, 6);
        var drag = s.Gestures[1];
        // Rests at the press point, moves at even speed along the path, rests at the end.
        Assert.Equal(Vector2.Zero, drag.At(InputScript.PressSeconds / 2));
        Assert.Equal(new Vector2(100, 0), drag.At(InputScript.PressSeconds + 0.5));
        Assert.Equal(new Vector2(100, 50), drag.At(InputScript.PressSeconds + 0.75));
        Assert.Equal(new Vector2(100, 100), drag.At(drag.End - drag.Start - 0.01));
        Assert.Equal(1 + 2 * InputScript.PressSeconds + 1, drag.End, 6);
        Assert.Equal(5, s.Duration, 6);
    }

    public static TheoryData<string, Vector2> Drags => new()
    {
        // where the finger lets go, where the star ends up
        { $"{BoxAt.X} {BoxAt.Y}", BoxAt },
        { "640 600", RaisedStarAt }, // not on the box: it flies back
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void APlayedDragMovesTheStarOfANewGame(string to, Vector2 expected)
    {
        // Main loads the scene from its bundle in real time: the drag starts well after.
        _work.Write("in.txt", $"2.5 drag {RaisedStarAt.X} {RaisedStarAt.Y} {to} 0.5\n");
        _work.Write("raise.lua", RaiseTheStar);
        var shot = Path.Combine(_work.Path, "shot.png");
        var r = Run("run", "--content", "game", "--headless", "--size", "1280x720", "--input", "in.txt", "--exec", "raise.lua", "--strict", "--screenshot", shot, "--data", "data");
        Assert.True(r.Code == 0, r.ToString());
        // It ended by itself a second after the script: 2.5 + 0.7 + 1 s of frames after Main.
        Assert.Matches(@"Tessel stopped after \d+ frames", r.Out);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(YellowAround(image, expected) > 600, $"no star at {expected}");
        var other = expected == BoxAt ? RaisedStarAt : BoxAt;
        Assert.True(YellowAround(image, other) < 50, $"a star at {other} too");
    }

    static int YellowAround(ImageResult image, Vector2 at)
    {
        int yellow = 0;
        for (int y = (int)at.Y - 20; y < at.Y + 20; y++)
            for (int x = (int)at.X - 20; x < at.X + 20; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Data[i] > 200 && image.Data[i + 1] > 150 && image.Data[i + 2] < 100) yellow++;
            }
        return yellow;
    }

    const string Missing = """
        Tessel.AssetBundleManager.Instance:LoadAsset("mainapp/game.bundle", function(bundle)
          local clip = bundle:LoadAsset("yumm", Tessel.Engine.AudioClip)
          print("clip is", tostring(clip))
        end)
        """;

    const string Failing = """
        Tessel.AssetBundleManager.Instance:LoadAsset("mainapp/game.bundle", function(bundle)
          error("boom in a callback")
        end)
        """;

    public static TheoryData<string, bool, int, string[]> Execs => new()
    {
        // the --exec file, --strict, exit status, what the output holds
        { "print('opened', type(Main))", true, 0, ["opened\tfunction"] },
        { Failing, false, 0, ["exec.lua:2: boom in a callback"] },
        { Failing, true, 1, ["exec.lua:2: boom in a callback", "tessel run: --strict: 1 error was logged; the first: [Lua] "] },
        { "local x = nil + 1", true, 1, ["--exec exec.lua: ", "attempt to perform arithmetic on a nil value"] },
        { Missing, true, 0, ["exec.lua:2: bundle mainapp/game.bundle holds no AudioClip named 'yumm'", "clip is\tnil"] },
    };

    [Theory]
    [MemberData(nameof(Execs))]
    public void AnExecFileRunsAfterMainAndStrictCountsItsErrors(string lua, bool strict, int code, string[] said)
    {
        _work.Write("exec.lua", lua);
        var args = new List<string> { "run", "--content", "game", "--headless", "--frames", "120", "--exec", "exec.lua", "--data", "data" };
        if (strict) args.Add("--strict");
        var r = Run([.. args]);
        Assert.True(code == r.Code, r.ToString());
        foreach (var s in said) Assert.Contains(s, r.Out + r.Err);
        // The scene's own lookups (its sprites, probed in the bundle before its dependencies) are no finding.
        Assert.Equal(lua == Missing ? 1 : 0, (r.Out + r.Err).Split("holds no").Length - 1);
    }

    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--input", "none.txt"], "tessel run: --input: no such file: none.txt" },
        { ["--input", "bad.txt"], "tessel run: --input: bad.txt:2: unknown gesture 'poke'" },
        { ["--exec", "none.lua"], "tessel run: --exec: no such file: none.lua" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void ABadInputOrExecFileIsRefusedBeforeTheRun(string[] options, string line)
    {
        _work.Write("bad.txt", "1 tap 1 1\n2 poke 1 1\n");
        var r = Run(["run", "--content", "game", "--headless", "--frames", "10", .. options]);
        Assert.True(r.Code == 2, r.ToString());
        Assert.StartsWith(line, r.Err);
        Assert.Equal("", r.Out);
    }

    public static TheoryData<bool> Watching => [true, false];

    [Theory]
    [MemberData(nameof(Watching))]
    public void AnErrorInACallbackShowsInAStripWhileWatching(bool watch)
    {
        _work.Write("exec.lua", Failing);
        var shot = Path.Combine(_work.Path, "shot.png");
        var args = new List<string> { "run", "--content", "game", "--headless", "--size", "1280x720", "--frames", "120", "--exec", "exec.lua", "--screenshot", shot, "--data", "data" };
        if (watch) args.Add("--watch");
        var r = Run([.. args]);
        Assert.True(r.Code == 0, r.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The strip's dark red along the bottom, over the game, which goes on above it (the star is there).
        int red = 0;
        for (int x = 0; x < image.Width; x += 4)
        {
            int i = ((image.Height - 8) * image.Width + x) * 4;
            if (image.Data[i] > 120 && image.Data[i + 1] < 60 && image.Data[i + 2] < 60) red++;
        }
        if (watch) Assert.True(red > image.Width / 4 * 3 / 4, $"{red} strip pixels");
        else Assert.Equal(0, red);
        Assert.True(YellowAround(image, StarAt) > 600);
    }

    [Fact]
    public void ShotsWritesOneSheetOfEveryScreenShape()
    {
        var sheet = Path.Combine(_work.Path, "sheet.png");
        var keep = Path.Combine(_work.Path, "each");
        var r = Run("shots", "--content", "game", "--only", "landscape", "--seconds", "2.5", "--jobs", "2", "--out", sheet, "--keep", keep, "--strict");
        Assert.True(r.Code == 0, r.ToString());
        foreach (var label in new[] { "16:9 phone landscape", "19.5:9 phone landscape", "4:3 phone landscape", "4:3 tablet landscape" })
            Assert.Contains(label, r.Out);
        Assert.DoesNotContain("portrait", r.Out);
        // Each shot has the shape's own size, and the game in it.
        var tablet = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(keep, "4-3-tablet-landscape.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((2048, 1536), (tablet.Width, tablet.Height));
        var wide = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(keep, "19.5-9-phone-landscape.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1560, 720), (wide.Width, wide.Height));
        // The sheet: one row of four, the game's backdrop in every cell, the labels below them.
        var image = ImageResult.FromMemory(File.ReadAllBytes(sheet), ColorComponents.RedGreenBlueAlpha);
        Assert.True(image.Width > 4 * 480 && image.Height < 600, $"{image.Width}x{image.Height}");
        int cells = 0;
        for (int x = 0; x < image.Width; x += 2)
        {
            int i = (120 * image.Width + x) * 4;
            // #2A3A5A, the new game's clear colour
            if (Math.Abs(image.Data[i] - 0x2A) < 6 && Math.Abs(image.Data[i + 1] - 0x3A) < 6 && Math.Abs(image.Data[i + 2] - 0x5A) < 6) cells++;
        }
        Assert.True(cells > 4 * 300 / 2, $"{cells} backdrop pixels across the row");
    }
}
