using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A triangle mesh: vertex positions with optional texture coordinates, colours and normals.</summary>
/// <remarks>
/// Setters copy the arrays given; the <c>...Data</c> views read without copying (colliders and backends use them).
/// Every change bumps <see cref="Version"/>.
/// </remarks>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = [];
    Vector2[] _uv = [];
    Color[] _colors = [];
    Vector3[] _normals = [];
    int[] _triangles = [];

    /// <summary>Makes an empty mesh.</summary>
    public Mesh(string name = "") { Name = name; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's resource for this mesh; disposed with the mesh.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>The <see cref="Version"/> the backend last uploaded; set by the backend.</summary>
    public int UploadedVersion { get; set; }

    /// <summary>The box around the vertices, as last recalculated (setting vertices recalculates it).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Vertex positions (a copy); setting them keeps the triangles only when their indices still fit, and other per-vertex data only when its length still matches.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _vertices = (Vector3[])value.Clone();
            foreach (var i in _triangles)
                if (i >= _vertices.Length) { _triangles = []; break; }
            // Per-vertex data of another length no longer belongs to these vertices.
            if (_uv.Length != _vertices.Length) _uv = [];
            if (_colors.Length != _vertices.Length) _colors = [];
            if (_normals.Length != _vertices.Length) _normals = [];
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>Texture coordinates, one per vertex or none (a copy).</summary>
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set { _uv = CheckPerVertex(value, nameof(Uv)); Changed(); } }

    /// <summary>Vertex colours, one per vertex or none (a copy).</summary>
    public Color[] Colors { get => (Color[])_colors.Clone(); set { _colors = CheckPerVertex(value, nameof(Colors)); Changed(); } }

    /// <summary>Vertex normals, one per vertex or none (a copy).</summary>
    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = CheckPerVertex(value, nameof(Normals)); Changed(); } }

    /// <summary>Vertex indices, three per triangle (a copy); every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {value.Length} indices is not a whole number of triangles.", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"Mesh '{Name}': index {i} is out of range for {_vertices.Length} vertices.");
            _triangles = (int[])value.Clone();
            Changed();
        }
    }

    /// <summary>The vertex positions without copying.</summary>
    public ReadOnlySpan<Vector3> VertexData => _vertices;
    /// <summary>The texture coordinates without copying.</summary>
    public ReadOnlySpan<Vector2> UvData => _uv;
    /// <summary>The vertex colours without copying.</summary>
    public ReadOnlySpan<Color> ColorData => _colors;
    /// <summary>The normals without copying.</summary>
    public ReadOnlySpan<Vector3> NormalData => _normals;
    /// <summary>The triangle indices without copying.</summary>
    public ReadOnlySpan<int> TriangleData => _triangles;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = []; _uv = []; _colors = []; _normals = []; _triangles = [];
        Bounds = default;
        Changed();
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Sets each normal to the normalised sum of the faces around its vertex (winding gives the side).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise triangles, seen from the front, face the viewer (left-handed, camera looking along +z).
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(n[i]);
        _normals = n;
        Changed();
    }

    T[] CheckPerVertex<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{Name}': {what} has {value.Length} entries for {_vertices.Length} vertices.", what);
        return (T[])value.Clone();
    }

    void Changed() => Version++;

    internal override void DestroyCore()
    {
        if (IsDestroyed) return;
        var h = BackendHandle; BackendHandle = null; h?.Dispose();
        base.DestroyCore();
    }
}
