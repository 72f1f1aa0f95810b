using Tessel.Authoring;

namespace Tessel.Window.Tests;

/// <summary>A windowed run driven by an input script and an --exec file: the played drag wins over the real mouse, and a callback's error shows in the strip.</summary>
public sealed class DrivenWindowTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-driven-window-" + Guid.NewGuid().ToString("N"));

    public DrivenWindowTests() => NewGame.Write(Path.Combine(_dir, "game"), "drag");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void APlayedDragAndACallbackErrorShowInTheWindow()
    {
        var display = VirtualDisplay.Require();
        // The star goes up to (-3, 2) once the scene is there (160 pixels from the top), and a callback fails.
        File.WriteAllText(Path.Combine(_dir, "exec.lua"), """
            local loaded = OnLevelWasLoaded
            function OnLevelWasLoaded(name)
              loaded(name)
              Tessel.Engine.SceneObject.Find("Star").Transform.Position = Vector3.New(-3, 2, 0)
              coroutine.start(function() coroutine.wait(0.1); error("boom in a task") end)
            end
            """);
        File.WriteAllText(Path.Combine(_dir, "in.txt"), "2.5 drag 340 160 940 360 0.5\n");
        var shot = Path.Combine(_dir, "shot.png");
        var r = TesselProcess.Run(display, Timeout, "run", "--content", Path.Combine(_dir, "game"), "--data", Path.Combine(_dir, "data"), "--size", "1280x720",
            "--frames", "270", "--input", Path.Combine(_dir, "in.txt"), "--exec", Path.Combine(_dir, "exec.lua"), "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("boom in a task", r.Errors);
        var p = Picture.Load(shot);
        // The star is on the box, nothing is left where it was raised to.
        Assert.True(Yellow(p, 940, 360) > 600, "no star on the box");
        Assert.True(Yellow(p, 340, 160) < 50, "a star where it started");
        // The strip: dark red along the bottom, white text in it.
        int red = 0;
        for (int x = 0; x < p.Width; x += 4)
        {
            var c = p.At(x, p.Height - 6);
            if (c.R > 120 && c.G < 60 && c.B < 60) red++;
        }
        Assert.True(red > p.Width / 4 * 3 / 4, $"{red} strip pixels");
        Assert.True(p.CountBright(0, p.Height - 66, 640, 60, 230) > 100, "no text in the strip");
    }

    static int Yellow(Picture p, int cx, int cy)
    {
        int n = 0;
        for (int y = cy - 20; y < cy + 20; y++)
            for (int x = cx - 20; x < cx + 20; x++)
            {
                var c = p.At(x, y);
                if (c.R > 200 && c.G > 150 && c.B < 100) n++;
            }
        return n;
    }
}
