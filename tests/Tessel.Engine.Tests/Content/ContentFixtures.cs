using System.Numerics;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Content;

/// <summary>Small real files for the content tests: PNG pictures and bundles holding them.</summary>
internal static class ContentFixtures
{
    public static byte[] Png(int w, int h, Color32 c)
    {
        var px = new Color32[w * h];
        Array.Fill(px, c);
        return ImageCodec.EncodePng(px, w, h);
    }

    public const string CardTemplate = """
    {
      "name": "Card",
      "components": [ { "type": "Linker", "fields": {
          "Target": { "ref": "Face" }, "Partner": { "ref": "Face" }, "Picture": { "asset": "star" },
          "Notes": { "asset": "notes" }, "Speed": 2.5, "Offset": [1, 2, 3], "Tint": "#FF000080", "Label": "card",
          "Points": [ { "ref": "Face" }, { "ref": "." } ], "Level": "Warning" } } ],
      "children": [ { "name": "Face", "position": [0, 1, 0], "components": [ { "type": "Linker", "fields": { "Partner": { "ref": "." } } } ] } ]
    }
    """;

    /// <summary>A bundle "test/cards.bundle" with a 4x2 texture, a sprite over it, a sheet sprite, a text and the card template.</summary>
    public static byte[] CardBundle(string? template = null, string name = "test/cards.bundle")
    {
        var w = new BundleWriter(name);
        w.Add("star", BundleEntryKind.Texture, Png(4, 2, new Color32(255, 0, 0, 255)));
        w.Add("star", BundleEntryKind.Sprite, Array.Empty<byte>(), new Dictionary<string, string> { ["texture"] = "star", ["rect"] = "0,0,4,2" });
        w.Add("left", BundleEntryKind.Sprite, Array.Empty<byte>(), new Dictionary<string, string> { ["texture"] = "star", ["rect"] = "0,0,2,2", ["pivot"] = "0,1" });
        w.Add("notes", BundleEntryKind.Text, "hello"u8.ToArray());
        w.Add("Card", BundleEntryKind.Template, System.Text.Encoding.UTF8.GetBytes(template ?? CardTemplate));
        return w.ToArray();
    }

    /// <summary>A mono 16-bit WAV of <paramref name="frames"/> frames of a quiet saw tooth.</summary>
    public static byte[] Wav(int rate, int frames)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i % 100 * 50));
        return ms.ToArray();
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tessel-content-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Steps the engine, pausing a little between frames, until <paramref name="done"/> or the time runs out.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> done, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            if (done()) return true;
            Thread.Sleep(1);
        }
        return done();
    }
}
