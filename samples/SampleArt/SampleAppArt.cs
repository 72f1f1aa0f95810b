using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Sample;

/// <summary>
/// The sample app's own pictures and sounds beyond the shape sorter: launch page, loading page, home screen,
/// activities and music. Everything is drawn and synthesised here; nothing is copied from elsewhere.
/// </summary>
/// <remarks>Pictures are drawn with y growing upwards (row 0 is the bottom), as the engine stores textures.</remarks>
public static class SampleAppArt
{
    const int Rate = 22050;

    /// <summary>The four activities of the home screen, as named in their card pictures and modules.</summary>
    public static readonly IReadOnlyList<string> Activities = ["scribble", "lines", "shapes", "stickers"];

    /// <summary>The background colour of each activity's home card.</summary>
    public static Color32 CardColor(string activity) => activity switch
    {
        "scribble" => new Color32(255, 140, 60, 255),
        "lines" => new Color32(70, 150, 240, 255),
        "shapes" => new Color32(90, 200, 110, 255),
        "stickers" => new Color32(235, 90, 170, 255),
        _ => throw new ArgumentException($"unknown activity '{activity}'", nameof(activity)),
    };

    /// <summary>The colour of the lines activity's paper (a saved picture has it under the lines).</summary>
    public static readonly Color32 PaperColor = new(255, 253, 240, 255);

    /// <summary>The sky colour at the top of the launch page.</summary>
    public static readonly Color32 LaunchSky = new(255, 196, 120, 255);

    /// <summary>Writes the files through <paramref name="put"/> (a path relative to content/ and its bytes).</summary>
    public static void Write(Action<string, byte[]> put)
    {
        put("mainapp/mainapp_launchpage_assets/launch_bg.png", LaunchBackground(640, 360));
        put("mainapp/mainapp_launchpage_assets/logo.png", Logo());
        put("mainapp/mainapp_launchpage_assets/sun.png", Sun(128));
        put("mainapp/mainapp_launchpage_assets/bar_back.png", SampleArt.RoundedBox(300, 40, 18, new Color32(255, 255, 255, 200)));
        put("mainapp/mainapp_launchpage_assets/bar_fill.png", SampleArt.RoundedBox(300, 40, 18, new Color32(255, 120, 60, 255)));
        put("mainapp/mainapp_launchpage_assets/bar_knob.png", SampleArt.Star(64, new Color32(255, 210, 40, 255)));
        put("mainapp/mainapp_loadingpage_assets/block.png", SampleArt.Square(8, new Color32(255, 255, 255, 255)));
        put("mainapp/mainappbgm/mainappbgm.wav", Music());
        put("mainapp/mainapp_comm/tap.wav", SampleArt.Wav(Rate, 0.12f, t => SampleArt.Bell(t, 990, 0) * 0.6f));
        put("mainapp/mainapp_comm/home_button.png", HomeButton(128));
        put("mainapp/mainapp_comm/new_sticker.wav", Fanfare());
        put("mainapp/mainapp_comm/sparkle.png", SampleArt.Sparkle(64));
        put("mainapp/mainapp_home/home_bg.png", HomeBackground(1280, 720));
        put("mainapp/mainapp_home/more_games.png", MoreGamesButton(160));
        foreach (var a in Activities) put($"mainapp/mainapp_home/card_{a}.png", Card(a, 240));
        put("mainapp/mainapp_home/gift.png", Gift(128));
        put("mainapp/mainapp_home/bar_track.png", SampleArt.RoundedBox(220, 26, 12, new Color32(255, 255, 255, 220)));
        put("mainapp/mainapp_home/bar_fill_small.png", SampleArt.RoundedBox(220, 26, 12, new Color32(255, 200, 40, 255)));
        put("mainapp/mainapp_home/whoosh.wav", Whoosh());
        put("mainapp/mainapp_scribble/hidden_picture.png", HiddenPicture(512, 384));
        put("mainapp/mainapp_scribble/hidden_picture2.png", HousePicture(512, 384));
        put("mainapp/mainapp_scribble/hidden_picture3.png", BalloonPicture(512, 384));
        put("mainapp/mainapp_scribble/next.wav", Whoosh());
        put("mainapp/mainapp_scribble/cover.png", Cover(512, 384));
        put("mainapp/mainapp_scribble/brush.png", SoftDot(64));
        put("mainapp/mainapp_scribble/cheer.wav", SampleArt.Cheer(Rate));
        put("mainapp/mainapp_scribble/sparkle.png", SampleArt.Sparkle(64));
        put("mainapp/mainapp_scribble/scratch.wav", SampleArt.Wav(Rate, 0.15f, t => Noise(t) * 0.25f * MathF.Exp(-t * 12)));
        put("mainapp/mainapp_lines/brush.png", SoftDot(32));
        put("mainapp/mainapp_lines/swatch.png", SampleArt.RoundedBox(80, 80, 38, new Color32(255, 255, 255, 255)));
        put("mainapp/mainapp_lines/eraser.png", Eraser(96));
        put("mainapp/mainapp_lines/camera.png", CameraIcon(96));
        put("mainapp/mainapp_lines/paper.png", SampleArt.Square(8, PaperColor));
        put("mainapp/mainapp_lines/flash.png", SampleArt.Square(8, new Color32(255, 255, 255, 255)));
        put("mainapp/mainapp_lines/shutter.wav", Shutter());
        foreach (var st in Stickers) put($"mainappraw/stickers/{st}.png", Sticker(st, 160));
        put("stickers/board/board_bg.png", BoardBackground(640, 360));
        put("stickers/board/tray.png", Tray(1100, 170));
        put("stickers/board/padlock.png", Padlock(96));
        put("stickers/board/gift.png", Gift(128));
        put("stickers/board/locked.wav", SampleArt.Wav(Rate, 0.25f, t => (SampleArt.Bell(t, 392, 0) + SampleArt.Bell(t, 330, 0.1f)) * 0.45f));
        put("stickers/board/stick.wav", SampleArt.Wav(Rate, 0.2f, t => (SampleArt.Bell(t, 784, 0) + SampleArt.Bell(t, 1175, 0.05f)) * 0.4f));
        // Icons of "other games" for the simulated phone's more-games list.
        for (int i = 0; i < 3; i++) put($"Resources/moregames/icon{i + 1}.png", Card(Activities[i], 128));
        put("mainapp/mainapp_lines/click.wav", SampleArt.Wav(Rate, 0.1f, t => SampleArt.Bell(t, 1500, 0) * 0.5f));
    }

    // ---- pictures ----

    /// <summary>The launch page's sky: a warm sunrise over two rows of hills (the sun is a picture of its own).</summary>
    public static byte[] LaunchBackground(int w, int h)
    {
        var px = new Color32[w * h];
        var low = new Color32(255, 236, 190, 255);
        var hillBack = new Color32(130, 200, 120, 255);
        var hillFront = new Color32(80, 170, 90, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                var c = SampleArt.Mix(low, LaunchSky, (v - 0.35f) / 0.4f);
                float back = 0.34f + 0.06f * MathF.Sin(u * 5.1f + 1.2f);
                c = SampleArt.Mix(c, hillBack, Math.Clamp((back - v) * h + 0.5f, 0, 1));
                float front = 0.2f + 0.05f * MathF.Sin(u * 7.3f + 0.2f);
                c = SampleArt.Mix(c, hillFront, Math.Clamp((front - v) * h + 0.5f, 0, 1));
                px[y * w + x] = c;
            }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>The launch page's sun: a warm yellow disc with a soft glow around it.</summary>
    public static byte[] Sun(int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f;
        Fill(px, size, size, (x, y) => (Dist(x, y, c, c, size * 0.3f) - size * 0.12f) * 0.08f, (_, _, _) => new Color32(255, 245, 170, 110));
        Fill(px, size, size, (x, y) => Dist(x, y, c, c, size * 0.34f), (_, _, _) => new Color32(255, 240, 120, 255));
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>The app's logo: the four shapes of the sorter side by side.</summary>
    public static byte[] Logo()
    {
        const int cell = 120, w = cell * 4, h = cell;
        var px = new Color32[w * h];
        for (int i = 0; i < SampleArt.GameShapes.Count; i++)
        {
            var kind = SampleArt.GameShapes[i];
            ImageCodec.TryDecode(SampleArt.Piece(kind, cell), out var piece, out _, out _, out _);
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                    px[y * w + i * cell + x] = piece[y * cell + x];
        }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>
    /// The home screen: a meadow under a pale sky with a rainbow arc. Every edge is smooth: a pixel on the edge
    /// between two bands (or a band and the sky, or the meadow) takes each side's colour by how much of it is covered.
    /// </summary>
    public static byte[] HomeBackground(int w, int h)
    {
        var px = new Color32[w * h];
        var top = new Color32(150, 215, 255, 255);
        var low = new Color32(225, 245, 255, 255);
        var grass = new Color32(140, 215, 110, 255);
        Color32[] bands = [new(240, 80, 80, 255), new(255, 160, 60, 255), new(255, 220, 70, 255), new(110, 200, 100, 255), new(80, 150, 240, 255), new(150, 100, 220, 255)];
        const float outer = 0.95f, width = 0.035f;
        float aspect = w / (float)h;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                var sky = SampleArt.Mix(low, top, v);
                Color32 At(int band) => band >= 0 && band < bands.Length ? SampleArt.Mix(sky, bands[band], 0.45f) : sky;
                float dist = MathF.Sqrt((u - 0.5f) * (u - 0.5f) * aspect * aspect + (v - 0.05f) * (v - 0.05f));
                float f = (outer - dist) / width;
                // The nearest edge between bands, and how far this pixel's middle is past it, in pixels.
                int k = (int)MathF.Round(f);
                float past = (f - k) * width * h;
                var c = SampleArt.Mix(At(k - 1), At(k), Math.Clamp(0.5f + past, 0, 1));
                float hill = 0.18f + 0.03f * MathF.Sin(u * 6f);
                c = SampleArt.Mix(c, grass, Math.Clamp((hill - v) * h + 0.5f, 0, 1));
                px[y * w + x] = c;
            }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>The more-games button off a phone: a white tile holding four little tiles in the activities' colours.</summary>
    public static byte[] MoreGamesButton(int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f;
        var white = new Color32(255, 255, 255, 255);
        var rim = new Color32(200, 215, 235, 255);
        Fill(px, size, size, (x, y) => RoundBox(x - c, y - c, c - 3, c - 3, size * 0.2f), (_, _, d) => d > -size * 0.035f ? rim : white);
        for (int i = 0; i < 4; i++)
        {
            float tx = c + (i % 2 == 0 ? -1 : 1) * size * 0.19f, ty = c + (i < 2 ? 1 : -1) * size * 0.19f;
            var col = CardColor(Activities[i]);
            Fill(px, size, size, (x, y) => RoundBox(x - tx, y - ty, size * 0.15f, size * 0.15f, size * 0.05f), (_, _, _) => col);
        }
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>A big home card: a rounded square in the activity's colour with a picture of what it does.</summary>
    public static byte[] Card(string activity, int size)
    {
        var px = new Color32[size * size];
        var bg = CardColor(activity);
        var rim = SampleArt.Mix(bg, new Color32(0, 0, 0, 255), 0.25f);
        var white = new Color32(255, 255, 255, 255);
        float r = size * 0.18f, c = size / 2f;
        Fill(px, size, size, (x, y) => RoundBox(x - c, y - c, c - 2, c - 2, r), (x, y, d) => d > -size * 0.04f ? rim : bg);
        switch (activity)
        {
            case "scribble":
                // A zig-zag scribble over a half-hidden sun.
                Fill(px, size, size, (x, y) => Dist(x, y, c, c, size * 0.22f), (_, _, _) => new Color32(255, 230, 90, 255));
                Stroke(px, size, Wave(size, 0.25f, 0.75f, 0.3f, 0.7f, 5), size * 0.05f, white);
                break;
            case "lines":
                Stroke(px, size, Wave(size, 0.2f, 0.8f, 0.7f, 0.7f, 2), size * 0.045f, new Color32(255, 90, 90, 255));
                Stroke(px, size, Wave(size, 0.2f, 0.8f, 0.5f, 0.5f, 3), size * 0.045f, new Color32(255, 230, 70, 255));
                Stroke(px, size, Wave(size, 0.2f, 0.8f, 0.3f, 0.3f, 2), size * 0.045f, white);
                break;
            case "shapes":
                Fill(px, size, size, (x, y) => Dist(x, y, size * 0.33f, size * 0.64f, size * 0.13f), (_, _, _) => SampleArt.ShapeColor("circle"));
                Fill(px, size, size, (x, y) => RoundBox(x - size * 0.67f, y - size * 0.64f, size * 0.12f, size * 0.12f, 4), (_, _, _) => SampleArt.ShapeColor("square"));
                Fill(px, size, size, (x, y) => StarDist(x - size * 0.5f, y - size * 0.32f, size * 0.16f), (_, _, _) => SampleArt.ShapeColor("triangle"));
                break;
            default:
                Fill(px, size, size, (x, y) => StarDist(x - size * 0.4f, y - size * 0.56f, size * 0.2f), (_, _, _) => new Color32(255, 215, 60, 255));
                Fill(px, size, size, (x, y) => HeartDist(x - size * 0.66f, y - size * 0.36f, size * 0.13f), (_, _, _) => white);
                break;
        }
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>The round home button: a little white house on a sunny yellow disc.</summary>
    public static byte[] HomeButton(int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f;
        var yellow = new Color32(255, 200, 50, 255);
        var rim = new Color32(230, 150, 30, 255);
        Fill(px, size, size, (x, y) => Dist(x, y, c, c, c - 2), (_, _, d) => d > -size * 0.05f ? rim : yellow);
        var white = new Color32(255, 255, 255, 255);
        Fill(px, size, size, (x, y) => RoundBox(x - c, y - size * 0.4f, size * 0.2f, size * 0.15f, 3), (_, _, _) => white);
        Fill(px, size, size, (x, y) => TriangleUp(x - c, y - size * 0.6f, size * 0.3f, size * 0.2f), (_, _, _) => white);
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>The reward button: a red gift box with a yellow ribbon.</summary>
    public static byte[] Gift(int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f;
        var red = new Color32(235, 60, 70, 255);
        var ribbon = new Color32(255, 220, 60, 255);
        Fill(px, size, size, (x, y) => RoundBox(x - c, y - size * 0.4f, size * 0.38f, size * 0.3f, 6), (_, _, _) => red);
        Fill(px, size, size, (x, y) => RoundBox(x - c, y - size * 0.4f, size * 0.07f, size * 0.3f, 1), (_, _, _) => ribbon);
        Fill(px, size, size, (x, y) => MathF.Min(Dist(x, y, c - size * 0.12f, size * 0.78f, size * 0.1f), Dist(x, y, c + size * 0.12f, size * 0.78f, size * 0.1f)), (_, _, _) => ribbon);
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>The picture hidden under the scribble cover: a smiling sun over a sea with a little boat.</summary>
    public static byte[] HiddenPicture(int w, int h)
    {
        var px = new Color32[w * h];
        var sky = new Color32(120, 200, 255, 255);
        var sea = new Color32(40, 120, 220, 255);
        var sun = new Color32(255, 215, 40, 255);
        var boat = new Color32(235, 70, 60, 255);
        var sail = new Color32(255, 255, 255, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = (y + 0.5f) / h, u = (x + 0.5f) / w;
                var c = v < 0.35f + 0.02f * MathF.Sin(u * 30) ? sea : sky;
                px[y * w + x] = c;
            }
        Fill(px, w, h, (x, y) => Dist(x, y, w * 0.72f, h * 0.72f, h * 0.16f), (_, _, _) => sun);
        Fill(px, w, h, (x, y) => MathF.Min(Dist(x, y, w * 0.69f, h * 0.75f, h * 0.02f), Dist(x, y, w * 0.75f, h * 0.75f, h * 0.02f)), (_, _, _) => new Color32(90, 60, 20, 255));
        Fill(px, w, h, (x, y) => MathF.Max(MathF.Abs(Dist(x, y, w * 0.72f, h * 0.72f, h * 0.08f)) - h * 0.012f, y - h * 0.7f), (_, _, _) => new Color32(90, 60, 20, 255));
        Fill(px, w, h, (x, y) => RoundBox(x - w * 0.32f, y - h * 0.33f, w * 0.14f, h * 0.04f, 6), (_, _, _) => boat);
        Fill(px, w, h, (x, y) => TriangleUp(x - w * 0.32f, y - h * 0.47f, w * 0.1f, h * 0.1f), (_, _, _) => sail);
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>The second hidden picture: a little house with a red roof and a tree on a green hill.</summary>
    public static byte[] HousePicture(int w, int h)
    {
        var px = new Color32[w * h];
        var sky = new Color32(170, 220, 255, 255);
        var hill = new Color32(110, 200, 90, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = sky;
        Fill(px, w, h, (x, y) => y - (h * 0.3f + 20 * MathF.Sin(x / (float)w * 3.5f)), (_, _, _) => hill);
        Fill(px, w, h, (x, y) => RoundBox(x - w * 0.42f, y - h * 0.42f, w * 0.14f, h * 0.13f, 4), (_, _, _) => new Color32(255, 240, 200, 255));
        Fill(px, w, h, (x, y) => TriangleUp(x - w * 0.42f, y - h * 0.66f, w * 0.19f, h * 0.11f), (_, _, _) => new Color32(230, 70, 60, 255));
        Fill(px, w, h, (x, y) => RoundBox(x - w * 0.42f, y - h * 0.37f, w * 0.035f, h * 0.08f, 3), (_, _, _) => new Color32(150, 90, 50, 255));
        Fill(px, w, h, (x, y) => RoundBox(x - w * 0.5f, y - h * 0.46f, w * 0.03f, w * 0.03f, 2), (_, _, _) => new Color32(120, 190, 255, 255));
        Fill(px, w, h, (x, y) => RoundBox(x - w * 0.72f, y - h * 0.4f, w * 0.02f, h * 0.1f, 2), (_, _, _) => new Color32(140, 90, 50, 255));
        Fill(px, w, h, (x, y) => Dist(x, y, w * 0.72f, h * 0.58f, h * 0.12f), (_, _, _) => new Color32(60, 160, 70, 255));
        Fill(px, w, h, (x, y) => Dist(x, y, w * 0.86f, h * 0.84f, h * 0.08f), (_, _, _) => new Color32(255, 215, 40, 255));
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>The third hidden picture: three balloons floating over a rainbow.</summary>
    public static byte[] BalloonPicture(int w, int h)
    {
        var px = new Color32[w * h];
        var sky = new Color32(200, 235, 255, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = sky;
        Color32[] arcs = [new(240, 80, 80, 255), new(255, 170, 60, 255), new(255, 225, 70, 255), new(110, 200, 100, 255), new(80, 150, 240, 255)];
        for (int i = 0; i < arcs.Length; i++)
        {
            float outer = h * (0.78f - i * 0.06f);
            Fill(px, w, h, (x, y) => Dist(x, y, w * 0.5f, h * 0.02f, outer), (_, _, _) => arcs[i]);
        }
        Fill(px, w, h, (x, y) => Dist(x, y, w * 0.5f, h * 0.02f, h * 0.48f), (_, _, _) => sky);
        (float X, float Y, Color32 C)[] balloons = [(0.3f, 0.62f, new(235, 60, 90, 255)), (0.5f, 0.72f, new(255, 190, 40, 255)), (0.7f, 0.6f, new(90, 120, 240, 255))];
        foreach (var (bx, by, col) in balloons)
        {
            Stroke(px, w, h, [(bx * w, by * h - h * 0.1f), (bx * w + 6, by * h - h * 0.25f), (bx * w - 4, by * h - h * 0.38f)], 1.5f, new Color32(110, 110, 120, 255));
            Fill(px, w, h, (x, y) => Dist((x - bx * w) * 1.15f + bx * w, y, bx * w, by * h, h * 0.1f), (_, _, _) => col);
            Fill(px, w, h, (x, y) => Dist(x, y, bx * w - h * 0.035f, by * h + h * 0.04f, h * 0.022f), (_, _, _) => new Color32(255, 255, 255, 150));
        }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>The scribble card: silver with little stars, a soft rim and a big question mark.</summary>
    public static byte[] Cover(int w, int h)
    {
        var px = new Color32[w * h];
        var light = new Color32(185, 185, 200, 255);
        var dark = new Color32(140, 140, 158, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                px[y * w + x] = SampleArt.Mix(dark, light, 0.5f + 0.5f * MathF.Sin((u * 1.3f + v) * 3.2f));
            }
        var star = new Color32(220, 220, 232, 255);
        for (int i = 0; i < 14; i++)
        {
            float sx = w * (0.08f + 0.84f * ((i * 0.618f) % 1)), sy = h * (0.1f + 0.8f * ((i * 0.377f + 0.2f) % 1)), r = 9 + (i % 3) * 4;
            if (MathF.Abs(sx - w / 2f) < w * 0.16f && MathF.Abs(sy - h / 2f) < h * 0.32f) continue;
            Fill(px, w, h, (x, y) => StarDist(x - sx, y - sy, r), (_, _, _) => star);
        }
        var mark = new Color32(255, 255, 255, 235);
        var arc = new List<(float X, float Y)>();
        for (int i = 0; i <= 24; i++)
        {
            float a = MathF.PI * (1.05f - i * 1.45f / 24);
            arc.Add((w / 2f + MathF.Cos(a) * h * 0.13f, h * 0.62f + MathF.Sin(a) * h * 0.13f));
        }
        arc.Add((w / 2f, h * 0.44f));
        arc.Add((w / 2f, h * 0.36f));
        Stroke(px, w, h, arc.ToArray(), h * 0.045f, mark);
        Fill(px, w, h, (x, y) => Dist(x, y, w / 2f, h * 0.24f, h * 0.05f), (_, _, _) => mark);
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>A round brush tip: white, opaque in the middle, soft at the edge.</summary>
    public static byte[] SoftDot(int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                float a = Math.Clamp((1 - d) * 3, 0, 1);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>The eraser button: a pink block.</summary>
    public static byte[] Eraser(int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f;
        Fill(px, size, size, (x, y) => RoundBox(x - c, y - c, size * 0.4f, size * 0.25f, 10), (_, y, _) => y > c ? new Color32(255, 170, 190, 255) : new Color32(120, 160, 230, 255));
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>The save button: a camera.</summary>
    public static byte[] CameraIcon(int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f;
        Fill(px, size, size, (x, y) => RoundBox(x - c, y - c * 0.9f, size * 0.42f, size * 0.28f, 10), (_, _, _) => new Color32(70, 70, 90, 255));
        Fill(px, size, size, (x, y) => Dist(x, y, c, c * 0.9f, size * 0.17f), (_, _, d) => d > -size * 0.05f ? new Color32(255, 255, 255, 255) : new Color32(80, 170, 240, 255));
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>The stickers of the sticker board; the last one is unlocked by watching a rewarded video.</summary>
    public static readonly IReadOnlyList<string> Stickers = ["sun", "heart", "flower", "fish", "rocket"];

    /// <summary>
    /// A sticker: a picture with an even white border all round (as wide everywhere, since every shape is an exact
    /// distance), a soft shadow under it and a few details in colour.
    /// </summary>
    public static byte[] Sticker(string name, int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f, r = size * 0.36f;
        Func<float, float, float> shape = name switch
        {
            "sun" => SunShape(c, c, r),
            "heart" => (x, y) => HeartShape(x - c, y - c + r * 0.93f, r * 1.7f),
            "flower" => (x, y) =>
            {
                float d = Dist(x, y, c, c, r * 0.35f);
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3 + MathF.PI / 6;
                    d = MathF.Min(d, Dist(x, y, c + MathF.Cos(a) * r * 0.6f, c + MathF.Sin(a) * r * 0.6f, r * 0.38f));
                }
                return d;
            },
            "fish" => FishShape(c, c, r),
            _ => RocketShape(c, c, r),
        };
        Color32 fill = name switch
        {
            "sun" => new Color32(255, 200, 40, 255),
            "heart" => new Color32(240, 70, 100, 255),
            "flower" => new Color32(190, 110, 240, 255),
            "fish" => new Color32(255, 140, 50, 255),
            _ => new Color32(80, 160, 250, 255),
        };
        var white = new Color32(255, 255, 255, 255);
        float border = size * 0.055f;
        // The shadow: the bordered shape moved down and right, soft at its edge.
        Fill(px, size, size, (x, y) => (shape(x - size * 0.02f, y + size * 0.03f) - border) * 0.35f, (_, _, _) => new Color32(120, 90, 60, 60));
        Fill(px, size, size, (x, y) => shape(x, y) - border, (_, _, _) => white);
        Fill(px, size, size, shape, (_, y, _) => SampleArt.Mix(fill, white, Math.Clamp((y / size - 0.5f) * 0.6f, 0, 0.3f)));
        var dark = new Color32(70, 50, 40, 255);
        switch (name)
        {
            case "sun":
                Fill(px, size, size, (x, y) => MathF.Min(Dist(x, y, c - r * 0.2f, c + r * 0.1f, r * 0.07f), Dist(x, y, c + r * 0.2f, c + r * 0.1f, r * 0.07f)), (_, _, _) => dark);
                Fill(px, size, size, (x, y) => MathF.Max(MathF.Abs(Dist(x, y, c, c + r * 0.05f, r * 0.28f)) - r * 0.04f, y - (c - r * 0.05f)), (_, _, _) => dark);
                break;
            case "flower":
                Fill(px, size, size, (x, y) => Dist(x, y, c, c, r * 0.3f), (_, _, _) => new Color32(255, 220, 60, 255));
                break;
            case "fish":
                Fill(px, size, size, (x, y) => Dist(x, y, c + r * 0.45f, c + r * 0.1f, r * 0.09f), (_, _, _) => dark);
                Fill(px, size, size, (x, y) => MathF.Abs(Dist(x, y, c + r * 0.05f, c, r * 0.3f)) - r * 0.04f + MathF.Max(0, c + r * 0.05f - x) * 10, (_, _, _) => new Color32(255, 200, 140, 255));
                break;
            case "rocket":
                Fill(px, size, size, (x, y) => Dist(x, y, c, c + r * 0.2f, r * 0.17f), (_, _, d) => d > -r * 0.05f ? new Color32(230, 235, 245, 255) : new Color32(140, 210, 255, 255));
                Fill(px, size, size, Polygon([(c - r * 0.18f, c - r * 0.72f), (c + r * 0.18f, c - r * 0.72f), (c, c - r * 1.02f)]), (_, _, _) => new Color32(255, 170, 40, 255));
                break;
        }
        return ImageCodec.EncodePng(px, size, size);
    }

    // A round sun with eight pointed rays.
    static Func<float, float, float> SunShape(float cx, float cy, float r)
    {
        var rays = new List<Func<float, float, float>>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4, side = a + MathF.PI / 2, w = r * 0.2f;
            (float, float) At(float d, float s) => (cx + MathF.Cos(a) * d + MathF.Cos(side) * s, cy + MathF.Sin(a) * d + MathF.Sin(side) * s);
            rays.Add(Polygon([At(r * 0.5f, -w), At(r * 0.5f, w), At(r * 0.98f, 0)]));
        }
        return (x, y) =>
        {
            float d = Dist(x, y, cx, cy, r * 0.62f);
            foreach (var ray in rays) d = MathF.Min(d, ray(x, y) - r * 0.04f);
            return d;
        };
    }

    // A fish swimming right: an oval body and a tail.
    static Func<float, float, float> FishShape(float cx, float cy, float r)
    {
        var body = new (float X, float Y)[48];
        for (int i = 0; i < body.Length; i++)
        {
            float a = i * 2 * MathF.PI / body.Length;
            body[i] = (cx + r * 0.15f + MathF.Cos(a) * r * 0.72f, cy + MathF.Sin(a) * r * 0.5f);
        }
        var oval = Polygon(body);
        var tail = Polygon([(cx - r * 0.45f, cy), (cx - r * 0.98f, cy + r * 0.45f), (cx - r * 0.98f, cy - r * 0.45f)]);
        return (x, y) => MathF.Min(oval(x, y), tail(x, y) - r * 0.05f);
    }

    // A rocket pointing up: a rounded body with a pointed nose, two fins and a flame.
    static Func<float, float, float> RocketShape(float cx, float cy, float r)
    {
        var body = new List<(float X, float Y)>();
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            // The right side from the bottom to the nose, as a smooth curve.
            float y = cy - r * 0.7f + t * r * 1.68f;
            float half = r * 0.3f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(MathF.Max(0, t - 0.35f) / 0.65f, 2)));
            body.Add((cx + half, y));
        }
        var left = body.Select(p => (2 * cx - p.X, p.Y)).Reverse().ToList();
        var hull = Polygon(body.Concat(left).ToArray());
        var finL = Polygon([(cx - r * 0.28f, cy - r * 0.1f), (cx - r * 0.28f, cy - r * 0.65f), (cx - r * 0.7f, cy - r * 0.75f)]);
        var finR = Polygon([(cx + r * 0.28f, cy - r * 0.1f), (cx + r * 0.7f, cy - r * 0.75f), (cx + r * 0.28f, cy - r * 0.65f)]);
        var flame = Polygon([(cx - r * 0.18f, cy - r * 0.72f), (cx + r * 0.18f, cy - r * 0.72f), (cx, cy - r * 1.02f)]);
        return (x, y) => MathF.Min(MathF.Min(hull(x, y) - r * 0.02f, MathF.Min(finL(x, y), finR(x, y)) - r * 0.06f), flame(x, y));
    }

    /// <summary>A padlock for a locked sticker: a golden body with a keyhole under a grey shackle.</summary>
    public static byte[] Padlock(int size)
    {
        var px = new Color32[size * size];
        float c = size / 2f;
        var shackle = new Color32(150, 155, 170, 255);
        var gold = new Color32(255, 195, 50, 255);
        var rim = new Color32(215, 145, 30, 255);
        // The shackle: a ring whose lower half the body hides.
        Fill(px, size, size, (x, y) => MathF.Max(MathF.Abs(Dist(x, y, c, size * 0.58f, size * 0.2f)) - size * 0.055f, size * 0.5f - y), (_, _, _) => shackle);
        Fill(px, size, size, (x, y) => RoundBox(x - c, y - size * 0.36f, size * 0.32f, size * 0.25f, size * 0.08f), (_, _, d) => d > -size * 0.04f ? rim : gold);
        Fill(px, size, size, (x, y) => MathF.Min(Dist(x, y, c, size * 0.4f, size * 0.06f), RoundBox(x - c, y - size * 0.3f, size * 0.025f, size * 0.08f, 1)), (_, _, _) => new Color32(110, 70, 20, 255));
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>The sticker tray: a long pale strip with round ends, drawn at the size it is shown (no stretching).</summary>
    public static byte[] Tray(int w, int h)
    {
        var px = new Color32[w * h];
        float r = h / 2f;
        var fill = new Color32(255, 255, 255, 175);
        var rim = new Color32(240, 200, 170, 220);
        Fill(px, w, h, (x, y) => RoundBox(x - w / 2f, y - h / 2f, w / 2f - 2, h / 2f - 2, r - 2), (_, _, d) => d > -5 ? rim : fill);
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>The sticker board: soft paper with little round dots.</summary>
    public static byte[] BoardBackground(int w, int h)
    {
        var px = new Color32[w * h];
        var paper = new Color32(255, 246, 225, 255);
        var dot = new Color32(250, 215, 190, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = paper;
        const int step = 40;
        Fill(px, w, h, (x, y) =>
        {
            float dx = (x % step) - step / 2f, dy = (y % step) - step / 2f;
            return MathF.Sqrt(dx * dx + dy * dy) - 4.5f;
        }, (_, _, _) => dot);
        return ImageCodec.EncodePng(px, w, h);
    }

    // ---- sounds ----

    /// <summary>The main music: a gentle eight-bar tune on bells over a soft bass, 9.6 s, made to loop.</summary>
    public static byte[] Music()
    {
        // C major pentatonic, two beats a bar at 100 beats a minute.
        float[] scale = [523.25f, 587.33f, 659.25f, 783.99f, 880f, 1046.5f];
        int[] tune = [0, 2, 4, 2, 3, 4, 5, 4, 3, 2, 1, 2, 0, 2, 1, 0];
        float[] bass = [130.81f, 174.61f, 196f, 130.81f, 174.61f, 196f, 164.81f, 130.81f];
        const float beat = 0.6f;
        float length = tune.Length * beat;
        return SampleArt.Wav(Rate, length, t =>
        {
            float v = 0;
            int i = (int)(t / beat);
            for (int k = Math.Max(0, i - 3); k <= i; k++) v += SampleArt.Bell(t, scale[tune[k]], k * beat) * 0.35f;
            // The last note rings over the loop point, so the start repeats it quietly.
            if (t < 1.2f) v += SampleArt.Bell(t + length, scale[tune[^1]], (tune.Length - 1) * beat) * 0.35f;
            int b = (int)(t / (beat * 2)) % bass.Length;
            float s = t - b * beat * 2;
            v += MathF.Sin(2 * MathF.PI * bass[b] * t) * 0.18f * MathF.Min(1, s / 0.05f) * MathF.Exp(-s * 1.5f);
            return v;
        });
    }

    /// <summary>A short bright fanfare for a new sticker: a quick rising run and a ringing chord.</summary>
    public static byte[] Fanfare() => SampleArt.Wav(Rate, 1.4f, t =>
    {
        float[] run = [784f, 988f, 1175f, 1568f];
        float v = 0;
        for (int i = 0; i < run.Length; i++) v += SampleArt.Bell(t, run[i], i * 0.08f) * 0.5f;
        v += (SampleArt.Bell(t, 1568f, 0.4f) + SampleArt.Bell(t, 1975.5f, 0.4f) + SampleArt.Bell(t, 2349f, 0.4f)) * 0.35f;
        return v * 0.6f;
    });

    /// <summary>A camera's shutter: a short bright noise burst, then a second, softer click.</summary>
    public static byte[] Shutter() => SampleArt.Wav(Rate, 0.22f, t =>
    {
        float first = Noise(t) * MathF.Exp(-t * 90) * 0.8f;
        float s = t - 0.09f;
        float second = s < 0 ? 0 : Noise(t + 1) * MathF.Exp(-s * 120) * 0.5f + MathF.Sin(2 * MathF.PI * 2200 * s) * MathF.Exp(-s * 200) * 0.3f;
        return first + second;
    });

    /// <summary>A soft rising whoosh for opening an activity.</summary>
    public static byte[] Whoosh() => SampleArt.Wav(Rate, 0.35f, t =>
    {
        float env = MathF.Sin(MathF.PI * t / 0.35f);
        float phase = 2 * MathF.PI * (300 * t + 900 * t * t);
        return (MathF.Sin(phase) * 0.3f + Noise(t) * 0.12f) * env;
    });

    // A repeatable noise value for a time (a hash, not a random generator, so the bytes stay the same).
    static float Noise(float t)
    {
        uint n = (uint)(t * Rate) * 747796405u + 2891336453u;
        n = ((n >> (int)((n >> 28) + 4)) ^ n) * 277803737u;
        return ((n >> 22) ^ n) / (float)uint.MaxValue * 2 - 1;
    }

    // ---- drawing helpers ----

    // Paints every pixel whose distance is at most 0 (soft at the edge) with the colour the shader gives.
    static void Fill(Color32[] px, int w, int h, Func<float, float, float> distance, Func<float, float, float, Color32> shade)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = distance(fx, fy);
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                var col = shade(fx, fy, d);
                ref var p = ref px[y * w + x];
                // "Over" on colours that are not premultiplied: a soft edge over a transparent pixel keeps its own
                // colour instead of darkening toward the transparent black.
                float a = cover * col.A / 255f, below = p.A / 255f * (1 - a), outA = a + below;
                if (outA <= 0) continue;
                byte Mix(byte top, byte under) => (byte)Math.Clamp((top * a + under * below) / outA + 0.5f, 0, 255);
                p = new Color32(Mix(col.R, p.R), Mix(col.G, p.G), Mix(col.B, p.B), (byte)Math.Clamp(outA * 255 + 0.5f, 0, 255));
            }
    }

    static void Stroke(Color32[] px, int size, (float X, float Y)[] pts, float radius, Color32 col) => Stroke(px, size, size, pts, radius, col);

    static void Stroke(Color32[] px, int w, int h, (float X, float Y)[] pts, float radius, Color32 col) =>
        Fill(px, w, h, (x, y) =>
        {
            float best = float.MaxValue;
            for (int i = 1; i < pts.Length; i++)
            {
                var (ax, ay) = pts[i - 1];
                var (bx, by) = pts[i];
                float ex = bx - ax, ey = by - ay;
                float t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
                float dx = x - (ax + ex * t), dy = y - (ay + ey * t);
                best = MathF.Min(best, dx * dx + dy * dy);
            }
            return MathF.Sqrt(best) - radius;
        }, (_, _, _) => col);

    // A wavy line from (x0, y0) to (x1, y1) in fractions of the picture, with `waves` ups and downs.
    static (float X, float Y)[] Wave(int size, float x0, float x1, float y0, float y1, int waves)
    {
        var pts = new (float X, float Y)[32];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i / (pts.Length - 1f);
            pts[i] = ((x0 + (x1 - x0) * t) * size, ((y0 + (y1 - y0) * t) + 0.08f * MathF.Sin(t * waves * MathF.PI)) * size);
        }
        return pts;
    }

    static float Dist(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    static float RoundBox(float x, float y, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x) - (hw - r), qy = MathF.Abs(y) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static float TriangleUp(float x, float y, float halfWidth, float halfHeight)
    {
        // Inside when below both slanted edges and above the base.
        float edge = (MathF.Abs(x) / halfWidth + (y + halfHeight) / (2 * halfHeight) - 1) * halfHeight;
        return MathF.Max(edge, -(y + halfHeight));
    }

    // A five-pointed star pointing up, as an exact distance (a polygon), with slightly rounded points.
    static float StarDist(float x, float y, float r)
    {
        var key = r;
        if (!s_stars.TryGetValue(key, out var star))
        {
            var pts = new (float X, float Y)[10];
            for (int i = 0; i < 10; i++)
            {
                float a = MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.46f;
                pts[i] = (MathF.Cos(a) * rr, MathF.Sin(a) * rr);
            }
            star = Polygon(pts);
            s_stars[key] = star;
        }
        return star(x, y) - r * 0.03f;
    }

    static readonly Dictionary<float, Func<float, float, float>> s_stars = new();

    // A heart as an exact distance: two round lobes meeting in a point at the bottom; (0, 0) is the point, r its
    // height of about 1.
    static float HeartShape(float x, float y, float r)
    {
        x = MathF.Abs(x) / r;
        y /= r;
        float d;
        if (y + x > 1)
        {
            float dx = x - 0.25f, dy = y - 0.75f;
            d = MathF.Sqrt(dx * dx + dy * dy) - MathF.Sqrt(2) / 4;
        }
        else
        {
            float ax = x, ay = y - 1;
            float m = 0.5f * MathF.Max(x + y, 0);
            float bx = x - m, by = y - m;
            d = MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) * MathF.Sign(x - y);
        }
        return d * r;
    }

    // The card's heart, centred on (0, 0).
    static float HeartDist(float x, float y, float r) => HeartShape(x, y + r * 0.85f, r * 1.3f);

    static Func<float, float, float> Polygon((float X, float Y)[] pts) => SampleArt.PolygonDistance(pts);
}
