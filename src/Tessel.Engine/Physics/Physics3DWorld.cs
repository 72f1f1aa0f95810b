/*
 * Answers ray queries by testing each collider in turn, and once per physics step turns box
 * overlaps into enter, stay and exit notices. PhysicsStep has FindPairs collect the current
 * overlaps, compares them with those of the previous step, and Deliver passes each difference or
 * continuation to both sides through Notify. The two pair tables swap roles after each step, so
 * the comparison needs no fresh tables. Delivery walks those tables and not the collider list, so
 * a receiver may add or remove colliders while it is being told.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// The 3D colliders of one engine: ray queries, and once per physics step the trigger and contact notices between
/// colliders whose boxes overlap.
/// </summary>
public sealed class Physics3DWorld : EngineSystem
{
    readonly List<Collider3D> _colliders = new();
    Dictionary<long, Pair> _pairs = new(), _nextPairs = new();
    /// <summary>
    /// Scratch for FindPairs, grown together. _sweep, _boxes and _body are indexed by slot;
    /// _sweepKeys gets sorted by smallest x, and _order maps a sorted position back to its slot.
    /// </summary>
    Collider3D[] _sweep = [];
    Box3D[] _boxes = [];
    float[] _sweepKeys = [];
    bool[] _body = [];
    int[] _order = [];

    /// <summary>The number of enabled colliders.</summary>
    public int Count => _colliders.Count;

    /// <summary>Whether trigger and contact notices also go out as messages by name (for script components).</summary>
    public bool SendMessages { get; set; } = true;

    internal void Add(Collider3D c) => SlotList.Add(_colliders, c);

    internal void Remove(Collider3D c) => SlotList.SwapRemove(_colliders, c);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> among the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        bool any = false;
        // Shrinks to the closest hit so far, so later colliders are asked only about nearer
        // distances.
        float best = maxDistance;
        foreach (var c in _colliders)
        {
            // Layer 3 tests bit 8 of the mask; the default -1 has all bits set.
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
        // The sort is not stable, so hits at equal distances come in no fixed order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    // ---- trigger and contact notices ----

    readonly record struct Pair(Collider3D A, Collider3D B, bool Trigger);

    protected internal override void PhysicsStep()
    {
        // Remaining pairs force a pass even when nothing reports any more, since their exits are
        // still owed.
        if (_pairs.Count == 0 && !AnyReporting()) return;
        FindPairs(_nextPairs);
        // Exits first, so a receiver sees an overlap end before new ones begin.
        foreach (var (key, p) in _pairs) if (!_nextPairs.ContainsKey(key)) Deliver(p, ContactPhase.Exit);
        foreach (var (key, p) in _nextPairs) Deliver(p, _pairs.ContainsKey(key) ? ContactPhase.Stay : ContactPhase.Enter);
        // Emptied before the swap, so the current overlaps become the next step's previous ones.
        _pairs.Clear();
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
    }

    bool AnyReporting()
    {
        foreach (var c in _colliders) if (c.IsTrigger || HasBody(c)) return true;
        return false;
    }

    static bool HasBody(Collider3D c) => c.SceneObject.GetComponent<KinematicBody3D>() is { IsActiveAndEnabled: true };

    void FindPairs(Dictionary<long, Pair> into)
    {
        into.Clear();
        if (_sweep.Length < _colliders.Count)
        {
            int size = _colliders.Count * 2;
            _sweep = new Collider3D[size]; _boxes = new Box3D[size]; _sweepKeys = new float[size]; _body = new bool[size]; _order = new int[size];
        }
        int n = 0;
        foreach (var c in _colliders)
        {
            var box = c.WorldBox;
            if (!box.Valid) continue;
            _sweep[n] = c; _boxes[n] = box; _sweepKeys[n] = box.MinX; _order[n] = n;
            n++;
        }
        // Sweep along x: only neighbours whose extents overlap on x are tested.
        Array.Sort(_sweepKeys, _order, 0, n);
        // Looks up bodies once per collider instead of once per pair. Triggers stay false because
        // the trigger test alone admits their pairs.
        for (int k = 0; k < n; k++) _body[_order[k]] = !_sweep[_order[k]].IsTrigger && HasBody(_sweep[_order[k]]);
        for (int ki = 0; ki < n; ki++)
        {
            int i = _order[ki];
            var a = _sweep[i];
            float maxX = _boxes[i].MaxX;
            for (int kj = ki + 1; kj < n; kj++)
            {
                // Keys ascend, so the first box starting past maxX ends the search. With a
                // spanning x 0 to 2 and later keys 1, 2 and 3, the loop stops at 3.
                if (_sweepKeys[kj] > maxX) break;
                int j = _order[kj];
                var b = _sweep[j];
                if (a.SceneObject == b.SceneObject) continue;
                bool trigger = a.IsTrigger || b.IsTrigger;
                // Two solid colliders count only if at least one has an active body.
                if (!trigger && !_body[i] && !_body[j]) continue;
                if (!_boxes[i].Overlaps(_boxes[j])) continue;
                // Ordering by id gives a pair the same key whichever collider the sweep meets
                // first. Ids 3 and 7 give 3 * 2^32 + 7; the uint cast keeps a negative low id out
                // of the upper half.
                var (lo, hi) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                into[((long)lo.InstanceId << 32) | (uint)hi.InstanceId] = new Pair(lo, hi, trigger);
            }
        }
        // Drops the references, so the scratch array does not keep removed colliders alive.
        Array.Clear(_sweep, 0, n);
    }

    void Deliver(Pair p, ContactPhase phase)
    {
        Notify(p.A, p.B, p.Trigger, phase);
        Notify(p.B, p.A, p.Trigger, phase);
    }

    void Notify(Collider3D self, Collider3D other, bool trigger, ContactPhase phase)
    {
        var obj = self.SceneObject;
        // An exit can concern an object destroyed since the last step, or by an earlier receiver
        // in this one.
        if (obj == null || obj.IsDestroyed) return;
        if (trigger)
        {
            var list = obj._components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ITriggerReceiver3D r || list[i].IsDestroyed) continue;
                // Caught per receiver, so one that throws does not silence the rest.
                try
                {
                    if (phase == ContactPhase.Enter) r.TriggerEntered(other);
                    else if (phase == ContactPhase.Stay) r.TriggerStayed(other);
                    else r.TriggerExited(other);
                }
                catch (Exception e) { Log.Exception(e); }
            }
            // Checked again because a receiver may just have destroyed the object.
            if (SendMessages && !obj.IsDestroyed && ContactEvents.HearsMessages(obj))
                obj.SendMessageWith(phase switch { ContactPhase.Enter => "OnTriggerEnter", ContactPhase.Stay => "OnTriggerStay", _ => "OnTriggerExit" }, other);
        }
        else
        {
            // Decided before the receivers run, so their changes to SendMessages do not affect
            // this notice.
            bool hears = SendMessages && ContactEvents.HearsMessages(obj);
            var contact = new Contact3D(self, other);
            var list = obj._components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ICollisionReceiver3D r || list[i].IsDestroyed) continue;
                try
                {
                    if (phase == ContactPhase.Enter) r.ContactBegan(contact);
                    else if (phase == ContactPhase.Stay) r.ContactStayed(contact);
                    else r.ContactEnded(contact);
                }
                catch (Exception e) { Log.Exception(e); }
            }
            if (hears && !obj.IsDestroyed)
                obj.SendMessageWith(phase switch { ContactPhase.Enter => "OnCollisionEnter", ContactPhase.Stay => "OnCollisionStay", _ => "OnCollisionExit" }, contact);
        }
    }
}
