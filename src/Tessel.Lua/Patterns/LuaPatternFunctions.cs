/*
 * Runs Lua's pattern functions: each entry point goes through Run, which enters the memory guard,
 * rents a matcher from the state and picks a worker. The workers read their arguments, give the
 * matcher the subject and pattern with Prepare, and call MatchAt at one offset after another; it
 * returns the end offset of a match or -1. Captures are then read back from the matcher, so they
 * must be used before the next MatchAt. gmatch only builds a closure, whose calls come back
 * through Run as GMatchStep. Workers signal failure by C# exceptions, which Fail turns into the
 * state's pending Lua error.
 */
using System.Runtime.InteropServices;
using Tessel.Lua.Debugging;
using static Tessel.Lua.Debugging.LuaDebugNative;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua.Patterns;

/// <summary>
/// <c>string.find</c>, <c>string.match</c>, <c>string.gmatch</c> and <c>string.gsub</c> as C# functions with Lua
/// 5.4's behaviour and messages, over the Lua strings' bytes in place; a match the watchdog stops ends with its error.
/// </summary>
/// <remarks>
/// No Lua error is raised through these frames: a failure becomes the binding's carried error
/// (<see cref="LuaState.Raise(IntPtr, string, bool)"/>), raised by Lua once the function has returned; gsub's
/// replacement functions and indexed tables with metatables run in protected calls whose errors go on the same way.
/// </remarks>
internal static unsafe class LuaPatternFunctions
{
    enum Op { Find, Match, GMatch, GMatchStep, GSub }

    [UnmanagedCallersOnly] public static int Find(IntPtr L) => Run(L, Op.Find);
    [UnmanagedCallersOnly] public static int Match(IntPtr L) => Run(L, Op.Match);
    [UnmanagedCallersOnly] public static int GMatch(IntPtr L) => Run(L, Op.GMatch);
    [UnmanagedCallersOnly] static int GMatchStep(IntPtr L) => Run(L, Op.GMatchStep);
    [UnmanagedCallersOnly] public static int GSub(IntPtr L) => Run(L, Op.GSub);

    static int Run(IntPtr L, Op op)
    {
        var state = LuaState.From(L);
        int memGuard = LuaMemory.EnterManaged(state.Memory);
        // Rented for this call alone, because a gsub replacement function can call a pattern
        // function again while the outer call still needs its captures and buffer.
        var m = state.RentMatcher();
        try
        {
            return op switch
            {
                Op.Find => FindAux(L, m, find: true),
                Op.Match => FindAux(L, m, find: false),
                Op.GMatch => StartGMatch(L),
                Op.GMatchStep => StepGMatch(L, m),
                _ => GSubAux(state, L, m),
            };
        }
        catch (Exception e) { return Fail(state, L, e); }
        finally
        {
            state.ReturnMatcher(m);
            LuaMemory.Leave(state.Memory, memGuard);
        }
    }

    // The failure as a Lua error raised after the return; nothing may leave an UnmanagedCallersOnly frame.
    static int Fail(LuaState state, IntPtr L, Exception e)
    {
        try
        {
            switch (e)
            {
                case LuaPatternException pe: return state.Raise(L, pe.Positioned ? pe.Message : Where(L) + pe.Message, positioned: true);
                case PatternStoppedException: return state.Raise(L, state.BeginPatternStop(L), positioned: true);
                // The failed protected call left its error value on top, and AddValue throws at
                // once, so the value is still there to be handed on as it is, whatever its type.
                case CarriedLuaError:
                    state.RaiseValueOnTop(L);
                    return 0;
                default: return state.Raise(L, e);
            }
        }
        catch (Exception inner) { return state.Raise(L, "the pattern function failed: " + inner.Message); }
    }

    // ------------------------------------------------------------------ the functions

    static int FindAux(IntPtr L, LuaPatternMatcher m, bool find)
    {
        byte* s = CheckString(L, 1, out int ls);
        byte* p = CheckString(L, 2, out int lp);
        // 0-based from here on. With 5 bytes, init -2 becomes offset 3; init 6 becomes 5, the end,
        // where an empty match is still possible; init 7 becomes 6 and fails below.
        long init = PositionFrom(OptInteger(L, 3, 1), ls) - 1;
        if (init > ls)
        {
            lua_pushnil(L);
            return 1;
        }
        if (find && (lua_toboolean(L, 4) != 0 || LuaPatternMatcher.HasNoSpecials(new ReadOnlySpan<byte>(p, lp))))
        {
            int at = new ReadOnlySpan<byte>(s + init, ls - (int)init).IndexOf(new ReadOnlySpan<byte>(p, lp));
            if (at < 0)
            {
                lua_pushnil(L);
                return 1;
            }
            // "ll" in "hello" is found at 2, giving 3 and 4. An empty pattern is found at 0 and
            // gives 1 and 0, an end before the start, as in Lua.
            lua_pushinteger(L, init + at + 1);
            lua_pushinteger(L, init + at + lp);
            return 2;
        }
        // The '^' is cut off so the matcher does not see it; the anchor then means a single try,
        // at init.
        bool anchor = lp > 0 && p[0] == '^';
        if (anchor) { p++; lp--; }
        m.Prepare(s, ls, p, lp);
        int s1 = (int)init;
        // The loop test compares the offset before the increment, so ls itself is tried too: 3
        // bytes give offsets 0 to 3, the last for an empty match.
        do
        {
            int e = m.MatchAt(s1);
            if (e != -1)
            {
                if (!find) return PushCaptures(L, m, s1, e, wholeWhenNone: true);
                lua_pushinteger(L, s1 + 1);
                // The end offset is exclusive and 0-based, which equals the inclusive 1-based end:
                // offsets 2 to 4 are pushed as 3 and 4.
                lua_pushinteger(L, e);
                return PushCaptures(L, m, s1, e, wholeWhenNone: false) + 2;
            }
        } while (s1++ < ls && !anchor);
        lua_pushnil(L);
        return 1;
    }

    // A gmatch loop's state, in a userdata beside the subject and the pattern it points into (the closure's other
    // upvalues keep both alive, and Lua never moves a string).
    struct GMatchState
    {
        public byte* Subject, Pattern;
        public int SubjectLength, PatternLength;
        public int Next;      // where the next search starts
        public int LastMatch; // where the last match ended, -1 before the first
    }

    static int StartGMatch(IntPtr L)
    {
        byte* s = CheckString(L, 1, out int ls);
        byte* p = CheckString(L, 2, out int lp);
        long init = PositionFrom(OptInteger(L, 3, 1), ls) - 1;
        // Leaves the subject and pattern in slots 1 and 2, so that with the userdata they become
        // upvalues 1 to 3. The start position had to be read before this drops it.
        lua_settop(L, 2);
        // One past the last offset makes the first step find nothing, and keeps a huge start
        // position within an int.
        if (init > ls) init = ls + 1;
        var gm = (GMatchState*)lua_newuserdatauv(L, (nuint)sizeof(GMatchState), 0);
        *gm = new GMatchState { Subject = s, SubjectLength = ls, Pattern = p, PatternLength = lp, Next = (int)init, LastMatch = -1 };
        lua_pushcclosure(L, &GMatchStep, 3);
        return 1;
    }

    static int StepGMatch(IntPtr L, LuaPatternMatcher m)
    {
        var gm = (GMatchState*)lua_touserdata(L, UpvalueIndex(3));
        // Prepared again at each step, since the matcher is rented per call and may have served
        // others in between. A leading '^' is passed on, not treated as an anchor.
        m.Prepare(gm->Subject, gm->SubjectLength, gm->Pattern, gm->PatternLength);
        for (int src = gm->Next; src <= gm->SubjectLength; src++)
        {
            int e = m.MatchAt(src);
            // An empty match where the last one ended is skipped: "%a*" on "abc" matches 0 to 3,
            // then at 3 ends at 3 again, so the loop ends with one result.
            if (e != -1 && e != gm->LastMatch)
            {
                gm->Next = gm->LastMatch = e;
                return PushCaptures(L, m, src, e, wholeWhenNone: true);
            }
        }
        return 0;
    }

    static int GSubAux(LuaState state, IntPtr L, LuaPatternMatcher m)
    {
        byte* src = CheckString(L, 1, out int srcl);
        byte* p = CheckString(L, 2, out int lp);
        int tr = lua_type(L, 3);
        long maxS = OptInteger(L, 4, srcl + 1L);
        bool anchor = lp > 0 && p[0] == '^';
        if (tr is not (TNumber or TString or TFunction or TTable))
            throw ArgError(L, 3, TypeError(L, 3, "string/function/table"));
        byte* repl = null;
        int rl = 0;
        if (tr is TNumber or TString)
        {
            nuint len;
            repl = lua_tolstring(L, 3, &len);
            rl = (int)len;
        }
        if (anchor) { p++; lp--; }
        m.Prepare(src, srcl, p, lp);
        var b = m.Buffer;
        // The buffer belongs to the matcher and may still hold an earlier call's result and limit,
        // so both are reset here.
        b.Clear();
        b.Limit = state.MemoryRoom;
        int s = 0, lastMatch = -1;
        long n = 0;
        bool changed = false;
        while (n < maxS)
        {
            int e = m.MatchAt(s);
            // An empty pattern on "ab" with "-" gives "-a-b-": a match at 0, then the same end
            // again, so 'a' is copied and the search moves to 1. Without the lastMatch test it
            // would match at 0 until maxS.
            if (e != -1 && e != lastMatch)
            {
                n++;
                // repl tells strings and numbers from functions and tables, and is non-null even
                // for an empty replacement. The call runs at each match, as |= does not
                // short-circuit.
                changed |= repl != null ? AddString(m, b, s, e, repl, rl) : AddValue(state, L, m, b, s, e, tr);
                s = lastMatch = e;
            }
            else if (s < srcl) b.Add(src[s++]);
            else break;
            if (anchor) break;
        }
        // If no replacement took effect, the subject itself is returned and the buffer is not
        // used; the count still includes matches kept because of nil or false.
        if (!changed) lua_pushvalue(L, 1);
        else
        {
            b.Add(src + s, srcl - s);
            fixed (byte* r = b.Span) lua_pushlstring(L, r, (nuint)b.Length);
        }
        lua_pushinteger(L, n);
        return 2;
    }

    // A replacement string: its text with %0-%9 for the captures and %% for '%'.
    static bool AddString(LuaPatternMatcher m, ByteBuffer b, int s, int e, byte* repl, int rl)
    {
        var rest = new ReadOnlySpan<byte>(repl, rl);
        while (true)
        {
            int at = rest.IndexOf((byte)'%');
            if (at < 0) break;
            b.Add(rest[..at]);
            // A '%' at the very end leaves d at 0, which no branch accepts, so it is reported as
            // invalid; the Min below keeps the slice in range for that case.
            byte d = at + 1 < rest.Length ? rest[at + 1] : (byte)0;
            rest = rest[Math.Min(at + 2, rest.Length)..];
            if (d == '%') b.Add(d);
            else if (d == '0') b.Add(m.Subject + s, e - s);
            else if (d is >= (byte)'1' and <= (byte)'9') AddCapture(m, b, d - '1', s, e);
            else throw new LuaPatternException("invalid use of '%' in replacement string");
        }
        b.Add(rest);
        return true;
    }

    static void AddCapture(LuaPatternMatcher m, ByteBuffer b, int i, int s, int e)
    {
        if (i >= m.Level)
        {
            if (i != 0) throw new LuaPatternException("invalid capture index %" + (i + 1));
            b.Add(m.Subject + s, e - s);
            return;
        }
        var (init, len) = m.Capture(i);
        if (len == LuaPatternMatcher.CapUnfinished) throw new LuaPatternException("unfinished capture");
        if (len == LuaPatternMatcher.CapPosition)
        {
            // Room for the longest long: 19 digits and a sign. A position capture at offset 0 is
            // written as 1.
            Span<byte> digits = stackalloc byte[20];
            ((long)init + 1).TryFormat(digits, out int w, default, System.Globalization.CultureInfo.InvariantCulture);
            b.Add(digits[..w]);
        }
        else b.Add(m.Subject + init, len);
    }

    // A replacement function (called with the captures) or table (indexed by the first): its value, or the match
    // itself for nil or false.
    static bool AddValue(LuaState state, IntPtr L, LuaPatternMatcher m, ByteBuffer b, int s, int e, int tr)
    {
        if (tr == TFunction)
        {
            lua_pushvalue(L, 3);
            int n = PushCaptures(L, m, s, e, wholeWhenNone: true);
            if (state.ProtectedCall(L, n, 1, 0) != StatusOk) throw new CarriedLuaError();
        }
        else
        {
            PushOneCapture(L, m, 0, s, e);
            // Without a metatable a raw read gives the same as t[k] and cannot run Lua code, so no
            // protected call is needed.
            if (lua_getmetatable(L, 3) == 0) lua_rawget(L, 3);
            else
            {
                Pop(L, 1);
                // t[k] with its metamethods runs in Lua, protected: an __index that fails must not unwind these frames.
                state.PushPatternIndexer(L);
                lua_pushvalue(L, 3);
                // Turns key, indexer, table into indexer, table, key: the function with its two
                // arguments in order.
                lua_rotate(L, -3, 2);
                if (state.ProtectedCall(L, 2, 1, 0) != StatusOk) throw new CarriedLuaError();
            }
        }
        // nil or false keeps the matched text, and returning false means this match does not mark
        // the result as changed.
        if (lua_toboolean(L, -1) == 0)
        {
            Pop(L, 1);
            b.Add(m.Subject + s, e - s);
            return false;
        }
        int t = lua_type(L, -1);
        if (t is not (TString or TNumber)) throw new LuaPatternException("invalid replacement value (a " + TypeName(t) + ")");
        nuint len;
        byte* v = t == TString ? lua_tolstring_nogc(L, -1, &len) : lua_tolstring(L, -1, &len);
        b.Add(v, (int)len);
        Pop(L, 1);
        return true;
    }

    // ------------------------------------------------------------------ captures

    static int PushCaptures(IntPtr L, LuaPatternMatcher m, int s, int e, bool wholeWhenNone)
    {
        int levels = m.Level == 0 && wholeWhenNone ? 1 : m.Level;
        // A C function is given room for 20 values; a gsub function takes one more slot below its arguments.
        if (levels > 16) lua_checkstack(L, levels + 4);
        for (int i = 0; i < levels; i++) PushOneCapture(L, m, i, s, e);
        return levels;
    }

    static void PushOneCapture(IntPtr L, LuaPatternMatcher m, int i, int s, int e)
    {
        if (i >= m.Level)
        {
            if (i != 0) throw new LuaPatternException("invalid capture index %" + (i + 1));
            lua_pushlstring(L, m.Subject + s, (nuint)(e - s));
            return;
        }
        var (init, len) = m.Capture(i);
        if (len == LuaPatternMatcher.CapUnfinished) throw new LuaPatternException("unfinished capture");
        if (len == LuaPatternMatcher.CapPosition) lua_pushinteger(L, init + 1);
        else lua_pushlstring(L, m.Subject + init, (nuint)len);
    }

    // ------------------------------------------------------------------ arguments, as Lua's auxiliary library checks them

    static byte* CheckString(IntPtr L, int arg, out int length)
    {
        int t = lua_type(L, arg);
        if (t != TString && t != TNumber) throw ArgError(L, arg, TypeError(L, arg, "string"));
        nuint len;
        // A number becomes a string in its slot, as in Lua, so the bytes stay alive there.
        byte* p = t == TString ? lua_tolstring_nogc(L, arg, &len) : lua_tolstring(L, arg, &len);
        if (len > int.MaxValue) throw ArgError(L, arg, "string too long");
        length = (int)len;
        return p;
    }

    static long OptInteger(IntPtr L, int arg, long fallback)
    {
        int t = lua_type(L, arg);
        if (t <= TNil) return fallback;
        int isInt;
        long v = lua_tointegerx(L, arg, &isInt);
        if (isInt != 0) return v;
        // Tells the two failures apart: 3.5 or "3.5" is a number without an integer form, while
        // "x" or a table is not a number at all. 3.0 and "3" were accepted above.
        int isNum = 0;
        if (t == TString) lua_tonumberx(L, arg, &isNum);
        if (t == TNumber || isNum != 0) throw ArgError(L, arg, "number has no integer representation");
        throw ArgError(L, arg, TypeError(L, arg, "number"));
    }

    // An index from the start (1-based) of a possibly negative position, clipped to 1 at the low end.
    static long PositionFrom(long pos, int len)
    {
        // A position past the end is returned as it is, so callers compare it with the length.
        // With len 5, -2 gives 4 and -9 gives 1.
        if (pos > 0) return pos;
        if (pos == 0) return 1;
        if (pos < -(long)len) return 1;
        return len + pos + 1;
    }

    static string TypeError(IntPtr L, int arg, string expected)
    {
        string? got = null;
        if (lua_getmetatable(L, arg) != 0)
        {
            fixed (byte* k = "__name"u8) lua_pushlstring(L, k, 6);
            if (lua_rawget(L, -2) == TString) got = Text(L, -1);
            Pop(L, 2);
        }
        got ??= lua_type(L, arg) == TLightUserdata ? "light userdata" : TypeName(lua_type(L, arg));
        return expected + " expected, got " + got;
    }

    static string TypeName(int t) => t == TNone ? "no value" : LuaState.TypeName(t);

    static LuaPatternException ArgError(IntPtr L, int arg, string extra)
    {
        LuaDebug ar;
        if (lua_getstack(L, 0, &ar) == 0) return new LuaPatternException($"bad argument #{arg} ({extra})", positioned: true);
        fixed (byte* what = "n\0"u8) lua_getinfo(L, what, &ar);
        string? name = ar.Name == null ? null : Text(ar.Name);
        // In s:find(x) the subject is not counted, so argument 2 is reported as #1, and a bad
        // argument 1 is the object itself.
        if (ar.NameWhat != null && Text(ar.NameWhat) == "method")
        {
            arg--;
            if (arg == 0) return new LuaPatternException(Where(L) + $"calling '{name}' on bad self ({extra})", positioned: true);
        }
        name ??= GlobalName(L, &ar) ?? "?";
        return new LuaPatternException(Where(L) + $"bad argument #{arg} to '{name}' ({extra})", positioned: true);
    }

    // The name a loaded module gives the running function ("string.find"; "_G." left out), as Lua's messages use.
    static string? GlobalName(IntPtr L, LuaDebug* ar)
    {
        int top = lua_gettop(L);
        try
        {
            fixed (byte* what = "f\0"u8) lua_getinfo(L, what, ar);
            int fn = lua_gettop(L);
            fixed (byte* k = "_LOADED"u8) lua_pushlstring(L, k, 7);
            lua_rawget(L, RegistryIndex);
            // Two levels: module name, then field, so string.find can be found as "string.find"
            // and print as "_G.print".
            var name = FindField(L, fn, 2);
            if (name != null && name.StartsWith("_G.", StringComparison.Ordinal)) name = name[3..];
            return name;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Expects the table on top and leaves it there; fn must be an absolute index, since the stack
    /// grows during the search. level bounds the recursion, so tables that contain themselves, such
    /// as _G, do not loop.
    /// </summary>
    static string? FindField(IntPtr L, int fn, int level)
    {
        if (level == 0 || lua_type(L, -1) != TTable) return null;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (lua_type(L, -2) == TString)
            {
                if (lua_rawequal(L, fn, -1) != 0)
                {
                    string key = Text(L, -2);
                    Pop(L, 2);
                    return key;
                }
                var inner = FindField(L, fn, level - 1);
                if (inner != null)
                {
                    string key = Text(L, -2);
                    Pop(L, 2);
                    return key + "." + inner;
                }
            }
            Pop(L, 1);
        }
        return null;
    }

    // Lua's position prefix of the function that called the running one ("Game/X.lua:3: ", or nothing).
    static string Where(IntPtr L)
    {
        luaL_where(L, 1);
        string w = Text(L, -1);
        Pop(L, 1);
        return w;
    }

    /// <summary>
    /// The value must be a string already, as the call does no GC transition. The bytes are decoded
    /// into a C# string, so the result outlives a pop.
    /// </summary>
    static string Text(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_nogc(L, idx, &len);
        return LuaStrings.FromBytes(new ReadOnlySpan<byte>(p, (int)len));
    }

    static string Text(byte* p) => LuaStrings.FromBytes(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p));

    /// <summary>A Lua error of a replacement function or metamethod, left on top of the stack.</summary>
    sealed class CarriedLuaError : Exception;
}
