/*
 * Turns reflected methods, constructors, properties and fields into Invoker delegates by building
 * expression trees and compiling them. Compile, CompileChecked, CompileGetter and CompileSetter
 * each assemble a tree that finds the target object, reads the Lua arguments, performs the call or
 * access, and pushes the results. How a value is read or pushed is chosen from its C# type in
 * ReadWith and PushWith while the tree is built, so the compiled code carries only the chosen
 * conversion. The trees share the parameter nodes S, L and Argc. CompileChecked needs an invoker
 * made beforehand, which takes over when the arguments do not fit its narrow path.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.Lua.Binding;

/// <summary>Builds the invoker of a member as a compiled expression: typed reads, a direct call, a typed push.</summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// An expression tree binds parameters by node identity, not by name. The lambdas must
    /// therefore list these same objects, and a helper that made a fresh parameter called "s" would
    /// refer to nothing. The nodes are immutable, so all compilations can share them.
    /// </summary>
    static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    /// <summary>
    /// What this counts depends on the builder. In Compile it leaves out self but includes leading
    /// type arguments; in CompileChecked it includes self; in CompileSetter it is used as the stack
    /// index of the value.
    /// </summary>
    static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>
    /// The lookup is by name alone, so a LuaState method used here must not be overloaded:
    /// GetMethod raises an ambiguity error for two matches. A missing name fails while the tree is
    /// built, not when a script calls.
    /// </summary>
    static MethodInfo M(string name) => typeof(LuaState).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)
        ?? throw new MissingMethodException(nameof(LuaState), name);

    /// <summary>
    /// Lets a LuaState helper be static or instance without its callers caring: the state is passed
    /// as the target only when the method needs one.
    /// </summary>
    static Expression Call(string name, params Expression[] args)
    {
        var m = M(name);
        return m.IsStatic ? Expression.Call(m, args) : Expression.Call(S, m, args);
    }

    /// <summary>
    /// Makes the unchecked call: it neither scores the arguments nor compares their count with the
    /// required ones, so the caller must already have matched them to this overload.
    /// </summary>
    public static Invoker Compile(Overload o)
    {
        // Stack index of the first ordinary argument. Self takes index 1 on an instance call, and
        // class tables given as type arguments come next: an instance method with one type
        // argument starts at 3.
        int first = (o.IsStatic ? 1 : 2) + o.TypeArgCount;
        int n = o.Parameters.Length;
        var args = new Expression[n];
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var results = new List<ParameterExpression>();
        // Counts the Lua arguments consumed, which falls behind i once a pure out parameter has
        // been passed over.
        int luaPos = 0;
        for (int i = 0; i < n; i++)
        {
            var p = o.Parameters[i];
            var t = o.ValueType(i);
            bool byRef = p.ParameterType.IsByRef;
            // A pure out parameter takes nothing from the script. For M(out int a, int b) the
            // first Lua argument is b, so this branch leaves luaPos alone and starts the local at
            // its default.
            bool isOut = byRef && p.IsOut && !p.IsIn;
            Expression read;
            if (isOut) read = Expression.Default(t);
            else if (o.HasParams && i == n - 1)
            {
                var gather = typeof(InvokerCompiler).GetMethod(nameof(GatherParamsOf), BindingFlags.NonPublic | BindingFlags.Static)!;
                // Start and count are both worked out past the type arguments. With self, one type
                // argument, one ordinary parameter and argc 4, first is 3 and luaPos is 1, so
                // gathering starts at index 4 and takes 4 - (1 + 1) = 2 values.
                read = Expression.Convert(Expression.Call(gather, S, L, Expression.Constant(first + luaPos), Expression.Subtract(Argc, Expression.Constant(luaPos + o.TypeArgCount)),
                    Expression.Constant(t, typeof(Type))), t);
                luaPos++;
            }
            else
            {
                read = ReadParam(o, p, t, Expression.Constant(first + luaPos));
                // Only one side of the condition runs, so a missing optional argument is never
                // read. For a static F(int a, int b = 7) with argc 1, b has luaPos 1, the test 1 <
                // 1 fails, and 7 is used. A nil that argc counts is present, so it is read instead
                // of being replaced by the default.
                if (luaPos >= o.Required)
                {
                    var dflt = p.HasDefaultValue ? DefaultConstant(p) : Expression.Default(t);
                    read = Expression.Condition(Expression.LessThan(Expression.Constant(luaPos + o.TypeArgCount), Argc), read, dflt);
                }
                luaPos++;
            }
            if (!o.HasByRef) { args[i] = read; continue; }
            // With by-ref parameters every argument is read into a local first, left to right; the by-ref ones are
            // passed as those locals and pushed after the call's own result.
            var v = Expression.Variable(t, "a" + i);
            locals.Add(v);
            body.Add(Expression.Assign(v, read));
            args[i] = v;
            // Both ref and out values go back to the script; an in parameter is read-only for the
            // method, so it is left out.
            if (byRef && !(p.IsIn && !p.IsOut)) results.Add(v);
        }

        Expression call;
        Type result;
        if (o.Method is ConstructorInfo ctor) { call = Expression.New(ctor, args); result = ctor.DeclaringType!; }
        else if (o.Method is MethodInfo mi)
        {
            // Without by-ref parameters the reads sit directly inside this call and run left to
            // right, after the target has been fetched.
            call = mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(Self(mi.DeclaringType!), mi, args);
            result = mi.ReturnType;
        }
        // a struct without a parameterless constructor of its own: new S() is its zero value
        else { call = Expression.Default(o.StructType!); result = o.StructType!; }
        if (!o.HasByRef) return Finish(call, result);
        // The count must equal the pushes below. A bool TryGet(string key, out int v) returns 2:
        // the bool first, then v.
        int count = (result == typeof(void) ? 0 : 1) + results.Count;
        // The call has to run before the locals are pushed, because it is what writes the ref and
        // out values into them.
        body.Add(result == typeof(void) ? call : Push(result, call));
        foreach (var r in results) body.Add(Push(r.Type, r));
        body.Add(Expression.Constant(count));
        return Expression.Lambda<Invoker>(Expression.Block(typeof(int), locals, body), S, L, Argc).Compile();
    }

    /// <summary>
    /// Builds the declared default as a typed constant. Reflection can report an enum default as
    /// its bare number, so that is turned back into the enum first. For a nullable parameter the
    /// constant has the underlying type and the final Convert wraps it: 3 for an int? becomes a
    /// constant int 3, then an int?.
    /// </summary>
    static Expression DefaultConstant(ParameterInfo p)
    {
        var v = p.DefaultValue;
        var t = p.ParameterType;
        if (v == null || v == DBNull.Value || v == Missing.Value) return Expression.Default(t);
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u.IsEnum && v.GetType() != u) v = Enum.ToObject(u, v);
        return Expression.Convert(Expression.Constant(v, v.GetType()), t);
    }

    /// <summary>
    /// Takes index 1 with a cast and no member name for an error, so it relies on the caller having
    /// put a fitting object there.
    /// </summary>
    static Expression Self(Type declaring) => Expression.Convert(Call(nameof(LuaState.ToUserdataObject), L, Expression.Constant(1)), declaring);

    /// <summary>
    /// Goes through CheckSelf, which receives the expected type and the member name. It is used by
    /// the invokers that run without an earlier check of self.
    /// </summary>
    static Expression CheckedSelf(Type declaring, string member) =>
        Expression.Convert(Expression.Call(S, M(nameof(LuaState.CheckSelf)), L, Expression.Constant(declaring, typeof(Type)), Expression.Constant(member)), declaring);

    /// <summary>
    /// The invoker of a method without overloads: checks the argument count and each argument as it reads it,
    /// and raises <paramref name="invalid"/> when they do not fit. Null when the method needs the general path.
    /// </summary>
    public static Invoker? CompileChecked(Overload o, Invoker fallback)
    {
        // The checked path reads exactly one Lua argument per parameter. Optional, params, by-ref
        // and type-argument forms break that one-to-one match, and a null Method (a struct's zero
        // value) has nothing to call.
        if (o.HasParams || o.Required != o.Parameters.Length || o.Method == null || o.HasByRef || o.TypeArgCount > 0) return null;
        // There is no type argument offset here, since such overloads were refused above.
        int first = o.IsStatic ? 1 : 2;
        int n = o.Parameters.Length;
        var bad = Expression.Variable(typeof(int), "bad");
        // Anything that does not fit goes the general way: it takes conversions this path leaves out, and raises
        // "invalid arguments" when nothing fits.
        var done = Expression.Label(typeof(int), "done");
        // Jumps to the end of the block carrying the fallback's own result count. The fallback
        // gets argc unchanged, with self counted for an instance method, so an instance invoker
        // made by Compile, which counts without self, does not fit here. The same node is reused
        // at each point that can fail.
        var fail = Expression.Return(done, Expression.Invoke(Expression.Constant(fallback), S, L, Argc));
        var body = new List<Expression>
        {
            Expression.IfThen(Expression.NotEqual(Argc, Expression.Constant(n + first - 1)), fail),
        };
        // A negative score means the value does not fit the parameter; zero and above are
        // accepted.
        var score = typeof(Overload).GetMethod(nameof(Overload.ScoreArg), BindingFlags.NonPublic | BindingFlags.Static)!;
        var args = new Expression[n];
        var locals = new List<ParameterExpression> { bad };
        for (int i = 0; i < n; i++)
        {
            var p = o.Parameters[i];
            var idx = Expression.Constant(first + i);
            var kind = o.Kinds[i];
            var t = p.ParameterType;
            // Plain numbers and enums are checked and read in one step. Nullable ones take the
            // other branch, because nil must be accepted for them.
            if (kind is ArgKind.Double or ArgKind.Integer or ArgKind.Enum && Nullable.GetUnderlyingType(t) == null)
            {
                // The check method reports a misfit through bad instead of leaving the block, so
                // the value it returns means nothing until bad has been tested.
                var check = typeof(LuaNumbers).GetMethod(LuaNumbers.CheckMethodName(t))!;
                Expression read = Expression.Call(check, L, idx, bad);
                args[i] = t.IsEnum ? Expression.Convert(read, t) : read;
            }
            else
            {
                // Checked before anything is read: a read of the wrong kind of value is not safe.
                body.Add(Expression.IfThen(Expression.LessThan(Expression.Call(score, S, L, idx, Expression.Constant(kind), Expression.Constant(t, typeof(Type))), Expression.Constant(0)), fail));
                args[i] = ReadParam(o, p, t, idx);
            }
        }
        var temps = new List<Expression>();
        var values = new Expression[n];
        for (int i = 0; i < n; i++)
        {
            // Arguments go into locals so that bad can be tested after the last read and before
            // the call. Placed inside the call, they would let the method run with a value that
            // did not fit.
            var v = Expression.Variable(o.Parameters[i].ParameterType, "a" + i);
            locals.Add(v);
            temps.Add(Expression.Assign(v, args[i]));
            values[i] = v;
        }
        Expression? selfVar = null;
        if (!o.IsStatic)
        {
            var sv = Expression.Variable(o.Method.DeclaringType!, "self");
            locals.Add(sv);
            // Position 1 is just after the count test and ahead of the argument checks already in
            // the list. Self is thus checked before any argument is looked at, while a wrong count
            // goes to the fallback without reaching this.
            body.Insert(1, Expression.Assign(sv, CheckedSelf(o.Method.DeclaringType!, o.Method.Name)));
            selfVar = sv;
        }
        // From here the order matters: clear bad, do all the reads, then test it once. No user
        // method has been called yet, so the fallback can read the same stack again from the
        // start.
        body.Add(Expression.Assign(bad, Expression.Constant(0)));
        body.AddRange(temps);
        body.Add(Expression.IfThen(Expression.NotEqual(bad, Expression.Constant(0)), fail));
        var mi = (MethodInfo)o.Method;
        Expression call = mi.IsStatic ? Expression.Call(mi, values) : Expression.Call(selfVar!, mi, values);
        // Normal flow falls through to the label and yields its default value, 0 for void or 1
        // after a push; a jump from fail brings its own count instead.
        if (mi.ReturnType == typeof(void)) { body.Add(call); body.Add(Expression.Label(done, Expression.Constant(0))); }
        else { body.Add(Push(mi.ReturnType, call)); body.Add(Expression.Label(done, Expression.Constant(1))); }
        return Expression.Lambda<Invoker>(Expression.Block(typeof(int), locals, body), S, L, Argc).Compile();
    }

    /// <summary>The invoker of a property or field read.</summary>
    public static Invoker CompileGetter(MemberInfo member)
    {
        // A static member has no target, and the null is not used: the arms below pass null
        // themselves in that case.
        Expression target = IsStatic(member) ? null! : CheckedSelf(member.DeclaringType!, member.Name);
        // The literal arm must come before the general field arm. A const has no storage to load,
        // so its value is fetched once now and built into the tree.
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(IsStatic(member) ? null : target, p),
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), f.FieldType),
            FieldInfo f => Expression.Field(IsStatic(member) ? null : target, f),
            _ => throw new ArgumentException(member.Name),
        };
        return Finish(value, value.Type);
    }

    /// <summary>The invoker of a property or field write; the value is the Lua argument at index argc (the top).</summary>
    public static Invoker CompileSetter(MemberInfo member)
    {
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var declaring = member.DeclaringType!;
        // A struct instance is written in its box, the value the script holds, not in a copy that is then lost.
        Expression target = IsStatic(member) ? null!
            : declaring.IsValueType ? Expression.Unbox(Expression.Call(S, M(nameof(LuaState.CheckSelf)), L, Expression.Constant(declaring, typeof(Type)), Expression.Constant(member.Name)), declaring)
            : CheckedSelf(declaring, member.Name);
        // Argc itself serves as the index expression: with self at 1 and the value on top, argc is
        // 2 and index 2 is read.
        var value = Read(type, Argc);
        Expression assign = member switch
        {
            PropertyInfo pi => Expression.Assign(Expression.Property(IsStatic(member) ? null : target, pi), value),
            FieldInfo fi => Expression.Assign(Expression.Field(IsStatic(member) ? null : target, fi), value),
            _ => throw new ArgumentException(member.Name),
        };
        return Finish(assign, typeof(void));
    }

    /// <summary>
    /// A property may lack a getter or a setter, so whichever exists answers for it. An event is
    /// judged by its add method.
    /// </summary>
    public static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        MethodBase mb => mb.IsStatic,
        EventInfo e => e.AddMethod!.IsStatic,
        _ => false,
    };

    /// <summary>
    /// Closes an invoker that has at most one result. The last expression of a block is its value,
    /// so the constant after the call or push becomes the returned result count.
    /// </summary>
    static Invoker Finish(Expression call, Type result)
    {
        Expression body;
        if (result == typeof(void)) body = Expression.Block(call, Expression.Constant(0));
        else body = Expression.Block(Push(result, call), Expression.Constant(1));
        return Expression.Lambda<Invoker>(body, S, L, Argc).Compile();
    }

    // A parameter marked NotDestroyed takes a destroyed object as an error: there null would mean something else.
    static Expression ReadParam(Overload o, ParameterInfo p, Type t, Expression idx)
    {
        // The attribute matters only for reference types, since a struct has no destroyed state to
        // confuse with null. The message is composed once here and built into the invoker.
        if (t.IsValueType || !p.IsDefined(typeof(NotDestroyedAttribute))) return Read(t, idx);
        var what = $"{o.Method?.DeclaringType?.Name}.{o.Method?.Name}: the object given as '{p.Name}' has been destroyed";
        return Expression.TypeAs(Expression.Call(S, M(nameof(LuaState.ArgLiveObject)), L, idx, Expression.Constant(what)), t);
    }

    /// <summary>An expression reading Lua argument <paramref name="idx"/> as <paramref name="t"/>.</summary>
    public static Expression Read(Type t, Expression idx) => ReadWith(t, idx, S, L);

    /// <summary>
    /// Takes the state and stack as expressions so that a read can be built over other variables
    /// than S and L. The index expression may appear several times in the result, so it must be a
    /// constant or a variable, with no side effects.
    /// </summary>
    internal static Expression ReadWith(Type t, Expression idx, Expression s, Expression l)
    {
        Expression CallS(string name) { var m = M(name); return m.IsStatic ? Expression.Call(m, l, idx) : Expression.Call(s, m, l, idx); }
        var u = Nullable.GetUnderlyingType(t);
        if (u != null)
        {
            // The nil test comes first and the inner read runs only for other values, so nil gives
            // null rather than going through the number or struct conversion.
            var inner = ReadWith(u, idx, s, l);
            var isNil = Expression.Equal(Expression.Call(typeof(Native.LuaNative).GetMethod(nameof(Native.LuaNative.lua_type))!, l, idx), Expression.Constant(Native.LuaNative.TNil));
            return Expression.Condition(isNil, Expression.Default(t), Expression.Convert(inner, t));
        }
        switch (Overload.KindOf(t))
        {
            case ArgKind.Double:
            case ArgKind.Integer:
            case ArgKind.Enum:
            {
                Expression read = Expression.Call(typeof(LuaNumbers).GetMethod(LuaNumbers.ArgMethodName(t))!, l, idx);
                if (t.IsEnum) read = Expression.Convert(read, t);
                // an object with an implicit conversion to the number type
                var isObject = Expression.Equal(Expression.Call(typeof(Native.LuaNative).GetMethod(nameof(Native.LuaNative.lua_type))!, l, idx), Expression.Constant(Native.LuaNative.TUserdata));
                var converted = ConvertTo(t, Expression.Call(s, M(nameof(LuaState.ArgObject)), l, idx));
                // The condition runs just one side, so a userdata is never handed to the number
                // reader.
                return Expression.Condition(isObject, converted, read);
            }
            case ArgKind.Bool: return CallS(nameof(LuaState.ArgBool));
            case ArgKind.String: return CallS(nameof(LuaState.ArgStringOrNull));
            case ArgKind.Bytes: return CallS(nameof(LuaState.ArgBytes));
            case ArgKind.Vector2: return CallS(nameof(LuaState.ArgVector2));
            case ArgKind.Vector3: return CallS(nameof(LuaState.ArgVector3));
            case ArgKind.Vector4: return CallS(nameof(LuaState.ArgVector4));
            case ArgKind.Quaternion: return CallS(nameof(LuaState.ArgQuaternion));
            case ArgKind.Color: return CallS(nameof(LuaState.ArgColor));
            case ArgKind.Rect: return CallS(nameof(LuaState.ArgRect));
            case ArgKind.Function: return CallS(nameof(LuaState.ArgFunction));
            case ArgKind.Table: return CallS(nameof(LuaState.ArgTable));
            case ArgKind.Type: return CallS(nameof(LuaState.ArgType));
            case ArgKind.Any: return CallS(nameof(LuaState.ToObject));
            case ArgKind.Delegate:
                return Expression.Convert(Expression.Call(s, M(nameof(LuaState.ArgDelegate)), l, idx, Expression.Constant(t)), t);
            case ArgKind.Array:
                return Expression.Convert(Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.ArgArrayOf), BindingFlags.NonPublic | BindingFlags.Instance)!,
                    l, idx, Expression.Constant(t, typeof(Type))), t);
            case ArgKind.List:
                // A List<T> made for a type found while the program runs needs code made then.
                if (!RuntimeFeature.IsDynamicCodeSupported) throw new NotSupportedException($"a {LuaNumbers.Expected(t)} parameter is not available in the native program");
                // ArgList is closed over the element type while the tree is built, so the refusal
                // above also comes at binding time, before any call.
                return Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.ArgList), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(t.GetGenericArguments()[0]), l, idx);
            default:
                // Structs without a kind of their own accept an object or a number and are then
                // converted to the exact type. For classes, TypeAs below gives null when the
                // object is of an unrelated type, instead of raising a cast error.
                if (t.IsValueType)
                    return ConvertTo(t, Expression.Call(s, M(nameof(LuaState.ArgObjectOrNumber)), l, idx));
                return Expression.TypeAs(Expression.Call(s, M(nameof(LuaState.ArgObject)), l, idx), t);
        }
    }

    /// <summary>An expression pushing <paramref name="value"/> of static type <paramref name="t"/>.</summary>
    public static Expression Push(Type t, Expression value) => PushWith(t, value, S, L);

    /// <summary>
    /// Picks the push from the static type, testing from the most specific case to the general one;
    /// a new case must stand before the object push at the end.
    /// </summary>
    internal static Expression PushWith(Type t, Expression value, Expression s, Expression l)
    {
        Expression CallS(string name, Expression v) { var m = M(name); return m.IsStatic ? Expression.Call(m, l, v) : Expression.Call(s, m, l, v); }
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return CallS(nameof(LuaState.PushDouble), Expression.Convert(value, typeof(double)));
        // Kept apart from the other integers because a conversion to long would turn large values
        // negative: 18446744073709551615 would become -1.
        if (t == typeof(ulong)) return Expression.Call(typeof(LuaNumbers).GetMethod(nameof(LuaNumbers.PushUInt64))!, l, value);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(char))
            return CallS(nameof(LuaState.PushLong), Expression.Convert(value, typeof(long)));
        // Must precede the general enum case, for the same reason as ulong itself.
        if (t.IsEnum && Enum.GetUnderlyingType(t) == typeof(ulong)) return Expression.Call(typeof(LuaNumbers).GetMethod(nameof(LuaNumbers.PushUInt64))!, l, Expression.Convert(value, typeof(ulong)));
        if (t.IsEnum) return CallS(nameof(LuaState.PushLong), Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        if (t == typeof(bool)) return CallS(nameof(LuaState.PushBool), value);
        if (t == typeof(string)) return CallS(nameof(LuaState.PushStringOrNil), value);
        if (t == typeof(Vector2)) return CallS(nameof(LuaState.PushVector2), value);
        if (t == typeof(Vector3)) return CallS(nameof(LuaState.PushVector3), value);
        if (t == typeof(Vector4)) return CallS(nameof(LuaState.PushVector4), value);
        if (t == typeof(Quaternion)) return CallS(nameof(LuaState.PushQuaternion), value);
        if (t == typeof(Color)) return CallS(nameof(LuaState.PushColor), value);
        if (t == typeof(Rect)) return CallS(nameof(LuaState.PushRect), value);
        // The static type goes along with the value, because the object behind a read-only
        // interface may be of a type that says nothing of that view.
        if (CollectionAccess.IsReadOnlyView(t)) return Expression.Call(s, M(nameof(LuaState.PushView)), l, Expression.Convert(value, typeof(object)), Expression.Constant(t, typeof(Type)));
        // A nullable value also ends here: boxing gives null when it is empty and the plain
        // underlying value otherwise.
        return CallS(nameof(LuaState.PushObject), Expression.Convert(value, typeof(object)));
    }

    /// <summary>The values of a params array: one plain table standing for the whole array, or the arguments from <paramref name="start"/> on.</summary>
    internal static T[] GatherParams<T>(LuaState s, IntPtr L, int start, int count)
    {
        // A lone table stands for the array only if it is neither a value such as a vector nor a
        // class table. F({1, 2, 3}) therefore gives three elements, while F(v) with one Vector3
        // table gives an array holding that vector.
        if (count == 1 && Native.LuaNative.lua_type(L, start) == Native.LuaNative.TTable && s.KindOfTable(L, start) == ValueKind.None
            && s.Classes.TypeOfClassTable(L, start) == null)
            return s.ArgArray<T>(L, start) ?? [];
        // The count can be negative when optional parameters before the params array were left
        // out: with two of them and argc 1 it is 1 - 2 = -1, which means no elements.
        if (count <= 0) return [];
        var a = new T[count];
        for (int i = 0; i < count; i++) a[i] = ValueConverter.Convert<T>(ConvertArg(s, L, start + i, typeof(T)));
        return a;
    }

    /// <summary><see cref="GatherParams{T}"/> for an array type known only while the program runs.</summary>
    internal static Array GatherParamsOf(LuaState s, IntPtr L, int start, int count, Type arrayType)
    {
        if (count == 1 && Native.LuaNative.lua_type(L, start) == Native.LuaNative.TTable && s.KindOfTable(L, start) == ValueKind.None
            && s.Classes.TypeOfClassTable(L, start) == null)
            return s.ArgArrayOf(L, start, arrayType) ?? Array.CreateInstanceFromArrayType(arrayType, 0);
        var elem = arrayType.GetElementType()!;
        // Creates the array from the array type already at hand, so no array type has to be made
        // from the element type. A negative count is raised to 0, and the loop then does nothing.
        var a = Array.CreateInstanceFromArrayType(arrayType, Math.Max(count, 0));
        for (int i = 0; i < count; i++) a.SetValue(ValueConverter.Convert(ConvertArg(s, L, start + i, elem), elem), i);
        return a;
    }

    // (T)ValueConverter.Convert(value, typeof(T)), the same as ValueConverter.Convert<T>(value).
    static Expression ConvertTo(Type t, Expression value) =>
        Expression.Convert(Expression.Call(typeof(ValueConverter).GetMethod(nameof(ValueConverter.Convert), [typeof(object), typeof(Type)])!, value, Expression.Constant(t, typeof(Type))), t);

    /// <summary>
    /// Reads one element before ValueConverter shapes it in the callers. A delegate is the case
    /// that needs the target type during the read itself.
    /// </summary>
    static object? ConvertArg(LuaState s, IntPtr L, int idx, Type t) => Overload.KindOf(t) switch
    {
        ArgKind.Delegate => s.ArgDelegate(L, idx, t),
        ArgKind.Object => s.ArgObject(L, idx),
        _ => s.ToObject(L, idx),
    };
}
