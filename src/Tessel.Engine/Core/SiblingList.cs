using System.Collections;

namespace Tessel.Engine;

/// <summary>
/// An ordered list (siblings, scene roots) where adding at the end and removing anywhere cost the same at any length:
/// each item remembers its slot, a removal leaves a hole, and holes are closed up when an index is next asked for.
/// </summary>
/// <remarks>
/// Holes at either end cost nothing: the live range just shrinks. Removing the first of many items one after
/// another (a scene unloading its roots in order) therefore never shifts the rest.
/// </remarks>
internal sealed class SiblingList<T> : IReadOnlyList<T> where T : class, ISlotted
{
    T?[] _items = new T?[4];
    int _start, _end; // live range; nulls inside it are holes
    int _holes;
    int _version;     // bumped by every change of the order or content
    int _packs;       // bumped when holes are closed (slots move, the order stays)

    /// <summary>How many items the list holds.</summary>
    public int Count => _end - _start - _holes;

    /// <summary>The item at a position in order.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, "The index is outside the list.");
            CloseHoles();
            return _items[_start + index]!;
        }
    }

    /// <summary>True when <paramref name="item"/> is in this list.</summary>
    public bool Contains(T item)
    {
        int i = item.Slot;
        return i >= _start && i < _end && ReferenceEquals(_items[i], item);
    }

    /// <summary>Appends the item unless it is in the list already.</summary>
    public void Add(T item)
    {
        if (Contains(item)) return;
        if (_end == _items.Length) MakeRoom();
        item.Slot = _end;
        _items[_end++] = item;
        _version++;
    }

    /// <summary>Takes the item out, the others keeping their order; false when it was not in the list.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        int i = item.Slot;
        _items[i] = null;
        item.Slot = -1;
        if (i == _start) { _start++; SkipLeadingHoles(); }
        else if (i == _end - 1) { _end--; SkipTrailingHoles(); }
        else _holes++;
        if (Count == 0) _start = _end = 0;
        _version++;
        return true;
    }

    /// <summary>The position of the item in order, or -1.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        CloseHoles();
        return item.Slot - _start;
    }

    /// <summary>Moves an item of the list to a position (clamped to the list); the others keep their order.</summary>
    public void Move(T item, int index)
    {
        if (!Remove(item)) return;
        Pack();
        index = Math.Clamp(index, 0, Count);
        if (_end == _items.Length) MakeRoom();
        int at = _start + index;
        Array.Copy(_items, at, _items, at + 1, _end - at);
        _end++;
        _items[at] = item;
        for (int i = at; i < _end; i++) _items[i]!.Slot = i;
        _version++;
    }

    /// <summary>The items in order, as a new array.</summary>
    public T[] ToArray()
    {
        var a = new T[Count];
        int w = 0;
        for (int i = _start; i < _end; i++) if (_items[i] is { } x) a[w++] = x;
        return a;
    }

    /// <summary>Walks the items in order; changing the list meanwhile fails as it does for a List.</summary>
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void SkipLeadingHoles()
    {
        while (_start < _end && _items[_start] == null) { _start++; _holes--; }
    }

    void SkipTrailingHoles()
    {
        while (_end > _start && _items[_end - 1] == null) { _end--; _holes--; }
    }

    // Positions count from the live range's start, so only holes inside it need closing before an index is read.
    void CloseHoles()
    {
        if (_holes > 0) Pack();
    }

    // Closes the holes, keeping the order; the live range then starts at 0.
    void Pack()
    {
        if (_holes == 0 && _start == 0) return;
        int w = 0;
        for (int i = _start; i < _end; i++)
        {
            var x = _items[i];
            if (x == null) continue;
            _items[w] = x;
            x.Slot = w++;
        }
        Array.Clear(_items, w, _end - w);
        _start = 0;
        _end = w;
        _holes = 0;
        _packs++;
    }

    // At the end of the array: close the holes when they waste at least half of it, else grow.
    void MakeRoom()
    {
        if (_start + _holes >= _items.Length / 2) Pack();
        if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
    }

    /// <summary>Walks the items in order, across holes; closing holes meanwhile (reading by index) is allowed.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly SiblingList<T> _list;
        readonly int _version;
        int _packs, _next, _yielded;
        T? _current;

        internal Enumerator(SiblingList<T> list)
        {
            _list = list;
            _version = list._version;
            _packs = list._packs;
            _next = list._start;
            _yielded = 0;
            _current = null;
        }

        /// <inheritdoc/>
        public readonly T Current => _current!;
        readonly object IEnumerator.Current => _current!;

        /// <inheritdoc/>
        public bool MoveNext()
        {
            var l = _list;
            if (l._version != _version) throw new InvalidOperationException("The list changed while it was being walked.");
            // Packing keeps the order, so the next item is the one after those already handed out.
            if (l._packs != _packs) { _packs = l._packs; _next = l._start + _yielded; }
            while (_next < l._end)
            {
                var x = l._items[_next++];
                if (x == null) continue;
                _current = x;
                _yielded++;
                return true;
            }
            _current = null;
            return false;
        }

        /// <inheritdoc/>
        public void Reset()
        {
            _next = _list._start;
            _yielded = 0;
            _packs = _list._packs;
            _current = null;
        }

        /// <inheritdoc/>
        public readonly void Dispose() { }
    }
}
