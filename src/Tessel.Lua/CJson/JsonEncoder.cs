/*
 * Turns a Lua value into JSON bytes by walking it recursively on the Lua stack and collecting the
 * output in one growing managed buffer, which is pushed as a Lua string at the end. AppendValue
 * picks the form for the value on top of the stack, and tables lead back to it through AppendArray
 * or AppendObject. Each step must leave the stack as it found it, because the callers address
 * their table and key by negative index. Failures surface as CJsonException.
 */
using System.Runtime.CompilerServices;
using static Tessel.Lua.CJson.CJsonNative;

namespace Tessel.Lua.CJson;

/// <summary>Serialises the Lua value on top of the stack into JSON bytes.</summary>
/// <remarks>
/// Reads tables with raw access only (lua_next, lua_rawgeti), so no Lua code runs while it works
/// and one instance per thread can be reused between calls. The methods that walk the value are compiled fully
/// optimised on their first call (AggressiveOptimization): in a fresh JIT process the first hundred encodes
/// otherwise run the JIT's unoptimised first tier (see docs/performance.md, "Cold start").
/// </remarks>
internal sealed unsafe class JsonEncoder
{
    // 1 for the bytes a string escapes: control characters, '"', '/', '\\' and DEL. A table and a plain loop
    // rather than SearchValues, whose generic search code a fresh process compiled on its first string (1.5 ms).
    private static ReadOnlySpan<byte> NeedsEscape =>
    [
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
    ];

    private static ReadOnlySpan<byte> Hex => "0123456789abcdef"u8;

    /// <summary>
    /// One encoder per thread, so its buffer is reused without locking.
    /// </summary>
    [ThreadStatic] private static JsonEncoder? cached;

    private const int InitialCapacity = 1024;

    private byte[] buffer = new byte[InitialCapacity];
    /// <summary>
    /// Count of bytes written so far; what lies beyond it in the buffer is left over from earlier
    /// output.
    /// </summary>
    private int length;
    private IntPtr state;
    private CJsonConfig config;
    private bool busy;

    /// <summary>Encodes the value at stack index 1 and pushes the JSON string.</summary>
    public static void EncodeAndPush(IntPtr l, in CJsonConfig config)
    {
        var encoder = cached;
        // An encode that starts while this thread's encoder is still running gets a temporary one,
        // since sharing would overwrite the outer call's buffer and length. The ??= keeps the
        // first encoder cached.
        if (encoder == null || encoder.busy)
        {
            encoder = new JsonEncoder();
            cached ??= encoder;
        }
        encoder.Run(l, config);
    }

    private void Run(IntPtr l, in CJsonConfig cfg)
    {
        busy = true;
        state = l;
        config = cfg;
        length = 0;
        try
        {
            lua_pushvalue(l, 1);
            AppendValue(0);
            Pop(l, 1);
            // Lua copies the bytes into its own string, so the buffer can be unpinned and reused
            // straight after.
            fixed (byte* p = buffer)
                lua_pushlstring(l, p, (nuint)length);
        }
        finally
        {
            // Runs after a failure too, so the cached encoder is ready for the next call. With
            // EncodeKeepBuffer at 0, a buffer that grew is swapped for a small one instead of
            // being held by the thread.
            if (config.EncodeKeepBuffer == 0 && buffer.Length > InitialCapacity)
                buffer = new byte[InitialCapacity];
            state = IntPtr.Zero;
            busy = false;
        }
    }

    /// <summary>
    /// Writes the value on top of the stack and leaves it there for the caller to pop. The depth
    /// passed in is the number of tables already open around it, 0 at the root.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendValue(int depth)
    {
        IntPtr l = state;
        switch (lua_type(l, -1))
        {
            case TypeString:
                AppendString(-1);
                break;
            case TypeNumber:
                AppendNumber(-1);
                break;
            case TypeBoolean:
                if (lua_toboolean(l, -1) != 0) Append("true"u8);
                else Append("false"u8);
                break;
            case TypeTable:
                depth++;
                CheckDepth(depth);
                long count = ArrayLength();
                // An empty table has length 0 and so becomes {}, not [].
                if (count > 0) AppendArray(depth, count);
                else AppendObject(depth);
                break;
            case TypeNil:
                Append("null"u8);
                break;
            // A null light userdata is what the module exposes as cjson.null; any other light
            // userdata is refused.
            case TypeLightUserData when lua_touserdata(l, -1) == IntPtr.Zero:
                Append("null"u8);
                break;
            default:
                throw Unserialisable(-1, "type not supported");
        }
    }

    /// <summary>
    /// The outermost table has depth 1, so a limit of 1000 refuses the 1001st level. A table that
    /// contains itself also ends here.
    /// </summary>
    private void CheckDepth(int depth)
    {
        // Room for key, value and a message; the managed stack check keeps deep nesting an error, not a crash.
        if (depth <= config.EncodeMaxDepth && lua_checkstack(state, 3) != 0
            && RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            return;
        }
        throw new CJsonException($"Cannot serialise, excessive nesting ({depth})");
    }

    /// <summary>The array length when every key is a positive integer, else -1 (encode as an object).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long ArrayLength()
    {
        IntPtr l = state;
        double max = 0;
        long items = 0;
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            // The type is tested first because lua_tointegerx would also accept a string such as
            // "1", which must stay an object key.
            if (lua_type(l, -2) == TypeNumber)
            {
                int isInteger;
                double k = lua_tointegerx(l, -2, &isInteger);
                if (isInteger == 0) k = lua_tonumberx(l, -2, null);
                if (k >= 1 && Math.Floor(k) == k)
                {
                    if (k > max) max = k;
                    items++;
                    // Popping only the value leaves the key for lua_next to continue from; giving
                    // up early has to pop both.
                    Pop(l, 1);
                    continue;
                }
            }
            Pop(l, 2);
            return -1;
        }

        // With ratio 2 and safe limit 10, keys 1, 2 and 20 are too sparse: 20 exceeds both 3 * 2
        // and 10. Keys 1 and 10 pass, as 10 is not above the safe limit. A ratio of 0 turns this
        // test off.
        bool sparse = config.EncodeSparseRatio > 0 && max > (double)items * config.EncodeSparseRatio
            && max > config.EncodeSparseSafe;
        // NOTE: an index past int range would mean billions of nulls; it counts as excessively sparse.
        if (sparse || max > int.MaxValue)
        {
            if (config.EncodeSparseConvert == 0)
                throw Unserialisable(-1, "excessively sparse array");
            return -1;
        }
        // The highest index, not the number of items, so holes are counted.
        return (long)max;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendArray(int depth, long count)
    {
        IntPtr l = state;
        Append((byte)'[');
        for (long i = 1; i <= count; i++)
        {
            if (i > 1) Append((byte)',');
            // A hole reads as nil and is written as null: keys 1 and 3 give three elements with
            // null in the middle.
            lua_rawgeti(l, -1, i);
            AppendValue(depth);
            Pop(l, 1);
        }
        Append((byte)']');
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendObject(int depth)
    {
        IntPtr l = state;
        Append((byte)'{');
        bool comma = false;
        // During the loop the key is at -2 and the value at -1. The key must not be altered, or
        // lua_next loses its place.
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            if (comma) Append((byte)',');
            else comma = true;
            int keyType = lua_type(l, -2);
            if (keyType == TypeNumber)
            {
                Append((byte)'"');
                // Reads the number without converting it in place, as lua_tolstring would do to
                // the key.
                AppendNumber(-2);
                Append("\":"u8);
            }
            else if (keyType == TypeString)
            {
                AppendString(-2);
                Append((byte)':');
            }
            else
            {
                throw Unserialisable(-2, "table key must be a number or string");
            }
            AppendValue(depth);
            Pop(l, 1);
        }
        Append((byte)'}');
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendNumber(int idx)
    {
        IntPtr l = state;
        // Reserved up front because the formatters write straight into the buffer and only report
        // how many bytes they used.
        Ensure(JsonNumberFormatter.MaxLength);
        if (lua_isinteger(l, idx) != 0)
        {
            // Lua 5.4 integers keep all their digits instead of going through %.14g.
            long whole = lua_tointegerx(l, idx, null);
            length += JsonNumberFormatter.WriteInteger(whole, buffer.AsSpan(length));
            return;
        }

        double value = lua_tonumberx(l, idx, null);
        if (!double.IsFinite(value))
        {
            // Infinity can also arrive here as a table key, in which case the text lands between
            // the quotes already being written.
            switch (config.EncodeInvalidNumbers)
            {
                case 0:
                    throw Unserialisable(idx, "must not be NaN or Infinity");
                case 1:
                    if (double.IsNaN(value)) Append("NaN"u8);
                    else if (value < 0) Append("-Infinity"u8);
                    else Append("Infinity"u8);
                    return;
                default:
                    Append("null"u8);
                    return;
            }
        }
        length += JsonNumberFormatter.FormatG(value, config.EncodeNumberPrecision, buffer.AsSpan(length));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendString(int idx)
    {
        nuint len;
        byte* s = lua_tolstring_string(state, idx, &len);
        var rest = new ReadOnlySpan<byte>(s, CJsonFunctions.TextLength(len, "serialise a string"));
        // Room for both quotes and the text if nothing needs escaping; escapes reserve their own
        // space.
        Ensure(rest.Length + 2);
        buffer[length++] = (byte)'"';
        while (true)
        {
            // Copies the longest run without escapes in one go, then escapes the byte that stopped
            // it. Bytes from 0x80 up are never escaped, so UTF-8 text passes through unchanged and
            // unchecked.
            int k = 0;
            while (k < rest.Length && NeedsEscape[rest[k]] == 0) k++;
            if (k == rest.Length)
            {
                Append(rest);
                break;
            }
            Append(rest[..k]);
            AppendEscape(rest[k]);
            rest = rest[(k + 1)..];
        }
        Append((byte)'"');
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AppendEscape(byte c)
    {
        // Six bytes is the longest escape, a backslash, u and four hex digits.
        Ensure(6);
        // Zero means there is no short form. Byte 0x1F then ends in the digits 001f: the high half
        // gives 1 and the low half f.
        byte short_ = c switch
        {
            (byte)'"' => (byte)'"',
            (byte)'\\' => (byte)'\\',
            (byte)'/' => (byte)'/',
            (byte)'\b' => (byte)'b',
            (byte)'\f' => (byte)'f',
            (byte)'\n' => (byte)'n',
            (byte)'\r' => (byte)'r',
            (byte)'\t' => (byte)'t',
            _ => 0,
        };
        buffer[length++] = (byte)'\\';
        if (short_ != 0)
        {
            buffer[length++] = short_;
            return;
        }
        buffer[length++] = (byte)'u';
        buffer[length++] = (byte)'0';
        buffer[length++] = (byte)'0';
        buffer[length++] = Hex[c >> 4];
        buffer[length++] = Hex[c & 15];
    }

    private CJsonException Unserialisable(int idx, string reason) =>
        new($"Cannot serialise {TypeName(state, idx)}: {reason}");

    private void Append(byte b)
    {
        if (length == buffer.Length) Grow(1);
        buffer[length++] = b;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>
    /// Call this before writing to the buffer directly, and take spans only afterwards, because
    /// growing replaces the array.
    /// </summary>
    private void Ensure(int extra)
    {
        if (buffer.Length - length < extra) Grow(extra);
    }

    private void Grow(int extra)
    {
        // Doubling keeps repeated appends cheap, while a larger request wins: 1024 bytes with 1000
        // used and 3000 more needed become 4000. The sums are done in long so they cannot overflow
        // int.
        long wanted = Math.Max((long)buffer.Length * 2, (long)length + extra);
        if (wanted > Array.MaxLength)
        {
            // Fails only when the output itself cannot fit; if just the doubling overshoots, the
            // size is capped at the largest array allowed.
            if ((long)length + extra > Array.MaxLength)
                throw new CJsonException("Cannot serialise: output too large");
            wanted = Array.MaxLength;
        }
        Array.Resize(ref buffer, (int)wanted);
    }
}
