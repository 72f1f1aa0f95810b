/*
 * Drives the painting components from Lua and checks the results from C#. The constructor
 * registers the engine classes with the Lua state, the test hands materials over as globals, and
 * two script chunks paint a line and then tap a progress checker. An engine step must run between
 * the chunks so that the checker has started before it is tapped.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Lua;
using Tessel.Lua.Surface;

namespace Tessel.Tests.Paint;

/// <summary>The painting classes as the game scripts reach them.</summary>
public sealed class PaintScriptTests : IDisposable
{
    readonly PaintScene _s = new();
    readonly LuaState _lua = new();

    public PaintScriptTests()
    {
        // The scripts create and find scene objects without naming an engine, so this one has to
        // be current first.
        _s.Engine.MakeCurrent();
        LuaSurface.RegisterEngine(_lua.Classes).Add(new SystemSurface());
    }

    public void Dispose()
    {
        _lua.Dispose();
        _s.Dispose();
    }

    [Fact]
    public void AScriptPaintsALineAndMeasuresATapWithTheEnumerationsAsIntegers()
    {
        _lua["pen"] = PaintScene.PenMaterial(PaintScene.Solid(10, 10, new Color32(255, 255, 255, 255)));
        _lua["canvas"] = new Material(Shader.Get(BuiltinShaders.LineCanvas), "canvas");
        var r = _lua.DoString("""
            local go = Tessel.Engine.SceneObject.New("drawing")
            local painter = go:AddComponent(Painter)
            painter.paintType = Painter.PaintType.DrawLine
            painter.useVectorGraphic = false
            painter.penMat = pen
            painter.canvasMat = canvas
            painter.penColor = Color.New(0, 0, 1, 1)
            painter:Init()
            local rt = painter.renderTexture
            -- local points: pixel (28, 128) to (228, 128) of the 256 x 256 canvas
            painter:Drawing(Vector3.New(-1, 0, 0), nil, rt, false, true)
            painter:Drawing(Vector3.New(1, 0, 0), nil, rt, false, true)
            painter:EndDraw()

            local checker = go:AddComponent(PainterProgressChecker)
            local data = PainterCheckData.New()
            data.checkPoints:Add(Vector2.New(0, 0))
            data.checkPoints:Add(Vector2.New(2, 2))
            checker.checkData = data
            return rt, painter.isInited, Painter.PaintType.DrawLine, Paint3D.PaintType.DrawLine,
                RenderTexturePainter.PaintType.DrawLine, SpriteMask.MaskType.MaskedCanRotate, painter.renderTexWidth
            """, "paint.lua");
        var rt = (RenderTexture)r[0]!;
        Assert.Equal(true, r[1]);
        // Enumeration values arrive as Lua integers, hence the longs. Painter counts DrawLine as
        // 2, while the other two painters count it as 1.
        Assert.Equal([2L, 1L, 1L, 2L, 256L], r[2..]);
        Assert.Equal(new Color32(0, 0, 255, 255), _s.At(rt, 128, 128));
        // Row 100 is 28 pixels above the line, well beyond the reach of a 10-pixel pen.
        Assert.Equal(0, _s.At(rt, 128, 100).A);

        _s.Engine.Step(0.02f); // the checker starts and resets
        // The second chunk finds the object by name because the locals of the first are gone;
        // progress is left global so that C# can read it.
        _lua.DoString("""
            local checker = Tessel.Engine.SceneObject.Find("drawing"):GetComponent(PainterProgressChecker)
            local cam = Tessel.Engine.Rendering.Camera.Main
            local screen = cam:WorldToScreenPoint(Vector3.New(0, 0, 0))
            checker:ClickDraw(Vector3.New(screen.x, screen.y, 10))
            progress = checker.Progress
            """, "check.lua");
        // The tap at the origin reaches the point (0, 0) but not (2, 2), so one of two points
        // counts.
        Assert.Equal(0.5, (double)_lua["progress"]!, 4);
    }
}
