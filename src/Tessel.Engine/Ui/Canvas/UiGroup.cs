namespace Tessel.Engine;

/// <summary>
/// Fades, blocks or locks a whole branch of UI at once: every element below it is drawn with its alpha, hit by ray
/// casts only while it blocks them, and usable only while it is interactable.
/// </summary>
/// <remarks>Nested groups combine: alphas multiply and any group that does not block or is not interactable wins,
/// up to a group that ignores its parents' groups.</remarks>
public sealed class UiGroup : Component
{
    float _alpha = 1f;
    bool _blocksRayCasts = true, _interactable = true, _ignoreParentGroups;

    /// <summary>Opacity 0 to 1 multiplied into every element below.</summary>
    public float Alpha { get => _alpha; set { if (float.IsFinite(value)) { value = Math.Clamp(value, 0f, 1f); if (value != _alpha) { _alpha = value; Changed(); } } } }

    /// <summary>Whether the elements below can be hit by UI ray casts (false lets touches through to what lies beneath).</summary>
    public bool BlocksRayCasts { get => _blocksRayCasts; set { if (value != _blocksRayCasts) { _blocksRayCasts = value; Changed(); } } }

    /// <summary>Whether buttons, sliders and other controls below react to the pointer.</summary>
    public bool Interactable { get => _interactable; set { if (value != _interactable) { _interactable = value; Changed(); } } }

    /// <summary>Starts a new chain: the groups above this one no longer apply below it.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (value != _ignoreParentGroups) { _ignoreParentGroups = value; Changed(); } } }

    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();

    void Changed() => SceneObject?.Engine.FindSystem<UiSystem>()?.MarkDirty();

    /// <summary>The combined group state at an object: what its groups and its parents' groups allow.</summary>
    public static (float Alpha, bool BlocksRayCasts, bool Interactable) StateAt(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        float alpha = 1f;
        bool blocks = true, interactable = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not UiGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g._alpha;
                blocks &= g._blocksRayCasts;
                interactable &= g._interactable;
                stop |= g._ignoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, blocks, interactable);
    }
}
