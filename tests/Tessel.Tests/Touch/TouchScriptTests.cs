/*
 * Runs short Lua chunks against the touch components in a headless scene and checks from C# what
 * the scripts saw and changed. Each test gets its own scene and Lua state, and the constructor
 * registers the engine classes before a chunk can name them. Objects go in as Lua globals; results
 * come back as return values or as globals read afterwards.
 */
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Lua.Surface;
using Tessel.Paint;
using Tessel.Script;
using Tessel.Touch;

namespace Tessel.Tests.Touch;

/// <summary>The touch classes as the game scripts see them, driven by the same frames as the C# tests.</summary>
public sealed class TouchScriptTests : IDisposable
{
    readonly TouchScene _s = new();
    readonly LuaState _lua = new();

    public TouchScriptTests()
    {
        LuaSurface.RegisterEngine(_lua.Classes).Add(new SystemSurface());
    }

    public void Dispose()
    {
        // The Lua state goes first, while the engine behind the objects in its globals still
        // exists.
        _lua.Dispose();
        _s.Dispose();
    }

    [Fact]
    public void AScriptConfiguresADraggableSpriteAndHearsItsEvents()
    {
        var obj = _s.Sprite("Piece", 0, 0);
        _lua["piece"] = obj;
        _lua.DoString("""
            local drag = piece:AddComponent(SpriteDrag)
            drag.backEffect = SpriteDrag.DragBackEffect.TweenScale
            drag.triggerType = SpriteDrag.TriggerType.Circle
            drag.dragChangeScale = 1.25
            heard = {}
            drag.OnBeginDragAction:Add(function(d) heard[#heard + 1] = "begin:" .. tostring(d.isDragging) end)
            drag.OnEndDragAction:Add(function(d) heard[#heard + 1] = "end" end)
            drag.DragValidCheckEvent:Add(function() return true end)
            effect = drag.backEffect
            circle = SpriteDrag.TriggerType.Circle
            """, "touch");
        // One frame passes after the script has set the component up, so its settings and handlers
        // are in place before the first press.
        _s.Step();
        _s.Down(0, 0);
        _s.Down(0, 0);
        _s.Up(0, 0);
        using var heard = (LuaTable)_lua["heard"]!;
        Assert.Equal(2, heard.Length);
        Assert.Equal(("begin:true", "end"), ((string)heard[1]!, (string)heard[2]!));
        // Enum members reach Lua as integers and return as long: TweenScale is 3 and Circle is 1.
        Assert.Equal(3L, _lua["effect"]);
        Assert.Equal(1L, _lua["circle"]);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void HairDataKeepsCheckDataForTheScripts()
    {
        var obj = new SceneObject("Hair", _s.Engine);
        var data = obj.AddComponent<HairData>();
        data.BackData.Add(new ScribbleCheckData { checkPoints = { new System.Numerics.Vector2(1, 2) } });
        _lua["hair"] = obj;
        var r = _lua.DoString("""
            local h = hair:GetComponent(HairData)
            return h.BeforeData.Count, h.BackData.Count, h.BackData[0].checkPoints[0].y
            """, "hair");
        // Counts return as long and the float y as double. BackData[0] uses the C# list's
        // zero-based index, unlike a Lua table.
        Assert.Equal(new object?[] { 0L, 1L, 2.0 }, r);
    }

    [Fact]
    public void TheLayoutHelpersAndTheUiSwitchAreReachable()
    {
        var obj = new SceneObject("Thing", _s.Engine);
        _lua["thing"] = obj;
        var r = _lua.DoString("""
            thing.Transform:SetPosX(4)
            thing.Transform:SetLocalScaleY(2)
            InputUtil.isOnUI = true
            local shuffled = MathUtil.RandomSort({ 1, 2, 3 })
            local flipped = MathUtil.FlipNegative(Rect.New(2, 2, -2, 1))
            local touch = SpriteLayerInputManager.TouchEvent.New()
            local config = Particle2DConfig.New()
            return #shuffled, flipped.x, flipped.width, MathUtil.Intersect(Rect.New(0, 0, 1, 1), Rect.New(1, 1, -0.5, -0.5)),
                InputUtil.CheckMouseOnUI(), touch.pressObject == nil, config.maxParticles, Particle2DConfig.EmitterType.RADIAL
            """, "layout");
        // FlipNegative turns x 2, width -2 into x 0, width 2. The second Intersect rectangle runs
        // back from 1 to 0.5 on both axes, so it lies inside the first.
        Assert.Equal(new object?[] { 3L, 0.0, 2.0, true, true, true, 500L, 1L }, r);
        Assert.Equal(4f, obj.Transform.Position.X);
        Assert.Equal(2f, obj.Transform.LocalScale.Y);
        Assert.True(InputUtil.isOnUI);
    }
}
