/*
 * Runs one Lua script that uses the camera, sprite, button, tween, per-frame beat and task
 * features together, then checks the outcome. The script keeps its results in the global table
 * Game, because its locals are out of reach of the later chunks. C# advances the frames between
 * chunks, and the last chunk asserts on what Game has gathered.
 */
using Tessel.Engine;
using Tessel.Lua.Surface;

namespace Tessel.Lua.Tests;

/// <summary>A small game written only in Lua over the engine surface, run on a headless host.</summary>
public class SampleGameTests
{
    /// <summary>
    /// The script only sets things up: movement, tween and task progress when the host runs frames.
    /// The clamp with math.min lets the player stop at exactly 1, so the test can compare without a
    /// tolerance.
    /// </summary>
    const string Game = """
        local E = Tessel.Engine
        local R = Tessel.Engine.Rendering
        Game = { score = 0, clicks = 0, arrived = false, log = {} }

        local camObj = E.SceneObject.New("Main Camera")
        local cam = camObj:AddComponent(R.Camera)

        local player = E.SceneObject.New("Player")
        local sprite = player:AddComponent(R.SpriteRenderer)
        sprite.Color = Color.New(1, 0.5, 0.5, 1)
        Game.player = player

        local buttonObj = E.SceneObject.New("Play")
        local button = buttonObj:AddComponent(E.UiButton)
        local function onClick(b)
          Game.clicks = Game.clicks + 1
          Game.log[#Game.log + 1] = "click " .. b.SceneObject.Name
        end
        button.Clicked:Add(onClick)
        Game.button = button
        Game.onClick = onClick

        -- move right every frame until x reaches 1
        local mover = {}
        function mover:Update(dt)
          local p = player.Transform.Position
          if p.x < 1 then
            p.x = math.min(1, p.x + dt * 6)
            player.Transform.Position = p
          end
        end
        UpdateBeat:Add(mover.Update, mover)

        -- a tween with a completion callback, and a task with waits
        local coin = E.SceneObject.New("Coin")
        coin.Transform:MoveTo(Vector3.New(0, 2, 0), 0.25):WhenDone(function() Game.arrived = true end)
        coroutine.start(function()
          coroutine.wait(0.1)
          Game.score = Game.score + 10
          coroutine.step(2)
          Game.score = Game.score + 5
          coroutine.wait(0.3)
          E.EngineObject.Destroy(coin)
          coroutine.step()
          Game.coinGone = IsNull(coin)
        end)
        """;

    [Fact]
    public void AGameWrittenInLuaRuns()
    {
        using var t = new LuaTestHost(r => LuaSurface.RegisterEngine(r));
        var looper = t.HostObject.AddComponent<LuaLooper>();
        looper.State = t.State;
        t.Run(Game);
        // Thirty frames of 1/30 s make one second. The mover gains about 0.2 a frame and needs
        // five or six, the tween takes 0.25 s, and the task needs 0.4 s of waits plus three steps.
        t.Host.Run(30, 1f / 30f);
        // Game.onClick is the same function value that was added, which Remove needs to find it.
        // The second click therefore reaches no listener and the count stays at 1.
        t.Run("""
            Game.button:Click()
            Game.button.Clicked:Remove(Game.onClick)
            Game.button:Click()
            """);
        t.Run("""
            assert_eq(Game.clicks, 1, "clicks")
            assert_eq(Game.log[1], "click Play")
            assert_eq(Game.player.Transform.Position.x, 1, "player x")
            assert_eq(Game.arrived, true, "tween done")
            assert_eq(Game.score, 15, "score")
            assert_eq(Game.coinGone, true, "coin destroyed")
            assert_eq(Tessel.Engine.SceneObject.Find("Coin"), nil)
            """);
        Assert.Empty(t.Errors);
    }
}
