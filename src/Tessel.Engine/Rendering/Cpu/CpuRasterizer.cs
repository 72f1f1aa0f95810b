using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine.Rendering;

/// <summary>Turns triangles, strips and quads into shaded, blended pixels of a CPU surface.</summary>
/// <remarks>
/// Pixels are covered when their centre lies inside a triangle; pixels on an edge shared by two triangles are
/// covered once (GL's fill rule: left and bottom edges, rows counted upward), so additive brushes leave no seams. Axis-aligned quads take a rectangle path.
/// </remarks>
internal sealed class CpuRasterizer
{
    // Vertices in target pixel space: x from the left, y from the bottom row.
    Vector2[] _pos = new Vector2[256];
    // 1 / clip w per vertex: equal over a triangle unless the projection is perspective.
    float[] _invW = new float[256];

    /// <summary>Item space to world when drawing frame items: fragments then get world positions (as the GPU's clip shaders do) and item-space local ones; null when the vertices are already in the space the programs expect.</summary>
    public Matrix4x4? ObjectToWorld;

    /// <summary>Pixels outside [X0, X1) x [Y0, Y1) are left alone (frame viewports and clip rectangles); null for the whole target.</summary>
    public (int X0, int Y0, int X1, int Y1)? Scissor;

    (int X0, int Y0, int X1, int Y1) Bounds(CpuSurface t)
    {
        if (Scissor is not { } s) return (0, 0, t.Width, t.Height);
        return (Math.Max(0, s.X0), Math.Max(0, s.Y0), Math.Min(t.Width, s.X1), Math.Min(t.Height, s.Y1));
    }

    public void Draw(CpuSurface target, in Matrix4x4 transform, PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, CpuPixelProgram program, BlendFactor src, BlendFactor dst)
    {
        int n = vertices.Length;
        if (n < 3) return;
        if (_pos.Length < n) { _pos = new Vector2[Math.Max(n, _pos.Length * 2)]; _invW = new float[_pos.Length]; }
        _world = ObjectToWorld ?? Matrix4x4.Identity;
        _toWorld = ObjectToWorld.HasValue;
        float w = target.Width, h = target.Height;
        for (int i = 0; i < n; i++)
        {
            var c = Vector4.Transform(new Vector4(vertices[i].Position, 1), transform);
            float iw = c.W != 0 ? 1f / c.W : 0;
            _pos[i] = Snap(new Vector2((c.X * iw * 0.5f + 0.5f) * w, (c.Y * iw * 0.5f + 0.5f) * h));
            _invW[i] = iw;
        }
        _constant = false;
        if (kind != PrimitiveKind.Quads && IsConstant(vertices, program, out var flat))
        {
            // Every pixel shades the same (the painters' vector strokes): shade once, then fill spans.
            if (!flat.HasValue) return;
            _constant = true;
            _flat = CpuBlend.ToColor32(flat.Value);
        }
        switch (kind)
        {
            case PrimitiveKind.Triangles:
                for (int i = 0; i + 2 < n; i += 3) Triangle(target, vertices, i, i + 1, i + 2, program, src, dst);
                break;
            case PrimitiveKind.TriangleStrip:
                for (int i = 0; i + 2 < n; i++) Triangle(target, vertices, i, i + 1, i + 2, program, src, dst);
                break;
            case PrimitiveKind.Quads:
                for (int i = 0; i + 3 < n; i += 4)
                {
                    if (TryRectangle(target, vertices, i, program, src, dst)) continue;
                    Triangle(target, vertices, i, i + 1, i + 2, program, src, dst);
                    Triangle(target, vertices, i + 2, i + 3, i, program, src, dst);
                }
                break;
        }
    }

    bool _constant;
    Color32 _flat;
    bool _toWorld;
    Matrix4x4 _world;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void SetPosition(ref CpuFragment frag, Vector3 local)
    {
        frag.LocalPosition = local;
        frag.Position = _toWorld ? Vector3.Transform(local, _world) : local;
    }

    // True when the program's output cannot vary over the draw: a tinted texture sampled at one coordinate with one
    // vertex colour. flat is that output, or null when the pixel is dropped.
    static bool IsConstant(ReadOnlySpan<DrawVertex> v, CpuPixelProgram program, out Vector4? flat)
    {
        flat = null;
        if (program is not TintedTextureProgram t || !(t.GetType() == typeof(TintedTextureProgram) || t is PenProgram)) return false;
        var uv = v[0].Uv; var col = v[0].Color;
        for (int i = 1; i < v.Length; i++)
            if (v[i].Uv != uv || v[i].Color != col) return false;
        var f = new CpuFragment { Uv = uv, Color = col.ToVector4(), Position = v[0].Position, LocalPosition = v[0].Position };
        if (program.Shade(f, out var c)) flat = c;
        return true;
    }

    bool TryRectangle(CpuSurface target, ReadOnlySpan<DrawVertex> v, int i, CpuPixelProgram program, BlendFactor src, BlendFactor dst)
    {
        Vector2 p0 = _pos[i], p1 = _pos[i + 1], p2 = _pos[i + 2], p3 = _pos[i + 3];
        // Axis-aligned corners in order round the rectangle: first edge vertical (a) or horizontal (b).
        bool a = p0.X == p1.X && p1.Y == p2.Y && p2.X == p3.X && p3.Y == p0.Y;
        bool b = p0.Y == p1.Y && p1.X == p2.X && p2.Y == p3.Y && p3.X == p0.X;
        if (!a && !b) return false;
        // Depth varying over the corners (perspective) needs per-pixel division: leave it to the triangles.
        float iw = _invW[i];
        if (_invW[i + 1] != iw || _invW[i + 2] != iw || _invW[i + 3] != iw) return false;
        ref readonly var v0 = ref v[i];
        ref readonly var v1 = ref v[i + 1];
        ref readonly var v2 = ref v[i + 2];
        ref readonly var v3 = ref v[i + 3];
        var col = v0.Color;
        if (v1.Color != col || v2.Color != col || v3.Color != col) return false;
        // Attributes must be affine over the rectangle (corner 2 = corner 1 + corner 3 - corner 0) for one linear step per pixel.
        if (!Near(v2.Uv, v1.Uv + v3.Uv - v0.Uv) || !Near(v2.Position, v1.Position + v3.Position - v0.Position)) return false;

        float xMin = MathF.Min(p0.X, p2.X), xMax = MathF.Max(p0.X, p2.X);
        float yMin = MathF.Min(p0.Y, p2.Y), yMax = MathF.Max(p0.Y, p2.Y);
        if (!(xMax > xMin) || !(yMax > yMin)) return true;
        // Pixel centres in [min, max) on both axes: the same pixels the two triangles would cover, as GL gives them.
        var clip = Bounds(target);
        int ix0 = Math.Max(clip.X0, CeilCentre(xMin)), ix1 = Math.Min(clip.X1, CeilCentre(xMax));
        int iy0 = Math.Max(clip.Y0, CeilCentre(yMin)), iy1 = Math.Min(clip.Y1, CeilCentre(yMax));
        if (ix0 >= ix1 || iy0 >= iy1) return true;

        // Steps per pixel along x and y, from the edge 0-1 and the edge 0-3.
        Vector2 uvPerX, uvPerY;
        Vector3 posPerX, posPerY;
        if (a)
        {
            float ey = p1.Y - p0.Y, ex = p3.X - p0.X;
            uvPerX = (v3.Uv - v0.Uv) / ex; uvPerY = (v1.Uv - v0.Uv) / ey;
            posPerX = (v3.Position - v0.Position) / ex; posPerY = (v1.Position - v0.Position) / ey;
        }
        else
        {
            float ex = p1.X - p0.X, ey = p3.Y - p0.Y;
            uvPerX = (v1.Uv - v0.Uv) / ex; uvPerY = (v3.Uv - v0.Uv) / ey;
            posPerX = (v1.Position - v0.Position) / ex; posPerY = (v3.Position - v0.Position) / ey;
        }

        var pixels = target.Pixels;
        int width = target.Width;
        var color = col.ToVector4();
        if (program is TintedTextureProgram tinted && (tinted.GetType() == typeof(TintedTextureProgram) || tinted is PenProgram))
        {
            tinted.Peek(out var tex, out var tint);
            float cutoff = tinted is PenProgram pen ? pen.Cutoff : float.NegativeInfinity;
            tint *= color;
            for (int y = iy0; y < iy1; y++)
            {
                float cy = y + 0.5f - p0.Y;
                var rowUv = v0.Uv + uvPerY * cy + uvPerX * (ix0 + 0.5f - p0.X);
                CpuStampLoop.Row(pixels.AsSpan(y * width + ix0, ix1 - ix0), tex, tint, cutoff, src, dst, rowUv, uvPerX);
            }
            return true;
        }

        var frag = new CpuFragment { Color = color };
        for (int y = iy0; y < iy1; y++)
        {
            float cy = y + 0.5f - p0.Y;
            int row = y * width;
            for (int x = ix0; x < ix1; x++)
            {
                float cx = x + 0.5f - p0.X;
                frag.Uv = v0.Uv + uvPerX * cx + uvPerY * cy;
                SetPosition(ref frag, v0.Position + posPerX * cx + posPerY * cy);
                if (!program.Shade(frag, out var s)) continue;
                ref var d = ref pixels[row + x];
                d = CpuBlend.ToColor32(CpuBlend.Blend(s, TextureSampler.ToVector(d), src, dst));
            }
        }
        return true;
    }

    void Triangle(CpuSurface target, ReadOnlySpan<DrawVertex> v, int ia, int ib, int ic, CpuPixelProgram program, BlendFactor src, BlendFactor dst)
    {
        Vector2 a = _pos[ia], b = _pos[ib], c = _pos[ic];
        float area = Edge(a, b, c);
        if (area == 0 || !float.IsFinite(area)) return;
        if (area < 0) { (b, c) = (c, b); (ib, ic) = (ic, ib); area = -area; }

        var clip = Bounds(target);
        int x0 = Math.Max(clip.X0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(clip.X1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(clip.Y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(clip.Y1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;

        ref readonly var va = ref v[ia];
        ref readonly var vb = ref v[ib];
        ref readonly var vc = ref v[ic];
        var ca = va.Color.ToVector4(); var cb = vb.Color.ToVector4(); var cc = vc.Color.ToVector4();
        bool tlA = TopLeft(b, c), tlB = TopLeft(c, a), tlC = TopLeft(a, b);
        // The same edge seen from two triangles must give exactly opposite values, or pixels on it are missed or
        // drawn twice: each edge is evaluated from its endpoints in one fixed order.
        var eA = new CpuEdgeFunction(b, c); var eB = new CpuEdgeFunction(c, a); var eC = new CpuEdgeFunction(a, b);
        float inv = 1f / area;
        float iwa = _invW[ia], iwb = _invW[ib], iwc = _invW[ic];
        bool perspective = iwa != iwb || iwb != iwc;
        var pixels = target.Pixels;
        int width = target.Width;
        var frag = new CpuFragment();
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            // Each edge function is linear in x along the row; intersect the three half-lines, widened by a pixel,
            // then test only those pixels exactly.
            float lo = x0, hi = x1 + 1;
            if (!Span(b, c, cy, ref lo, ref hi) || !Span(c, a, cy, ref lo, ref hi) || !Span(a, b, cy, ref lo, ref hi)) continue;
            int from = Math.Max(x0, (int)MathF.Floor(lo - 0.5f) - 1), to = Math.Min(x1, (int)MathF.Ceiling(hi - 0.5f) + 1);
            var p = new Vector2(0, cy);
            int row = y * width;
            if (_constant)
            {
                // Coverage along a row is one run: trim both ends to the covered pixels, then fill.
                while (from <= to && !CoversAll(eA, eB, eC, tlA, tlB, tlC, new Vector2(from + 0.5f, cy))) from++;
                while (to >= from && !CoversAll(eA, eB, eC, tlA, tlB, tlC, new Vector2(to + 0.5f, cy))) to--;
                if (from <= to) CpuStampLoop.Fill(pixels.AsSpan(row + from, to - from + 1), _flat, src, dst);
                continue;
            }
            for (int x = from; x <= to; x++)
            {
                p.X = x + 0.5f;
                float wa = eA.At(p), wb = eB.At(p), wc = eC.At(p);
                if (!Covers(wa, tlA) || !Covers(wb, tlB) || !Covers(wc, tlC)) continue;
                if (perspective)
                {
                    // Attributes are linear in world space, so interpolate them over 1/w and divide back.
                    wa *= iwa; wb *= iwb; wc *= iwc;
                    float sum = wa + wb + wc;
                    if (!(sum != 0)) continue;
                    float k = 1f / sum;
                    wa *= k; wb *= k; wc *= k;
                }
                else { wa *= inv; wb *= inv; wc *= inv; }
                frag.Uv = va.Uv * wa + vb.Uv * wb + vc.Uv * wc;
                frag.Color = ca * wa + cb * wb + cc * wc;
                SetPosition(ref frag, va.Position * wa + vb.Position * wb + vc.Position * wc);
                if (!program.Shade(frag, out var s)) continue;
                ref var d = ref pixels[row + x];
                d = CpuBlend.ToColor32(CpuBlend.Blend(s, TextureSampler.ToVector(d), src, dst));
            }
        }
    }

    // Narrows [lo, hi] to the x where the edge function of (e0, e1) is >= 0 on row y; false when nothing is left.
    static bool Span(Vector2 e0, Vector2 e1, float y, ref float lo, ref float hi)
    {
        // Edge(e0, e1, (x, y)) = (e1.X - e0.X) * (y - e0.Y) - (e1.Y - e0.Y) * (x - e0.X) = k - m * x
        float m = e1.Y - e0.Y;
        float k = (e1.X - e0.X) * (y - e0.Y) + m * e0.X;
        if (m == 0) return k >= 0;
        float x = k / m;
        if (m > 0) { if (x < hi) hi = x; }
        else if (x > lo) lo = x;
        return lo <= hi + 2;
    }

    static bool Near(Vector2 x, Vector2 y) => MathF.Abs(x.X - y.X) <= 1e-5f * (1 + MathF.Abs(x.X)) && MathF.Abs(x.Y - y.Y) <= 1e-5f * (1 + MathF.Abs(x.Y));
    static bool Near(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= 1e-4f * (1 + x.Length());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    // For counter-clockwise triangles (y up), an edge owns its boundary pixels when it runs downward (a left edge),
    // or rightward when horizontal (a bottom edge); the shared edge of two neighbours runs the other way in the
    // other, so it is drawn once. GL applies its top-left rule with row 0 as the top, which on rows counted upward
    // means left and bottom edges; measured against Mesa into render textures.
    static bool TopLeft(Vector2 from, Vector2 to) => to.Y < from.Y || (to.Y == from.Y && to.X > from.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Covers(float w, bool topLeft) => w > 0 || (w == 0 && topLeft);

    static bool CoversAll(in CpuEdgeFunction a, in CpuEdgeFunction b, in CpuEdgeFunction c, bool tlA, bool tlB, bool tlC, Vector2 q) =>
        Covers(a.At(q), tlA) && Covers(b.At(q), tlB) && Covers(c.At(q), tlC);

    // GL rasterisers place vertices on a grid of 1/256 pixel before testing pixel centres.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X * 256) / 256, MathF.Round(p.Y * 256) / 256);

    // First pixel index whose centre (i + 0.5) is at or after x.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CeilCentre(float x) => (int)MathF.Ceiling(x - 0.5f);

}
