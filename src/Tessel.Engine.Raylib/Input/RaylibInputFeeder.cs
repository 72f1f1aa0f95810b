using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

/// <summary>
/// Reports the window's mouse and simulated touches to the engine's input system once per frame.
/// </summary>
/// <remarks>
/// The mouse is always reported as the mouse. With a modifier key held while the left button is down the mouse
/// also becomes touches, so touch paths can be tried on the desktop:
/// Left Shift gives one touch (finger 0) at the mouse; Left Ctrl gives two touches, finger 0 at the mouse and
/// finger 1 at the mouse position mirrored through the window centre (a pinch). Once a touch has begun, finger 0
/// stays down until the button is released, so letting go of Ctrl lifts finger 1 only. Raylib's y grows downward;
/// the input system's grows upward, so y is flipped here.
/// </remarks>
public sealed class RaylibInputFeeder
{
    readonly TouchSample[] _touches = new TouchSample[2];
    bool _touching;

    /// <summary>The key that turns the mouse into one touch.</summary>
    public KeyboardKey OneFingerKey { get; set; } = KeyboardKey.LeftShift;

    /// <summary>The key that turns the mouse into two touches, the second mirrored through the window centre.</summary>
    public KeyboardKey TwoFingerKey { get; set; } = KeyboardKey.LeftControl;

    /// <summary>Reads the window's devices and reports them; call once per frame before the engine steps.</summary>
    public void Feed(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        float height = Rl.GetScreenHeight();
        float width = Rl.GetScreenWidth();
        var m = Rl.GetMousePosition();
        var mouse = ToEngine(m, height);
        bool left = Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        input.SetMouse(mouse, left, Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Right), Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.SetMouseScroll(Rl.GetMouseWheelMoveV());

        bool two = Rl.IsKeyDown(TwoFingerKey);
        _touching = left && (_touching || two || Rl.IsKeyDown(OneFingerKey));
        int count = 0;
        if (_touching) _touches[count++] = new TouchSample(0, mouse);
        if (_touching && two) _touches[count++] = new TouchSample(1, MirrorThroughCentre(mouse, width, height));
        input.SetTouches(_touches.AsSpan(0, count));
    }

    /// <summary>A window position (origin top-left, y down) in the input system's screen pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToEngine(Vector2 window, float screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>The point opposite <paramref name="p"/> across the centre of a screen of the given size.</summary>
    public static Vector2 MirrorThroughCentre(Vector2 p, float width, float height) => new(width - p.X, height - p.Y);
}
