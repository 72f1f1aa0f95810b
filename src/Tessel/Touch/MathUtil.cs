using Tessel.Engine;

namespace Tessel.Touch;

/// <summary>Array shuffling and rectangle overlap for the game scripts.</summary>
/// <remarks>The engine's own maths helpers are <see cref="Tessel.Engine.MathUtil"/>; this is the scripts' class of that name.</remarks>
public static class MathUtil
{
    /// <summary>A new array with the same elements in random order; the source is left alone.</summary>
    public static T[] RandomSort<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        int n = array.Length;
        var result = new T[n];
        var taken = new bool[n];
        var random = new Random();
        // Draw indices until every one has come up once; a repeated index is drawn again.
        for (int placed = 0; placed < n;)
        {
            int i = random.Next(n);
            if (taken[i]) continue;
            taken[i] = true;
            result[placed++] = array[i];
        }
        return result;
    }

    /// <summary>A new array of the same objects in random order (the form the scripts call with a Lua list).</summary>
    public static object?[] RandomSort(object?[] array) => RandomSort<object?>(array);

    /// <summary>Turns a rectangle of negative width or height into the same area with positive ones, in place.</summary>
    public static void FlipNegative(ref Rect r)
    {
        if (r.Width < 0) { r.X += r.Width; r.Width = -r.Width; }
        if (r.Height < 0) { r.Y += r.Height; r.Height = -r.Height; }
    }

    /// <summary>True when the two rectangles overlap; both are first normalised in place.</summary>
    public static bool Intersect(ref Rect a, ref Rect b)
    {
        FlipNegative(ref a);
        FlipNegative(ref b);
        return a.XMax > b.XMin && a.XMin < b.XMax && a.YMin < b.YMax && a.YMax > b.YMin;
    }

    /// <summary>True when the two rectangles overlap, negative sizes counted as flipped (for callers without references).</summary>
    public static bool Intersect(Rect a, Rect b) => Intersect(ref a, ref b);

    /// <summary>The rectangle with negative width or height flipped (for callers without references, like the scripts).</summary>
    public static Rect FlipNegative(Rect r)
    {
        FlipNegative(ref r);
        return r;
    }
}
