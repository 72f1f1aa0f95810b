/*
 * Writes a game from the drag template, builds its content and plays it in a headless host, with
 * the pointer moved by the test itself. Control goes from the build through a wait for the scene
 * to press, drag, release and settling frames. Each host.Step() lets the engine see the latest
 * pointer state, so every SetPointer is followed by at least one step.
 */
using System.Numerics;
using Tessel.Authoring;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Script;
using Tessel.Tests.Cli;
using Tessel.Touch;

namespace Tessel.Tests.Authoring;

/// <summary>The drag start plays as its script says: a star dropped on the box stays there, dropped elsewhere it flies back.</summary>
public sealed class DragTemplateTests
{
    public static TheoryData<float, bool> Drops => new()
    {
        { 3f, true },   // on the box
        { 0f, false },  // between the two: back home
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void TheStarStaysOnTheBoxOnly(float dropX, bool stays)
    {
        using var dir = new WorkDirectory("tessel-drag-");
        var game = Path.Combine(dir.Path, "game");
        NewGame.Write(game, "drag");
        var output = Path.Combine(dir.Path, "build");
        ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = game, OutputDirectory = output });
        var paths = new AppPaths(Path.Combine(dir.Path, "persistent"), Path.Combine(output, "StreamingAssets"), Path.Combine(dir.Path, "cache"), dir.Path, Path.Combine(output, "Resources"));
        paths.EnsureWritable();
        using var host = new HeadlessHost(paths);
        var engine = host.Engine;
        engine.MakeCurrent();
        var errors = new List<string>();
        // The host already exists when this handler is attached, so a failure of the main script
        // at start is checked separately through StartError.
        engine.Log.MessageLogged += m => { if (m.Type >= LogType.Error) errors.Add(m.Text); };
        // The size must agree with Screen below, which takes (640, 360) as the middle.
        engine.GetSystem<Tessel.Engine.Rendering.RenderSystem>().Screen.SetSize(1280, 720);
        var manager = LuaManager.Instance;
        Assert.Null(manager.StartError);

        // The bundle loads in real time: wait by the clock for the scene and the script's drag.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        SceneObject? star = null;
        // The loop goes on while the star is missing or still lacks its SpriteDrag: the object
        // alone is not enough, since the script adds the drag behaviour.
        while (DateTime.UtcNow < deadline && (star = SceneObject.Find("Star"))?.GetComponent<SpriteDrag>() == null)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(star?.GetComponent<SpriteDrag>() != null, "the scene with a draggable star never came: " + string.Join("\n", errors));
        var box = SceneObject.Find("Box")!;
        // Taken before the press, because the drag changes this position.
        var home = star!.Transform.Position;

        var input = engine.GetSystem<InputSystem>();
        // World units to pixels at 100 a unit from the centre: (3, 0) becomes (940, 360).
        static Vector2 Screen(float x, float y) => new(640 + 100 * x, 360 + 100 * y);
        input.SetPointer(Screen(home.X, home.Y), true);
        host.Step();
        // Thirty even moves, the last exactly at dropX. From x = -3 to 3 that is 0.2 units a
        // frame, and i = 15 gives 0.
        for (int i = 1; i <= 30; i++)
        {
            input.SetPointer(Screen(home.X + (dropX - home.X) * i / 30f, 0), true);
            host.Step();
        }
        input.SetPointer(Screen(dropX, 0), false);
        for (int i = 0; i < 60; i++) host.Step(); // the return flight takes half a second

        Assert.Empty(errors);
        var at = star.Transform.Position;
        var expected = stays ? box.Transform.Position : home;
        // Depth is left out of the comparison; 0.05 units is 5 pixels at this scale.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(expected.X, expected.Y)) < 0.05f, $"the star is at {at}, not {expected}");
    }
}
