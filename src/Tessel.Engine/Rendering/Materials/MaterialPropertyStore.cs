using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Named property values with their kinds, shared by materials and property blocks.</summary>
public class MaterialPropertyStore
{
    private protected readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change (backends cache uniforms against it).</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Every stored value by name.</summary>
    public IReadOnlyDictionary<string, MaterialValue> Values => _values;

    /// <summary>Marks the store as changed without changing a value.</summary>
    private protected void BumpVersion() => Version++;

    /// <summary>True when nothing is stored.</summary>
    public bool IsEmpty => _values.Count == 0;

    /// <summary>The stored value of a property, if any.</summary>
    public bool TryGetValue(string name, out MaterialValue value) => _values.TryGetValue(name, out value);

    /// <summary>Stores a float.</summary>
    public void SetFloat(string name, float value) => Store(name, new MaterialValue(ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), null));
    /// <summary>Stores an int as a float.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>Stores a colour.</summary>
    public void SetColor(string name, Color value) => Store(name, new MaterialValue(ShaderPropertyKind.Color, value.ToVector4(), null));
    /// <summary>Stores a 4-vector.</summary>
    public void SetVector(string name, Vector4 value) => Store(name, new MaterialValue(ShaderPropertyKind.Vector, value, null));
    /// <summary>Stores a texture (null for none).</summary>
    public void SetTexture(string name, Texture? value) => Store(name, new MaterialValue(ShaderPropertyKind.Texture, Vector4.Zero, value));

    /// <summary>Forgets every value.</summary>
    public void Clear() { _values.Clear(); Version++; }

    /// <summary>The kind a property must have: the shader's declaration, else the kind first stored; null when free.</summary>
    private protected virtual ShaderPropertyKind? ExpectedKind(string name) =>
        _values.TryGetValue(name, out var v) ? v.Kind : null;

    /// <summary>A name for error messages.</summary>
    private protected virtual string Owner => "Property block";

    void Store(string name, MaterialValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var expected = ExpectedKind(name);
        if (expected is { } k && !Compatible(k, value.Kind))
            throw new InvalidOperationException($"{Owner}: property '{name}' is a {Describe(k)}, not a {Describe(value.Kind)}.");
        // Colours and vectors are both four floats; keep the declared kind so reads stay consistent.
        if (expected is { } k2 && k2 != value.Kind) value = value with { Kind = k2 };
        _values[name] = value;
        Version++;
    }

    /// <summary>Checks that reading <paramref name="name"/> as <paramref name="kind"/> fits what is stored or declared.</summary>
    private protected void CheckRead(string name, ShaderPropertyKind kind)
    {
        var expected = ExpectedKind(name);
        if (expected is { } k && !Compatible(k, kind))
            throw new InvalidOperationException($"{Owner}: property '{name}' is a {Describe(k)}, not a {Describe(kind)}.");
    }

    static bool Compatible(ShaderPropertyKind a, ShaderPropertyKind b) =>
        a == b || (a is ShaderPropertyKind.Color or ShaderPropertyKind.Vector && b is ShaderPropertyKind.Color or ShaderPropertyKind.Vector);

    static string Describe(ShaderPropertyKind k) => k switch
    {
        ShaderPropertyKind.Float => "float",
        ShaderPropertyKind.Color => "colour",
        ShaderPropertyKind.Vector => "vector",
        _ => "texture",
    };

    /// <summary>Copies every value from another store (used for property blocks).</summary>
    public void CopyFrom(MaterialPropertyStore other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        Version++;
    }
}
