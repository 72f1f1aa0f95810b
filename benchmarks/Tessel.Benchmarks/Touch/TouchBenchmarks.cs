/*
 * Measures what SpriteDrag adds to a frame by running the same scene with and without it and
 * subtracting the means. Idle covers many sprites that poll an unpressed pointer; Dragging covers
 * one held sprite that circles over a field of colliders. Both take a host and camera from Scene
 * and sprites from Piece, feed the pointer through InputSystem, and let Bench.Frames time
 * host.Step. The random seeds are fixed, so the two variants of a scene have the same layout.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Touch;

namespace Tessel.Benchmarks.Touch;

/// <summary>Draggable sprites polling the pointer, and one dragged sprite querying what lies under it.</summary>
public sealed class TouchBenchmarks : IBenchmarkGroup
{
    public string Name => "touch";
    public string Description => "200 draggable sprites polling with nothing pressed; one dragged sprite's hover queries over 500 colliders";

    public void Run()
    {
        // The same scene with and without the drag components: the difference is their polling.
        var (withDrag, bare) = (Idle(200, drag: true), Idle(200, drag: false));
        Bench.Print("frame, 200 idle draggable sprites", withDrag, 0.2);
        Bench.Print("frame, the same 200 sprites without dragging", bare, 0.2);
        // A difference of two measured means, so noise can push it to zero or below when the
        // polling is cheap.
        Console.WriteLine($"  polling share: {withDrag.MeanMs - bare.MeanMs:0.0000} ms per frame");

        var (dragged, moved) = (Dragging(500, drag: true), Dragging(500, drag: false));
        Bench.Print("frame, one sprite dragged with hover queries, 500 colliders", dragged, 0.2);
        Bench.Print("frame, the same sprite moved by hand, 500 colliders", moved, 0.2);
        Console.WriteLine($"  drag and hover share: {dragged.MeanMs - moved.MeanMs:0.0000} ms per frame");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it; input belongs to that host's engine.
    /// </summary>
    static HeadlessHost Scene(out InputSystem input)
    {
        var host = HeadlessHost.CreateTemporary();
        var cam = new SceneObject("Main Camera", host.Engine) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 3.6f;
        input = host.Engine.GetSystem<InputSystem>();
        return host;
    }

    static SceneObject Piece(GameEngine engine, Sprite sprite, Vector2 at)
    {
        var o = new SceneObject("piece", engine);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>().Sprite = sprite;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f);
        // Off the camera: the benchmark is about input and queries, not drawing.
        o.Layer = 3;
        return o;
    }

    static FrameFigures Idle(int count, bool drag)
    {
        using var host = Scene(out var input);
        // An empty mask keeps every layer from the camera, so drawing adds as little as possible
        // to the frame.
        host.Engine.FindSystem<RenderSystem>()!.MainCamera!.CullingMask = 0;
        var sprite = Sprite.Create(new Texture2D(30, 30), new Vector2(0.5f));
        var rng = new Random(3);
        for (int i = 0; i < count; i++)
        {
            // Spreads the sprites over x from -6 to 6 and y from -3.5 to 3.5. The drag flag takes
            // no random numbers, so it cannot shift the positions.
            var o = Piece(host.Engine, sprite, new Vector2(rng.NextSingle() * 12 - 6, rng.NextSingle() * 7 - 3.5f));
            if (drag) o.AddComponent<SpriteDrag>();
        }
        // The pointer stays unpressed for the whole measurement, so no drag can start.
        input.SetPointer(new Vector2(10, 10), false);
        host.Step();
        return Bench.Frames(() => host.Step(), 2000, 3000);
    }

    static FrameFigures Dragging(int colliders, bool drag)
    {
        using var host = Scene(out var input);
        host.Engine.FindSystem<RenderSystem>()!.MainCamera!.CullingMask = 0;
        var sprite = Sprite.Create(new Texture2D(30, 30), new Vector2(0.5f));
        var rng = new Random(5);
        for (int i = 0; i < colliders; i++)
        {
            var o = new SceneObject("c" + i, host.Engine);
            o.Transform.Position = new Vector3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 7 - 3.5f, 1);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f);
        }
        var piece = Piece(host.Engine, sprite, Vector2.Zero);
        var cam = host.Engine.FindSystem<RenderSystem>()!.MainCamera!;
        int hovered = 0;
        SpriteDrag? d = null;
        if (drag)
        {
            d = piece.AddComponent<SpriteDrag>();
            d.sendHoverEvent = true;
            d.triggerType = SpriteDrag.TriggerType.Circle;
            // Totals the colliders reported; the check at the end uses it to prove that the hover
            // queries found something.
            d.OnHoverColliderAction += (_, found) => hovered += found.Length;
        }
        // Presses on the piece, which stands at the world origin, and holds still for two steps so
        // the drag can begin before the pointer moves. The piece must already have its drag
        // component here.
        input.SetPointer(new Vector2(640, 360), true);
        host.Step();
        host.Step();
        int frame = 0;
        var figures = Bench.Frames(() =>
        {
            // Round and round over the field, so the query sees a changing set.
            float a = frame++ * 0.05f;
            // 0.05 rad at a radius of 250 px moves the pointer 12.5 px a frame, so a full circle
            // takes about 126 frames.
            var at = new Vector2(640 + 250 * MathF.Cos(a), 360 + 250 * MathF.Sin(a));
            input.SetPointer(at, true);
            // Without the component the piece is put under the pointer by hand, so both variants
            // move a collider along the same path. The z of 10 is the distance from the camera to
            // the piece's plane.
            if (!drag) piece.Transform.Position = cam.ScreenToWorldPoint(new Vector3(at, 10));
            host.Step();
        }, 2000, 3000); // a long warm-up: the query and drag code must reach the JIT's optimised tier first
        // Throws rather than return a figure for a drag that never started, was dropped on the way
        // or met no collider, as it would look cheap for the wrong reason.
        if (drag && (d is not { isDragging: true } || hovered == 0)) throw new InvalidOperationException("The sprite was not dragged over the colliders.");
        return figures;
    }
}
