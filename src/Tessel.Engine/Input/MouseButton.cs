namespace Tessel.Engine;

/// <summary>The mouse buttons the input system tracks.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
