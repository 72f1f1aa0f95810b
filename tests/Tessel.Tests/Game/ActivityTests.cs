/*
 * Plays the scribble and lines activities of the built sample by moving a simulated pointer,
 * stepping the engine a frame per position. Each test opens an activity from the home screen,
 * draws with Scribble, and reads progress and state from the activity's Lua module. Pixels, scene
 * objects and recorded sound then confirm what the child would see and hear. Both end by checking
 * that the session gathered no problems.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Tests.Game;

/// <summary>The painting activities on the built sample, played with the mouse.</summary>
public sealed class ActivityTests : IClassFixture<GameContent>
{
    readonly GameContent _content;

    public ActivityTests(GameContent content) => _content = content;

    /// <summary>
    /// Here activity is the name entered from home and module is the Lua path whose shown flag
    /// tells that the screen is ready for input.
    /// </summary>
    static void Open(GameSession s, string activity, string module)
    {
        s.StartHome();
        s.Enter(activity);
        s.Until(activity + " did not show", () => s.Lua($"return require('{module}').shown == true") is [true, ..]);
    }

    // Back and forth across the middle of the screen, row by row, holding the button.
    static void Scribble(GameSession s, float left, float right, float bottom, float top, float rowStep)
    {
        bool rightwards = true;
        // With left 300, right 900, bottom 300, top 420 and rowStep 60 this draws rows at 300, 360
        // and 420, each with 11 points 60 pixels apart. The button stays down between rows, so the
        // joins are drawn too.
        for (float y = bottom; y <= top; y += rowStep)
        {
            for (int i = 0; i <= 10; i++)
            {
                float t = rightwards ? i / 10f : 1 - i / 10f;
                s.Input.SetPointer(new Vector2(left + (right - left) * t, y), true);
                s.Host.Step();
            }
            rightwards = !rightwards;
        }
        // The release needs a frame of its own, or the activity would still see the button held.
        s.Input.SetPointer(new Vector2(right, top), false);
        s.Host.Step();
    }

    // The loudest stretch of sound (16-bit steps, root mean square over 10 ms) the recorder heard since it was cleared.
    static double Loudest(AudioRecorder r)
    {
        var samples = r.Samples;
        // Samples are interleaved stereo, so i * 2 picks the left channel and Length / 2 counts
        // moments in time. A tail shorter than 10 ms is ignored, and a recording shorter than that
        // gives 0.
        int window = AudioMixer.StandardRate / 100;
        double best = 0;
        for (int start = 0; start + window <= samples.Length / 2; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += (double)samples[i * 2] * samples[i * 2];
            best = Math.Max(best, Math.Sqrt(sum / window));
        }
        return best;
    }

    [Fact]
    public void ScribblingRevealsThePictureAndNineTenthsCelebrates()
    {
        using var s = new GameSession(_content);
        var sound = new AudioRecorder();
        s.Engine.GetSystem<AudioSystem>().AddSink(sound);
        Open(s, "scribble", "Activities/Scribble");
        Assert.Equal(0d, Convert.ToDouble(s.Lua("return require('Activities/Scribble').Progress()")[0]));
        // A little scribble in the middle of the card reveals a little, no celebration yet.
        var card = s.ScreenRect("Scribble/Picture");
        Scribble(s, card.Center.X - 100, card.Center.X + 100, card.Center.Y - 20, card.Center.Y + 20, 20);
        double some = Convert.ToDouble(s.Lua("return require('Activities/Scribble').Progress()")[0]);
        Assert.InRange(some, 0.01, 0.5);
        Assert.Equal(false, s.Lua("return require('Activities/Scribble').ui.done")[0]);
        // The whole card scribbled over, a little beyond its edges.
        Scribble(s, card.XMin - 10, card.XMax + 10, card.YMin - 10, card.YMax + 10, card.Height / 22);
        Assert.Equal(true, s.Lua("return require('Activities/Scribble').ui.done")[0]);
        // The celebration: a cheer, words, stars flying out; a moment later the card is back over the next picture.
        sound.Clear();
        s.Run(0.6f);
        Assert.True(Loudest(sound) > 1000, $"no cheer: {Loudest(sound)}");
        // The hint is looked up once and read again for the next picture, so its text must change
        // on the same object.
        var hint = s.Engine.Scenes.Find("Scribble/Canvas/Hint")!.GetComponent<UiText>()!;
        Assert.Equal("Well done!", hint.Text);
        Assert.True(s.Engine.Scenes.Find("Scribble/Canvas/Stars")!.Transform.ChildCount >= 10, "no stars fly out");
        s.Shot("scribble-celebration");
        s.Run(3.5f);
        Assert.Equal((false, 2L, 0d), ((bool)s.Lua("return require('Activities/Scribble').ui.done")[0]!,
            (long)s.Lua("return require('Activities/Scribble').ui.index")[0]!, Convert.ToDouble(s.Lua("return require('Activities/Scribble').Progress()")[0])));
        Assert.Equal("Here comes another one!", hint.Text);
        s.Shot("scribble-next");
        // The next picture is found the same way.
        Scribble(s, card.XMin - 10, card.XMax + 10, card.YMin - 10, card.YMax + 10, card.Height / 22);
        Assert.Equal(true, s.Lua("return require('Activities/Scribble').ui.done")[0]);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void LinesDrawInColourTheEraserTakesThemAwayAndThePictureIsSaved()
    {
        using var s = new GameSession(_content);
        Open(s, "lines", "Activities/Lines");
        var painter = (RenderTexturePainter)s.Lua("return require('Activities/Lines').ui.painter")[0]!;
        // Counts pixels that are fairly opaque and darker than 200 in at least one channel, so
        // neither transparent nor near-white ones count. The readable copy is made anew on each
        // call and must be destroyed here.
        int Coloured()
        {
            var copy = s.Engine.GetSystem<RenderSystem>().Draw.CopyToTexture(painter.renderTexture!, 0, 0, painter.renderTexture!.Width, painter.renderTexture.Height);
            int n = copy.GetPixels32().Count(p => p.A > 100 && (p.R < 200 || p.G < 200 || p.B < 200));
            EngineObject.DestroyNow(copy);
            return n;
        }
        Assert.Equal(0, Coloured());
        Scribble(s, 300, 900, 300, 420, 60);
        int drawn = Coloured();
        Assert.True(drawn > 1000, $"{drawn} coloured pixels");
        s.Lua("require('Activities/Lines').ToggleEraser()");
        // The eraser follows the very path of the lines. If 8000 pixels were drawn, fewer than
        // 2000 may be left.
        Scribble(s, 300, 900, 300, 420, 60);
        Assert.True(Coloured() < drawn / 4, "the eraser left the lines");
        s.Lua("require('Activities/Lines').ToggleEraser()");
        // Back in drawing mode, this leaves fresh lines for the saved picture. With a step of 60,
        // only the row at 500 fits below 520.
        Scribble(s, 300, 900, 500, 520, 60);

        // Attached only after the drawing, so the shutter check cannot pick up earlier sounds.
        var sound = new AudioRecorder();
        s.Engine.GetSystem<AudioSystem>().AddSink(sound);
        var path = (string)s.Lua("return require('Activities/Lines').Save()")[0]!;
        Assert.StartsWith(Path.Combine(s.Root, "persistent", "Pictures"), Path.GetFullPath(path));
        // The pixels are read below, so the texture must stay readable.
        var saved = Texture2D.FromImage(File.ReadAllBytes(path), out _, markUnreadable: false, "saved");
        Assert.Equal((painter.renderTexture!.Width, painter.renderTexture.Height), (saved!.Width, saved.Height));
        // The paper is in the picture, not a transparent hole: opaque everywhere, paper-coloured where nothing was drawn.
        var pixels = saved.GetPixels32();
        Assert.All(pixels, p => Assert.Equal(255, p.A));
        var paper = Tessel.Sample.SampleAppArt.PaperColor;
        // The scribbles stay away from this corner, so it shows bare paper. The three channel
        // differences together must stay under 12, which allows slight deviations in colour.
        var corner = saved.GetPixel(3, 3);
        Assert.True(Math.Abs(corner.R - paper.R) + Math.Abs(corner.G - paper.G) + Math.Abs(corner.B - paper.B) < 12, $"the corner is {corner}");
        Directory.CreateDirectory(ScreenReader.Folder);
        File.Copy(path, Path.Combine(ScreenReader.Folder, "lines-saved-picture.png"), overwrite: true);
        // The camera clicks and flashes over the screen.
        s.Host.Step();
        s.Run(0.2f);
        Assert.True(Loudest(sound) > 2000, $"no shutter: {Loudest(sound)}");
        Assert.NotNull(s.Engine.Scenes.Find("Lines/Canvas/Flash"));
        s.Shot("lines-photo-flash");
        // The flash is there about 0.2 s after saving and must have removed itself from the scene
        // 0.6 s later.
        s.Run(0.6f);
        Assert.Null(s.Engine.Scenes.Find("Lines/Canvas/Flash"));
        Assert.Empty(s.Problems);
    }
}
