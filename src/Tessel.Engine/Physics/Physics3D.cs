using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>The 3D ray queries of the engine running on this thread; see <see cref="Physics3DWorld"/>.</summary>
public static class Physics3D
{
    /// <summary>The 3D world of the engine on this thread.</summary>
    public static Physics3DWorld World => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).GetSystem<Physics3DWorld>();

    /// <summary>The nearest hit of the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => World.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>The nearest hit of the ray from <paramref name="camera"/> through a screen point (pixels, origin bottom-left).</summary>
    public static bool Raycast(Camera camera, Vector2 screenPoint, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(camera);
        hit = default;
        if (!MathUtil.IsFinite(screenPoint)) return false;
        return camera.SceneObject.Engine.GetSystem<Physics3DWorld>().Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask);
    }

    /// <summary>Every hit of the ray, nearest first.</summary>
    public static RaycastHit3D[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => World.RaycastAll(ray, maxDistance, layerMask);
}
