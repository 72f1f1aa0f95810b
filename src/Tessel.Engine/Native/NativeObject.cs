namespace Tessel.Engine;

/// <summary>
/// An object on the native side of the bridge, called by method name with int, long, bool, string and map
/// arguments. Implementations answer <see cref="Invoke"/>; callers use <see cref="Call"/> and <see cref="Call{T}"/>.
/// </summary>
public abstract class NativeObject
{
    /// <summary>The native class name, such as "java.util.HashMap".</summary>
    public abstract string ClassName { get; }

    /// <summary>
    /// Runs <paramref name="method"/> with <paramref name="args"/>; returns its result (null for none). Throws
    /// <see cref="NativeException"/> for a method it does not have (use <see cref="NoSuchMethod"/>).
    /// </summary>
    protected abstract object? Invoke(string method, ReadOnlySpan<object?> args);

    /// <summary>Calls a method that returns nothing (a result is dropped).</summary>
    public void Call(string method, params ReadOnlySpan<object?> args) => Dispatch(method, args);

    /// <summary>Calls a method and returns its result as <typeparamref name="T"/> (bool, int, long, float, string or an object).</summary>
    public T Call<T>(string method, params ReadOnlySpan<object?> args)
    {
        var result = Dispatch(method, args);
        if (result is T typed) return typed;
        if (result == null && default(T) == null) return default!;
        throw new NativeException($"{ClassName}.{method} answered {Describe(result)}, not {typeof(T).Name}.");
    }

    object? Dispatch(string method, ReadOnlySpan<object?> args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        foreach (var a in args)
        {
            if (a is null or int or long or bool or string or float or NativeObject) continue;
            throw new NativeException($"{ClassName}.{method}: a {a.GetType().Name} argument cannot cross the bridge (int, long, bool, string or a native object).");
        }
        try { return Invoke(method, args); }
        catch (NativeException) { throw; }
        catch (Exception e) { throw new NativeException($"{ClassName}.{method} failed: {e.Message}", e); }
    }

    /// <summary>The error for a method this object does not have.</summary>
    protected NativeException NoSuchMethod(string method, ReadOnlySpan<object?> args)
    {
        var kinds = new string[args.Length];
        for (int i = 0; i < args.Length; i++) kinds[i] = Describe(args[i]);
        return new NativeException($"No method {method}({string.Join(", ", kinds)}) on native class {ClassName}.");
    }

    /// <summary>Argument <paramref name="index"/> as <typeparamref name="T"/>, or a clear error naming the method.</summary>
    protected T Arg<T>(string method, ReadOnlySpan<object?> args, int index)
    {
        if (index < args.Length && args[index] is T v) return v;
        if (index < args.Length && args[index] == null && default(T) == null) return default!;
        throw new NativeException($"{ClassName}.{method}: argument {index + 1} must be {typeof(T).Name}, not {(index < args.Length ? Describe(args[index]) : "missing")}.");
    }

    static string Describe(object? o) => o switch
    {
        null => "null",
        NativeObject n => n.ClassName,
        _ => o.GetType().Name,
    };
}
