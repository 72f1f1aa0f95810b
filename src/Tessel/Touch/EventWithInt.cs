namespace Tessel.Touch;

/// <summary>An event carrying one integer, for handlers bound in authored scenes and by the scripts.</summary>
public sealed class EventWithInt
{
    readonly List<Action<int>> _listeners = new();

    /// <summary>Adds a listener; listeners run in the order they were added.</summary>
    public void AddListener(Action<int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the latest adding of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<int> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;

    /// <summary>Calls every listener with <paramref name="value"/>; one added or removed meanwhile counts from the next call.</summary>
    public void Invoke(int value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
