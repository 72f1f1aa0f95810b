/*
 * Drives the painting components from Lua, to check that the names, enumerations and argument
 * lists scripts use reach the same behaviour as the C# calls. The constructor makes the fixture's
 * engine current and registers the engine classes; each test then passes materials in as Lua
 * globals, runs a chunk, and inspects the returned objects from C#. Globals persist between chunks
 * of one test, which is how a later chunk finds what an earlier one made.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Lua;
using Tessel.Lua.Surface;
using Tessel.Script;

namespace Tessel.Tests.Paint;

/// <summary>The painting classes as the game scripts reach them.</summary>
public sealed class PaintScriptTests : IDisposable
{
    readonly PaintScene _s = new();
    readonly LuaState _lua = new();

    public PaintScriptTests()
    {
        // The scripts create scene objects by name alone, without naming an engine, so the current
        // one must be this fixture's before a chunk runs.
        _s.Engine.MakeCurrent();
        LuaSurface.RegisterEngine(_lua.Classes).Add(new SystemSurface());
    }

    public void Dispose()
    {
        // The Lua state goes first, while the engine whose objects its globals refer to still
        // exists.
        _lua.Dispose();
        _s.Dispose();
    }

    public static TheoryData<string, int> PainterKinds => new()
    {
        // paint type, canvases Init makes
        { "Scribble", 1 },
        { "ScribbleOverlay", 2 },
        { "DrawLine", 1 },
    };

    /// <summary>
    /// Two painters of the same kind run side by side, one making its own first canvas and one
    /// receiving it from the script. Ownership decides what destruction releases: a canvas made by
    /// Init goes with its painter, a canvas assigned from outside survives it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PainterKinds))]
    public void ADestroyedPainterFreesTheCanvasesItMadeButNotOneItWasGiven(string type, int made)
    {
        var backend = (CpuRenderBackend)_s.Engine.GetSystem<RenderSystem>().Backend;
        _lua["pen"] = PaintScene.PenMaterial(PaintScene.Solid(10, 10, new Color32(255, 255, 255, 255)));
        _lua["source"] = PaintScene.Solid(8, 8, new Color32(255, 0, 0, 255), "source");
        _lua["given"] = new RenderTexture(64, 64, name: "the script's own");
        var shader = Shader.Get(type == "DrawLine" ? BuiltinShaders.LineCanvas : BuiltinShaders.ScribbleCanvas);
        // Two canvas materials per painter keep them apart, since a painter binds its canvas
        // textures to its materials; only the pen is shared.
        for (int i = 1; i <= 4; i++) _lua["material" + i] = new Material(shader, "canvas " + i);
        _lua["kind"] = type;
        // Both Drawing calls pass local points with the last argument true, so no camera is
        // needed. The first starts the stroke and the second draws it. The given canvas has to be
        // assigned before Init, otherwise Init would make one.
        var r = _lua.DoString("""
            local function NewPainter(name, first, second, rt)
              local go = Tessel.Engine.SceneObject.New(name)
              local painter = go:AddComponent(Painter)
              painter.paintType = Painter.PaintType[kind]
              painter.useVectorGraphic = false
              painter.penMat = pen
              painter.canvasMat = first
              if kind == "ScribbleOverlay" then painter.canvasMat2 = second end
              if rt then painter.renderTexture = rt end
              painter.sourceTex = source
              painter:Init()
              painter:Drawing(Vector3.New(-1, 0, 0), nil, painter.renderTexture, false, true)
              painter:Drawing(Vector3.New(1, 0, 0), nil, painter.renderTexture, false, true)
              painter:EndDraw()
              return go, painter
            end
            local mine, withGiven
            mineGo, mine = NewPainter("made", material1, material2)
            givenGo, withGiven = NewPainter("given", material3, material4, given)
            return mineGo, givenGo, mine.renderTexture, mine.renderTexture2, withGiven.renderTexture
            """, "painters.lua");
        _s.Engine.Step(0.02f);
        // A kind without a second canvas returns nil there, and OfType drops it, leaving 1 canvas
        // for Scribble and DrawLine and 2 for ScribbleOverlay.
        var canvases = new[] { r[2], r[3] }.OfType<RenderTexture>().Distinct().ToList();
        Assert.Equal(made, canvases.Count);
        Assert.Same(_lua["given"], r[4]);
        int live = backend.LiveSurfaces;

        _lua.DoString("Tessel.Engine.EngineObject.Destroy(mineGo) Tessel.Engine.EngineObject.Destroy(givenGo)", "destroy.lua");
        _s.Engine.Step(0.02f);
        Assert.All(canvases, c => Assert.True(c.IsDestroyed));
        // The first painter accounts for made surfaces and the second for made - 1, as its first
        // canvas was supplied: 2 + 1 = 3 for the overlay, 1 + 0 = 1 for the others.
        Assert.False(((RenderTexture)r[4]!).IsDestroyed);
        // The made canvases' backend storage is gone, the given painter's own second canvas (overlay) with them.
        Assert.Equal(live - made - (made - 1), backend.LiveSurfaces);
    }

    /// <summary>
    /// The first chunk paints and sets up a progress checker, a step starts the checker, and the
    /// second chunk finds the object by name and taps it.
    /// </summary>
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
        // In order: Painter's DrawLine is 2, Paint3D's and RenderTexturePainter's are 1,
        // MaskedCanRotate is 2, and the width is 256. Enumerations arrive in Lua as plain
        // integers, so scripts must take each value from the class they pass it to.
        Assert.Equal([2L, 1L, 1L, 2L, 256L], r[2..]);
        Assert.Equal(new Color32(0, 0, 255, 255), _s.At(rt, 128, 128));
        // Row 100 lies 28 pixels above the line, out of reach of a 10 pixel pen.
        Assert.Equal(0, _s.At(rt, 128, 100).A);

        _s.Engine.Step(0.02f); // the checker starts and resets
        _lua.DoString("""
            local checker = Tessel.Engine.SceneObject.Find("drawing"):GetComponent(PainterProgressChecker)
            local cam = Tessel.Engine.Rendering.Camera.Main
            local screen = cam:WorldToScreenPoint(Vector3.New(0, 0, 0))
            checker:ClickDraw(Vector3.New(screen.x, screen.y, 10))
            progress = checker.Progress
            """, "check.lua");
        // The tap at the world origin reaches the check point (0, 0) but not (2, 2), so one of two
        // is done.
        Assert.Equal(0.5, (double)_lua["progress"]!, 4);
    }
}
