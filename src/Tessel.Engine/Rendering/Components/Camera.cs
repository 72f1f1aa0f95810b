using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A view into the world: orthographic or perspective, with a viewport, clearing and a drawing order among cameras.</summary>
/// <remarks>
/// The camera looks along its transform's forward (+z) with +y up. Screen points are in pixels with the origin at the
/// bottom-left; their z is the distance in front of the camera. <see cref="Projection"/> is a System.Numerics
/// row-vector matrix, so the element a column-vector formula calls P[row r, column c] is M(c+1)(r+1) here
/// (clip-space y comes from M12, M22, M32, M42). A replaced projection is used by drawing and by every conversion.
/// </remarks>
public sealed class Camera : Component
{
    bool _orthographic = true;
    float _orthoSize = 5f, _fov = 60f, _near = 0.3f, _far = 1000f;
    float? _aspect;
    Matrix4x4? _customProjection;
    Rect _viewport = new(0, 0, 1, 1);
    float _depth;

    /// <summary>True for an orthographic camera (the default), false for perspective.</summary>
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the height of an orthographic view, in world units.</summary>
    public float OrthographicSize { get => _orthoSize; set => _orthoSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be above 0."); }

    /// <summary>Vertical field of view of a perspective camera, in degrees.</summary>
    public float FieldOfView { get => _fov; set => _fov = value is > 0 and < 180 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view is between 0 and 180 degrees."); }

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip { get => _near; set => _near = value; }

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClip { get => _far; set => _far = value; }

    /// <summary>Width over height of the view: the viewport's in pixels unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The aspect must be above 0.");
    }

    /// <summary>Goes back to the viewport's own aspect.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The part of the target drawn into, as fractions (0, 0, 1, 1 is all of it).</summary>
    public Rect Viewport { get => _viewport; set => _viewport = value; }

    /// <summary>What the camera wipes before drawing.</summary>
    public ClearFlags ClearFlags { get; set; } = ClearFlags.ColorAndDepth;

    /// <summary>The colour the camera clears to.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Drawing order among cameras: lower depth draws first.</summary>
    public float Depth { get => _depth; set => _depth = value; }

    /// <summary>Bit mask of the scene object layers the camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>A render texture to draw into instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The viewport in pixels of the target (origin bottom-left).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return new Rect(_viewport.X * w, _viewport.Y * h, _viewport.Width * w, _viewport.Height * h);
        }
    }

    /// <summary>Width of the viewport in pixels.</summary>
    public float PixelWidth => PixelRect.Width;

    /// <summary>Height of the viewport in pixels.</summary>
    public float PixelHeight => PixelRect.Height;

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 View
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>The projection the camera's settings give, ignoring any replacement.</summary>
    public Matrix4x4 DefaultProjection => _orthographic
        ? OrthographicMatrix(_orthoSize, Aspect, _near, _far)
        : PerspectiveMatrix(_fov, Aspect, _near, _far);

    /// <summary>The projection in use; setting it replaces the default until <see cref="ResetProjection"/>.</summary>
    public Matrix4x4 Projection
    {
        get => _customProjection ?? DefaultProjection;
        set => _customProjection = value;
    }

    /// <summary>True while <see cref="Projection"/> has been replaced.</summary>
    public bool HasCustomProjection => _customProjection.HasValue;

    /// <summary>Goes back to the projection the camera's settings give.</summary>
    public void ResetProjection() => _customProjection = null;

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>A world point as a screen point: pixels from the bottom-left, z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, View);
        var clip = Vector4.Transform(new Vector4(view, 1), Projection);
        float w = clip.W == 0 ? 1e-12f : clip.W;
        var r = PixelRect;
        return new Vector3(r.X + (clip.X / w * 0.5f + 0.5f) * r.Width, r.Y + (clip.Y / w * 0.5f + 0.5f) * r.Height, view.Z);
    }

    /// <summary>A world point as a viewport point: 0..1 across the viewport, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>A screen point (z the distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (near, far) = UnprojectScreen(screen.X, screen.Y);
        var view = View;
        float zn = Vector3.Transform(near, view).Z, zf = Vector3.Transform(far, view).Z;
        float t = zf == zn ? 0 : (screen.Z - zn) / (zf - zn);
        return near + (far - near) * t;
    }

    /// <summary>A viewport point (0..1, z the distance in front of the camera) as a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return ScreenToWorldPoint(new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z));
    }

    /// <summary>The ray from the near plane through a screen point, into the world.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (near, far) = UnprojectScreen(screen.X, screen.Y);
        return new Ray(near, far - near);
    }

    (Vector3 Near, Vector3 Far) UnprojectScreen(float sx, float sy)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (sx - r.X) / r.Width * 2f - 1f : 0;
        float ny = r.Height > 0 ? (sy - r.Y) / r.Height * 2f - 1f : 0;
        if (!Matrix4x4.Invert(ViewProjection, out var inv))
        {
            var p = Transform.Position;
            return (p, p + Transform.Forward);
        }
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        return (new Vector3(a.X, a.Y, a.Z) / a.W, new Vector3(b.X, b.Y, b.Z) / b.W);
    }

    /// <summary>An orthographic projection for a camera looking along +z: clip x, y, z all in -1..1.</summary>
    public static Matrix4x4 OrthographicMatrix(float halfHeight, float aspect, float near, float far)
    {
        float depth = far - near;
        if (depth == 0) depth = 1e-6f;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>A perspective projection for a camera looking along +z; the field of view is vertical, in degrees.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fieldOfView, float aspect, float near, float far)
    {
        float ys = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float depth = far - near;
        if (depth == 0) depth = 1e-6f;
        return new Matrix4x4(
            ys / aspect, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    /// <summary>The main camera of the current engine.</summary>
    public static Camera? Main => GameEngine.Current?.FindSystem<RenderSystem>()?.MainCamera;

    (float W, float H) TargetSize()
    {
        if (TargetTexture is { IsDestroyed: false } rt) return (rt.Width, rt.Height);
        var screen = SceneObject?.Engine?.GetSystem<RenderSystem>().Screen;
        return screen == null ? (1280, 720) : (screen.Width, screen.Height);
    }

    protected internal override void OnEnable() => SceneObject.Engine.RenderSystem.AddCamera(this);
    protected internal override void OnDisable() => SceneObject.Engine.RenderSystem.RemoveCamera(this);
}
