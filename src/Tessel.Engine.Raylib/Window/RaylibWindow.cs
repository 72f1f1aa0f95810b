using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

/// <summary>
/// The one native window of the process and its OpenGL context. Raylib allows a single window per process, and
/// every GPU call must come from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static readonly object s_gate = new();
    static RaylibWindow? s_open;
    volatile bool _closed;

    RaylibWindow(int threadId) => ThreadId = threadId;

    /// <summary>The window open in this process, if any.</summary>
    public static RaylibWindow? Current { get { lock (s_gate) return s_open; } }

    /// <summary>True once the window was closed: its GL context and rlgl's buffers are gone.</summary>
    public bool IsClosed => _closed;

    /// <summary>
    /// A window object of the calling thread that counts as closed, without touching the process's real window:
    /// tests of what the GPU backend does after its window closed, while the one window a process may have stays open.
    /// </summary>
    internal static RaylibWindow ClosedForTests() => new(Environment.CurrentManagedThreadId) { _closed = true };

    /// <summary>The managed thread that owns the GL context.</summary>
    public int ThreadId { get; }

    /// <summary>Width of the drawing area in pixels (follows resizes).</summary>
    public int Width => Rl.GetRenderWidth();

    /// <summary>Height of the drawing area in pixels (follows resizes).</summary>
    public int Height => Rl.GetRenderHeight();

    /// <summary>Opens the window; throws when one is open already or no display can be reached.</summary>
    public static RaylibWindow Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"A window needs a positive size, not {options.Width}x{options.Height}.");
        lock (s_gate)
        {
            if (s_open != null) throw new InvalidOperationException("A window is open already; Raylib allows one per process.");
            if (DisplayProbe.Hold(out var probe) is { } why) throw new InvalidOperationException(why);
            try
            {
                var (w, h) = FitTo(options.Width, options.Height, DisplayProbe.ScreenSize(probe));
                var window = OpenChecked(options with { Width = w, Height = h });
                window.AskedSize = (options.Width, options.Height);
                window.ScaledToFit = (w, h) != (options.Width, options.Height);
                return window;
            }
            finally { DisplayProbe.Release(probe); }
        }
    }

    // Called with the gate held and the probe's connection open.
    static RaylibWindow OpenChecked(WindowOptions options)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL 3.3 driver).");
        // Escape is the back key of the app, not a way out of it; closing the window quits.
        Rl.SetExitKey(KeyboardKey.Null);
        XErrorGuard.Watch();
        s_open = new RaylibWindow(Environment.CurrentManagedThreadId) { AskedSize = (options.Width, options.Height) };
        return s_open;
    }

    /// <summary>The size the window was asked for; it opened smaller, in the same shape, when that did not fit the display.</summary>
    public (int Width, int Height) AskedSize { get; private set; }

    /// <summary>True when the window opened smaller than asked, to fit the display.</summary>
    public bool ScaledToFit { get; private set; }

    /// <summary>The share of the display a window may take: room is left for a title bar and a panel.</summary>
    public const float DisplayShare = 0.9f;

    /// <summary>
    /// The window size for a drawing area of <paramref name="width"/> x <paramref name="height"/> on a display of
    /// <paramref name="display"/>: the same when it fits, else scaled down keeping its shape (a portrait phone on a
    /// landscape monitor stays a portrait phone).
    /// </summary>
    public static (int Width, int Height) FitTo(int width, int height, (int Width, int Height)? display)
    {
        if (display is not { } d) return (width, height);
        double room = Math.Min(d.Width * DisplayShare / width, d.Height * DisplayShare / height);
        if (room >= 1) return (width, height);
        return (Math.Max(1, (int)Math.Round(width * room)), Math.Max(1, (int)Math.Round(height * room)));
    }

    /// <summary>True once the user asked to close the window, or the window was destroyed from outside.</summary>
    public bool CloseRequested => XErrorGuard.WindowLost || Rl.WindowShouldClose();

    /// <summary>True when another X client destroyed the window (drawing to it fails from then on).</summary>
    public bool Lost => XErrorGuard.WindowLost;

    /// <summary>Throws unless called on the thread that owns the GL context.</summary>
    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ThreadId)
            throw new InvalidOperationException("GPU work must run on the thread that opened the window.");
    }

    /// <summary>Closes the window and releases the GL context.</summary>
    public void Dispose()
    {
        lock (s_gate)
        {
            if (_closed) return;
            _closed = true;
            Rl.CloseWindow();
            if (s_open == this) s_open = null;
        }
    }
}
