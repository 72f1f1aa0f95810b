/*
 * Builds one canvas of 1,000 images and measures three kinds of work on it: a bare ray cast, a
 * whole engine frame with a moving and clicking pointer, and building the render frame list. All
 * three use the same host and scene in turn, so the layout must be complete before the first
 * measurement.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Benchmarks.Ui;

/// <summary>UI ray casts, event frames and UI drawing over a canvas of 1,000 elements.</summary>
public sealed class UiBenchmarks : IBenchmarkGroup
{
    public string Name => "ui";
    public string Description => "UI: one ray cast over 1,000 elements, an event frame, the UI part of a frame list";

    public void Run()
    {
        using var host = HeadlessHost.CreateTemporary();
        var engine = host.Engine;
        // Ten panels of 128 by 72 each way fill this screen size exactly.
        engine.GetSystem<RenderSystem>().Screen.SetSize(1280, 720);
        var canvasObj = new SceneObject("canvas", engine);
        var canvas = canvasObj.AddComponent<UiCanvas>();
        canvasObj.AddComponent<UiRayCaster>();

        // 100 panels of 9 children each, plus the panels: 1,000 images in a 10 x 10 grid, two levels deep.
        int count = 0;
        for (int py = 0; py < 10; py++)
            for (int px = 0; px < 10; px++)
            {
                var panel = Image(engine, canvas.Transform, px * 128, py * 72, 128, 72);
                count++;
                for (int i = 0; i < 9; i++)
                {
                    // Three columns and three rows with gaps between them: child 5 is in column 2,
                    // row 1, at (84, 26). The furthest child ends at (120, 66), inside its panel.
                    Image(engine, panel.Transform, (i % 3) * 40 + 4, (i / 3) * 22 + 4, 36, 18);
                    count++;
                }
            }
        // 100 panels plus 900 children; changing the loops without the labels would stop here.
        if (count != 1000) throw new InvalidOperationException($"built {count} elements");

        var ui = engine.GetSystem<UiEventSystem>();
        var hits = new List<UiRayCastHit>();
        // Falls 10 units into the panel at column 5, row 5, where its first child also lies, so
        // both levels are hit.
        var point = new Vector2(640 + 10, 360 + 10);
        ui.RayCastAll(point, hits);
        Console.WriteLine($"  ({hits.Count} elements under the point)");
        Bench.Print("ray cast all, 1,000 elements", Bench.Frames(() => ui.RayCastAll(point, hits), warmup: 5000, frames: 5000), 0.2);

        var input = engine.GetSystem<InputSystem>();
        int frame = 0;
        Bench.Print("event frame, mouse moving, 1,000 elements", Bench.Frames(() =>
        {
            frame++;
            // The button changes state every 30 frames: down for frames 1 to 29, up for 30 to 59,
            // then down again. This mixes presses and releases into the movement.
            input.SetPointer(new Vector2(100 + frame % 1000, 100 + frame % 500), down: (frame / 30) % 2 == 0);
            host.Step();
        }), 1.0);

        var render = engine.GetSystem<RenderSystem>();
        Bench.Print("frame list with 1,000 UI images", Bench.Frames(() => render.BuildFrame()), 1.0);
    }

    /// <summary>
    /// With anchors and pivot at zero, x and y are plain offsets from the parent's zero corner,
    /// which the grid arithmetic above relies on.
    /// </summary>
    static UiImage Image(GameEngine engine, Transform parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject("image", engine);
        obj.Transform.SetParent(parent, false);
        var image = obj.AddComponent<UiImage>();
        var r = image.Rect;
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return image;
    }
}
