using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Script;

namespace Tessel.Paint;

/// <summary>Clips sprites to a rectangle by writing it, as world-space corners, into the masked materials' "_MaskClip" and "_UIClipRect".</summary>
public sealed class SpriteMask : Component
{
    /// <summary>How a mask may be turned; kept for the scripts, the clip does not read it.</summary>
    [ScriptCompatibility]
    public enum MaskType
    {
        /// <summary>Neither turns.</summary>
        None = 0,
        /// <summary>The mask may turn.</summary>
        MaskCanRotate = 1,
        /// <summary>The masked pictures may turn.</summary>
        MaskedCanRotate = 2,
    }

    /// <summary>Kept for the scripts; the clip computation does not read it.</summary>
    [ScriptCompatibility]
    public MaskType maskType = MaskType.MaskedCanRotate;
    /// <summary>The mask rectangle in the mask object's local units.</summary>
    public Rect maskSize = new(0, 0, 1, 1);
    /// <summary>Materials that receive the rectangle.</summary>
    public Material?[]? maskMaterials;
    /// <summary>Recompute after every frame's update phase.</summary>
    public bool updateAlways = true;
    /// <summary>The last computed rectangle: two opposite world corners (a.x, a.y, b.x, b.y).</summary>
    public Vector4 m_ClipRect;

    protected override void OnStart() => UpdateClip();

    protected override void OnLateUpdate()
    {
        if (updateAlways) UpdateClip();
    }

    /// <summary>Recomputes the rectangle and writes it into every material now.</summary>
    public void UpdateClip()
    {
        if (maskMaterials == null) return;
        MaskCorners.Clamp(ref maskSize);
        var (a, b) = MaskCorners.World(Transform, maskSize);
        m_ClipRect = new Vector4(a.X, a.Y, b.X, b.Y);
        foreach (var m in maskMaterials)
        {
            if (m == null || m.IsDestroyed) continue;
            m.SetVector("_MaskClip", m_ClipRect);
            m.SetVector("_UIClipRect", m_ClipRect);
        }
    }
}
