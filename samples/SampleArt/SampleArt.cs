using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Sample;

/// <summary>Draws the sample game's pictures and sounds from code (shapes and tones), so content/ holds nothing made elsewhere.</summary>
public static class SampleArt
{
    /// <summary>Writes the generated files of the sample into a content directory; returns their paths relative to it.</summary>
    public static IReadOnlyList<string> Write(string contentDir) => Write(contentDir, (_, _) => true);

    /// <summary>
    /// Writes the generated files that are missing, and those older than <paramref name="drawnBy"/> (when this code was
    /// built) that differ from what it draws now; a file changed since then (a picture put in by hand) is kept.
    /// Returns the paths written, relative to the content directory.
    /// </summary>
    public static IReadOnlyList<string> Refresh(string contentDir, DateTime drawnBy) => Write(contentDir, (full, data) =>
        !File.Exists(full) || (File.GetLastWriteTimeUtc(full) < drawnBy && !File.ReadAllBytes(full).AsSpan().SequenceEqual(data)));

    static IReadOnlyList<string> Write(string contentDir, Func<string, byte[], bool> wanted)
    {
        var files = new List<string>();
        void Put(string rel, byte[] data)
        {
            var full = ContentPath.Under(contentDir, rel, "sample");
            if (!wanted(full, data)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
            files.Add(rel);
        }
        Put("mainapp/comm/star.png", Star(64, new Color32(255, 200, 40, 255)));
        Put("mainapp/comm/button.png", RoundedBox(96, 40, 12, new Color32(70, 150, 230, 255)));
        var (atlas, xml) = Atlas();
        Put("mainapp/comm/shapes.png", atlas);
        Put("mainapp/comm/shapes.xml", Encoding.UTF8.GetBytes(xml));
        Put("mainapp/comm/pop.wav", Tone(660, 0.15f, 22050));
        WriteGame(Put);
        SampleAppArt.Write(Put);
        return files;
    }

    /// <summary>A five-pointed star on a transparent square, with smooth edges.</summary>
    public static byte[] Star(int size, Color32 color) => Paint(size, ShapeDistance("star", size), (_, _, _) => color);

    /// <summary>A filled box with rounded corners and smooth edges.</summary>
    public static byte[] RoundedBox(int w, int h, int radius, Color32 color)
    {
        var px = new Color32[w * h];
        float hw = w / 2f, hh = h / 2f, r = Math.Min(radius, Math.Min(hw, hh));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float qx = MathF.Abs(x + 0.5f - hw) - (hw - r), qy = MathF.Abs(y + 0.5f - hh) - (hh - r);
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) px[y * w + x] = new Color32(color.R, color.G, color.B, (byte)(color.A * cover));
            }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>A 64x32 sheet of two sprites (a red circle and a green square) with its XML description.</summary>
    public static (byte[] Png, string Xml) Atlas()
    {
        const int w = 64, h = 32;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (x < 32) { int dx = x - 16, dy = y - 16; if (dx * dx + dy * dy <= 14 * 14) px[y * w + x] = new Color32(230, 60, 60, 255); }
                else if (x >= 36 && x < 60 && y >= 4 && y < 28) px[y * w + x] = new Color32(60, 190, 90, 255);
            }
        var xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<TextureAtlas imagePath=\"shapes.png\">\n" +
                  "  <SubTexture name=\"circle\" x=\"0\" y=\"0\" width=\"32\" height=\"32\"/>\n" +
                  "  <SubTexture name=\"square\" x=\"32\" y=\"0\" width=\"32\" height=\"32\"/>\n</TextureAtlas>\n";
        return (ImageCodec.EncodePng(px, w, h), xml);
    }

    // A mono 16-bit PCM WAV of n samples with its header written and the samples left at zero.
    static byte[] NewWav(int n, int rate)
    {
        var data = new byte[44 + n * 2];
        var s = data.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + n * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * 2);
        return data;
    }

    /// <summary>A mono 16-bit WAV of a sine tone with a short fade in and out.</summary>
    public static byte[] Tone(float hz, float seconds, int rate)
    {
        int n = (int)(seconds * rate);
        var data = NewWav(n, rate);
        var s = data.AsSpan();
        int fade = Math.Max(1, rate / 100);
        for (int i = 0; i < n; i++)
        {
            float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            short v = (short)(MathF.Sin(2 * MathF.PI * hz * i / rate) * 12000 * env);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return data;
    }

    /// <summary>A solid square PNG, for generated test and benchmark trees.</summary>
    public static byte[] Square(int size, Color32 color)
    {
        var px = new Color32[size * size];
        Array.Fill(px, color);
        return ImageCodec.EncodePng(px, size, size);
    }

    // The shape sorter's pictures and sounds (content/mainapp/game/).
    static void WriteGame(Action<string, byte[]> put)
    {
        foreach (var kind in GameShapes)
        {
            put($"mainapp/game/piece_{kind}.png", Piece(kind, PieceSize));
            put($"mainapp/game/outline_{kind}.png", Outline(kind, PieceSize));
        }
        put("mainapp/game/sparkle.png", Sparkle(64));
        put("mainapp/game/background.png", Background(640, 360));
        put("mainapp/game/chime.wav", Chime(22050));
        put("mainapp/game/boing.wav", Boing(22050));
        put("mainapp/game/cheer.wav", Cheer(22050));
        put("mainapp/game/pick.wav", Tone(880, 0.07f, 22050));
    }

    /// <summary>The shapes of the shape sorter, as named in its picture files.</summary>
    public static readonly IReadOnlyList<string> GameShapes = ["circle", "square", "triangle", "star"];

    /// <summary>Side of a shape sorter piece picture in pixels.</summary>
    public const int PieceSize = 200;

    /// <summary>The bright colour of each shape sorter piece.</summary>
    public static Color32 ShapeColor(string kind) => kind switch
    {
        "circle" => new Color32(240, 70, 80, 255),
        "square" => new Color32(50, 140, 240, 255),
        "triangle" => new Color32(255, 190, 30, 255),
        "star" => new Color32(150, 80, 220, 255),
        _ => throw new ArgumentException($"unknown shape '{kind}'", nameof(kind)),
    };

    // Signed distance (pixels, negative inside) of a shape centred in a square of the given side; y grows upwards.
    internal static Func<float, float, float> ShapeDistance(string kind, float size)
    {
        float c = size / 2, r = size * 0.44f;
        switch (kind)
        {
            case "circle":
                return (x, y) => MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r;
            case "square":
            {
                float half = r * 0.86f, round = size * 0.08f;
                return (x, y) =>
                {
                    float qx = MathF.Abs(x - c) - (half - round), qy = MathF.Abs(y - c) - (half - round);
                    float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                    return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - round;
                };
            }
            case "triangle":
            {
                var pts = new (float X, float Y)[3];
                for (int i = 0; i < 3; i++)
                {
                    float a = MathF.PI / 2 + i * 2 * MathF.PI / 3;
                    pts[i] = (c + MathF.Cos(a) * r * 1.05f, c - size * 0.06f + MathF.Sin(a) * r * 1.05f);
                }
                return Rounded(PolygonDistance(pts), size * 0.05f);
            }
            case "star":
            {
                var pts = new (float X, float Y)[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r * 1.05f : r * 0.47f;
                    pts[i] = (c + MathF.Cos(a) * rr, c - size * 0.02f + MathF.Sin(a) * rr);
                }
                return Rounded(PolygonDistance(pts), size * 0.025f);
            }
            default: throw new ArgumentException($"unknown shape '{kind}'", nameof(kind));
        }
    }

    static Func<float, float, float> Rounded(Func<float, float, float> d, float radius) => (x, y) => d(x, y) - radius;

    // Distance to the nearest edge of a closed outline, negative inside (even-odd rule); the outline is shrunk by
    // the caller's rounding afterwards, so corners come out round.
    internal static Func<float, float, float> PolygonDistance((float X, float Y)[] pts)
    {
        return (x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (ax, ay) = pts[j];
                var (bx, by) = pts[i];
                float ex = bx - ax, ey = by - ay, len = ex * ex + ey * ey;
                // A repeated point makes an edge of no length: its distance is the point's.
                float t = len > 0 ? Math.Clamp(((x - ax) * ex + (y - ay) * ey) / len, 0, 1) : 0;
                float dx = x - (ax + ex * t), dy = y - (ay + ey * t);
                best = MathF.Min(best, dx * dx + dy * dy);
                if ((ay > y) != (by > y) && x < (bx - ax) * (y - ay) / (by - ay) + ax) inside = !inside;
            }
            float dist = MathF.Sqrt(best);
            return inside ? -dist : dist;
        };
    }

    // Paints a square picture from a distance function and a colour per distance (alpha-blended coverage at the edge).
    static byte[] Paint(int size, Func<float, float, float> distance, Func<float, float, float, Color32> shade, float grow = 0)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = distance(fx, fy) - grow;
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                var col = shade(d, fx / size, fy / size);
                px[y * size + x] = new Color32(col.R, col.G, col.B, (byte)(col.A * cover));
            }
        return ImageCodec.EncodePng(px, size, size);
    }

    internal static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color32((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>A shape sorter piece: the shape in its colour, a darker rim, a soft light from the top-left.</summary>
    public static byte[] Piece(string kind, int size)
    {
        var baseColor = ShapeColor(kind);
        var dark = Mix(baseColor, new Color32(0, 0, 0, 255), 0.35f);
        var light = Mix(baseColor, new Color32(255, 255, 255, 255), 0.45f);
        var dist = ShapeDistance(kind, size);
        float rim = size * 0.035f, drop = size * 0.03f, soft = size * 0.025f;
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f, u = fx / size, v = fy / size;
                // A soft shadow below and to the right, so the piece seems to lie on the board.
                float shadow = Math.Clamp(0.5f - dist(fx - drop * 0.6f, fy + drop) / (2 * soft), 0, 1) * 0.35f;
                float d = dist(fx, fy);
                float cover = Math.Clamp(0.5f - d, 0, 1);
                Color32 col;
                if (d > -rim) col = dark;
                else
                {
                    // Lighter towards the top-left, a little darker towards the bottom-right.
                    float glow = Math.Clamp(1.2f - MathF.Sqrt((u - 0.32f) * (u - 0.32f) + (v - 0.7f) * (v - 0.7f)) * 2.2f, 0, 1);
                    col = Mix(Mix(baseColor, dark, Math.Clamp((0.5f - v) * 0.5f, 0, 0.3f)), light, glow * 0.7f);
                }
                // The shape over its shadow ("over" with a black, partly see-through shadow).
                float a = cover + shadow * (1 - cover);
                if (a <= 0) continue;
                float k = cover / a;
                px[y * size + x] = new Color32((byte)(col.R * k), (byte)(col.G * k), (byte)(col.B * k), (byte)(a * 255));
            }
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>A shape sorter hole: a pale, see-through inside in the piece's colour under a thick white border.</summary>
    public static byte[] Outline(string kind, int size)
    {
        var baseColor = ShapeColor(kind);
        var inside = Mix(baseColor, new Color32(255, 255, 255, 255), 0.4f);
        inside = new Color32(inside.R, inside.G, inside.B, 150);
        var white = new Color32(255, 255, 255, 235);
        var dist = ShapeDistance(kind, size);
        float border = size * 0.04f;
        // A little larger than the piece, so a placed piece sits inside its white border.
        return Paint(size, dist, (d, _, _) => d > -border ? white : inside, grow: size * 0.025f);
    }

    /// <summary>A golden sparkle star for the celebration.</summary>
    public static byte[] Sparkle(int size)
    {
        var dist = ShapeDistance("star", size);
        var gold = new Color32(255, 215, 60, 255);
        var pale = new Color32(255, 250, 200, 255);
        return Paint(size, dist, (d, u, v) => Mix(gold, pale, Math.Clamp(1 - MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.55f) * (v - 0.55f)) * 3f, 0, 1)));
    }

    /// <summary>The board: a sky fading to a pale horizon, two clouds and a green meadow at the bottom.</summary>
    public static byte[] Background(int w, int h)
    {
        var px = new Color32[w * h];
        var skyTop = new Color32(110, 190, 250, 255);
        var skyLow = new Color32(210, 238, 255, 255);
        var grass = new Color32(120, 205, 100, 255);
        var grassDark = new Color32(90, 175, 80, 255);
        var cloud = new Color32(255, 255, 255, 255);
        (float X, float Y, float R)[] puffs =
        [
            (0.16f, 0.80f, 0.05f), (0.20f, 0.83f, 0.06f), (0.25f, 0.80f, 0.045f),
            (0.76f, 0.86f, 0.045f), (0.80f, 0.89f, 0.055f), (0.85f, 0.86f, 0.04f),
        ];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                var c = Mix(skyLow, skyTop, (v - 0.3f) / 0.7f);
                foreach (var (px0, py0, r) in puffs)
                {
                    float dx = (u - px0) * w / h, dy = v - py0;
                    float cover = Math.Clamp((r - MathF.Sqrt(dx * dx + dy * dy)) * h + 0.5f, 0, 1);
                    c = Mix(c, cloud, cover * 0.95f);
                }
                // A gentle hill line: the meadow under the pieces.
                float hill = 0.36f + 0.04f * MathF.Sin(u * MathF.PI * 2.2f + 0.6f);
                float g = Math.Clamp((hill - v) * h + 0.5f, 0, 1);
                c = Mix(c, Mix(grass, grassDark, (hill - v) * 2.5f), g);
                px[y * w + x] = c;
            }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>A bright two-note bell for a piece dropped in its place.</summary>
    public static byte[] Chime(int rate) => Wav(rate, 0.7f, t =>
        (Bell(t, 1318.5f, 0) + Bell(t, 1975.5f, 0.09f) * 0.8f) * 0.5f);

    /// <summary>A soft falling "boing" for a piece that goes back.</summary>
    public static byte[] Boing(int rate) => Wav(rate, 0.4f, t =>
    {
        float hz = 330 - 170 * (t / 0.4f);
        // The phase of a linear sweep, so the pitch glides without clicks.
        float phase = 2 * MathF.PI * (330 * t - 170 * t * t / (2 * 0.4f));
        float env = MathF.Min(1, t / 0.01f) * MathF.Exp(-t * 5);
        return (MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase)) * env * 0.55f * (hz > 0 ? 1 : 0);
    });

    /// <summary>A rising happy arpeggio (C, E, G, high C) for a finished round.</summary>
    public static byte[] Cheer(int rate)
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        return Wav(rate, 1.3f, t =>
        {
            float v = 0;
            for (int i = 0; i < notes.Length; i++) v += Bell(t, notes[i], i * 0.13f) * (i == notes.Length - 1 ? 1.0f : 0.7f);
            return v * 0.4f;
        });
    }

    // A struck note starting at `start` seconds: a sine with a quiet octave, a quick attack and a long decay.
    internal static float Bell(float t, float hz, float start)
    {
        float s = t - start;
        if (s < 0) return 0;
        float env = MathF.Min(1, s / 0.005f) * MathF.Exp(-s * 6);
        return (MathF.Sin(2 * MathF.PI * hz * s) + 0.25f * MathF.Sin(4 * MathF.PI * hz * s)) * env;
    }

    // A mono 16-bit WAV of `seconds` made by a sample function of time, clamped to -1..1, faded out at the end.
    internal static byte[] Wav(int rate, float seconds, Func<float, float> sample)
    {
        int n = (int)(seconds * rate);
        var data = NewWav(n, rate);
        var s = data.AsSpan();
        int fade = Math.Max(1, rate / 50);
        for (int i = 0; i < n; i++)
        {
            float env = Math.Min(1f, (n - 1 - i) / (float)fade);
            float v = Math.Clamp(sample(i / (float)rate) * env, -1, 1);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(v * 30000));
        }
        return data;
    }

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
