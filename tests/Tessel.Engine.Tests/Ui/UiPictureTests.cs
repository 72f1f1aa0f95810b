/*
 * Draws a small overlay UI on the CPU backend and reads single pixels back, to check placement,
 * drawing order and group transparency together. The render system turns the scene into a frame,
 * the backend renders that frame into a texture, and the asserts look at the texture's surface.
 */
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Ui;

public sealed class UiPictureTests : IDisposable
{
    readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void OverlayImagesLandOnTheirPixelsInDrawingOrderWithGroupAlpha()
    {
        var render = _s.Engine.GetSystem<RenderSystem>();
        render.Screen.SetSize(80, 60);
        var canvas = _s.Canvas("canvas");
        var red = _s.Image("red", canvas, 10, 10, 20, 20);
        red.Color = Color.Red;
        var green = _s.Image("green", canvas, 20, 20, 20, 20);
        green.Color = Color.Green;
        var faded = _s.Image("faded", canvas, 50, 10, 20, 20);
        faded.Color = Color.White;
        faded.SceneObject.AddComponent<UiGroup>().Alpha = 0.5f;

        var backend = new CpuRenderBackend();
        var target = new RenderTexture(80, 60);
        backend.RenderFrameInto(render.BuildFrame(), target);
        var surface = backend.GetSurface(target)!;
        Color32 At(int x, int y) => surface.Pixels[y * surface.Width + x]; // rows from the bottom

        // Red covers 10 to 30 and green 20 to 40 on both axes, so (15, 15) is red alone, (25, 25)
        // their overlap and (35, 35) green alone. (15, 45) is outside all three images and shows
        // the black background.
        Assert.Equal(new Color32(255, 0, 0, 255), At(15, 15));
        Assert.Equal(new Color32(0, 255, 0, 255), At(25, 25)); // the later sibling covers the earlier
        Assert.Equal(new Color32(0, 255, 0, 255), At(35, 35));
        Assert.Equal(new Color32(0, 0, 0, 255), At(15, 45));
        Assert.InRange(At(60, 20).R, 120, 135); // half-transparent white over black
    }
}
