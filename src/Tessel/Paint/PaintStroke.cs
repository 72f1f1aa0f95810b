using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Paint;

/// <summary>The stroke geometry all painters share: stamps along a segment, the round-capped vector stroke, the rectangle test and the palette step.</summary>
internal static class PaintStroke
{
    /// <summary>Angle step of the vector stroke's round caps, in radians.</summary>
    const float CapStep = 0.2f;

    /// <summary>True when the rectangles overlap; rectangles that only touch do not.</summary>
    public static bool Intersect(Rect a, Rect b) => a.XMax > b.XMin && a.XMin < b.XMax && a.YMin < b.YMax && a.YMax > b.YMin;

    /// <summary>Most stamps (or check centres) one segment lays; smaller steps are widened to fit.</summary>
    public const int MaxStepsPerSegment = 16384;

    /// <summary>Moves a walk along a segment of length <paramref name="length"/> on by one step; false when the walk is over.</summary>
    /// <remarks>
    /// A step that does not move the position on (0, negative, not a number) ends the walk, so a zero-sized pen can
    /// never loop forever; a positive step too small for the segment is widened so no segment lays more than
    /// <see cref="MaxStepsPerSegment"/> (a damping of 1e-12 would otherwise stamp millions of times).
    /// </remarks>
    public static bool Advance(ref float s, float step, float length)
    {
        if (step > 0 && step < length / MaxStepsPerSegment) step = length / MaxStepsPerSegment;
        float next = s + step;
        if (!(next > s) || next >= length) return false;
        s = next;
        return true;
    }

    /// <summary>Lays stamps of size w x h from prev toward current, one every min(w, h) x damp pixels, starting at prev; a stamp is drawn when <paramref name="bounds"/> is null or it overlaps them.</summary>
    public static void Stamps(DrawContext draw, Vector3 current, Vector3 prev, Texture pen, float w, float h, float damp, Material material, Rect? bounds)
    {
        var from = new Vector2(prev.X, prev.Y);
        var delta = new Vector2(current.X, current.Y) - from;
        float d = delta.Length();
        if (!(d > 0)) return;
        float step = MathF.Min(w, h) * damp;
        float s = 0;
        do
        {
            var c = from + delta * (s / d);
            var stamp = new Rect(c.X - w / 2, c.Y - h / 2, w, h);
            if (bounds is not Rect b || Intersect(b, stamp)) draw.DrawTexture(stamp, pen, material);
        }
        while (Advance(ref s, step, d));
    }

    /// <summary>Draws the vector stroke from prev to current: round caps at both ends as one strip and the body as one quadrilateral, all at texture coordinate (0.5, 0.5).</summary>
    public static void Vector(DrawContext draw, Vector3 current, Vector3 prev, float r, Color color, Material material)
    {
        var p = new Vector3(prev.X, prev.Y, 0);
        var c = new Vector3(current.X, current.Y, 0);
        draw.SetMaterial(material);
        draw.Begin(PrimitiveKind.TriangleStrip);
        draw.Color(color);
        draw.TexCoord(new Vector2(0.5f, 0.5f));
        // 33 passes, the angle running from -0.2 to 6.2: the caps close past a full turn.
        for (float t = -CapStep; t < 6.28318f; t += CapStep)
        {
            float t2 = t + CapStep;
            var a = r * new Vector3(MathF.Sin(t), MathF.Cos(t), 0);
            var b = r * new Vector3(MathF.Sin(t2), MathF.Cos(t2), 0);
            draw.Vertex(p);
            draw.Vertex(p + a);
            draw.Vertex(p + b);
            draw.Vertex(c);
            draw.Vertex(c + a);
            draw.Vertex(c + b);
        }
        draw.End();
        var n = new Vector2(c.X - p.X, c.Y - p.Y);
        float len = n.Length();
        n = len > 0 ? n / len : Vector2.Zero;
        var q = new Vector3(-n.Y * r, n.X * r, 0);
        draw.Begin(PrimitiveKind.Quads);
        draw.Color(color);
        draw.TexCoord(new Vector2(0.5f, 0.5f));
        draw.Vertex(p + q);
        draw.Vertex(p - q);
        draw.Vertex(c - q);
        draw.Vertex(c + q);
        draw.End();
    }

    /// <summary>One palette step of a colourful line: the pen moves toward palette[index] by delta; past a whole step the index moves on and the time restarts at 0.</summary>
    public static Color CycleColor(Color pen, Color[]? palette, ref int index, ref float time, float delta)
    {
        int n = palette?.Length ?? 0;
        if (n < 2 || index < 0 || index >= n)
            throw new IndexOutOfRangeException($"A colourful line needs a palette of at least two colours: paintColorful has {n}, and the pen moves toward entry {index}.");
        var next = Color.Lerp(pen, palette![index], Math.Clamp(delta, 0f, 1f));
        time += delta;
        if (time > 1)
        {
            time = 0;
            index++;
            if (index >= n) index = 0;
        }
        return next;
    }

    /// <summary>Saves the projection, loads the pixel projection of a size and makes rt the target.</summary>
    public static void BeginPixels(DrawContext draw, RenderTexture rt, int width, int height)
    {
        draw.PushProjection();
        draw.LoadPixelProjection(width, height);
        draw.ActiveTarget = rt;
    }

    /// <summary>Releases the target and restores the projection.</summary>
    public static void EndPixels(DrawContext draw)
    {
        draw.ActiveTarget = null;
        draw.PopProjection();
    }

    /// <summary>Clears a render texture's colour and depth and releases the target.</summary>
    public static void Clear(DrawContext draw, RenderTexture rt, Color color)
    {
        draw.ActiveTarget = rt;
        try { draw.Clear(color); }
        finally { draw.ActiveTarget = null; }
    }

    /// <summary>Draws one texture over a rectangle of rt (pixel space of <paramref name="width"/> x <paramref name="height"/>) through a material, then releases the target.</summary>
    public static void DrawInto(RenderTexture rt, int width, int height, Rect rect, Texture texture, Material? material)
    {
        var draw = Draw;
        BeginPixels(draw, rt, width, height);
        try { draw.DrawTexture(rect, texture, material); }
        finally { EndPixels(draw); }
    }

    /// <summary>A stamp of the pen scaled by penScale, centred on a pixel position.</summary>
    public static Rect StampAt(Vector2 position, Texture pen, float penScale)
    {
        float w = pen.Width * penScale, h = pen.Height * penScale;
        return new Rect(position.X - w / 2, position.Y - h / 2, w, h);
    }

    /// <summary>Draws rt over the whole of otherRt through a material; nothing when either is missing.</summary>
    public static void DrawRT2OtherRT(RenderTexture? rt, RenderTexture? otherRt, Material? material)
    {
        if (rt == null || otherRt == null) return;
        DrawInto(otherRt, rt.Width, rt.Height, new Rect(0, 0, rt.Width, rt.Height), rt, material);
    }

    /// <summary>Copies a texture over the whole of rt; nothing when either is missing.</summary>
    public static void ShowTexture(RenderTexture? rt, Texture? texture)
    {
        if (rt == null || texture == null) return;
        Draw.Blit(texture, rt);
    }

    /// <summary>Writes both blend codes.</summary>
    public static void SetBlend(Material m, float src, float dst)
    {
        m.SetFloat("_BlendSrc", src);
        m.SetFloat("_BlendDst", dst);
    }

    /// <summary>The sprite painters' blend set-up for an eraser state: erasing removes colour, scribbling adds it, lines alpha blend.</summary>
    public static void ApplyEraser(Material pen, bool erasing, bool line, bool none)
    {
        pen.SetFloat("_Cutoff", 0);
        if (erasing)
        {
            SetBlend(pen, 0, 10);
            if (line) pen.SetFloat("_FactorA", 0);
        }
        else if (line)
        {
            SetBlend(pen, 5, 10);
            pen.SetFloat("_FactorA", 1);
        }
        else SetBlend(pen, 5, none ? 5 : 1);
    }

    /// <summary>The sprite painters' starting colour: an opaque cover of the canvas colour when erasing, transparent black for lines, else the transparent canvas colour.</summary>
    public static Color ResetColor(Color canvas, bool erasing, bool line) =>
        erasing ? new Color(canvas.R, canvas.G, canvas.B, 1) : line ? new Color(0, 0, 0, 0) : new Color(canvas.R, canvas.G, canvas.B, 0);

    /// <summary>The immediate drawing context of the engine on this thread.</summary>
    public static DrawContext Draw =>
        (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).GetSystem<RenderSystem>().Draw;

    /// <summary>A render texture for a painter: no depth, 8-bit ARGB, no wrap.</summary>
    public static RenderTexture NewCanvas(int width, int height, bool mipmaps, TextureFilterMode filter, string name) =>
        new(width, height, 0, RenderTextureFormat.Argb32, mipmaps) { FilterMode = filter, Name = name };

    /// <summary>The error for a screen position that cannot be mapped because no camera was given or found.</summary>
    public static InvalidOperationException NoCamera(string what) =>
        new($"{what} needs a camera to turn a screen position into a point on the surface, and none was given (nor is there a main camera).");
}
