using System.Numerics;
using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.Touch;

/// <summary>Answers whether the pointer is over a UI element, so that touches meant for the UI leave the sprites below alone.</summary>
/// <remarks>The switch and the scratch list belong to the engine running on the calling thread.</remarks>
public static class InputUtil
{
    sealed class State
    {
        public bool IsOnUI;
        public readonly List<UiRayCastHit> List = new();
    }

    static readonly ConditionalWeakTable<GameEngine, State> s_states = new();
    static readonly State s_noEngine = new();

    static State Current => GameEngine.Current is { } e ? s_states.GetValue(e, static _ => new State()) : s_noEngine;

    /// <summary>Set by the scripts to declare that the pointer is on the UI; it overrides every test.</summary>
    public static bool isOnUI { get => Current.IsOnUI; set => Current.IsOnUI = value; }

    /// <summary>The scratch list of UI ray-cast results every query reuses.</summary>
    public static List<UiRayCastHit> m_list => Current.List;

    /// <summary>True when <see cref="isOnUI"/> is set or the pointer is over a UI element.</summary>
    public static bool CheckMouseOnUI() => isOnUI || IsPointerOverUIObject();

    /// <summary>True when the pointer, or any touch, is over a UI element.</summary>
    public static bool IsPointerOverUIObject()
    {
        var engine = GameEngine.Current;
        var events = engine?.FindSystem<UiEventSystem>();
        if (engine == null || events == null) return false;
        var input = engine.GetSystem<InputSystem>();
        if (input.TouchCount == 0) return events.IsPointerOverUi();
        foreach (var t in input.Touches)
            if (events.IsPointerOverUi(t.Id)) return true;
        var list = m_list;
        list.Clear();
        events.RayCastAll(input.PointerPosition, list);
        return list.Count > 0;
    }

    /// <summary>True when a screen point (pixels, origin bottom-left) is over a UI element of <paramref name="canvas"/>.</summary>
    public static bool IsPointerOverUIObject(UiCanvas canvas, Vector2 screenPosition)
    {
        if (isOnUI) return true;
        var engine = GameEngine.Current;
        if (engine?.FindSystem<UiEventSystem>() == null) return false;
        if (canvas == null || canvas.IsDestroyed) return false;
        var caster = canvas.SceneObject.GetComponent<UiRayCaster>();
        if (caster == null) return false;
        var list = m_list;
        list.Clear();
        caster.RayCast(screenPosition, list);
        return list.Count > 0;
    }
}
