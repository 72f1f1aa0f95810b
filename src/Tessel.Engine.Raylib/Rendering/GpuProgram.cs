using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>A compiled GLSL program for one shader name, with its uniform locations looked up once.</summary>
public sealed unsafe class GpuProgram : IDisposable
{
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    Raylib_cs.Shader _shader;

    /// <summary>Compiles a vertex and fragment shader pair; throws with the program name when the driver refuses it.</summary>
    public GpuProgram(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        _shader = Rl.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The GLSL program for shader '{name}' did not compile.");
    }

    /// <summary>The engine shader name this program draws.</summary>
    public string Name { get; }

    /// <summary>The GL program name.</summary>
    public uint Id => _shader.Id;

    /// <summary>The location of a uniform, or -1 when the program does not use it.</summary>
    public int Location(string uniform)
    {
        if (_locations.TryGetValue(uniform, out int loc)) return loc;
        loc = Rl.GetShaderLocation(_shader, uniform);
        _locations[uniform] = loc;
        return loc;
    }

    /// <summary>Sets a float uniform when the program has it (the program must be current).</summary>
    public void SetFloat(string uniform, float value)
    {
        int loc = Location(uniform);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Sets a vec4 uniform when the program has it (the program must be current).</summary>
    public void SetVector(string uniform, Vector4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Sets a mat4 uniform from a row-vector matrix when the program has it (the program must be current).</summary>
    public void SetMatrix(string uniform, Matrix4x4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(value));
    }

    /// <summary>Points a sampler uniform at a texture unit when the program has it (the program must be current).</summary>
    public bool SetSampler(string uniform, int unit)
    {
        int loc = Location(uniform);
        if (loc < 0) return false;
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        return true;
    }

    /// <summary>Frees the GL program.</summary>
    public void Dispose()
    {
        if (_shader.Id != 0 && RaylibWindow.Current != null) Rl.UnloadShader(_shader);
        _shader = default;
    }
}
