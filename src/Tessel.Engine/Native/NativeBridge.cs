namespace Tessel.Engine;

/// <summary>
/// The engine's bridge to the device's native classes: classes by name, their static fields and methods, new string
/// maps, the current activity; native answers come back as messages to named scene objects, delivered on the main
/// thread at the start of a frame. A device implementation registers its classes; without one every lookup fails
/// with a clear error, as it does off the device.
/// </summary>
public sealed class NativeBridge : EngineSystem
{
    readonly Dictionary<string, NativeClass> _classes = new(StringComparer.Ordinal);

    /// <summary>The bridge of the engine on this thread.</summary>
    public static NativeBridge Current =>
        (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.")).GetSystem<NativeBridge>();

    /// <summary>The bridge of <paramref name="engine"/>.</summary>
    public static NativeBridge Of(GameEngine engine) => engine.GetSystem<NativeBridge>();

    /// <summary>The current activity, set by the device implementation; null when there is none.</summary>
    public NativeObject? Activity { get; set; }

    /// <summary>Registers (or replaces) a native class under its <see cref="NativeObject.ClassName"/>.</summary>
    public void Register(NativeClass cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        _classes[cls.ClassName] = cls;
    }

    /// <summary>True when a class of that name is registered.</summary>
    public bool HasClass(string className) => _classes.ContainsKey(className);

    /// <summary>The class of that name; throws <see cref="NativeException"/> when there is none.</summary>
    public NativeClass FindClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return _classes.TryGetValue(className, out var c) ? c
            : throw new NativeException($"No native class {className} (no device implementation answers it).");
    }

    /// <summary>The current activity; throws <see cref="NativeException"/> when there is none.</summary>
    public NativeObject CurrentActivity => Activity ?? throw new NativeException("There is no current activity (no device implementation is installed).");

    /// <summary>A new empty native string map.</summary>
    public NativeMap NewMap() => new();

    /// <summary>
    /// Sends a native answer: <paramref name="method"/> with one string to the scene object named
    /// <paramref name="receiver"/>, delivered on the main thread at the start of the next frame. Safe from any thread.
    /// </summary>
    public void SendMessage(string receiver, string method, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(receiver);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Engine.PostMessage(receiver, method, message ?? "");
    }
}
