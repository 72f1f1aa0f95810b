using System.Numerics;
using Tessel.Engine;

namespace Tessel.Touch;

/// <summary>
/// What the two drag components share (<see cref="SpriteDrag"/>, <see cref="UGUIDrag"/>): the lift, hover and return
/// settings, the press and drag state, and the order of the return effects.
/// </summary>
/// <remarks>Not a script class: scripts see these members on each drag component.</remarks>
public abstract class DragComponent : Component
{
    /// <summary>Scale factor while dragging.</summary>
    public float dragChangeScale = 1f;
    /// <summary>Degrees added to the local z rotation while dragging.</summary>
    public float dragChangeRotate;
    /// <summary>Centre of the hover and drop queries; the drag target when left empty.</summary>
    public Transform? triggerPos;
    /// <summary>Run hover queries while dragging and the drop query at release.</summary>
    public bool sendHoverEvent;
    /// <summary>Message name for hovering.</summary>
    public string onHoverMethodName = "OnHover";
    /// <summary>Message name when nothing is under the trigger.</summary>
    public string onHoverOutMethodName = "OnHoverOut";
    /// <summary>Message name for dropping.</summary>
    public string onDropMethodName = "OnDrop";
    /// <summary>Duration of the return effects, in seconds.</summary>
    public float backDuring = 0.5f;
    /// <summary>Easing of the return tweens.</summary>
    public Easing tweenEase = Easing.Linear;

    private protected bool m_isDown, m_isDragging, m_canDrag = true;
    private protected float m_dragMoveDamp;
    private protected Vector3 m_cachePosition, m_cacheScale, m_cacheRotation;
    private protected Vector3 m_defaultPosition, m_defaultScale, m_defaultRotation;
    private protected readonly List<Collider2D> _found = new();

    private protected DragComponent() { }

    /// <summary>The current follow factor (0.3 at drag start, rising by 0.01 a frame to 1).</summary>
    public float dragMoveDamp => m_dragMoveDamp;

    private protected static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is { IsDestroyed: false };

    /// <summary>The return effects by the values of each component's <c>DragBackEffect</c> table.</summary>
    private protected enum ReturnEffect
    {
        None = 0,
        Immediately = 1,
        TweenPosition = 2,
        TweenScale = 3,
        ScaleDestroy = 4,
        FadeOutDestroy = 5,
        Destroy = 6,
        Keep = 7,
    }

    /// <summary>
    /// Runs one return effect on <paramref name="target"/>: nothing for <see cref="ReturnEffect.Keep"/> or a target
    /// gone or on its way out; the effects that take time switch the component off until they end.
    /// </summary>
    private protected void RunReturn(ReturnEffect effect, Component? target)
    {
        if (effect == ReturnEffect.Keep || !Alive(target) || target.SceneObject.IsDestroyPending) return;
        ReturnStarted();
        switch (effect)
        {
            case ReturnEffect.TweenPosition: StartReturn(); ReturnTweenPosition(target); break;
            case ReturnEffect.TweenScale: StartReturn(); ReturnTweenScale(target); break;
            case ReturnEffect.ScaleDestroy: StartReturn(); ReturnScaleDestroy(target); break;
            case ReturnEffect.FadeOutDestroy: StartReturn(); ReturnFadeOutDestroy(target); break;
            case ReturnEffect.Destroy: EngineObject.Destroy(target.SceneObject); break;
            default: ReturnAtOnce(target); break;
        }
    }

    /// <summary>Raises the component's own start-of-return event.</summary>
    private protected abstract void ReturnStarted();
    // Each effect on the target taken before the start event (a listener may change the drag target).
    private protected abstract void ReturnTweenPosition(Component target);
    private protected abstract void ReturnTweenScale(Component target);
    private protected abstract void ReturnScaleDestroy(Component target);
    private protected abstract void ReturnFadeOutDestroy(Component target);
    /// <summary>None, Immediately and any other value: back at once.</summary>
    private protected abstract void ReturnAtOnce(Component target);

    void StartReturn()
    {
        Enabled = false;
        m_canDrag = false;
    }

    /// <summary>Gives the component back after a return that ended (or whose target went away).</summary>
    private protected void EndReturn()
    {
        if (IsDestroyed) return;
        Enabled = true;
        m_canDrag = true;
    }
}
