using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// The order of several 2D hits, top-most first: smaller depth (z) first, since the camera looks along +z; then the
/// higher sorting layer and order of a renderer (a sprite renderer, say) on the same object; then the later object
/// in hierarchy order.
/// </summary>
internal static class HitOrder2D
{
    public static int Compare(Collider2D a, Collider2D b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int c = a.Depth.CompareTo(b.Depth);
        if (c != 0) return c;
        var ra = a.SceneObject.GetComponent<Renderer>();
        var rb = b.SceneObject.GetComponent<Renderer>();
        if (ra != null || rb != null)
        {
            // An object without a renderer sorts as order 0 of the "Default" layer.
            var layers = a.SceneObject.Engine.FindSystem<RenderSystem>()?.SortingLayers;
            int la = Rank(ra, layers), lb = Rank(rb, layers);
            if (la != lb) return lb.CompareTo(la);
            int oa = ra?.SortingOrder ?? 0, ob = rb?.SortingOrder ?? 0;
            if (oa != ob) return ob.CompareTo(oa);
        }
        return CompareHierarchy(b, a);
    }

    static int Rank(Renderer? r, SortingLayers? layers) =>
        layers?.IndexOf(r?.SortingLayerName ?? SortingLayers.DefaultName) ?? 0;

    /// <summary>Compares places in hierarchy order (scene, then depth-first, a parent before its children).</summary>
    internal static int CompareHierarchy(Collider2D a, Collider2D b)
    {
        Span<int> pa = stackalloc int[64], pb = stackalloc int[64];
        int na = Path(a, pa), nb = Path(b, pb);
        int n = Math.Min(na, nb);
        for (int i = 0; i < n; i++) if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        if (na != nb) return na.CompareTo(nb); // an object comes before its descendants
        return a.SceneObject._components.IndexOf(a).CompareTo(b.SceneObject._components.IndexOf(b));
    }

    // Scene index, then sibling indices from the root down.
    static int Path(Collider2D c, Span<int> path)
    {
        var obj = c.SceneObject;
        int depth = 0;
        for (var t = obj.Transform; t != null; t = t.Parent) depth++;
        int len = Math.Min(depth + 1, path.Length);
        int i = len - 1;
        for (var t = obj.Transform; t != null && i >= 1; t = t.Parent) path[i--] = t.SiblingIndex;
        var scenes = obj.Engine.Scenes;
        int si = -1;
        var root = obj.Transform.Root.SceneObject.Scene;
        for (int k = 0; k < scenes.LoadedScenes.Count; k++) if (scenes.LoadedScenes[k] == root) { si = k; break; }
        path[0] = si < 0 ? scenes.LoadedScenes.Count : si;
        return len;
    }
}
