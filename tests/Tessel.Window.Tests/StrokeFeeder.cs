using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Paint;

namespace Tessel.Window.Tests;

/// <summary>Feeds the pointer to a painter and a render-texture painter every frame, the way a game script drives them.</summary>
public sealed class StrokeFeeder : Component
{
    public Painter? Scribble;
    public RenderTexturePainter? Lines;
    public Camera? Camera;

    protected override void OnUpdate()
    {
        var input = InputSystem.Current;
        if (!input.IsPointerHeld)
        {
            Scribble?.EndDraw();
            Lines?.EndDraw();
            return;
        }
        var p = input.PointerPosition;
        var screen = new Vector3(p.X, p.Y, 10);
        Scribble?.Drawing(screen, Camera, Scribble.renderTexture);
        Lines?.Drawing(screen, Camera);
    }
}
