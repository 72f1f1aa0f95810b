using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessel.Lua.Binding;
using static Tessel.Lua.Native.LuaNative;

namespace Tessel.Lua;

// C# delegates made from Lua functions.
public sealed unsafe partial class LuaState
{
    static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> s_factories = new();
    readonly Dictionary<(nint, Type), WeakReference<Delegate>> _delegates = new();
    int _pruneAt = 256;

    /// <summary>A delegate argument: a Lua function wrapped (the same function gives the same delegate), a C# delegate, or null.</summary>
    internal Delegate? ArgDelegate(IntPtr L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        if (t == TUserdata) return ToUserdataObject(L, idx) as Delegate;
        if (t != TFunction) return null;
        var key = ((nint)lua_topointer(L, idx), type);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var d)) return d;
        lua_pushvalue(L, idx);
        var f = new LuaFunction(this, luaL_ref(L, RegistryIndex));
        d = MakeDelegate(f, type);
        _delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>The delegate of type <paramref name="type"/> for a Lua function; the same function gives the same delegate.</summary>
    public Delegate GetDelegate(LuaFunction function, Type type)
    {
        ArgumentNullException.ThrowIfNull(function);
        var L = function.PushSelf();
        var d = ArgDelegate(L, -1, type)!;
        Pop(L, 1);
        return d;
    }

    /// <summary>The delegate of type <typeparamref name="TDelegate"/> for a Lua function.</summary>
    public TDelegate GetDelegate<TDelegate>(LuaFunction function) where TDelegate : Delegate => (TDelegate)GetDelegate(function, typeof(TDelegate));

    // Which Lua function a delegate calls, so it goes back to Lua as that function.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaDelegateTarget> s_targets = new();

    static Delegate MakeDelegate(LuaFunction f, Type type)
    {
        var target = new LuaDelegateTarget(f);
        var d = s_factories.GetOrAdd(type, BuildFactory)(target);
        s_targets.AddOrUpdate(d, target);
        return d;
    }

    // target => (a, b) => { top = target.Begin(); target.Push(top, a); target.Push(top, b); return target.End...(top, 2); }
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The trimmer keeps the Invoke method of every delegate type it keeps.")]
    static Func<LuaDelegateTarget, Delegate> BuildFactory(Type type)
    {
        var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException($"{type.Name} is not a delegate type.");
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (ps.Any(p => p.IsByRef)) throw new ArgumentException($"Delegates with ref or out parameters ({type.Name}) cannot call Lua.");
        var top = Expression.Variable(typeof(int), "top");
        var body = new List<Expression> { Expression.Assign(top, Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Begin))!)) };
        var push = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Push))!;
        var n = Expression.Constant(ps.Length);
        if (RuntimeFeature.IsDynamicCodeSupported)
        {
            // typed pushes and reads, made for the delegate's own types
            foreach (var p in ps) body.Add(Expression.Call(target, push.MakeGenericMethod(p.Type), top, p));
            if (invoke.ReturnType != typeof(void))
                body.Add(Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.EndResult))!.MakeGenericMethod(invoke.ReturnType), top, n));
        }
        else
        {
            // the native program has only the code it was built with: each value goes as an object
            var pushObject = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.PushObject))!;
            foreach (var p in ps) body.Add(Expression.Call(target, pushObject, top, Expression.Convert(p, typeof(object))));
            if (invoke.ReturnType != typeof(void))
                body.Add(Expression.Convert(Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.EndObjectResult))!, top, n,
                    Expression.Constant(invoke.ReturnType, typeof(Type))), invoke.ReturnType));
        }
        if (invoke.ReturnType == typeof(void))
            body.Add(Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.End))!, top, n));
        var inner = Expression.Lambda(type, Expression.Block(invoke.ReturnType, [top], body), ps);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }

    void PruneDelegates()
    {
        if (_delegates.Count < _pruneAt) return;
        foreach (var (k, w) in _delegates.ToArray())
            if (!w.TryGetTarget(out _)) _delegates.Remove(k);
        _pruneAt = Math.Max(256, _delegates.Count * 2);
    }
}
