using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Sample;

namespace Tessel.Tests.Game;

/// <summary>The sample's generated pictures as a child sees them: soft edges, no stair-steps, borders that fit.</summary>
public sealed class SampleArtTests
{
    static (Color32[] Px, int W, int H) Decode(byte[] png)
    {
        Assert.True(ImageCodec.TryDecode(png, out var px, out int w, out int h, out var error), error);
        return (px, w, h);
    }

    static bool White(Color32 c) => c.A > 200 && Math.Min(c.R, Math.Min(c.G, c.B)) > 225;

    [Theory]
    [InlineData("sun")]
    [InlineData("heart")]
    [InlineData("flower")]
    [InlineData("fish")]
    [InlineData("rocket")]
    public void EveryStickerHasAWhiteBorderOfOneWidthAllRoundAndSoftEdges(string name)
    {
        const int size = 160, reach = 16;
        var (px, w, h) = Decode(SampleAppArt.Sticker(name, size));
        bool Fill(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && px[y * w + x] is var c && c.A > 200 && !White(c);
        // The distance from a pixel to the nearest pixel of the sticker's own colour (reach + 1 when none is near).
        float Nearest(int x, int y)
        {
            float best = reach + 1;
            for (int dy = -reach; dy <= reach; dy++)
                for (int dx = -reach; dx <= reach; dx++)
                    if (Fill(x + dx, y + dy)) best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy));
            return best;
        }
        // The border the generator gives: 5.5 % of the picture, 8.8 pixels here.
        const float border = size * 0.055f;
        int soft = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                if (White(c))
                    Assert.True(Nearest(x, y) <= border + 2, $"{name}: white at ({x}, {y}) is {Nearest(x, y)} pixels from the sticker");
                else if (c.A < 70)
                    Assert.True(Nearest(x, y) >= border - 2, $"{name}: the border is missing at ({x}, {y}), {Nearest(x, y)} pixels from the sticker");
                else if (c.A is >= 120 and < 235 && !Fill(x, y))
                {
                    // A pixel mostly covered by the border's edge keeps its white, not a dark fringe (fainter ones
                    // are mostly the soft shadow).
                    soft++;
                    Assert.True(Math.Min(c.R, Math.Min(c.G, c.B)) >= 150, $"{name}: a dark edge pixel {c} at ({x}, {y})");
                }
            }
        Assert.True(soft >= 60, $"{name}: only {soft} soft edge pixels");
    }

    [Fact]
    public void TheHomeRainbowHasSmoothEdgesWithoutStairSteps()
    {
        const int w = 1280, h = 720;
        var (px, _, _) = Decode(SampleAppArt.HomeBackground(w, h));
        float aspect = w / (float)h;
        int rows = 0, right = 0;
        // Along the left slope of the arc each row crosses the outer edge of the red band once. The pixel the edge
        // passes through shows the band by as much as it covers of it (a hard edge shows all or nothing, a step).
        for (int y = (int)(h * 0.45f); y < (int)(h * 0.85f); y++)
        {
            float v = (y + 0.5f) / h;
            float edge = (0.5f - MathF.Sqrt(0.95f * 0.95f - (v - 0.05f) * (v - 0.05f)) / aspect) * w;
            int x = (int)edge;
            var sky = px[y * w + x - 4];
            var band = px[y * w + x + 4];
            if (Diff(sky, band) < 30) continue;
            rows++;
            float covered = (x + 1 - edge);
            if (MathF.Abs(Share(px[y * w + x], sky, band) - covered) < 0.2f) right++;
        }
        Assert.True(rows > 100, $"only {rows} rows cross the edge");
        Assert.True(right >= rows * 0.9, $"in {rows - right} of {rows} rows the pixel on the rainbow's edge is not blended by its cover");
    }

    // How far c lies from a toward b (0 at a, 1 at b).
    static float Share(Color32 c, Color32 a, Color32 b)
    {
        float dr = b.R - a.R, dg = b.G - a.G, db = b.B - a.B;
        return ((c.R - a.R) * dr + (c.G - a.G) * dg + (c.B - a.B) * db) / (dr * dr + dg * dg + db * db);
    }

    static int Diff(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void ARefreshDrawsMissingAndOutdatedFilesAgainAndKeepsThoseChangedSince()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessel-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            var all = SampleArt.Write(dir);
            string F(string rel) => Path.Combine(dir, rel);
            var drawn = DateTime.UtcNow;
            var old = drawn.AddHours(-1);
            foreach (var f in all) File.SetLastWriteTimeUtc(F(f), old);
            const string missing = "mainapp/comm/star.png", outdated = "mainapp/comm/button.png", byHand = "mainapp/game/background.png";
            File.Delete(F(missing));
            File.WriteAllBytes(F(outdated), [1, 2, 3]);
            File.SetLastWriteTimeUtc(F(outdated), old);
            File.WriteAllBytes(F(byHand), [4, 5, 6]);
            File.SetLastWriteTimeUtc(F(byHand), drawn.AddMinutes(1));

            var written = SampleArt.Refresh(dir, drawn);

            Assert.Equal(new[] { outdated, missing }.Order(StringComparer.Ordinal), written.Order(StringComparer.Ordinal));
            Assert.Equal(SampleArt.Write(Path.Combine(dir, "again")).Count, all.Count);
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "again", outdated)), File.ReadAllBytes(F(outdated)));
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "again", missing)), File.ReadAllBytes(F(missing)));
            Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(F(byHand)));
            // The files that were already right are not touched, so a content build sees nothing new.
            Assert.Equal(old, File.GetLastWriteTimeUtc(F("mainapp/comm/pop.wav")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
