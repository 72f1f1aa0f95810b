using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tessel.Engine;

/// <summary>
/// The 2D colliders of one engine: point, circle, box and ray queries, and once per physics step the trigger and
/// contact notices between overlapping colliders. Several hits come top-most first (see <see cref="HitOrder2D"/>).
/// </summary>
public sealed class Physics2DWorld : EngineSystem
{
    readonly List<Collider2D> _colliders = new();
    readonly List<Collider2D> _scratch = new();
    readonly Comparison<Collider2D> _order = HitOrder2D.Compare;
    Dictionary<long, Pair> _pairs = new(), _nextPairs = new();
    Collider2D[] _sweep = [];
    Shape2D[] _sweepShapes = [];
    float[] _sweepKeys = [];
    bool[] _body = [];

    /// <summary>The number of enabled colliders.</summary>
    public int Count => _colliders.Count;

    /// <summary>Whether queries report trigger colliders too (on by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether trigger and contact notices also go out as messages by name (for script components).</summary>
    public bool SendMessages { get; set; } = true;

    internal void Add(Collider2D c) => SlotList.Add(_colliders, c);

    internal void Remove(Collider2D c) => SlotList.SwapRemove(_colliders, c);

    bool Accept(Collider2D c, int mask, float minDepth, float maxDepth, out Shape2D shape)
    {
        shape = null!;
        if ((mask & (1 << c.SceneObject.Layer)) == 0 || (!QueriesHitTriggers && c.IsTrigger)) return false;
        shape = c.Shape;
        return shape.Valid && shape.Depth >= minDepth && shape.Depth <= maxDepth;
    }

    /// <summary>The top-most collider containing the point (world x, y), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        if (!MathUtil.IsFinite(point)) return null;
        Collider2D? best = null;
        foreach (var c in _colliders)
        {
            if (!Accept(c, layerMask, minDepth, maxDepth, out var s) || !s.ContainsPoint(point)) continue;
            if (best == null || HitOrder2D.Compare(c, best) < 0) best = c;
        }
        return best;
    }

    /// <summary>Every collider containing the point, top-most first.</summary>
    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        OverlapPointAll(point, _scratch, layerMask, minDepth, maxDepth);
        return TakeScratch();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider containing the point; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!MathUtil.IsFinite(point)) return 0;
        foreach (var c in _colliders)
            if (Accept(c, layerMask, minDepth, maxDepth, out var s) && s.ContainsPoint(point)) results.Add(c);
        return Sorted(results);
    }

    /// <summary>Every collider overlapping the circle, top-most first; a radius of zero or less finds the point's colliders.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        _scratch.Clear();
        if (MathUtil.IsFinite(center) && float.IsFinite(radius))
        {
            foreach (var c in _colliders)
            {
                if (!Accept(c, layerMask, minDepth, maxDepth, out var s)) continue;
                if (radius > 0 ? s.OverlapsCircle(center, radius) : s.ContainsPoint(center)) _scratch.Add(c);
            }
        }
        Sorted(_scratch);
        return TakeScratch();
    }

    /// <summary>Every collider overlapping the box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="angle"/> degrees; top-most first.</summary>
    public Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        _scratch.Clear();
        if (MathUtil.IsFinite(center) && MathUtil.IsFinite(size) && float.IsFinite(angle) && size.X >= 0 && size.Y >= 0)
        {
            if (size.X == 0 && size.Y == 0) return OverlapPointAll(center, layerMask, minDepth, maxDepth);
            float rad = angle * MathUtil.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            var h = size * 0.5f;
            Span<Vector2> box = stackalloc Vector2[4];
            box[0] = center + Turn(-h.X, -h.Y, cos, sin);
            box[1] = center + Turn(h.X, -h.Y, cos, sin);
            box[2] = center + Turn(h.X, h.Y, cos, sin);
            box[3] = center + Turn(-h.X, h.Y, cos, sin);
            Vector2 min = box[0], max = box[0];
            for (int i = 1; i < 4; i++) { min = Vector2.Min(min, box[i]); max = Vector2.Max(max, box[i]); }
            // A box of zero width or height is a segment; the polygon test handles it through its edges.
            foreach (var c in _colliders)
                if (Accept(c, layerMask, minDepth, maxDepth, out var s) && s.OverlapsPolygon(box, min, max)) _scratch.Add(c);
        }
        Sorted(_scratch);
        return TakeScratch();
    }

    static Vector2 Turn(float x, float y, float cos, float sin) => new(x * cos - y * sin, x * sin + y * cos);

    /// <summary>The nearest collider the ray meets within <paramref name="distance"/>; a ray starting inside a collider meets it at distance 0.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var all = RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth);
        return all.Length > 0 ? all[0] : default;
    }

    /// <summary>Every collider the ray meets, nearest first and top-most first at the same distance; a length of 0 finds the colliders at the origin.</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || float.IsNaN(distance) || distance < 0) return [];
        var dir = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        if (dir == Vector2.Zero) distance = 0;
        var hits = new List<RaycastHit2D>();
        foreach (var c in _colliders)
        {
            if (!Accept(c, layerMask, minDepth, maxDepth, out var s)) continue;
            if (s.Raycast(origin, dir, distance, out float d, out var n)) hits.Add(new RaycastHit2D(c, origin + dir * d, n, d));
        }
        hits.Sort(static (a, b) => { int k = a.Distance.CompareTo(b.Distance); return k != 0 ? k : HitOrder2D.Compare(a.Collider!, b.Collider!); });
        return hits.ToArray();
    }

    int Sorted(List<Collider2D> list)
    {
        if (list.Count > 1) list.Sort(_order);
        return list.Count;
    }

    Collider2D[] TakeScratch()
    {
        var a = _scratch.ToArray();
        _scratch.Clear();
        return a;
    }

    // ---- trigger and contact notices ----

    readonly record struct Pair(Collider2D A, Collider2D B, bool Trigger);

    protected internal override void PhysicsStep()
    {
        if (_pairs.Count == 0 && !AnyReporting()) return;
        FindPairs(_nextPairs);
        // Exits first, so a receiver sees an overlap end before new ones begin.
        foreach (var (key, p) in _pairs) if (!_nextPairs.ContainsKey(key)) Deliver(p, ContactPhase.Exit);
        foreach (var (key, p) in _nextPairs) Deliver(p, _pairs.ContainsKey(key) ? ContactPhase.Stay : ContactPhase.Enter);
        _pairs.Clear();
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
    }

    bool AnyReporting()
    {
        foreach (var c in _colliders) if (c.IsTrigger || HasBody(c)) return true;
        return false;
    }

    static bool HasBody(Collider2D c) => c.SceneObject.GetComponent<KinematicBody2D>() is { IsActiveAndEnabled: true };

    void FindPairs(Dictionary<long, Pair> into)
    {
        into.Clear();
        int n = 0;
        if (_sweep.Length < _colliders.Count)
        {
            int size = _colliders.Count * 2;
            _sweep = new Collider2D[size]; _sweepShapes = new Shape2D[size]; _sweepKeys = new float[size]; _body = new bool[size];
        }
        foreach (var c in _colliders)
        {
            var shape = c.Shape;
            if (!shape.Valid) continue;
            _sweep[n] = c; _sweepKeys[n] = shape.Min.X;
            n++;
        }
        // Sweep along x: only neighbours whose bounds overlap on x are tested.
        Array.Sort(_sweepKeys, _sweep, 0, n);
        for (int i = 0; i < n; i++)
        {
            _sweepShapes[i] = _sweep[i].Shape;
            _body[i] = !_sweep[i].IsTrigger && HasBody(_sweep[i]);
        }
        for (int i = 0; i < n; i++)
        {
            var a = _sweep[i];
            var sa = _sweepShapes[i];
            for (int j = i + 1; j < n; j++)
            {
                var sb = _sweepShapes[j];
                if (sb.Min.X > sa.Max.X) break;
                var b = _sweep[j];
                if (a.SceneObject == b.SceneObject) continue;
                bool trigger = a.IsTrigger || b.IsTrigger;
                if (!trigger && !_body[i] && !_body[j]) continue;
                if (!sa.Overlaps(sb)) continue;
                var (lo, hi) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                into[((long)lo.InstanceId << 32) | (uint)hi.InstanceId] = new Pair(lo, hi, trigger);
            }
        }
        Array.Clear(_sweep, 0, n);
        Array.Clear(_sweepShapes, 0, n);
    }

    void Deliver(Pair p, ContactPhase phase)
    {
        Notify(p.A, p.B, p.Trigger, phase);
        Notify(p.B, p.A, p.Trigger, phase);
    }

    void Notify(Collider2D self, Collider2D other, bool trigger, ContactPhase phase)
    {
        var obj = self.SceneObject;
        if (obj == null || obj.IsDestroyed) return;
        if (trigger)
        {
            var list = obj._components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ITriggerReceiver2D r || list[i].IsDestroyed) continue;
                try
                {
                    if (phase == ContactPhase.Enter) r.TriggerEntered(other);
                    else if (phase == ContactPhase.Stay) r.TriggerStayed(other);
                    else r.TriggerExited(other);
                }
                catch (Exception e) { Log.Exception(e); }
            }
            if (SendMessages && !obj.IsDestroyed && ContactEvents.HearsMessages(obj))
                obj.SendMessageWith(phase switch { ContactPhase.Enter => "OnTriggerEnter2D", ContactPhase.Stay => "OnTriggerStay2D", _ => "OnTriggerExit2D" }, other);
        }
        else
        {
            bool hears = SendMessages && ContactEvents.HearsMessages(obj);
            var contact = new Contact2D(self, other);
            var list = obj._components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ICollisionReceiver2D r || list[i].IsDestroyed) continue;
                try
                {
                    if (phase == ContactPhase.Enter) r.ContactBegan(contact);
                    else if (phase == ContactPhase.Stay) r.ContactStayed(contact);
                    else r.ContactEnded(contact);
                }
                catch (Exception e) { Log.Exception(e); }
            }
            if (hears && !obj.IsDestroyed)
                obj.SendMessageWith(phase switch { ContactPhase.Enter => "OnCollisionEnter2D", ContactPhase.Stay => "OnCollisionStay2D", _ => "OnCollisionExit2D" }, contact);
        }
    }
}
