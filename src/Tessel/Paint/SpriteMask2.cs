using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>Clips renderers to a rectangle given per renderer in its own local space, with the turn between mask and renderer in "_Rotation".</summary>
/// <remarks>Writes through property blocks, so renderers sharing a material can be clipped differently.</remarks>
public sealed class SpriteMask2 : Component
{
    /// <summary>The mask rectangle in the mask object's local units.</summary>
    public Rect maskSize = new(0, 0, 1, 1);
    /// <summary>Renderers that receive the rectangle.</summary>
    public List<Renderer?>? maskRenderer;
    /// <summary>Recompute after every frame's update phase.</summary>
    public bool updateAlways = true;
    /// <summary>The last computed rectangle (of the last renderer handled), as corners in that renderer's space.</summary>
    public Vector4 m_ClipRect;

    MaterialPropertyBlock? _block;

    protected override void OnStart() => UpdateClip();

    protected override void OnLateUpdate()
    {
        if (updateAlways) UpdateClip();
    }

    /// <summary>Recomputes the rectangle for every renderer and writes it into their property blocks now.</summary>
    public void UpdateClip()
    {
        if (maskRenderer == null) return;
        _block ??= new MaterialPropertyBlock();
        MaskCorners.Clamp(ref maskSize);
        var (wa, wb) = MaskCorners.World(Transform, maskSize);
        foreach (var r in maskRenderer)
        {
            if (r == null || r.IsDestroyed || r.Material == null) continue;
            var a = r.Transform.InverseTransformPoint(wa);
            var b = r.Transform.InverseTransformPoint(wb);
            m_ClipRect = new Vector4(a.X, a.Y, b.X, b.Y);
            var d = Transform.InverseTransformDirection(r.Transform.EulerAngles - Transform.EulerAngles);
            r.GetPropertyBlock(_block);
            _block.SetFloat("_Rotation", -d.Z);
            _block.SetVector("_MaskClip", m_ClipRect);
            r.SetPropertyBlock(_block);
        }
    }
}
