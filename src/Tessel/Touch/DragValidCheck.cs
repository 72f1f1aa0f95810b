namespace Tessel.Touch;

/// <summary>Asked before a sprite drag begins; false refuses the drag for this frame.</summary>
public delegate bool DragValidCheck();
