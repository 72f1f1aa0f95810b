using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>The 3D colliders of one engine and the ray queries against them.</summary>
public sealed class Physics3DWorld : EngineSystem
{
    readonly List<Collider3D> _colliders = new();

    /// <summary>The number of enabled colliders.</summary>
    public int Count => _colliders.Count;

    internal void Add(Collider3D c) => SlotList.Add(_colliders, c);

    internal void Remove(Collider3D c) => SlotList.SwapRemove(_colliders, c);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> among the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        bool any = false;
        float best = maxDistance;
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, best, out var h) && (!any || h.Distance < hit.Distance))
            {
                hit = h; best = h.Distance; any = true;
            }
        }
        return any;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first (one per collider).</summary>
    public RaycastHit3D[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        var hits = new List<RaycastHit3D>();
        foreach (var c in _colliders)
            if ((layerMask & (1 << c.SceneObject.Layer)) != 0 && c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }
}
