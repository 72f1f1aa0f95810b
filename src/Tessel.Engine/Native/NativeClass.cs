namespace Tessel.Engine;

/// <summary>
/// A native class on the bridge: static fields (such as a service's <c>instance</c>) and static methods.
/// Implementations answer <see cref="GetStaticField"/> and <see cref="InvokeStatic"/>.
/// </summary>
public abstract class NativeClass : NativeObject
{
    /// <summary>The value of a static field; throws <see cref="NativeException"/> for a field the class does not have.</summary>
    protected virtual object? GetStaticField(string field) =>
        throw new NativeException($"No static field {field} on native class {ClassName}.");

    /// <summary>Runs a static method; the default has none.</summary>
    protected override object? Invoke(string method, ReadOnlySpan<object?> args) => throw NoSuchMethod(method, args);

    /// <summary>A static field's value as <typeparamref name="T"/>.</summary>
    public T GetStatic<T>(string field)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        var v = GetStaticField(field);
        if (v is T typed) return typed;
        throw new NativeException($"{ClassName}.{field} is {(v == null ? "null" : v.GetType().Name)}, not {typeof(T).Name}.");
    }

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string method, params ReadOnlySpan<object?> args) => Call(method, args);

    /// <summary>Calls a static method and returns its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params ReadOnlySpan<object?> args) => Call<T>(method, args);
}
