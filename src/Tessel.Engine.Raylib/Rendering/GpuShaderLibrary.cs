using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>The GLSL program of every engine shader, compiled on first use by name.</summary>
public sealed class GpuShaderLibrary : IDisposable
{
    readonly Dictionary<string, GpuProgram> _programs = new(StringComparer.Ordinal);

    /// <summary>The program for a shader: its own GLSL when there is one, else the plain texture-times-colour program.</summary>
    public GpuProgram For(Shader shader)
    {
        if (_programs.TryGetValue(shader.Name, out var p)) return p;
        var fragment = GlslSources.Fragment(shader);
        p = new GpuProgram(shader.Name, GlslSources.VertexFor(shader), fragment);
        _programs[shader.Name] = p;
        return p;
    }

    /// <summary>Frees every program.</summary>
    public void Dispose()
    {
        foreach (var p in _programs.Values) p.Dispose();
        _programs.Clear();
    }
}
