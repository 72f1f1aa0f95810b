using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Touch;

/// <summary>Scales a unit quad so that it fills the main camera's view, and gives its renderer a sorting layer and order.</summary>
/// <remarks>Sorting layer ids are positions in the render system's list of sorting layers (0 is "Default").</remarks>
public sealed class QuadFitScreen : Component
{
    int _sortingLayerId, _sortingOrder;
    MeshRenderer? _renderer;

    /// <summary>The sorting layer of the quad's renderer, by its position in the sorting-layer list.</summary>
    public int SortingLayerID
    {
        get => _sortingLayerId;
        set { _sortingLayerId = value; Apply(); }
    }

    /// <summary>The sorting order of the quad's renderer.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; Apply(); }
    }

    protected override void OnStart()
    {
        _renderer = GetComponent<MeshRenderer>();
        Apply();
    }

    protected override void OnEnable() => Fit();

    /// <summary>Sets the scale to the main camera's view: 2 x half-height x aspect wide, 2 x half-height high.</summary>
    public void Fit()
    {
        var cam = SceneObject.Engine.FindSystem<RenderSystem>()?.MainCamera;
        if (cam == null) return;
        float o = cam.OrthographicSize, a = cam.Aspect;
        Transform.LocalScale = new Vector3(2f * o * a, 2f * o, 1f);
    }

    void Apply()
    {
        var r = _renderer ??= SceneObject.GetComponent<MeshRenderer>();
        if (r is not { IsDestroyed: false }) return;
        var names = SceneObject.Engine.GetSystem<RenderSystem>().SortingLayers.Names;
        r.SortingLayerName = _sortingLayerId >= 0 && _sortingLayerId < names.Count ? names[_sortingLayerId] : SortingLayers.DefaultName;
        r.SortingOrder = _sortingOrder;
    }
}
