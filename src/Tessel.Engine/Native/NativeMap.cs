namespace Tessel.Engine;

/// <summary>A native string map ("java.util.HashMap"): filled with <c>put(key, value)</c>, read by the native side.</summary>
public sealed class NativeMap : NativeObject
{
    /// <summary>The entries in the order first put.</summary>
    public List<KeyValuePair<string, string?>> Entries { get; } = new();

    /// <inheritdoc/>
    public override string ClassName => "java.util.HashMap";

    /// <summary>Puts one entry, replacing the value of a key put before.</summary>
    public void Put(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Key != key) continue;
            Entries[i] = new(key, value);
            return;
        }
        Entries.Add(new(key, value));
    }

    /// <summary>The value of <paramref name="key"/>, or null.</summary>
    public string? Get(string key)
    {
        foreach (var e in Entries) if (e.Key == key) return e.Value;
        return null;
    }

    /// <inheritdoc/>
    protected override object? Invoke(string method, ReadOnlySpan<object?> args)
    {
        switch (method)
        {
            case "put" when args.Length == 2:
                var key = Arg<string>(method, args, 0);
                var old = Get(key);
                Put(key, Arg<string?>(method, args, 1));
                return old;
            case "get" when args.Length == 1: return Get(Arg<string>(method, args, 0));
            case "size" when args.Length == 0: return Entries.Count;
            default: throw NoSuchMethod(method, args);
        }
    }
}
