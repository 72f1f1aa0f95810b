using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A shader with property values by name: textures, colours, floats and vectors.</summary>
/// <remarks>
/// A property the shader declares must be used with its declared kind (colours and vectors mix); a wrong kind is a
/// clear error. Undeclared names may be stored too and keep the kind first stored. Reading an unset property gives
/// the shader's default, else zero or none.
/// </remarks>
public sealed class Material : EngineObject
{
    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";

    readonly Store _store;
    Shader _shader;

    /// <summary>Makes a material for a shader; a missing shader is a clear error.</summary>
    public Material(Shader shader, string name = "")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "A material needs a shader (Shader.Find returned none?).");
        _store = new Store(this);
        Name = name.Length > 0 ? name : shader.Name;
    }

    /// <summary>Makes a copy of another material: same shader, same values.</summary>
    public Material(Material source) : this(source?.Shader ?? throw new ArgumentNullException(nameof(source)), source.Name)
    {
        _store.CopyFrom(source._store);
    }

    /// <summary>The shader; changing it keeps the stored values.</summary>
    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value), "A material needs a shader."); _store.Touch(); }
    }

    /// <summary>Bumped on every change of a value or of the shader.</summary>
    public int Version => _store.Version;

    /// <summary>The stored values (not the defaults).</summary>
    public MaterialPropertyStore Values => _store;

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name);

    /// <summary>Stores a float.</summary>
    public void SetFloat(string name, float value) => _store.SetFloat(name, value);
    /// <summary>Stores an int as a float.</summary>
    public void SetInt(string name, int value) => _store.SetFloat(name, value);
    /// <summary>Stores a colour.</summary>
    public void SetColor(string name, Color value) => _store.SetColor(name, value);
    /// <summary>Stores a 4-vector.</summary>
    public void SetVector(string name, Vector4 value) => _store.SetVector(name, value);
    /// <summary>Stores a texture (null for none).</summary>
    public void SetTexture(string name, Texture? value) => _store.SetTexture(name, value);

    /// <summary>The float value, else the shader's default, else 0.</summary>
    public float GetFloat(string name) => Read(name, ShaderPropertyKind.Float).X;
    /// <summary>The float value as an int.</summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>The colour value, else the shader's default, else clear black.</summary>
    public Color GetColor(string name) => Color.FromVector4(Read(name, ShaderPropertyKind.Color));
    /// <summary>The vector value, else the shader's default, else zero.</summary>
    public Vector4 GetVector(string name) => Read(name, ShaderPropertyKind.Vector);

    /// <summary>The texture value, or null.</summary>
    public Texture? GetTexture(string name)
    {
        _store.CheckReadPublic(name, ShaderPropertyKind.Texture);
        return _store.TryGetValue(name, out var v) ? v.Texture : null;
    }

    /// <summary>The texture in "_MainTex".</summary>
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    /// <summary>The colour in "_Color".</summary>
    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    /// <summary>Copies every stored value of another material.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _store.CopyFrom(other._store);
    }

    Vector4 Read(string name, ShaderPropertyKind kind)
    {
        _store.CheckReadPublic(name, kind);
        if (_store.TryGetValue(name, out var v)) return v.Vector;
        return _shader.FindProperty(name)?.Default ?? Vector4.Zero;
    }

    sealed class Store(Material owner) : MaterialPropertyStore
    {
        private protected override ShaderPropertyKind? ExpectedKind(string name) =>
            owner._shader.FindProperty(name)?.Kind ?? base.ExpectedKind(name);

        private protected override string Owner => $"Material '{owner.Name}' ({owner._shader.Name})";

        public void CheckReadPublic(string name, ShaderPropertyKind kind) => CheckRead(name, kind);

        public void Touch() => BumpVersion();
    }
}
