using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>Clips UI graphics to a rectangle written into their materials' "_UIClipRect" as world position and size.</summary>
public sealed class UIMask : Component
{
    /// <summary>The mask rectangle in the object's local units before scaling.</summary>
    public Rect maskSize = new(0, 0, 100, 100);
    /// <summary>UI materials that receive the rectangle.</summary>
    public Material?[]? maskMaterials;
    /// <summary>Recompute after every frame's update phase.</summary>
    public bool update = true;
    /// <summary>The last computed rectangle: lower-left corner and size in world units.</summary>
    public Vector4 m_rect;

    protected override void OnStart() => Clip();

    protected override void OnLateUpdate()
    {
        if (update) Clip();
    }

    /// <summary>Recomputes the rectangle from the object's world position and scale (rotation ignored) and writes it now.</summary>
    public void Clip()
    {
        if (maskMaterials == null) return;
        var s = Transform.LossyScale;
        var p = Transform.Position;
        m_rect = new Vector4(maskSize.X * s.X + p.X, maskSize.Y * s.Y + p.Y, maskSize.Width * s.X, maskSize.Height * s.Y);
        foreach (var m in maskMaterials)
            if (m != null && !m.IsDestroyed) m.SetVector("_UIClipRect", m_rect);
    }
}
