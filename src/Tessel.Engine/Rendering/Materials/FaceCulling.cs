using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>Which mesh triangles a material's "_CullMode" drops when a frame is drawn: 0 none, 1 front faces, 2 back faces.</summary>
/// <remarks>
/// Both backends test the winding the same way, on the triangle's clip-space corners: clockwise as seen from the
/// camera is a front face. Immediate painting never culls, whatever the material says.
/// </remarks>
public static class FaceCulling
{
    /// <summary>The material property that holds the mode.</summary>
    public const string Property = "_CullMode";

    /// <summary>The cull mode of a material (0 when its shader has no "_CullMode").</summary>
    public static int ModeOf(in MaterialView view) => view.Shader.HasProperty(Property) ? (int)view.GetFloat(Property) : 0;

    /// <summary>True when an object's transform mirrors it (a negative scale on one axis or three).</summary>
    /// <remarks>Mirroring flips every triangle's winding without turning a face away, so the test flips with it.</remarks>
    public static bool Mirrors(in Matrix4x4 toWorld) => toWorld.GetDeterminant() < 0;

    /// <summary>True when the triangle (a, b, c), in the space <paramref name="toClip"/> maps to clip space, is dropped by <paramref name="mode"/>; <paramref name="mirrored"/> from <see cref="Mirrors"/>.</summary>
    public static bool IsCulled(int mode, Vector3 a, Vector3 b, Vector3 c, in Matrix4x4 toClip, bool mirrored)
    {
        if (mode is not (1 or 2)) return false;
        var pa = Vector4.Transform(new Vector4(a, 1), toClip);
        var pb = Vector4.Transform(new Vector4(b, 1), toClip);
        var pc = Vector4.Transform(new Vector4(c, 1), toClip);
        // A corner behind the eye makes the projected winding meaningless: keep the triangle.
        if (pa.W <= 0 || pb.W <= 0 || pc.W <= 0) return false;
        float ax = pa.X / pa.W, ay = pa.Y / pa.W;
        float area = (pb.X / pb.W - ax) * (pc.Y / pc.W - ay) - (pb.Y / pb.W - ay) * (pc.X / pc.W - ax);
        bool front = (area < 0) != mirrored;
        return mode == 2 ? !front : front;
    }
}
