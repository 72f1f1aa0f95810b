using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A bounding-volume tree over a mesh's triangles, for the nearest hit of a ray in far fewer than one test per
/// triangle. Built once per mesh version; boxes split at the median of the triangle centres along the longest axis.
/// </summary>
internal sealed class TriangleTree
{
    const int LeafSize = 4;

    struct Node
    {
        public Vector3 Min, Max;
        public int Start;  // first triangle of a leaf, or the left child of an inner node
        public int Count;  // triangles in a leaf, 0 for an inner node
        public int Right;  // the right child of an inner node
    }

    readonly Vector3[] _v0, _e1, _e2;
    readonly int[] _tri;   // tree order -> the triangle's index in the mesh
    Node[] _nodes;
    int _nodeCount;

    public int TriangleCount => _tri.Length;

    public TriangleTree(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        int n = indices.Length / 3;
        var v0 = new Vector3[n]; var v1 = new Vector3[n]; var v2 = new Vector3[n];
        var centre = new Vector3[n];
        var order = new int[n];
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            int a = indices[i * 3], b = indices[i * 3 + 1], c = indices[i * 3 + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Vector3 pa = vertices[a], pb = vertices[b], pc = vertices[c];
            if (!MathUtil.IsFinite(pa) || !MathUtil.IsFinite(pb) || !MathUtil.IsFinite(pc)) continue;
            v0[kept] = pa; v1[kept] = pb; v2[kept] = pc;
            centre[kept] = (pa + pb + pc) / 3f;
            order[kept] = i;
            kept++;
        }
        _v0 = new Vector3[kept]; _e1 = new Vector3[kept]; _e2 = new Vector3[kept]; _tri = new int[kept];
        _nodes = new Node[Math.Max(1, 2 * (kept / LeafSize + 1))];
        var idx = new int[kept];
        for (int i = 0; i < kept; i++) idx[i] = i;
        if (kept > 0) Build(idx, 0, kept, v0, v1, v2, centre);
        // Store triangles in tree order so a leaf reads a contiguous run.
        for (int i = 0; i < kept; i++)
        {
            int k = idx[i];
            _v0[i] = v0[k]; _e1[i] = v1[k] - v0[k]; _e2[i] = v2[k] - v0[k]; _tri[i] = order[k];
        }
    }

    int NewNode()
    {
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _nodeCount++;
    }

    int Build(int[] idx, int start, int count, Vector3[] v0, Vector3[] v1, Vector3[] v2, Vector3[] centre)
    {
        int node = NewNode();
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            int k = idx[i];
            min = Vector3.Min(min, Vector3.Min(v0[k], Vector3.Min(v1[k], v2[k])));
            max = Vector3.Max(max, Vector3.Max(v0[k], Vector3.Max(v1[k], v2[k])));
            cmin = Vector3.Min(cmin, centre[k]); cmax = Vector3.Max(cmax, centre[k]);
        }
        _nodes[node].Min = min; _nodes[node].Max = max;
        var ext = cmax - cmin;
        if (count <= LeafSize || (ext.X <= 0 && ext.Y <= 0 && ext.Z <= 0))
        {
            _nodes[node].Start = start; _nodes[node].Count = count;
            return node;
        }
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        var keys = new float[count];
        for (int i = 0; i < count; i++) keys[i] = Axis(centre[idx[start + i]], axis);
        keys.AsSpan().Sort(idx.AsSpan(start, count));
        int half = count / 2;
        int left = Build(idx, start, half, v0, v1, v2, centre);
        int right = Build(idx, start + half, count - half, v0, v1, v2, centre);
        _nodes[node].Start = left; _nodes[node].Count = 0; _nodes[node].Right = right;
        return node;
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The nearest triangle the ray crosses (either side) with t in [0, maxT].</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float bestT, out int tri, out float bu, out float bv)
    {
        bestT = maxT; tri = -1; bu = bv = 0;
        if (_tri.Length == 0) return false;
        // A median split keeps the tree balanced: its depth is about log2(triangles / 4), far below 128.
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var nd = ref _nodes[stack[--sp]];
            if (!Collider3D.RayBox(o, d, nd.Min, nd.Max, out float tn, out _) || tn > bestT) continue;
            if (nd.Count > 0)
            {
                for (int i = nd.Start, end = nd.Start + nd.Count; i < end; i++)
                {
                    if (HitTriangle(o, d, i, bestT, out float t, out float u, out float v))
                    {
                        bestT = t; tri = i; bu = u; bv = v;
                    }
                }
                continue;
            }
            // Visit the nearer child first so the farther one is often skipped.
            ref var l = ref _nodes[nd.Start];
            ref var r = ref _nodes[nd.Right];
            bool hl = Collider3D.RayBox(o, d, l.Min, l.Max, out float tl, out _) && tl <= bestT;
            bool hr = Collider3D.RayBox(o, d, r.Min, r.Max, out float tr, out _) && tr <= bestT;
            if (hl && hr)
            {
                if (tl <= tr) { stack[sp++] = nd.Right; stack[sp++] = nd.Start; }
                else { stack[sp++] = nd.Start; stack[sp++] = nd.Right; }
            }
            else if (hl) stack[sp++] = nd.Start;
            else if (hr) stack[sp++] = nd.Right;
        }
        if (tri < 0) return false;
        tri = _tri[tri];
        return true;
    }

    bool HitTriangle(Vector3 o, Vector3 d, int i, float maxT, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = _e1[i]; var e2 = _e2[i];
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det == 0 || !float.IsFinite(det)) return false;
        float inv = 1f / det;
        var s = o - _v0[i];
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0 && t <= maxT;
    }
}
