/*
 * Turns JSON bytes into one Lua value by recursive descent, building it on the Lua stack as it
 * reads. DecodeAndPush drives the work: NextToken reads one token into the token fields,
 * ProcessValue acts on it, and ParseObject and ParseArray call back into both. A parse method
 * expects its first token to be read already and leaves the last token of its value current, so
 * its caller reads on. The token readers do not throw on bad input; they store an Error token,
 * which becomes a CJsonException when a parse method wanted something else. Strings with escapes
 * are decoded into a pinned scratch array, shared per thread and claimed by one decoder at a time.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using static Tessel.Lua.CJson.CJsonNative;

namespace Tessel.Lua.CJson;

/// <summary>Parses JSON bytes and pushes the resulting Lua value.</summary>
/// <remarks>
/// Works on the raw bytes of the Lua string at stack index 1, which stays alive and in place for the
/// whole call. Strings without escapes are pushed straight from the input.
/// </remarks>
internal unsafe struct JsonDecoder
{
    /// <summary>
    /// ThrowParseError indexes this by the numeric value of the token type, so the order here must
    /// follow that enum.
    /// </summary>
    private static readonly string[] TokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN",
        "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    /// <summary>
    /// The two bytes that end a plain run inside a string. Other bytes, control characters
    /// included, are copied as they stand.
    /// </summary>
    private static readonly SearchValues<byte> QuoteOrBackslash = SearchValues.Create("\"\\"u8);

    /// <summary>
    /// 1,048,576 bytes; a larger shared array is dropped when the decode that used it ends.
    /// </summary>
    private const int MaxKeptScratch = 1 << 20;

    private readonly IntPtr state;
    /// <summary>
    /// A copy taken at the start, so settings changed later do not affect a decode already running.
    /// </summary>
    private readonly CJsonConfig config;
    private readonly byte* data;
    private readonly int length;
    /// <summary>
    /// Offset of the next unread byte. It stays put on most errors, because SetError reports it as
    /// the place of the fault.
    /// </summary>
    private int pos;
    /// <summary>
    /// Count of containers now open: Descend raises it and the closing bracket lowers it. A throw
    /// leaves it raised, which does no harm because the decoder is then discarded.
    /// </summary>
    private int depth;
    private byte[]? scratch;
    /// <summary>
    /// Address of scratch[0]. It must be set again whenever scratch is replaced, and it outlives
    /// EnsureScratch because the array is pinned.
    /// </summary>
    private byte* scratchPointer;
    private bool ownsSharedScratch;

    // Escaped strings are unescaped here; the array is pinned so the token can point into it.
    [ThreadStatic] private static byte[]? sharedScratch;
    /// <summary>
    /// Set while a decoder on this thread holds sharedScratch, so a nested decode cannot overwrite
    /// a string the outer one has yet to push.
    /// </summary>
    [ThreadStatic] private static bool sharedScratchBusy;

    // The current token.
    private JsonTokenType token;
    /// <summary>
    /// Counted from 0; ThrowParseError adds 1 for the message.
    /// </summary>
    private int tokenIndex;
    private string? tokenError;
    private bool tokenBool;
    private JsonNumberParser.Result tokenNumber;
    /// <summary>
    /// Points into the input or into scratch. The next escaped string overwrites scratch, so the
    /// text must be pushed, which makes Lua copy it, before another token is read.
    /// </summary>
    private byte* tokenString;
    private int tokenStringLength;

    private JsonDecoder(IntPtr l, in CJsonConfig config, byte* data, int length)
    {
        state = l;
        this.config = config;
        this.data = data;
        this.length = length;
    }

    /// <summary>Decodes <paramref name="length"/> bytes at <paramref name="data"/> and pushes the value.</summary>
    public static void DecodeAndPush(IntPtr l, in CJsonConfig config, byte* data, int length)
    {
        // Only the first character is sure to be ASCII; a zero byte there means UTF-16 or UTF-32.
        if (length >= 2 && (data[0] == 0 || data[1] == 0))
            throw new CJsonException("JSON parser does not support UTF-16 or UTF-32");

        // The decoder is a mutable struct, so the calls below must work on this one variable; a
        // copy would lose the position and the scratch claim that the finally block checks.
        var decoder = new JsonDecoder(l, config, data, length);
        try
        {
            decoder.NextToken();
            decoder.ProcessValue();
            // One value must be the whole input. For "1 2" this reads the second number, and the
            // error names character 3.
            decoder.NextToken();
            if (decoder.token != JsonTokenType.End)
                decoder.ThrowParseError("the end");
        }
        finally
        {
            // Runs after a throw too. Otherwise the busy flag would stay set and later decodes on
            // this thread could not use the shared array.
            if (decoder.ownsSharedScratch)
            {
                // Keep a modest array for the next call, not one sized for the largest document ever seen.
                if (sharedScratch != null && sharedScratch.Length > MaxKeptScratch) sharedScratch = null;
                sharedScratchBusy = false;
            }
        }
    }

    /// <summary>
    /// Pushes exactly one Lua value for the current token, or throws. Inside a container the slot
    /// it needs was reserved by Descend.
    /// </summary>
    private void ProcessValue()
    {
        IntPtr l = state;
        switch (token)
        {
            case JsonTokenType.String:
                lua_pushlstring(l, tokenString, (nuint)tokenStringLength);
                break;
            case JsonTokenType.Number:
                if (tokenNumber.IsInteger) lua_pushinteger(l, tokenNumber.Integer);
                else lua_pushnumber(l, tokenNumber.Number);
                break;
            case JsonTokenType.Boolean:
                lua_pushboolean(l, tokenBool ? 1 : 0);
                break;
            case JsonTokenType.ObjectBegin:
                ParseObject();
                break;
            case JsonTokenType.ArrayBegin:
                ParseArray();
                break;
            case JsonTokenType.Null:
                // A nil would delete the table entry, so null is the NULL light userdata (cjson.null).
                lua_pushlightuserdata(l, IntPtr.Zero);
                break;
            default:
                ThrowParseError("value");
                break;
        }
    }

    private void ParseObject()
    {
        IntPtr l = state;
        // Three slots: the table, a key and its value. A nested container reserves its own.
        Descend(3);
        lua_createtable(l, 0, 0);
        NextToken();
        if (token == JsonTokenType.ObjectEnd)
        {
            depth--;
            return;
        }
        while (true)
        {
            if (token != JsonTokenType.String)
                ThrowParseError("object key string");
            // The key goes on the stack before reading on, since the value's tokens replace the
            // token fields.
            lua_pushlstring(l, tokenString, (nuint)tokenStringLength);
            NextToken();
            if (token != JsonTokenType.Colon)
                ThrowParseError("colon");
            NextToken();
            ProcessValue();
            // Pops the key and value. A repeated key overwrites the earlier entry, so
            // {"a":1,"a":2} yields a = 2.
            lua_rawset(l, -3);
            NextToken();
            if (token == JsonTokenType.ObjectEnd)
            {
                depth--;
                return;
            }
            if (token != JsonTokenType.Comma)
                ThrowParseError("comma or object end");
            // The loop now demands a key, so a trailing comma fails: {"a":1,} reports the closing
            // brace at character 8.
            NextToken();
        }
    }

    private void ParseArray()
    {
        IntPtr l = state;
        Descend(2);
        lua_createtable(l, 0, 0);
        NextToken();
        if (token == JsonTokenType.ArrayEnd)
        {
            depth--;
            return;
        }
        // Lua arrays start at 1. A JSON null is stored as a light userdata, not nil, so it leaves
        // no hole.
        for (long i = 1; ; i++)
        {
            ProcessValue();
            lua_rawseti(l, -2, i);
            NextToken();
            if (token == JsonTokenType.ArrayEnd)
            {
                depth--;
                return;
            }
            if (token != JsonTokenType.Comma)
                ThrowParseError("comma or array end");
            // A value must follow the comma: in [1,] ProcessValue meets the closing bracket and
            // throws, naming character 4.
            NextToken();
        }
    }

    /// <summary>
    /// Counts a new container and checks three limits: the configured depth, room on the Lua stack,
    /// and room on the .NET stack, whose overflow could not be caught. With a depth limit of 2,
    /// "[[[" fails with depth 3 at character 3.
    /// </summary>
    private void Descend(int slots)
    {
        depth++;
        if (depth <= config.DecodeMaxDepth && lua_checkstack(state, slots) != 0
            && RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            return;
        }
        // The position is the byte after the opening bracket, counted from 0: the bracket's own 1-based place.
        throw new CJsonException($"Found too many nested data structures ({depth}) at character {pos}");
    }

    /// <summary>
    /// Does not return. Callers rely on this and carry on as if the token were the one they
    /// expected.
    /// </summary>
    private void ThrowParseError(string expected)
    {
        string found = token == JsonTokenType.Error ? tokenError! : TokenNames[(int)token];
        throw new CJsonException($"Expected {expected} but found {found} at character {tokenIndex + 1}");
    }

    private void SetError(string message)
    {
        token = JsonTokenType.Error;
        // Replaces the token's start with the current position, so a fault inside a string is
        // reported where it was met, not at the opening quote.
        tokenIndex = pos;
        tokenError = message;
    }

    private ReadOnlySpan<byte> Rest => new(data + pos, length - pos);

    private void NextToken()
    {
        while (pos < length)
        {
            byte w = data[pos];
            if (w != ' ' && w != '\t' && w != '\n' && w != '\r') break;
            pos++;
        }
        tokenIndex = pos;
        if (pos >= length)
        {
            // Does not move pos, so further calls give End again. The reported place is one past
            // the last byte.
            token = JsonTokenType.End;
            return;
        }

        byte c = data[pos];
        switch (c)
        {
            case (byte)'{': token = JsonTokenType.ObjectBegin; pos++; return;
            case (byte)'}': token = JsonTokenType.ObjectEnd; pos++; return;
            case (byte)'[': token = JsonTokenType.ArrayBegin; pos++; return;
            case (byte)']': token = JsonTokenType.ArrayEnd; pos++; return;
            case (byte)':': token = JsonTokenType.Colon; pos++; return;
            case (byte)',': token = JsonTokenType.Comma; pos++; return;
            case (byte)'"': ReadString(); return;
        }

        if (c == '-' || (uint)(c - '0') <= 9)
        {
            // The strict check comes before parsing, so 012 or -inf is refused here without asking
            // the number parser.
            if (config.DecodeInvalidNumbers == 0 && IsInvalidNumber())
            {
                SetError("invalid number");
                return;
            }
            ReadNumber();
            return;
        }
        // The byte after the word is not checked: "truex" gives a Boolean, and the x then fails as
        // the next token, at character 5.
        if (c == 't' && Rest.StartsWith("true"u8))
        {
            token = JsonTokenType.Boolean;
            tokenBool = true;
            pos += 4;
            return;
        }
        if (c == 'f' && Rest.StartsWith("false"u8))
        {
            token = JsonTokenType.Boolean;
            tokenBool = false;
            pos += 5;
            return;
        }
        if (c == 'n' && Rest.StartsWith("null"u8))
        {
            token = JsonTokenType.Null;
            pos += 4;
            return;
        }
        // With invalid numbers allowed, only the forms JSON forbids (inf, nan, '+', hex) are tried here,
        // so any other stray word still reads as an invalid token.
        if (config.DecodeInvalidNumbers != 0 && c is (byte)'+' or (byte)'i' or (byte)'I' or (byte)'n' or (byte)'N'
            && IsInvalidNumber())
        {
            ReadNumber();
            return;
        }
        SetError("invalid token");
    }

    /// <summary>True for number forms JSON forbids: a leading '+', hex, leading zeros, inf and nan.</summary>
    private bool IsInvalidNumber()
    {
        // Not empty, since NextToken has checked that a byte remains.
        var s = Rest;
        int i = 0;
        if (s[0] == '+') return true;
        if (s[0] == '-') i++;
        if (i >= s.Length) return false;
        if (s[i] == '0')
        {
            if (i + 1 >= s.Length) return false;
            byte next = s[i + 1];
            // Setting bit 0x20 folds X to x. So 0x1F and 01 are refused, while 0, 0.5 and 0e1
            // pass.
            return (next | 0x20) == 'x' || (uint)(next - '0') <= 9;
        }
        if (s[i] <= '9') return false;
        return JsonNumberParser.StartsWithIgnoreCase(s[i..], "inf"u8)
            || JsonNumberParser.StartsWithIgnoreCase(s[i..], "nan"u8);
    }

    private void ReadNumber()
    {
        var result = JsonNumberParser.Parse(Rest);
        // Length 0 means no number was found; pos has not moved, so the error points at its start.
        if (result.Length == 0)
        {
            SetError("invalid number");
            return;
        }
        token = JsonTokenType.Number;
        tokenNumber = result;
        pos += result.Length;
    }

    private void ReadString()
    {
        int start = pos + 1;
        var body = new ReadOnlySpan<byte>(data + start, length - start);
        int k = body.IndexOfAny(QuoteOrBackslash);
        if (k < 0)
        {
            pos = length;
            SetError("unexpected end of string");
            return;
        }
        // No escape before the closing quote, so the token can point straight into the input.
        if (body[k] == '"')
        {
            token = JsonTokenType.String;
            tokenString = data + start;
            tokenStringLength = k;
            pos = start + k + 1;
            return;
        }
        ReadEscapedString(start, k);
    }

    private void ReadEscapedString(int start, int plain)
    {
        // The decoded text is never longer than what is left of the input.
        EnsureScratch(length - start);
        var output = scratch.AsSpan();
        new ReadOnlySpan<byte>(data + start, plain).CopyTo(output);
        int o = plain;
        pos = start + plain;

        while (true)
        {
            if (pos >= length)
            {
                SetError("unexpected end of string");
                return;
            }
            byte c = data[pos];
            if (c == '"') break;
            if (c != '\\')
            {
                var rest = Rest;
                int run = rest.IndexOfAny(QuoteOrBackslash);
                if (run < 0) run = rest.Length;
                rest[..run].CopyTo(output[o..]);
                o += run;
                pos += run;
                continue;
            }

            // A backslash as the last byte gives 0 here and so ends as an invalid escape code.
            byte e = pos + 1 < length ? data[pos + 1] : (byte)0;
            byte plainChar = e switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                (byte)'/' => (byte)'/',
                (byte)'b' => (byte)'\b',
                (byte)'f' => (byte)'\f',
                (byte)'n' => (byte)'\n',
                (byte)'r' => (byte)'\r',
                (byte)'t' => (byte)'\t',
                _ => 0,
            };
            // Tested before the zero check, because the switch above also gives 0 for u.
            if (e == 'u')
            {
                int written = AppendUnicodeEscape(output[o..]);
                if (written == 0)
                {
                    SetError("invalid unicode escape code");
                    return;
                }
                o += written;
                continue;
            }
            if (plainChar == 0)
            {
                SetError("invalid escape code");
                return;
            }
            output[o++] = plainChar;
            pos += 2;
        }

        pos++;
        token = JsonTokenType.String;
        tokenString = scratchPointer;
        tokenStringLength = o;
    }

    /// <summary>
    /// Old contents are not kept, so call this before writing. Capacity is the input left after a
    /// string's opening quote, which shrinks as decoding goes on, so the first array also fits
    /// later strings.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(scratch))]
    private void EnsureScratch(int capacity)
    {
        if (scratch != null && scratch.Length >= capacity) return;
        if (scratch == null && !sharedScratchBusy)
        {
            // A finaliser run during a Lua allocation may decode again on this thread; it gets its own array.
            sharedScratchBusy = true;
            ownsSharedScratch = true;
            scratch = sharedScratch;
        }
        if (scratch == null || scratch.Length < capacity)
        {
            scratch = GC.AllocateUninitializedArray<byte>(Math.Max(capacity, 256), pinned: true);
            if (ownsSharedScratch) sharedScratch = scratch;
        }
        scratchPointer = (byte*)Unsafe.AsPointer(ref scratch[0]);
    }

    /// <summary>Decodes \uXXXX (and a following low surrogate) at pos into UTF-8; 0 when it is invalid.</summary>
    private int AppendUnicodeEscape(Span<byte> output)
    {
        int codepoint = Hex4(pos + 2);
        if (codepoint < 0) return 0;
        int escapeLength = 6;
        // True for D800 to DFFF, the surrogate range.
        if ((codepoint & 0xF800) == 0xD800)
        {
            // A surrogate must be a high one, followed at once by an escaped low one.
            if ((codepoint & 0x400) != 0) return 0;
            if (pos + 7 >= length || data[pos + 6] != '\\' || data[pos + 7] != 'u') return 0;
            int low = Hex4(pos + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00) return 0;
            codepoint = (((codepoint & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            escapeLength = 12;
        }

        int n;
        if (codepoint <= 0x7F)
        {
            output[0] = (byte)codepoint;
            n = 1;
        }
        else if (codepoint <= 0x7FF)
        {
            output[0] = (byte)(0xC0 | (codepoint >> 6));
            output[1] = (byte)(0x80 | (codepoint & 0x3F));
            n = 2;
        }
        else if (codepoint <= 0xFFFF)
        {
            output[0] = (byte)(0xE0 | (codepoint >> 12));
            output[1] = (byte)(0x80 | ((codepoint >> 6) & 0x3F));
            output[2] = (byte)(0x80 | (codepoint & 0x3F));
            n = 3;
        }
        else
        {
            output[0] = (byte)(0xF0 | (codepoint >> 18));
            output[1] = (byte)(0x80 | ((codepoint >> 12) & 0x3F));
            output[2] = (byte)(0x80 | ((codepoint >> 6) & 0x3F));
            output[3] = (byte)(0x80 | (codepoint & 0x3F));
            n = 4;
        }
        pos += escapeLength;
        return n;
    }

    /// <summary>
    /// Reads four hex digits in either case, giving 0 to 0xFFFF, or -1 if the input ends too soon
    /// or a byte is not a hex digit.
    /// </summary>
    private int Hex4(int at)
    {
        if (at + 4 > length) return -1;
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            int c = data[at + i];
            int d;
            // The unsigned cast makes bytes below '0' wrap to large values, so one comparison
            // tests both ends.
            if ((uint)(c - '0') <= 9) d = c - '0';
            else if ((uint)((c | 0x20) - 'a') <= 5) d = (c | 0x20) - 'a' + 10;
            else return -1;
            value = (value << 4) | d;
        }
        return value;
    }
}
