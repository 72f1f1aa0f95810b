using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// A collider made of a mesh's triangles (either side counts), for rays that need the texture coordinate at the
/// hit, as a mesh painter does. The triangle tree is rebuilt when the mesh changes. Overlap notices use the box
/// around the mesh in its own space.
/// </summary>
public sealed class MeshCollider : Collider3D
{
    Mesh? _mesh, _treeMesh;
    TriangleTree? _tree;
    int _treeVersion = -1;

    /// <summary>The mesh whose vertices, triangles and texture coordinates the collider uses; when null, the mesh of a <see cref="MeshFilter"/> on the same object.</summary>
    public Mesh? Mesh { get => _mesh; set => _mesh = value; }

    // Overlaps use the box around the mesh's vertices in its own space; rays use the triangles.
    internal override Box3D WorldBox
    {
        get
        {
            var mesh = _mesh ?? SceneObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return default;
            var b = mesh.Bounds;
            return Box3D.From(b.Center, b.Extents, Transform.LocalToWorld);
        }
    }

    internal override bool HitLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out LocalHit extra)
    {
        t = 0; normal = default; extra = default;
        var mesh = _mesh ?? SceneObject.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.IsDestroyed) return false;
        if (_tree == null || !ReferenceEquals(_treeMesh, mesh) || _treeVersion != mesh.Version)
        {
            _tree = new TriangleTree(mesh.VertexData, mesh.TriangleData);
            _treeMesh = mesh;
            _treeVersion = mesh.Version;
        }
        if (!_tree.Raycast(o, d, maxT, out t, out int tri, out float u, out float v)) return false;
        var idx = mesh.TriangleData;
        var verts = mesh.VertexData;
        int a = idx[tri * 3], b = idx[tri * 3 + 1], c = idx[tri * 3 + 2];
        normal = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        var w = 1 - u - v;
        var uvs = mesh.UvData;
        var uv = uvs.Length == verts.Length ? uvs[a] * w + uvs[b] * u + uvs[c] * v : Vector2.Zero;
        extra = new LocalHit(uv, tri, new Vector3(w, u, v));
        return true;
    }
}
