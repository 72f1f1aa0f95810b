using Tessel.Engine;

namespace Tessel.Promo;

/// <summary>Hides a list of scene objects, for closing a more-games panel; bind <see cref="DisableObj"/> to a control.</summary>
public sealed class CloseMoreGameCtr : Component
{
    /// <summary>The objects to hide.</summary>
    public List<SceneObject?> toDisableList = new();

    /// <summary>Deactivates every object of the list that still exists.</summary>
    public void DisableObj()
    {
        foreach (var o in toDisableList) if (o != null && !o.IsDestroyed) o.SetActive(false);
    }
}
