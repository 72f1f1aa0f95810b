namespace Tessel.Engine.Rendering;

/// <summary>The engine's named sorting layers in drawing order; "Default" is always first.</summary>
public sealed class SortingLayers
{
    /// <summary>The name of the first layer.</summary>
    public const string DefaultName = "Default";

    readonly List<string> _names = [DefaultName];

    /// <summary>The layer names, first drawn first.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Bumped when layers are added or reordered.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a layer drawn after all existing ones; adding an existing name does nothing.</summary>
    public void Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_names.Contains(name)) return;
        _names.Add(name);
        Version++;
    }

    /// <summary>Replaces the layers with names in drawing order; "Default" goes first when the list leaves it out.</summary>
    public void Set(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = new List<string>();
        foreach (var n in names)
        {
            ArgumentException.ThrowIfNullOrEmpty(n, nameof(names));
            if (!list.Contains(n)) list.Add(n);
        }
        if (!list.Contains(DefaultName)) list.Insert(0, DefaultName);
        _names.Clear();
        _names.AddRange(list);
        Version++;
    }

    /// <summary>The drawing position of a layer; unknown names and null count as "Default".</summary>
    public int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return _names.IndexOf(DefaultName);
        int i = _names.IndexOf(name);
        return i >= 0 ? i : _names.IndexOf(DefaultName);
    }

    /// <summary>True when a layer of that name exists.</summary>
    public bool Contains(string name) => _names.Contains(name);
}
