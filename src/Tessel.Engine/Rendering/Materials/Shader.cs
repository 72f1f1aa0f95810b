using System.Collections.Concurrent;

namespace Tessel.Engine.Rendering;

/// <summary>A shader described as data: name, declared properties with defaults, blending, and the CPU backend's pixel program.</summary>
/// <remarks>
/// Shaders are process-wide and immutable. GPU backends keep their own program for each name; the CPU backend runs
/// <see cref="CreateCpuProgram"/>. <see cref="Find"/> returns null for an unknown name.
/// </remarks>
public sealed class Shader
{
    static readonly ConcurrentDictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, ShaderProperty> _byName;

    static Shader() => BuiltinShaders.RegisterAll();

    /// <summary>Describes a shader; call <see cref="Register"/> to make it findable by name.</summary>
    public Shader(string name, IEnumerable<ShaderProperty> properties, ShaderBlend blend, Func<CpuPixelProgram>? createCpuProgram = null, bool isOverlay = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(properties);
        ArgumentNullException.ThrowIfNull(blend);
        Name = name;
        Properties = properties.ToArray();
        _byName = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (var p in Properties)
            if (!_byName.TryAdd(p.Name, p)) throw new ArgumentException($"Shader '{name}' declares '{p.Name}' twice.", nameof(properties));
        Blend = blend;
        CreateCpuProgram = createCpuProgram;
    }

    /// <summary>The shader's name, such as "Tessel/Pen".</summary>
    public string Name { get; }

    /// <summary>The declared properties in order.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>How the output blends over the target.</summary>
    public ShaderBlend Blend { get; }

    /// <summary>Makes the CPU backend's pixel program (one per backend; programs keep per-draw state).</summary>
    public Func<CpuPixelProgram>? CreateCpuProgram { get; }

    /// <summary>The declared property of that name, or null.</summary>
    public ShaderProperty? FindProperty(string name) => _byName.GetValueOrDefault(name);

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string name) => _byName.ContainsKey(name);

    /// <summary>The registered shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => name != null && s_byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>The registered shader of that name; throws a clear error when there is none.</summary>
    public static Shader Get(string name) => Find(name)
        ?? throw new KeyNotFoundException($"No shader is named '{name}'. Known: {string.Join(", ", s_byName.Keys.Order())}.");

    /// <summary>Makes a shader findable by its name, replacing one of the same name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        s_byName[shader.Name] = shader;
    }

    /// <summary>Every registered shader.</summary>
    public static IReadOnlyCollection<Shader> All => s_byName.Values.ToArray();

    public override string ToString() => Name;
}
