using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;

namespace Tessel.Window.Tests;

/// <summary>The window's default font is rasterised ahead on a worker; texts must still get the atlas a font loaded for them would have.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowFontTests
{
    // Texts in the order a screen draws them: Latin-1 only, then one that needs glyphs the early atlas lacks.
    public static TheoryData<string[]> Texts => new()
    {
        { ["Shape Sorter", "Well done!"] },
        { ["Ünïcödé, Latin-1 © ½", "abc"] },
        { ["Round 2", "Ω ≠ ∞", "Round 3"] },
        { ["Ω first", "then plain"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextsMeasureAsWithAFontLoadedForThem(string[] texts)
    {
        var (got, want) = GpuThread.Shared.Run(() =>
        {
            using var host = HeadlessHost.CreateTemporary();
            var backend = new RaylibRenderBackend(RaylibWindow.Current!);
            host.Engine.GetSystem<RenderSystem>().UseBackend(backend);
            var got = texts.Select(t => backend.MeasureText(t, null, 32)).ToArray();
            var seen = "";
            var want = new List<Vector2>();
            foreach (var t in texts)
            {
                seen += t;
                using var font = GpuFont.Load(null, seen);
                want.Add(font.Atlas.Measure(t, 32));
            }
            return (got, want.ToArray());
        });
        Assert.Equal(want, got);
    }
}
