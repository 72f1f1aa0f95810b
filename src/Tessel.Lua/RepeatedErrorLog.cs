using Tessel.Engine;

namespace Tessel.Lua;

/// <summary>
/// Logs an error that recurs every frame once, with its traceback, then counts it: when a frame passes without
/// it, or the log is flushed, one line says "… repeated N times".
/// </summary>
internal sealed class RepeatedErrorLog
{
    readonly Dictionary<string, int> _repeats = new(StringComparer.Ordinal);
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>Logs the text a traceback handler made, unless the same error was logged in this frame or the last.</summary>
    public void Error(string handlerText)
    {
        int i = handlerText.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        var message = i < 0 ? handlerText : handlerText[..i];
        _seen.Add(message);
        if (_repeats.TryGetValue(message, out int n)) { _repeats[message] = n + 1; return; }
        _repeats[message] = 0;
        LuaState.LogError(handlerText);
    }

    /// <summary>Ends a frame: errors that did not come again in it end their run of repeats.</summary>
    public void EndFrame()
    {
        if (_repeats.Count == 0) return;
        foreach (var message in _repeats.Keys.Where(m => !_seen.Contains(m)).ToList()) End(message);
        _seen.Clear();
    }

    /// <summary>Ends every run of repeats (the caller stops).</summary>
    public void Flush()
    {
        foreach (var message in _repeats.Keys.ToList()) End(message);
        _seen.Clear();
    }

    void End(string message)
    {
        int n = _repeats[message];
        _repeats.Remove(message);
        if (n > 0) Log.Current.Write(LogType.Error, $"[Lua] {message} … repeated {n} {(n == 1 ? "time" : "times")}", "");
    }
}
