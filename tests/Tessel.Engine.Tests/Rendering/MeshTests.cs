/*
 * Checks the mesh's computed bounds and normals and the checks made when its arrays are set.
 * Per-vertex data and triangle indices depend on the vertex count, so vertices are set first, and
 * changing their number empties the rest.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Rendering;

public sealed class MeshTests
{
    // The canvas quad the render-texture painter builds: 300 x 200 pixels at 100 pixels per unit.
    static Mesh CanvasQuad()
    {
        var m = new Mesh { Vertices = [new(1.5f, 1, 0), new(1.5f, -1, 0), new(-1.5f, -1, 0), new(-1.5f, 1, 0)] };
        m.Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)];
        m.Triangles = [0, 1, 2, 2, 3, 0];
        return m;
    }

    [Fact]
    public void BoundsAndNormalsOfTheCanvasQuad()
    {
        var m = CanvasQuad();
        m.RecalculateBounds();
        Assert.Equal(Vector3.Zero, m.Bounds.Center);
        Assert.Equal(new Vector3(3, 2, 0), m.Bounds.Size);
        // For the first triangle the edges (0, -2, 0) and (-3, -2, 0) have the cross product (0,
        // 0, -6), which normalises to -z.
        m.RecalculateNormals();
        // Facing a camera that looks along +z from in front.
        Assert.All(m.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    /// <summary>
    /// The cases are a length that is no multiple of three, an index past the last vertex, 3, and a
    /// negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void BadTrianglesAreRefusedAndTheOldOnesKept(int[] triangles)
    {
        var m = CanvasQuad();
        Assert.ThrowsAny<ArgumentException>(() => m.Triangles = triangles);
        Assert.Equal([0, 1, 2, 2, 3, 0], m.Triangles);
    }

    [Fact]
    public void PerVertexDataMustMatchAndGoesWhenTheVertexCountChanges()
    {
        var m = CanvasQuad();
        Assert.Throws<ArgumentException>(() => m.Uv = [Vector2.Zero]);
        // The version has to grow on a change, so that a holder of the old number can notice it.
        int v = m.Version;
        m.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.True(m.Version > v);
        Assert.Empty(m.Uv);
        Assert.Empty(m.Triangles);
        Assert.Equal(3, m.VertexCount);
    }
}
