using System.Globalization;
using System.Numerics;

namespace Tessel.Authoring.Input;

/// <summary>One gesture of an input script: a finger path in screen pixels (origin top-left, y down) over time.</summary>
/// <param name="Line">The script line it came from.</param>
/// <param name="Start">Seconds after Main when the finger goes down.</param>
/// <param name="Points">The path: the press point first, the release point last.</param>
/// <param name="Seconds">How long the finger moves along the path (0 for a tap).</param>
/// <param name="Press">How long it rests at the first point before moving, and at the last before lifting.</param>
/// <param name="Touches">False for a "wait", which only stretches the script.</param>
public sealed record InputGesture(int Line, double Start, IReadOnlyList<Vector2> Points, double Seconds, double Press, bool Touches = true)
{
    /// <summary>When the finger lifts (the frame after this has no touch).</summary>
    public double End => Touches ? Start + Press + Seconds + Press : Start;

    /// <summary>Where the finger is <paramref name="t"/> seconds after <see cref="Start"/>.</summary>
    public Vector2 At(double t)
    {
        double moving = Math.Clamp((t - Press) / Math.Max(Seconds, 1e-9), 0, 1);
        if (Points.Count == 1 || Seconds <= 0) return t < Press ? Points[0] : Points[^1];
        // Even speed along the whole path.
        var lengths = new double[Points.Count - 1];
        double total = 0;
        for (int i = 0; i < lengths.Length; i++) total += lengths[i] = Vector2.Distance(Points[i], Points[i + 1]);
        if (total <= 0) return Points[^1];
        double along = moving * total;
        for (int i = 0; i < lengths.Length; i++)
        {
            if (along <= lengths[i] || i == lengths.Length - 1)
                return Vector2.Lerp(Points[i], Points[i + 1], (float)(lengths[i] <= 0 ? 1 : Math.Min(1, along / lengths[i])));
            along -= lengths[i];
        }
        return Points[^1];
    }
}

/// <summary>
/// A timed list of taps, drags and holds for `tessel run --input`, one a line:
/// <code>
/// # seconds after Main, what, where (the phone's screen pixels, from its top-left corner)
/// 1.0  tap  640 360
/// 2.0  drag 200 500  900 500  0.8     # from, (through...), to, and the seconds it takes (0.5 when left out)
/// 4.0  hold 640 360  1.5              # press, keep still, lift
/// 6.0  wait                           # nothing; the run goes on to here
/// </code>
/// </summary>
public sealed class InputScript
{
    /// <summary>How long a finger rests before moving and before lifting, and how long a tap is down: six frames at 60 per second.</summary>
    public const double PressSeconds = 0.1;

    /// <summary>How long a drag takes when its line gives no time.</summary>
    public const double DefaultDragSeconds = 0.5;

    InputScript(string name, IReadOnlyList<InputGesture> gestures)
    {
        Name = name;
        Gestures = gestures;
    }

    /// <summary>The file it was read from.</summary>
    public string Name { get; }

    /// <summary>The gestures in time order, none overlapping.</summary>
    public IReadOnlyList<InputGesture> Gestures { get; }

    /// <summary>Seconds after Main when the last gesture has ended.</summary>
    public double Duration => Gestures.Count == 0 ? 0 : Gestures.Max(g => g.End);

    /// <summary>Reads a script file; a line it cannot take is an <see cref="FormatException"/> naming the file and line.</summary>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses script text; <paramref name="name"/> names it in errors.</summary>
    public static InputScript Parse(string text, string name)
    {
        var gestures = new List<InputGesture>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 1; n <= lines.Length; n++)
        {
            var line = lines[n - 1];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string Where() => $"{name}:{n}";
            if (words.Length < 2) throw new FormatException($"{Where()}: a line is a time and a gesture (tap, drag, hold or wait), such as \"1.5 tap 640 360\"");
            double start = Number(words[0], Where(), "the time");
            if (start < 0) throw new FormatException($"{Where()}: the time {words[0]} is before Main");
            var args = words[2..].Select(w => Number(w, Where(), "a number")).ToArray();
            var verb = words[1].ToLowerInvariant();
            InputGesture g = verb switch
            {
                "tap" when args.Length == 2 => new(n, start, [Point(args, 0)], 0, PressSeconds / 2),
                "hold" when args.Length == 3 && args[2] >= 0 => new(n, start, [Point(args, 0)], args[2], PressSeconds / 2),
                "drag" when args.Length >= 4 => Drag(n, start, args, Where()),
                "wait" when args.Length == 0 => new(n, start, [], 0, 0, Touches: false),
                "tap" => throw new FormatException($"{Where()}: tap wants X Y"),
                "hold" => throw new FormatException($"{Where()}: hold wants X Y SECONDS"),
                "drag" => throw new FormatException($"{Where()}: drag wants X1 Y1 X2 Y2 (more points may follow) and then, if you like, the seconds it takes"),
                "wait" => throw new FormatException($"{Where()}: wait takes nothing after it"),
                _ => throw new FormatException($"{Where()}: unknown gesture '{words[1]}' (tap, drag, hold or wait)"),
            };
            if (g.Touches && gestures.LastOrDefault(p => p.Touches) is { } before && g.Start < before.End)
                throw new FormatException($"{Where()}: starts at {g.Start:0.###} s, before the gesture of line {before.Line} has ended ({before.End:0.###} s); one finger plays one gesture at a time");
            if (gestures.Count > 0 && g.Start < gestures[^1].Start)
                throw new FormatException($"{Where()}: the times must not go back ({g.Start:0.###} s after {gestures[^1].Start:0.###} s)");
            gestures.Add(g);
        }
        return new InputScript(name, gestures);
    }

    static InputGesture Drag(int n, double start, double[] args, string where)
    {
        double seconds = DefaultDragSeconds;
        int count = args.Length;
        if (count % 2 == 1) { seconds = args[^1]; count--; }
        if (seconds < 0) throw new FormatException($"{where}: a drag cannot take {seconds} s");
        var points = new List<Vector2>();
        for (int i = 0; i < count; i += 2) points.Add(Point(args, i));
        return new InputGesture(n, start, points, seconds, PressSeconds);
    }

    static Vector2 Point(double[] args, int i) => new((float)args[i], (float)args[i + 1]);

    static double Number(string word, string where, string what) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)
            ? v : throw new FormatException($"{where}: {what} '{word}' is not a number");
}
