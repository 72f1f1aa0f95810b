using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Fuzz;

/// <summary>
/// Files that once kept a decoder busy for ever, or failed it without a clear error (found by the fuzz benchmark):
/// each now ends in a clear refusal or a result.
/// </summary>
public sealed class DecoderFixtureTests
{
    static string Dir => Path.Combine(AppContext.BaseDirectory, "Fuzz", "Fixtures");

    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal)) data.Add(f!);
        return data;
    }

    // What reading the file ends in: "refused: <message>" or "read".
    static string Read(string name, byte[] data)
    {
        switch (Path.GetExtension(name))
        {
            case ".jpg" or ".png":
                return ImageCodec.TryDecode(data, out _, out _, out _, out var error) ? "read" : "refused: " + error;
            case ".ogg" or ".mp3" or ".wav":
                try { return AudioClip.Decode(data, name).FrameCount >= 0 ? "read" : ""; }
                catch (InvalidDataException e) { return "refused: " + e.Message; }
            case ".xml":
                try { SpriteSheet.Parse(System.Text.Encoding.UTF8.GetString(data), 64, name); return "read"; }
                catch (FormatException e) { return "refused: " + e.Message; }
            default:
                throw new InvalidOperationException("no reader for " + name);
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public async Task AFileThatOnceHungOrCrashedADecoderEndsInAClearAnswer(string name)
    {
        var data = File.ReadAllBytes(Path.Combine(Dir, name));
        // A decoder that does not end must fail this test, not hang the suite: the wait has a (generous) deadline.
        var run = Task.Factory.StartNew(() => Read(name, data), TaskCreationOptions.LongRunning);
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"{name}: the decoder did not end");
        var outcome = await run;
        Assert.True(outcome == "read" || outcome.Length > "refused: ".Length, outcome);
        if (outcome != "read") Assert.DoesNotContain('\0', outcome);
    }
}
