namespace Tessel.Lua.Binding;

/// <summary>
/// The C# objects that Lua userdata stand for, by handle. A slot lives while at least one userdata for it lives;
/// the userdata's finaliser gives it back, so objects Lua drops are released to the C# collector.
/// </summary>
internal sealed class ObjectTable
{
    object?[] _objects = new object?[256];
    int[] _userdata = new int[256];
    // Freed handles, last freed on top (a plain array: a Stack<int> is generic code compiled at each start).
    int[] _free = new int[64];
    int _freeCount;
    readonly Dictionary<object, int> _byObject = new(ReferenceEqualityComparer.Instance);
    int _next = 1; // handle 0 is never used

    /// <summary>How many objects are held for Lua.</summary>
    public int Count => _byObject.Count + _boxedCount;
    int _boxedCount;

    public object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    /// <summary>The handle of an object already held (reference types only), or 0.</summary>
    public int Find(object o) => _byObject.TryGetValue(o, out int h) ? h : 0;

    /// <summary>Takes a new slot for <paramref name="o"/>; boxed values are not shared between pushes.</summary>
    public int Add(object o)
    {
        int h = _freeCount > 0 ? _free[--_freeCount] : _next++;
        if (h >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
            Array.Resize(ref _userdata, _userdata.Length * 2);
        }
        _objects[h] = o;
        _userdata[h] = 0;
        if (o.GetType().IsValueType) _boxedCount++;
        else _byObject[o] = h;
        return h;
    }

    /// <summary>Counts one more userdata standing for the slot.</summary>
    public void AddUserdata(int handle) => _userdata[handle]++;

    /// <summary>One userdata of the slot was collected; frees the slot with the last one.</summary>
    public void ReleaseUserdata(int handle)
    {
        if ((uint)handle >= (uint)_objects.Length || _objects[handle] is not { } o) return;
        if (--_userdata[handle] > 0) return;
        if (o.GetType().IsValueType) _boxedCount--;
        else _byObject.Remove(o);
        _objects[handle] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _byObject.Clear();
        _freeCount = 0;
        _boxedCount = 0;
        _next = 1;
    }
}
