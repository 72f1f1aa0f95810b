namespace Tessel.Lua.Patterns;

/// <summary>
/// Lua 5.4 pattern matching over bytes in place (a subject and a pattern given as pointers), with the captures of
/// the last match; it knows nothing of Lua states.
/// </summary>
/// <remarks>
/// The matcher backtracks as Lua's does, so a bad pattern on a long subject can take very long: it counts its steps
/// and asks <see cref="StopCheck"/> every few thousand of them whether to give up, and then throws
/// <see cref="PatternStoppedException"/>. The bytes must stay in place while a match runs (Lua strings do).
/// </remarks>
internal sealed unsafe class LuaPatternMatcher
{
    /// <summary>The most captures a pattern may have.</summary>
    public const int MaxCaptures = 32;

    /// <summary>The length of a capture that is still open.</summary>
    public const int CapUnfinished = -1;

    /// <summary>The length of a position capture, <c>()</c>.</summary>
    public const int CapPosition = -2;

    /// <summary>How deep the matcher recurses before "pattern too complex" (Lua's limit).</summary>
    const int MaxDepth = 200;

    /// <summary>How many steps pass between two looks at <see cref="StopCheck"/>.</summary>
    const int StepsPerCheck = 1 << 14;

    byte* _s, _p;
    int _sLen, _pLen;
    int _depth;
    int _steps;
    readonly int[] _capInit = new int[MaxCaptures];
    readonly int[] _capLen = new int[MaxCaptures];

    /// <summary>How many captures the last match opened.</summary>
    public int Level { get; private set; }

    /// <summary>Asked every few thousand steps; true makes the match throw <see cref="PatternStoppedException"/>.</summary>
    public Func<bool>? StopCheck { get; set; }

    /// <summary>Room for a result built from the subject (gsub's), kept from call to call.</summary>
    public ByteBuffer Buffer { get; } = new();

    /// <summary>The subject's length.</summary>
    public int SubjectLength => _sLen;

    /// <summary>The subject's bytes.</summary>
    public byte* Subject => _s;

    /// <summary>Sets the subject and the pattern (without a leading anchor, which the callers handle).</summary>
    public void Prepare(byte* subject, int subjectLength, byte* pattern, int patternLength)
    {
        _s = subject;
        _sLen = subjectLength;
        _p = pattern;
        _pLen = patternLength;
    }

    /// <summary>Matches the pattern at subject offset <paramref name="start"/>; the end offset of the match, or -1.</summary>
    public int MatchAt(int start)
    {
        Level = 0;
        _depth = MaxDepth;
        return Match(start, 0);
    }

    /// <summary>Start offset and length of capture <paramref name="i"/> (length <see cref="CapPosition"/> or <see cref="CapUnfinished"/> for those).</summary>
    public (int Init, int Length) Capture(int i) => (_capInit[i], _capLen[i]);

    /// <summary>True when the pattern has none of the characters that make it more than plain text.</summary>
    public static bool HasNoSpecials(ReadOnlySpan<byte> pattern) => pattern.IndexOfAny("^$*+?.([%-"u8) < 0;

    // A byte of the pattern, 0 past its end (where Lua reads the terminating zero).
    byte P(int i) => i < _pLen ? _p[i] : (byte)0;

    int Match(int s, int p)
    {
        if (_depth-- == 0) throw new LuaPatternException("pattern too complex");
        s = MatchHere(s, p);
        _depth++;
        return s;
    }

    int MatchHere(int s, int p)
    {
        while (true)
        {
            if (++_steps >= StepsPerCheck) CheckStop();
            if (p == _pLen) return s;
            switch (_p[p])
            {
                case (byte)'(':
                    return P(p + 1) == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                case (byte)')':
                    return EndCapture(s, p + 1);
                case (byte)'$' when p + 1 == _pLen:
                    return s == _sLen ? s : -1;
                case (byte)'%' when P(p + 1) == 'b':
                    s = MatchBalance(s, p + 2);
                    if (s == -1) return -1;
                    p += 4;
                    continue;
                case (byte)'%' when P(p + 1) == 'f':
                {
                    p += 2;
                    if (P(p) != '[') throw new LuaPatternException("missing '[' after '%f' in pattern");
                    int fe = ClassEnd(p);
                    int previous = s == 0 ? 0 : _s[s - 1];
                    int current = s < _sLen ? _s[s] : 0;
                    if (MatchBracketClass(previous, p, fe - 1) || !MatchBracketClass(current, p, fe - 1)) return -1;
                    p = fe;
                    continue;
                }
                case (byte)'%' when P(p + 1) is >= (byte)'0' and <= (byte)'9':
                    s = MatchBackReference(s, P(p + 1));
                    if (s == -1) return -1;
                    p += 2;
                    continue;
            }
            int ep = ClassEnd(p);
            byte suffix = P(ep);
            if (!SingleMatch(s, p, ep))
            {
                // An item that may match nothing lets the rest try here.
                if (suffix is (byte)'*' or (byte)'?' or (byte)'-') { p = ep + 1; continue; }
                return -1;
            }
            switch (suffix)
            {
                case (byte)'?':
                {
                    int res = Match(s + 1, ep + 1);
                    if (res != -1) return res;
                    p = ep + 1;
                    continue;
                }
                case (byte)'+': return MaxExpand(s + 1, p, ep);
                case (byte)'*': return MaxExpand(s, p, ep);
                case (byte)'-': return MinExpand(s, p, ep);
                default:
                    s++;
                    p = ep;
                    continue;
            }
        }
    }

    void CheckStop()
    {
        _steps = 0;
        if (StopCheck?.Invoke() == true) throw new PatternStoppedException();
    }

    int MaxExpand(int s, int p, int ep)
    {
        int i = 0;
        while (SingleMatch(s + i, p, ep)) i++;
        _steps += i;
        for (; i >= 0; i--)
        {
            int res = Match(s + i, ep + 1);
            if (res != -1) return res;
        }
        return -1;
    }

    int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            int res = Match(s, ep + 1);
            if (res != -1) return res;
            if (!SingleMatch(s, p, ep)) return -1;
            s++;
        }
    }

    int StartCapture(int s, int p, int what)
    {
        int level = Level;
        if (level >= MaxCaptures) throw new LuaPatternException("too many captures");
        _capInit[level] = s;
        _capLen[level] = what;
        Level = level + 1;
        int res = Match(s, p);
        if (res == -1) Level--;
        return res;
    }

    int EndCapture(int s, int p)
    {
        int l = CaptureToClose();
        _capLen[l] = s - _capInit[l];
        int res = Match(s, p);
        if (res == -1) _capLen[l] = CapUnfinished;
        return res;
    }

    int CaptureToClose()
    {
        for (int level = Level - 1; level >= 0; level--)
            if (_capLen[level] == CapUnfinished) return level;
        throw new LuaPatternException("invalid pattern capture");
    }

    int MatchBalance(int s, int p)
    {
        if (p >= _pLen - 1) throw new LuaPatternException("malformed pattern (missing arguments to '%b')");
        if (s >= _sLen || _s[s] != _p[p]) return -1;
        byte open = _p[p], close = _p[p + 1];
        int depth = 1, start = s;
        while (++s < _sLen)
        {
            byte c = _s[s];
            if (c == close) { if (--depth == 0) break; }
            else if (c == open) depth++;
        }
        // A scan counts as many steps as the bytes it passed.
        _steps += s - start;
        return s < _sLen ? s + 1 : -1;
    }

    int MatchBackReference(int s, byte digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= Level || _capLen[l] == CapUnfinished)
            throw new LuaPatternException("invalid capture index %" + (l + 1));
        int len = _capLen[l];
        // A position capture has no text: as in Lua, it never matches.
        if (len < 0 || _sLen - s < len) return -1;
        if (!new ReadOnlySpan<byte>(_s + _capInit[l], len).SequenceEqual(new ReadOnlySpan<byte>(_s + s, len))) return -1;
        return s + len;
    }

    // The offset just past the single-character class at p.
    int ClassEnd(int p)
    {
        byte c = _p[p++];
        if (c == '%')
        {
            if (p >= _pLen) throw new LuaPatternException("malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c == '[')
        {
            if (P(p) == '^') p++;
            // The first character after '[' (or '[^') belongs to the set even when it is ']'.
            do
            {
                if (p >= _pLen) throw new LuaPatternException("malformed pattern (missing ']')");
                c = _p[p++];
                if (c == '%' && p < _pLen) p++;
            } while (P(p) != ']');
            return p + 1;
        }
        return p;
    }

    bool SingleMatch(int s, int p, int ep)
    {
        if (s >= _sLen) return false;
        int c = _s[s];
        return _p[p] switch
        {
            (byte)'.' => true,
            (byte)'%' => MatchClass(c, _p[p + 1]),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            var b => b == c,
        };
    }

    // Whether c is in the set from '[' at p to its ']' at ec.
    bool MatchBracketClass(int c, int p, int ec)
    {
        bool sig = true;
        if (_p[p + 1] == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (_p[p] == '%')
            {
                p++;
                if (MatchClass(c, _p[p])) return sig;
            }
            else if (_p[p + 1] == '-' && p + 2 < ec)
            {
                p += 2;
                if (_p[p - 2] <= c && c <= _p[p]) return sig;
            }
            else if (_p[p] == c) return sig;
        }
        return !sig;
    }

    /// <summary>Whether byte <paramref name="c"/> is in class <paramref name="cl"/> (the letter after '%'), C locale.</summary>
    public static bool MatchClass(int c, int cl)
    {
        int mask = (cl | 0x20) switch
        {
            'a' => CharClasses.Alpha,
            'c' => CharClasses.Control,
            'd' => CharClasses.Digit,
            'g' => CharClasses.Graph,
            'l' => CharClasses.Lower,
            'p' => CharClasses.Punct,
            's' => CharClasses.Space,
            'u' => CharClasses.Upper,
            'w' => CharClasses.AlNum,
            'x' => CharClasses.HexDigit,
            'z' => CharClasses.Zero, // kept by this Lua build from Lua 5.1: the zero byte
            _ => 0,
        };
        // Anything else after '%' stands for itself (only letters fold: '%A' is not 'a' for an unknown letter).
        if (mask == 0 || cl is < 'A' or > 'z' or (> 'Z' and < 'a')) return cl == c;
        bool res = (CharClasses.Of(c) & mask) != 0;
        return cl <= 'Z' ? !res : res;
    }
}
