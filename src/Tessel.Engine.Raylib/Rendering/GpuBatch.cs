using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>
/// Indexed triangles gathered in managed memory and sent to the GPU in one draw: one vertex buffer (positions,
/// texture coordinates and byte colours interleaved) and one index buffer. Writing into arrays costs far less than
/// rlgl's one native call per vertex attribute, and a rectangle takes four vertices instead of six.
/// </summary>
public sealed unsafe class GpuBatch : IDisposable
{
    /// <summary>Vertices one draw takes at most (16-bit indices).</summary>
    public const int Capacity = 65532;

    const int IndexCapacity = Capacity / 4 * 6;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    const int PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;
    // Several buffers in turn: refilling the one the GPU is still drawing from would wait for it.
    const int Buffers = 4;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Color32 Color;
    }

    readonly Vertex[] _vertices = new Vertex[Capacity];
    readonly ushort[] _indices = new ushort[IndexCapacity];
    readonly uint[] _vao = new uint[Buffers], _vbo = new uint[Buffers], _ebo = new uint[Buffers];
    int _count, _indexCount, _next;

    /// <summary>The texture the gathered triangles sample as texture0.</summary>
    public uint Texture { get; private set; }

    /// <summary>Vertices gathered and not drawn yet.</summary>
    public int Count => _count;

    /// <summary>Draw calls sent since made.</summary>
    public long Draws { get; private set; }

    /// <summary>Milliseconds spent in the GL driver uploading and drawing batches, summed (a software GPU shades vertices here).</summary>
    public double DriverMilliseconds { get; set; }

    void EnsureBuffers(int i)
    {
        if (_vao[i] != 0) return;
        _vao[i] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao[i]);
        _vbo[i] = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        _ebo[i] = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>True when <paramref name="vertices"/> more vertices with <paramref name="indices"/> indices of <paramref name="texture"/> fit as the batch is.</summary>
    public bool Fits(uint texture, int vertices, int indices) =>
        _count == 0 || (texture == Texture && _count + vertices <= Capacity && _indexCount + indices <= IndexCapacity);

    /// <summary>Starts gathering for a texture; the batch must be empty or already use it.</summary>
    public void Use(uint texture) => Texture = texture;

    /// <summary>Adds a rectangle of four corners in order round it (call <see cref="Fits"/> with 4 and 6 first).</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color)
    {
        int b = _count;
        Put(p0, uv0, color); Put(p1, uv1, color); Put(p2, uv2, color); Put(p3, uv3, color);
        var ix = _indices.AsSpan(_indexCount, 6);
        ix[0] = (ushort)b; ix[1] = (ushort)(b + 1); ix[2] = (ushort)(b + 2);
        ix[3] = (ushort)(b + 2); ix[4] = (ushort)(b + 3); ix[5] = (ushort)b;
        _indexCount += 6;
    }

    /// <summary>Adds one triangle (call <see cref="Fits"/> with 3 and 3 first).</summary>
    public void AddTriangle(Vector3 a, Vector2 uvA, Color32 ca, Vector3 b, Vector2 uvB, Color32 cb, Vector3 c, Vector2 uvC, Color32 cc)
    {
        int i = _count;
        Put(a, uvA, ca); Put(b, uvB, cb); Put(c, uvC, cc);
        _indices[_indexCount++] = (ushort)i;
        _indices[_indexCount++] = (ushort)(i + 1);
        _indices[_indexCount++] = (ushort)(i + 2);
    }

    void Put(Vector3 position, Vector2 uv, Color32 color)
    {
        ref var v = ref _vertices[_count++];
        v.Position = position;
        v.Uv = uv;
        v.Color = color;
    }

    /// <summary>Forgets the gathered triangles without drawing them.</summary>
    public void Discard() => _count = _indexCount = 0;

    /// <summary>Draws the gathered triangles with a program and a transform to clip space, then empties the batch.</summary>
    public void Draw(GpuProgram? program, in Matrix4x4 toClip)
    {
        if (_count == 0) return;
        if (program == null) { _count = _indexCount = 0; return; }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int b = _next;
        _next = (_next + 1) % Buffers;
        EnsureBuffers(b);
        Rlgl.EnableVertexArray(_vao[b]);
        fixed (Vertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo[b], p, _count * sizeof(Vertex), 0);
        fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(_ebo[b], p, _indexCount * sizeof(ushort), 0);
        Rlgl.EnableShader(program.Id);
        program.SetMatrix("mvp", toClip);
        program.SetSampler("texture0", 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Texture);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Draws++;
        _count = _indexCount = 0;
        DriverMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Frees the GPU buffers.</summary>
    public void Dispose()
    {
        for (int i = 0; i < Buffers; i++)
        {
            if (RaylibWindow.Current != null)
            {
                if (_vbo[i] != 0) Rlgl.UnloadVertexBuffer(_vbo[i]);
                if (_ebo[i] != 0) Rlgl.UnloadVertexBuffer(_ebo[i]);
                if (_vao[i] != 0) Rlgl.UnloadVertexArray(_vao[i]);
            }
            _vao[i] = _vbo[i] = _ebo[i] = 0;
        }
    }
}
