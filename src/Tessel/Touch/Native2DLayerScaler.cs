using System.Numerics;
using Tessel.Engine;

namespace Tessel.Touch;

/// <summary>Sizes a layer of 2D sprites (100 pixels per unit) like a scaled UI canvas, so sprites and UI line up on any screen.</summary>
/// <remarks>Applies when it starts and once more at the end of that first frame, after the canvas has been laid out.</remarks>
public sealed class Native2DLayerScaler : Component
{
    /// <summary>The scaled canvas whose scale the layer takes.</summary>
    public UiCanvas? referenceCanvas;

    protected override void OnStart()
    {
        Apply();
        StartTask(AtEndOfFrame());
    }

    IEnumerator<object?> AtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Apply();
    }

    void Apply()
    {
        if (referenceCanvas is not { IsDestroyed: false } canvas) return;
        Transform.LocalScale = canvas.Transform.LocalScale * 100f;
    }
}
