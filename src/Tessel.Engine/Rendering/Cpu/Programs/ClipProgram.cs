using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>A tinted texture whose pixels outside the mask rectangle are dropped.</summary>
public sealed class ClipProgram : TintedTextureProgram
{
    /// <summary>Which form the rectangle is given in.</summary>
    public enum Mode
    {
        /// <summary>"_MaskClip" and "_UIClipRect" as world corners (min x, min y, max x, max y).</summary>
        WorldCorners,
        /// <summary>"_MaskClip" as corners in the object's own space; "_Rotation" degrees turn the space onto the mask's axes.</summary>
        LocalCornersRotated,
        /// <summary>"_UIClipRect" as (min x, min y, width, height) in world space.</summary>
        WorldPositionSize,
    }

    readonly Mode _mode;
    Vector4 _a, _b;
    float _cos, _sin;

    /// <summary>Makes the program for one form of rectangle.</summary>
    public ClipProgram(Mode mode) { _mode = mode; }

    public override void Begin(in MaterialView material, ICpuTextureSource textures)
    {
        base.Begin(material, textures);
        _a = material.GetVector("_MaskClip");
        _b = material.GetVector("_UIClipRect");
        float r = -material.GetFloat("_Rotation") * MathUtil.Deg2Rad;
        _cos = MathF.Cos(r);
        _sin = MathF.Sin(r);
    }

    public override bool Shade(in CpuFragment f, out Vector4 color)
    {
        base.Shade(f, out color);
        switch (_mode)
        {
            case Mode.WorldCorners:
                return Inside(f.Position.X, f.Position.Y, _a.X, _a.Y, _a.Z, _a.W) && Inside(f.Position.X, f.Position.Y, _b.X, _b.Y, _b.Z, _b.W);
            case Mode.LocalCornersRotated:
            {
                var p = Turn(f.LocalPosition.X, f.LocalPosition.Y);
                var a = Turn(_a.X, _a.Y);
                var b = Turn(_a.Z, _a.W);
                return Inside(p.X, p.Y, a.X, a.Y, b.X, b.Y);
            }
            default:
                return Inside(f.Position.X, f.Position.Y, _b.X, _b.Y, _b.X + _b.Z, _b.Y + _b.W);
        }
    }

    Vector2 Turn(float x, float y) => new(x * _cos - y * _sin, x * _sin + y * _cos);

    static bool Inside(float x, float y, float x0, float y0, float x1, float y1) =>
        x >= MathF.Min(x0, x1) && x <= MathF.Max(x0, x1) && y >= MathF.Min(y0, y1) && y <= MathF.Max(y0, y1);
}
