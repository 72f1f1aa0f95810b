using System.Globalization;
using System.Text;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Debugging;

// Breakpoints by file and line as authors write them. A breakpoint's file is matched to chunk names: the script host
// names chunks by the script's path under the content's lua/ folder, so "/home/me/game/content/lua/Game/Rules.lua"
// is the chunk "@Game/Rules.lua" (and not "@Rules.lua"); a chunk that is a file path ("@demo.lua" from tessel lua)
// is matched by its full path, and any chunk by its path under one of the source roots.
// Chunk names stay the same through rebuilds and reloads, so breakpoints hold across them.
public sealed unsafe partial class LuaDebugger
{
    readonly Dictionary<string, List<Breakpoint>> _breakpoints = new(StringComparer.Ordinal);
    volatile HashSet<int> _breakpointLines = new();
    // Chunk source -> the breakpoint file it is, cached until the breakpoints change (read on the engine thread).
    volatile Dictionary<string, string?> _sourceFiles = new(StringComparer.Ordinal);
    int _nextBreakpointId;

    /// <summary>Replaces the breakpoints of <paramref name="path"/> (any thread); returns them with their ids.</summary>
    public IReadOnlyList<Breakpoint> SetBreakpoints(string path, IEnumerable<BreakpointRequest> requests)
    {
        var key = NormalizePath(path);
        var list = new List<Breakpoint>();
        lock (_lock)
        {
            foreach (var request in requests)
                list.Add(new Breakpoint(++_nextBreakpointId, key, request.Line, Blank(request.Condition), Blank(request.HitCondition), Blank(request.LogMessage)));
            if (list.Count == 0) _breakpoints.Remove(key);
            else _breakpoints[key] = list;
        }
        RebuildBreakpointLines();
        UpdateHooks();
        return list;
    }

    static string? Blank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    void RebuildBreakpointLines()
    {
        lock (_lock)
        {
            _breakpointLines = _breakpoints.Values.SelectMany(l => l).Select(b => b.Line).ToHashSet();
            _sourceFiles = new Dictionary<string, string?>(StringComparer.Ordinal);
        }
    }

    /// <summary>A path with forward slashes, made full when it is relative.</summary>
    public static string NormalizePath(string path)
    {
        var p = path.Replace('\\', '/');
        if (!p.StartsWith('/') && !(p.Length > 1 && p[1] == ':')) p = Path.GetFullPath(p).Replace('\\', '/');
        return p;
    }

    // The breakpoint file a chunk source stands for, or null.
    string? FileOf(string source)
    {
        var cache = _sourceFiles;
        lock (cache)
        {
            if (cache.TryGetValue(source, out var known)) return known;
        }
        string? found = null;
        if (source.StartsWith('@'))
        {
            var name = source[1..].Replace('\\', '/');
            // The chunk as a file: itself (made full), under each source root, or under any "lua" folder of content.
            var candidates = new List<string>();
            try
            {
                candidates.Add(NormalizePath(name));
                if (!Path.IsPathRooted(name)) foreach (var root in SourceRoots) candidates.Add(NormalizePath(Path.Combine(root, name)));
            }
            catch (ArgumentException) { }
            var inContent = "/lua/" + name.TrimStart('/');
            lock (_lock)
            {
                foreach (var file in _breakpoints.Keys)
                {
                    if (candidates.Contains(file) || file.EndsWith(inContent, StringComparison.Ordinal)) { found = file; break; }
                }
            }
        }
        lock (cache) cache[source] = found;
        return found;
    }

    Breakpoint? HitBreakpoint(LuaState s, IntPtr L, string source, int line)
    {
        var file = FileOf(source);
        if (file == null) return null;
        Breakpoint? bp;
        lock (_lock)
        {
            bp = _breakpoints.TryGetValue(file, out var list) ? list.FirstOrDefault(b => b.Line == line) : null;
        }
        if (bp == null) return null;
        if (bp.Condition != null)
        {
            var (ok, value) = EvaluateAtTop(s, L, bp.Condition);
            if (!ok) Output?.Invoke($"breakpoint condition '{bp.Condition}' failed: {value}\n");
            else if (value is "nil" or "false") return null;
        }
        bp.Hits++;
        if (bp.HitCondition != null && !HitConditionHolds(bp.HitCondition, bp.Hits)) return null;
        if (bp.LogMessage != null)
        {
            Output?.Invoke(Interpolate(s, L, bp.LogMessage) + "\n");
            return null;
        }
        return bp;
    }

    /// <summary>"5" or "== 5": the fifth hit; "&gt;= 5", "&gt; 5", "&lt; 5", "&lt;= 5"; "% 5": every fifth.</summary>
    public static bool HitConditionHolds(string condition, int hits)
    {
        var c = condition.Trim();
        string op = "==";
        foreach (var o in (string[])[">=", "<=", "==", ">", "<", "%", "="])
        {
            if (c.StartsWith(o, StringComparison.Ordinal)) { op = o; c = c[o.Length..].Trim(); break; }
        }
        if (!int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return true;
        return op switch
        {
            ">=" => hits >= n,
            "<=" => hits <= n,
            ">" => hits > n,
            "<" => hits < n,
            "%" => n > 0 && hits % n == 0,
            _ => hits == n,
        };
    }

    // A log message with {expression} parts evaluated in the stopped frame.
    string Interpolate(LuaState s, IntPtr L, string message)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < message.Length)
        {
            int open = message.IndexOf('{', i);
            if (open < 0) { sb.Append(message, i, message.Length - i); break; }
            int close = message.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(message, i, message.Length - i); break; }
            sb.Append(message, i, open - i);
            var (_, value) = EvaluateAtTop(s, L, message[(open + 1)..close]);
            sb.Append(value);
            i = close + 1;
        }
        return sb.ToString();
    }

    // Evaluates in the function running on L (level 0), for conditions and log points: (ok, text of the value).
    (bool, string) EvaluateAtTop(LuaState s, IntPtr L, string expression)
    {
        int top = lua_gettop(L);
        try
        {
            if (!PushEvaluated(s, L, L, 0, expression, out string? error)) return (false, error ?? "error");
            return (true, Display(s, L, -1, raw: true));
        }
        finally { lua_settop(L, top); }
    }
}
