using System.Numerics;
using Tessel.Cli.Commands;
using Tessel.App;
using Tessel.Authoring.Input;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Script;

namespace Tessel.Cli;

/// <summary>
/// What an author asks of a run beyond the game itself: a Lua file run right after Main (--exec), an input script
/// played from Main on (--input), the errors counted (--strict) and shown in the window as they come.
/// </summary>
/// <remarks>The host calls <see cref="BeforeFrame"/> between frames, after the window has read the real input, so a
/// played finger wins over the mouse for the frame.</remarks>
internal sealed class RunDriver : IDisposable
{
    /// <summary>How long a headless run with an input script and no frame limit goes on after the script's end.</summary>
    public const double AfterInputSeconds = 1.0;

    readonly GameEngine _engine;
    readonly RunOptions _options;
    readonly InputScript? _input;
    readonly string? _exec;
    readonly bool _showErrors;
    LuaManager? _host;
    double _mainTime;
    bool _fingerDown;
    Vector2 _lastPosition;
    int _errors;
    string? _firstError;
    bool _inError;

    public RunDriver(GameEngine engine, RunOptions options, bool showErrors)
    {
        _engine = engine;
        _options = options;
        _input = options.Input;
        _exec = options.Exec;
        _showErrors = showErrors;
        engine.Log.MessageLogged += OnLog;
    }

    /// <summary>Errors (and exceptions) the log had during the run.</summary>
    public int Errors => Volatile.Read(ref _errors);

    /// <summary>The first error's text, or null.</summary>
    public string? FirstError => _firstError;

    /// <summary>Seconds since Main ran, or null while it has not.</summary>
    public double? SinceMain => _host == null ? null : _engine.Time.UnscaledTime - _mainTime;

    /// <summary>True once a headless run driven by an input script, without a frame limit, has nothing more to play.</summary>
    public bool InputFinished => _input != null && SinceMain is { } t && t >= _input.Duration + AfterInputSeconds;

    void OnLog(LogMessage m)
    {
        if (m.Type < LogType.Error) return;
        if (Interlocked.Increment(ref _errors) == 1) _firstError = m.Text;
        if (!_showErrors) return;
        // Any thread, and possibly inside a script: the strip is drawn at the start of the next frame.
        var text = m.Text;
        _engine.Post(() => ShowError(text));
    }

    void ShowError(string text)
    {
        if (_inError || ErrorScreen.IsShown(_engine)) return;
        _inError = true;
        try { ErrorScreen.ShowStrip(_engine, text, Errors); }
        finally { _inError = false; }
    }

    /// <summary>Between two frames: notices a new start of the scripts (then runs --exec), and reports the played finger.</summary>
    public void BeforeFrame()
    {
        if (LuaManager.IsInited && LuaManager.Instance is { IsStarted: true } host && !ReferenceEquals(host, _host))
        {
            // A start, or a reload of a watched run: the chosen screen opens again and the script plays from its start.
            _host = host;
            _mainTime = _engine.Time.UnscaledTime;
            _fingerDown = false;
            if (_exec != null) RunExec(host, _exec);
        }
        if (_host == null || _input == null) return;
        Play(_engine.Time.UnscaledTime - _mainTime);
    }

    /// <summary>For a headless run's loop: false once the played script and the moment after it are over.</summary>
    public bool KeepRunning()
    {
        BeforeFrame();
        return !(InputFinished && _options.Frames == 0 && !_options.Watch);
    }

    static void RunExec(LuaManager host, string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"--exec {file}: cannot read it: {e.Message}");
            return;
        }
        Log.Info($"--exec {file}");
        try { host.DoLuaString(text, "@" + file); }
        catch (Tessel.Lua.LuaException e) { LuaManager.LogLuaError($"--exec {file}: ", e); }
        catch (InvalidOperationException e) { Log.Error($"--exec {file}: {e.Message}"); }
    }

    void Play(double t)
    {
        var input = _engine.GetSystem<InputSystem>();
        var g = _input!.Gestures.FirstOrDefault(x => x.Touches && x.Start <= t && t < x.End);
        if (g != null)
        {
            _lastPosition = ToInput(g.At(t - g.Start));
            _fingerDown = true;
            Span<TouchSample> one = [new TouchSample(0, _lastPosition)];
            input.SetTouches(one);
            input.SetMouse(_lastPosition, left: true);
        }
        else if (_fingerDown)
        {
            _fingerDown = false;
            input.ClearTouches();
            input.SetMouse(_lastPosition, left: false);
        }
    }

    /// <summary>
    /// The phone's screen pixels (origin top-left, y down, as in a screenshot) to the input system's (origin
    /// bottom-left, y up), scaled when the window shows the phone's screen at another size.
    /// </summary>
    public Vector2 ToInput(Vector2 phone)
    {
        var screen = _engine.GetSystem<RenderSystem>().Screen;
        float sx = screen.Width / (float)_options.Width, sy = screen.Height / (float)_options.Height;
        return new Vector2(phone.X * sx, screen.Height - phone.Y * sy);
    }

    public void Dispose() => _engine.Log.MessageLogged -= OnLog;
}
