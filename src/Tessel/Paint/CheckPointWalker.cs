using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>The counting both painting checkers share: the points left, the points taps covered, the check-brush size and the stroke state.</summary>
internal sealed class CheckPointWalker
{
    public bool m_isDown;
    public Vector3 m_prevMousePosition;
    public Vector2 m_lerpSize;
    public int m_totalCount;
    public List<Vector2>? m_checkPoints;
    public List<Vector2>? m_removePoints;

    /// <summary>Points closer than this to a brush centre are covered.</summary>
    public float Radius => 0.75f * MathF.Min(m_lerpSize.X, m_lerpSize.Y);

    /// <summary>The covered share; 0 while there is nothing to count.</summary>
    // NOTE: with no check points the plain ratio is 0 / 0; a finite 0 keeps scripts' comparisons and JSON working.
    public float Progress => m_totalCount == 0 ? 0f : 1f - (float)(m_checkPoints?.Count ?? 0) / m_totalCount;

    /// <summary>Restarts counting from the data (copied or in place) and sizes the check brush from the painter's pen.</summary>
    public void Reset(PaintCheckData? data, bool copy, Texture? pen, float brushScale)
    {
        if (data != null)
        {
            data.checkPoints ??= new List<Vector2>();
            m_totalCount = data.checkPoints.Count;
            m_checkPoints = copy ? new List<Vector2>(data.checkPoints) : data.checkPoints;
            m_removePoints = new List<Vector2>();
        }
        if (pen != null) m_lerpSize = new Vector2(brushScale * pen.Width * 0.005f, brushScale * pen.Height * 0.005f);
    }

    /// <summary>Covers (or, reversed, uncovers) the points within reach of one tap at a local point.</summary>
    public void ClickDraw(Vector2 p, bool isReverse)
    {
        var (from, to) = isReverse ? (Removed(), Left()) : (Left(), Removed());
        float r = Radius;
        for (int i = 0; i < from.Count;)
        {
            if (Covers(from[i], p, r))
            {
                to.Add(from[i]);
                from.RemoveAt(i);
            }
            else i++;
        }
    }

    /// <summary>True when a tap at a local point would cover (reversed: uncover) at least one point.</summary>
    public bool CheckPosValid(Vector2 p, bool isReverse)
    {
        var list = isReverse ? Removed() : Left();
        float r = Radius;
        foreach (var q in list)
            if (Covers(q, p, r)) return true;
        return false;
    }

    // The distance itself, strictly below the radius: squared distances round differently and cover some points
    // lying exactly at the radius.
    static bool Covers(Vector2 point, Vector2 centre, float radius) => Vector2.Distance(point, centre) < radius;

    /// <summary>One stroke sample at a local point: covers the points along the segment from the previous sample.</summary>
    public void Drawing(Vector3 current)
    {
        Vector3 prev;
        if (!m_isDown)
        {
            m_isDown = true;
            prev = current;
        }
        else prev = m_prevMousePosition;
        LerpDraw(current, prev);
        m_prevMousePosition = current;
    }

    /// <summary>Covers the points within reach of brush centres laid along a segment, one every check-brush side.</summary>
    public void LerpDraw(Vector3 current, Vector3 prev)
    {
        var from = new Vector2(prev.X, prev.Y);
        var delta = new Vector2(current.X, current.Y) - from;
        float d = delta.Length();
        if (!(d > 0)) return;
        var left = Left();
        float step = MathF.Min(m_lerpSize.X, m_lerpSize.Y);
        // Without a check brush there is nothing to cover, and the walk would not move on.
        if (!(step > 0)) return;
        float r = Radius, s = 0;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(left);
        int count = points.Length;
        do
        {
            var c = from + delta * (s / d);
            int keep = 0;
            for (int i = 0; i < count; i++)
            {
                var q = points[i];
                if (Covers(q, c, r)) continue;
                points[keep++] = q;
            }
            count = keep;
        }
        while (PaintStroke.Advance(ref s, step, d));
        if (count < left.Count) left.RemoveRange(count, left.Count - count);
    }

    /// <summary>Builds check data from a readable picture: one point per grid step where alpha is above minAlpha.</summary>
    public static void Fill(PaintCheckData data, Texture texture, Texture penTexture, float brushScale, byte minAlpha)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(penTexture);
        if (texture is not Texture2D picture)
            throw new InvalidOperationException($"SetDataByTexture needs a readable picture; '{texture.Name}' is a {texture.GetType().Name}.");
        byte[] bytes = picture.GetRawBytes();
        int gx = (int)(penTexture.Width * brushScale * 0.25f), gy = (int)(penTexture.Height * brushScale * 0.25f);
        data.gridSize = new Vector2(gx, gy);
        data.checkPoints = new List<Vector2>();
        int w = picture.Width, h = picture.Height, x = 0, y = 0;
        // Pixels are R G B A, bottom row first: alpha is the fourth byte.
        for (int i = 0; i + 3 < bytes.Length; i += 4)
        {
            if (bytes[i + 3] > minAlpha && OnGrid(x, gx) && OnGrid(y, gy))
                data.checkPoints.Add(new Vector2((x - w / 2) * 0.01f, (y - h / 2) * 0.01f));
            if (++x == w) { x = 0; y++; }
        }
    }

    static bool OnGrid(int i, int step) => step == 0 ? i == 0 : i % step == 0;

    List<Vector2> Left() => m_checkPoints ?? throw NoData();
    List<Vector2> Removed() => m_removePoints ?? throw NoData();

    static InvalidOperationException NoData() =>
        new("The checker has no check points: assign checkData and Reset, or call SetDataByTexture, first.");

    /// <summary>The point in <paramref name="surface"/>'s local space under a screen position (z: distance in front of the camera).</summary>
    public static Vector3 LocalPoint(Transform surface, Vector3 screenPos, Camera? camera, string what)
    {
        camera ??= Camera.Main;
        if (camera == null) throw PaintStroke.NoCamera(what);
        return surface.InverseTransformPoint(camera.ScreenToWorldPoint(screenPos));
    }
}
