/*
 * Checks that the three mask components turn a rectangle plus a transform into the clip vectors
 * that the clip shaders read. Each test builds a mask on the fixture's headless engine, calls the
 * update by hand or steps the engine, then reads the vector back from the material or the
 * renderer's property block. SpriteMask and SpriteMask2 write two corners, while UIMask writes a
 * position and a size, so the expected vectors are not interchangeable.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Tests.Paint;

public sealed class MaskTests : IDisposable
{
    readonly PaintScene _s = new();
    public void Dispose() => _s.Dispose();

    static Material Clip(string shader = BuiltinShaders.SpriteClip) => new(Shader.Get(shader), "clip");

    [Fact]
    public void SpriteMaskWritesWorldCornersAndClampsAnEmptyWidth()
    {
        var o = new SceneObject("mask", _s.Engine);
        o.Transform.Position = new Vector3(1, 2, 0);
        o.Transform.LocalScale = new Vector3(2, 3, 1);
        var m = o.AddComponent<SpriteMask>();
        var mat = Clip();
        // The null entry has to be skipped: the material beside it must still receive its vectors.
        m.maskMaterials = [mat, null];
        m.maskSize = new Rect(-0.5f, -0.5f, 0, 1);
        m.UpdateClip();
        Assert.Equal(0.0001f, m.maskSize.Width);
        // Each corner is position + scale * local corner: x runs from 1 + 2 * -0.5 = 0 to 1 + 2 *
        // -0.4999 = 0.0002, y from 2 + 3 * -0.5 = 0.5 to 2 + 3 * 0.5 = 3.5.
        var want = new Vector4(0, 0.5f, 0.0002f, 3.5f);
        Assert.Equal(want.X, mat.GetVector("_MaskClip").X, 4);
        Assert.Equal(want.Y, mat.GetVector("_MaskClip").Y, 4);
        Assert.Equal(want.W, mat.GetVector("_UIClipRect").W, 4);
        Assert.Equal(mat.GetVector("_MaskClip"), mat.GetVector("_UIClipRect"));
    }

    [Fact]
    public void ARotatedSpriteMaskGivesTheTwoTurnedCornersNotTheBounds()
    {
        var o = new SceneObject("mask", _s.Engine);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var m = o.AddComponent<SpriteMask>();
        m.maskMaterials = [Clip()];
        m.UpdateClip(); // corners (0, 0) and (1, 1) turned a quarter: (0, 0) and (-1, 1)
        // A bounding box would put its minimum x of -1 first; here X stays 0 and Z is -1, so the
        // pair is not sorted.
        Assert.Equal(0, m.m_ClipRect.X, 4);
        Assert.Equal(-1, m.m_ClipRect.Z, 4);
        Assert.Equal(1, m.m_ClipRect.W, 4);
    }

    [Fact]
    public void UiMaskWritesPositionAndSizeWithoutAMinimum()
    {
        var o = new SceneObject("ui mask", _s.Engine);
        o.Transform.Position = new Vector3(10, 20, 0);
        o.Transform.LocalScale = new Vector3(0.5f, 2, 1);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 30); // ignored
        var m = o.AddComponent<UIMask>();
        var mat = Clip(BuiltinShaders.UiClip);
        m.maskMaterials = [mat];
        m.maskSize = new Rect(-50, -10, 0, 100);
        m.Clip();
        // x = 10 + 0.5 * -50 = -15, y = 20 + 2 * -10 = 0, and the size is (0 * 0.5, 100 * 2). The
        // zero width stays zero.
        Assert.Equal(new Vector4(-15, 0, 0, 200), mat.GetVector("_UIClipRect"));
    }

    [Fact]
    public void MasksFollowEveryFrameOnlyWhileTheirFlagIsSet()
    {
        var o = new SceneObject("mask", _s.Engine);
        var m = o.AddComponent<SpriteMask>();
        var mat = Clip();
        m.maskMaterials = [mat];
        m.updateAlways = false;
        _s.Engine.Step(0.02f); // start: computed once
        o.Transform.Position = new Vector3(5, 0, 0);
        _s.Engine.Step(0.02f);
        Assert.Equal(0, mat.GetVector("_MaskClip").X);
        m.updateAlways = true;
        _s.Engine.Step(0.02f);
        Assert.Equal(5, mat.GetVector("_MaskClip").X, 4);
    }

    [Fact]
    public void SpriteMask2ClipsEachRendererInItsOwnSpaceThroughItsPropertyBlock()
    {
        var mask = new SceneObject("mask", _s.Engine);
        mask.Transform.Position = new Vector3(1, 1, 0);
        // One material serves both renderers, so values that differ per renderer can only live in
        // their property blocks.
        var shared = Clip(BuiltinShaders.SpriteClipLocal);
        var a = new SceneObject("a", _s.Engine).AddComponent<SpriteRenderer>();
        a.Material = shared;
        var b = new SceneObject("b", _s.Engine).AddComponent<SpriteRenderer>();
        b.Material = shared;
        b.Transform.Position = new Vector3(1, 0, 0);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var m = mask.AddComponent<SpriteMask2>();
        m.maskRenderer = [a, null, b];
        m.maskSize = new Rect(0, 0, 2, 0);
        m.UpdateClip();
        var block = new MaterialPropertyBlock();
        a.GetPropertyBlock(block);
        // Renderer a sits at the origin, so the corners are the mask's own: (1, 1) to (1 + 2, 1 +
        // 0.0001), the zero height being raised.
        Assert.Equal(new Vector4(1, 1, 3, 1.0001f), block.GetVector("_MaskClip"));
        Assert.Equal(0, block.GetFloat("_Rotation"), 4);
        b.GetPropertyBlock(block);
        Assert.Equal(-30, block.GetFloat("_Rotation"), 3);
        Assert.Equal(new Vector4(-1e9f, -1e9f, 1e9f, 1e9f), shared.GetVector("_MaskClip")); // the shared material is untouched
    }
}
