namespace Tessel.Engine;

/// <summary>The tasks one component runs, so they can be stopped together.</summary>
internal sealed class TaskList
{
    readonly List<TaskHandle> _items = new();

    public void Add(TaskHandle h) => _items.Add(h);
    public void Remove(TaskHandle h)
    {
        // Tasks mostly stop newest first (StopAll), so look at the end before searching.
        if (_items.Count > 0 && _items[^1] == h) _items.RemoveAt(_items.Count - 1);
        else _items.Remove(h);
    }

    public void StopAll()
    {
        while (_items.Count > 0)
        {
            var h = _items[^1];
            if (h.IsDone) _items.RemoveAt(_items.Count - 1); // never loop on one that is already over
            else h.Stop();
        }
    }
}
