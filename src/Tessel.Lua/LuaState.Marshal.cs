using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Tessel.Engine;
using Tessel.Lua.Binding;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

// Moving values between the Lua stack and C#.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// PushUserdata writes this into the second int of the block, and readers compare it before
    /// they use the first int as a handle.
    /// </summary>
    internal const int UserdataMagic = 0x7E55E1A1;

    // Registry refs of the field-name strings and of the value-type metatables.
    int _kX, _kY, _kZ, _kW, _kR, _kG, _kB, _kA, _kWidth, _kHeight, _kKind;
    /// <summary>
    /// Indexed by the number a metatable holds under __kind, which is also the ValueKind cast to
    /// int; slot 0 stays unfilled.
    /// </summary>
    readonly int[] _valueMeta = new int[7];

    /// <summary>
    /// One slot of the cache ArgString uses: the address a string was last seen at, a copy of its
    /// bytes and the decoded text.
    /// </summary>
    struct CachedString
    {
        public nint Ptr;
        public byte[]? Bytes;
        public string? Text;
    }
    /// <summary>
    /// The length must stay a power of two, because ArgString masks with Length - 1. Strings that
    /// fall on the same slot replace each other.
    /// </summary>
    readonly CachedString[] _strings = new CachedString[512];

    void InitValueRefs()
    {
        var L = _L;
        _kX = KeyRef("x"); _kY = KeyRef("y"); _kZ = KeyRef("z"); _kW = KeyRef("w");
        _kR = KeyRef("r"); _kG = KeyRef("g"); _kB = KeyRef("b"); _kA = KeyRef("a");
        _kWidth = KeyRef("width"); _kHeight = KeyRef("height"); _kKind = KeyRef("__kind");
        // The internal table and its "meta" table stay on the stack through the loop, and the last
        // line pops both.
        lua_rawgeti(L, RegistryIndex, RefInternal);
        PushString(L, "meta");
        lua_rawget(L, -2);
        // The order must match the numbers of ValueKind: the position is written to __kind and is
        // the index into _valueMeta. "Vector3" is at 2, so its metatable gets __kind = 2 and its
        // reference goes to _valueMeta[2].
        string[] names = ["", "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect"];
        for (int k = 1; k < names.Length; k++)
        {
            PushString(L, names[k]);
            lua_rawget(L, -2);
            lua_rawgeti(L, RegistryIndex, _kKind);
            lua_pushinteger(L, k);
            lua_rawset(L, -3);
            // luaL_ref pops the metatable, so "meta" is on top again for the next name.
            _valueMeta[k] = luaL_ref(L, RegistryIndex);
        }
        Pop(L, 2);
    }

    /// <summary>
    /// Keeps a string in the registry so that it can later be pushed by number, without encoding it
    /// again. Each call makes a new reference, even for the same text, so call it once per name and
    /// keep the result.
    /// </summary>
    internal int KeyRef(string s)
    {
        PushString(_L, s);
        return luaL_ref(_L, RegistryIndex);
    }

    // ------------------------------------------------------------------ strings

    /// <summary>Pushes a C# string as UTF-8 without allocating.</summary>
    internal void PushString(IntPtr L, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max > _buffer.Length) _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
        // bytes a script's string had that were not UTF-8 go back as they came (LuaStrings)
        int n = LuaStrings.Encode(s, _buffer);
        fixed (byte* p = _buffer) lua_pushlstring(L, p, (nuint)n);
    }

    /// <summary>The text of any value for messages (numbers become text; other values their type name).</summary>
    internal static string? ToStringValue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TString && t != TNumber) return t == TNil ? null : "(" + TypeName(t) + ")";
        nuint len;
        // For a number, lua_tolstring turns the stack slot itself into a string, so this must not
        // be used on a key during a table traversal.
        byte* p = lua_tolstring(L, idx, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    internal static string TypeName(int t) => t switch
    {
        TNil => "nil", TBoolean => "boolean", TLightUserdata => "userdata", TNumber => "number", TString => "string",
        TTable => "table", TFunction => "function", TUserdata => "userdata", TThread => "thread", _ => "no value",
    };

    /// <summary>A Lua string argument as C# text; short strings seen before come from a cache, without allocating.</summary>
    internal string ArgString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_nogc(L, idx, &len);
        int n = (int)len;
        if (n > 64) return LuaStrings.FromBytes(new ReadOnlySpan<byte>(p, n));
        int slot = (int)(((nint)p >> 4) ^ ((nint)p >> 13)) & (_strings.Length - 1);
        ref var e = ref _strings[slot];
        var bytes = new ReadOnlySpan<byte>(p, n);
        if (e.Ptr == (nint)p && e.Bytes != null && bytes.SequenceEqual(e.Bytes)) return e.Text!;
        var text = LuaStrings.FromBytes(bytes);
        e.Ptr = (nint)p;
        e.Bytes = bytes.ToArray();
        e.Text = text;
        return text;
    }

    /// <summary>A string argument, or null for nil.</summary>
    internal string? ArgStringOrNull(IntPtr L, int idx) => lua_type(L, idx) == TString ? ArgString(L, idx) : null;

    /// <summary>
    /// Copies the raw bytes without decoding, so data that is not valid UTF-8 arrives unchanged.
    /// Numbers give null here, as they are not converted to text.
    /// </summary>
    internal byte[]? ArgBytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TString) return null;
        nuint len;
        byte* p = lua_tolstring_nogc(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    // ------------------------------------------------------------------ numbers

    /// <summary>An index or count argument as a whole number; false for fractions and non-numbers.</summary>
    internal static bool ArgWhole(IntPtr L, int idx, out long v)
    {
        int ok;
        v = lua_tointegerx(L, idx, &ok);
        return ok != 0;
    }

    /// <summary>
    /// Follows Lua's idea of truth: only nil and false are false, so 0 and an empty string give
    /// true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ArgBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>The instance in argument 1: a live object of <paramref name="type"/>, else the error a script sees.</summary>
    internal object CheckSelf(IntPtr L, Type type, string member)
    {
        object? o = null;
        if (lua_type(L, 1) == TUserdata)
        {
            var p = (int*)lua_touserdata(L, 1);
            if (p[1] == UserdataMagic) o = Objects.Get(p[0]);
        }
        // A missing argument, a foreign userdata and a destroyed engine object all end in the same
        // error.
        if (o is null || o is EngineObject { IsDestroyed: true }) throw new LuaBindingException("attempt to index " + member + " on a nil value");
        // The exact type is compared first, which spares the usual call the slower test that also
        // admits subclasses.
        if (o.GetType() != type && !type.IsInstanceOfType(o)) throw new LuaBindingException($"{member} is not a member of {o.GetType().Name}");
        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushLong(IntPtr L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    internal void PushStringOrNil(IntPtr L, string? s)
    {
        if (s == null) lua_pushnil(L); else PushString(L, s);
    }

    // ------------------------------------------------------------------ value types

    /// <summary>Which value type a table is (by its metatable), or None.</summary>
    internal ValueKind KindOfTable(IntPtr L, int idx)
    {
        // Nothing was pushed when there is no metatable, so there is nothing to pop.
        if (lua_getmetatable(L, idx) == 0) return ValueKind.None;
        lua_rawgeti(L, RegistryIndex, _kKind);
        lua_rawget(L, -2);
        int ok;
        long k = lua_tointegerx(L, -1, &ok);
        // Pops the metatable and the value read from it. A metatable without __kind gave nil
        // there, so ok is 0 and the result is None.
        lua_settop(L, -3);
        return ok != 0 ? (ValueKind)k : ValueKind.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void SetNumber(IntPtr L, int key, float v)
    {
        lua_rawgeti(L, RegistryIndex, key);
        lua_pushnumber(L, v);
        lua_rawset_prealloc(L, -3);
    }

    /// <summary>
    /// The key is pushed before the table is read, so idx must not be relative to the top;
    /// ValueTableAt sees to that. The read is raw, so __index is not consulted, and a missing field
    /// gives 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float GetNumber(IntPtr L, int idx, int key)
    {
        lua_rawgeti(L, RegistryIndex, key);
        lua_rawget(L, idx);
        float v = (float)lua_tonumberx(L, -1, null);
        lua_settop(L, -2);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float GetNumberOr(IntPtr L, int idx, int key, float missing)
    {
        lua_rawgeti(L, RegistryIndex, key);
        float v = lua_rawget(L, idx) == TNil ? missing : (float)lua_tonumberx(L, -1, null);
        lua_settop(L, -2);
        return v;
    }

    static readonly string[][] s_fieldNames =
    [
        [], ["x", "y"], ["x", "y", "z"], ["x", "y", "z", "w"], ["x", "y", "z", "w"], ["r", "g", "b", "a"], ["x", "y", "width", "height"],
    ];

    /// <summary>
    /// True when a plain table (no value metatable) stands for a value of <paramref name="kind"/>: only the kind's
    /// field names, each a number. Positional items ({1, 2, 3}) or a misspelt field do not fit.
    /// </summary>
    internal bool PlainValueTableFits(IntPtr L, int idx, ArgKind kind) => PlainValueTableProblem(L, idx, (ValueKind)((int)kind - (int)ArgKind.Vector2 + 1)) == null;

    /// <summary>What keeps a plain table from standing for a value of <paramref name="kind"/>, or null when nothing does.</summary>
    internal string? PlainValueTableProblem(IntPtr L, int idx, ValueKind kind)
    {
        idx = lua_absindex(L, idx);
        var names = s_fieldNames[(int)kind];
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            string? problem = null;
            if (lua_type(L, -2) != TString) problem = "item [" + ToStringValue(L, -2) + "]";
            else
            {
                var key = ArgString(L, -2);
                if (Array.IndexOf(names, key) < 0) problem = "field '" + key + "'";
                else if (lua_type(L, -1) != TNumber) problem = "field '" + key + "' = " + TypeName(lua_type(L, -1));
            }
            if (problem != null)
            {
                lua_settop(L, -3);
                return problem;
            }
            lua_settop(L, -2);
        }
        return null;
    }

    /// <summary>
    /// Reserves room for the fields up front, so the table does not have to grow while SetNumber
    /// fills it. The count should match the fields set.
    /// </summary>
    void BeginValue(IntPtr L, int fields) => lua_createtable(L, 0, fields);

    void EndValue(IntPtr L, ValueKind kind)
    {
        lua_rawgeti(L, RegistryIndex, _valueMeta[(int)kind]);
        lua_setmetatable_nogc(L, -2);
    }

    internal void PushVector2(IntPtr L, Vector2 v)
    {
        BeginValue(L, 2); SetNumber(L, _kX, v.X); SetNumber(L, _kY, v.Y); EndValue(L, ValueKind.Vector2);
    }

    internal void PushVector3(IntPtr L, Vector3 v)
    {
        BeginValue(L, 3); SetNumber(L, _kX, v.X); SetNumber(L, _kY, v.Y); SetNumber(L, _kZ, v.Z); EndValue(L, ValueKind.Vector3);
    }

    internal void PushVector4(IntPtr L, Vector4 v)
    {
        BeginValue(L, 4); SetNumber(L, _kX, v.X); SetNumber(L, _kY, v.Y); SetNumber(L, _kZ, v.Z); SetNumber(L, _kW, v.W);
        EndValue(L, ValueKind.Vector4);
    }

    /// <summary>
    /// Has the same four keys as Vector4, so only the metatable tells the two apart when ToObject
    /// reads them back.
    /// </summary>
    internal void PushQuaternion(IntPtr L, Quaternion q)
    {
        BeginValue(L, 4); SetNumber(L, _kX, q.X); SetNumber(L, _kY, q.Y); SetNumber(L, _kZ, q.Z); SetNumber(L, _kW, q.W);
        EndValue(L, ValueKind.Quaternion);
    }

    internal void PushColor(IntPtr L, Color c)
    {
        BeginValue(L, 4); SetNumber(L, _kR, c.R); SetNumber(L, _kG, c.G); SetNumber(L, _kB, c.B); SetNumber(L, _kA, c.A);
        EndValue(L, ValueKind.Color);
    }

    internal void PushRect(IntPtr L, Rect r)
    {
        BeginValue(L, 4); SetNumber(L, _kX, r.X); SetNumber(L, _kY, r.Y); SetNumber(L, _kWidth, r.Width); SetNumber(L, _kHeight, r.Height);
        EndValue(L, ValueKind.Rect);
    }

    // The field reads push keys, so a relative index would drift onto them; and a raw get on anything but a table
    // reads stray memory. Anything else reads as the zero value.
    static bool ValueTableAt(IntPtr L, ref int idx)
    {
        if (lua_type(L, idx) != TTable) return false;
        // With five values on the stack, -1 becomes 5 and still means the table after a key is
        // pushed. Pseudo-indices, from RegistryIndex down, do not move and stay as they are.
        if (idx < 0 && idx > RegistryIndex) idx = lua_absindex(L, idx);
        return true;
    }

    internal Vector2 ArgVector2(IntPtr L, int idx) => !ValueTableAt(L, ref idx) ? default : new(GetNumber(L, idx, _kX), GetNumber(L, idx, _kY));
    internal Vector3 ArgVector3(IntPtr L, int idx) => !ValueTableAt(L, ref idx) ? default : new(GetNumber(L, idx, _kX), GetNumber(L, idx, _kY), GetNumber(L, idx, _kZ));
    internal Vector4 ArgVector4(IntPtr L, int idx) => !ValueTableAt(L, ref idx) ? default : new(GetNumber(L, idx, _kX), GetNumber(L, idx, _kY), GetNumber(L, idx, _kZ), GetNumber(L, idx, _kW));
    internal Quaternion ArgQuaternion(IntPtr L, int idx) => !ValueTableAt(L, ref idx) ? default : new(GetNumber(L, idx, _kX), GetNumber(L, idx, _kY), GetNumber(L, idx, _kZ), GetNumber(L, idx, _kW));
    // A colour table without alpha is opaque, as Color.New(r, g, b) is.
    internal Color ArgColor(IntPtr L, int idx) => !ValueTableAt(L, ref idx) ? default : new(GetNumber(L, idx, _kR), GetNumber(L, idx, _kG), GetNumber(L, idx, _kB), GetNumberOr(L, idx, _kA, 1));
    internal Rect ArgRect(IntPtr L, int idx) => !ValueTableAt(L, ref idx) ? default : new(GetNumber(L, idx, _kX), GetNumber(L, idx, _kY), GetNumber(L, idx, _kWidth), GetNumber(L, idx, _kHeight));

    // ------------------------------------------------------------------ objects

    /// <summary>Pushes any C# value in its Lua form (numbers, text, value tables, references, userdata).</summary>
    internal void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(L, Convert.ToInt64(o)); return;
            case ulong ul: LuaNumbers.PushUInt64(L, ul); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(ulong): LuaNumbers.PushUInt64(L, Convert.ToUInt64(e)); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case Vector3 v3: PushVector3(L, v3); return;
            case Vector2 v2: PushVector2(L, v2); return;
            case Vector4 v4: PushVector4(L, v4); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case Color c: PushColor(L, c); return;
            case Rect r: PushRect(L, r); return;
            case LuaRef lr:
                if (lr.State != this || lr.Reference <= 0) lua_pushnil(L);
                else lua_rawgeti(L, RegistryIndex, lr.Reference);
                return;
            case byte[] bytes:
                fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
                return;
            case Delegate d when s_targets.TryGetValue(d, out var t) && t.Function.State == this && t.Function.IsAlive:
                lua_rawgeti(L, RegistryIndex, t.Function.Reference);
                return;
            case EngineObject eo when eo.IsDestroyed: lua_pushnil(L); return;
        }
        PushUserdata(L, o);
    }

    /// <summary>Pushes a collection a member declares as a read-only interface (IReadOnlyList ...) as that: readable, not writable.</summary>
    internal void PushView(IntPtr L, object? o, Type declared)
    {
        if (o is null or string || o is EngineObject { IsDestroyed: true }) { PushObject(L, o); return; }
        PushUserdata(L, o, Classes.BindingFor(declared));
    }

    /// <summary>Pushes a reference-type object as userdata (or nil); one live userdata per object.</summary>
    internal void PushUserdata(IntPtr L, object o, ClassBinding? binding = null)
    {
        var type = o.GetType();
        bool boxed = type.IsValueType;
        int h = boxed ? 0 : Objects.Find(o);
        if (h != 0)
        {
            lua_rawgeti(L, RegistryIndex, RefUserdataCache);
            if (lua_rawgeti(L, -1, h) == TUserdata)
            {
                lua_rotate(L, -2, 1);
                lua_settop(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        else h = Objects.Add(o);
        binding ??= Classes.BindingFor(type);
        // Counted before the allocation: it may run the collector, and the finaliser of an older userdata of this
        // object (already gone from the cache) must not free the slot the new one is about to use.
        Objects.AddUserdata(h);
        var ud = (int*)lua_newuserdatauv(L, 8, 0);
        ud[0] = h;
        ud[1] = UserdataMagic;
        lua_rawgeti(L, RegistryIndex, binding.InstanceMetaRef);
        lua_setmetatable_nogc(L, -2);
        if (!boxed)
        {
            lua_rawgeti(L, RegistryIndex, RefUserdataCache);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, h);
            lua_settop(L, -2);
        }
    }

    /// <summary>The object a userdata of ours stands for, or null (nil, other values, foreign userdata).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToUserdataObject(IntPtr L, int idx)
    {
        // Light userdata has its own type number and is turned away here; its pointer is a bare
        // value, not a block to read from.
        if (lua_type(L, idx) != TUserdata) return null;
        var p = (int*)lua_touserdata(L, idx);
        return p[1] == UserdataMagic ? Objects.Get(p[0]) : null;
    }

    /// <summary>An object argument: the userdata's object, null for nil and for destroyed engine objects.</summary>
    internal object? ArgObject(IntPtr L, int idx)
    {
        var o = ToUserdataObject(L, idx);
        return o is EngineObject { IsDestroyed: true } ? null : o;
    }

    /// <summary>An object argument for a parameter where null means something else: a destroyed engine object is an error.</summary>
    internal object? ArgLiveObject(IntPtr L, int idx, string what)
    {
        var o = ToUserdataObject(L, idx);
        return o is EngineObject { IsDestroyed: true } ? throw new LuaBindingException(what) : o;
    }

    /// <summary>A number argument as long or double, else the object argument (for value types that convert from numbers).</summary>
    internal object? ArgObjectOrNumber(IntPtr L, int idx) =>
        lua_type(L, idx) == TNumber ? (lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null)) : ArgObject(L, idx);

    /// <summary>Any Lua value as a C# object: numbers (long or double), text, value types, references, objects.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean: return lua_toboolean(L, idx) != 0;
            case TNumber:
                // The cast to object keeps the two branches apart. Without it C# would widen the
                // long to double, and the integer 3 would come out as 3.0.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case TString: return ArgString(L, idx);
            case TTable:
                int abs = lua_absindex(L, idx);
                switch (KindOfTable(L, abs))
                {
                    case ValueKind.Vector2: return ArgVector2(L, abs);
                    case ValueKind.Vector3: return ArgVector3(L, abs);
                    case ValueKind.Vector4: return ArgVector4(L, abs);
                    case ValueKind.Quaternion: return ArgQuaternion(L, abs);
                    case ValueKind.Color: return ArgColor(L, abs);
                    case ValueKind.Rect: return ArgRect(L, abs);
                }
                // A registered class table stands for its Type; other tables are held by
                // reference, not copied.
                if (Classes.TypeOfClassTable(L, abs) is { } t) return t;
                lua_pushvalue(L, idx);
                // The caller owns the new reference: the registry keeps the table alive until the
                // LuaTable is disposed or finalised.
                return new LuaTable(this, luaL_ref(L, RegistryIndex));
            case TFunction:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, luaL_ref(L, RegistryIndex));
            case TUserdata: return ToUserdataObject(L, idx);
            case TLightUserdata: return (IntPtr)lua_touserdata(L, idx);
            default: return null;
        }
    }

    internal LuaFunction? ArgFunction(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TFunction) return null;
        lua_pushvalue(L, idx);
        return new LuaFunction(this, luaL_ref(L, RegistryIndex));
    }

    internal LuaTable? ArgTable(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTable) return null;
        lua_pushvalue(L, idx);
        return new LuaTable(this, luaL_ref(L, RegistryIndex));
    }

    internal Type? ArgType(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TTable => Classes.TypeOfClassTable(L, lua_absindex(L, idx)),
        TUserdata => ToUserdataObject(L, idx) as Type,
        TString => Classes.FindType(ArgString(L, idx)),
        _ => null,
    };

    /// <summary>A Lua table's items 1..n as a C# array.</summary>
    internal T[]? ArgArray<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Hands over the array object itself, so writes to it reach the original; null when it is
        // not a T[].
        if (t == TUserdata) return ToUserdataObject(L, idx) as T[];
        if (t != TTable) return null;
        idx = lua_absindex(L, idx);
        // The raw length ignores __len, and an empty table gives an empty array. With holes in the
        // table, Lua may report any border as its length.
        int n = (int)lua_rawlen(L, idx);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            result[i] = ValueConverter.Convert<T>(ToObject(L, -1));
            // Pops the item, so the stack does not grow with the number of items.
            lua_settop(L, -2);
        }
        return result;
    }

    /// <summary><see cref="ArgArray{T}"/> for an array type known only while the program runs.</summary>
    internal Array? ArgArrayOf(IntPtr L, int idx, Type arrayType)
    {
        int t = lua_type(L, idx);
        if (t == TUserdata) return ToUserdataObject(L, idx) is Array a && arrayType.IsInstanceOfType(a) ? a : null;
        if (t != TTable) return null;
        idx = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, idx);
        var elem = arrayType.GetElementType()!;
        var result = Array.CreateInstanceFromArrayType(arrayType, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            result.SetValue(ValueConverter.Convert(ToObject(L, -1), elem), i);
            lua_settop(L, -2);
        }
        return result;
    }

    /// <summary>A Lua table's items 1..n as a new list, or a list object passed as it is.</summary>
    internal List<T>? ArgList<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Changes to this list reach its other holders, while a list built from a table is
        // separate from the script's table.
        if (t == TUserdata) return ToUserdataObject(L, idx) as List<T>;
        return ArgArray<T>(L, idx) is { } items ? new List<T>(items) : null;
    }
}
