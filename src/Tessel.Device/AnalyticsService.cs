/*
 * Turns the app's analytics calls into one shape, an event name with an ordered list of text
 * parameters, which Event hands first to the device log and then to EventSent subscribers.
 */
namespace Tessel.Device;

/// <summary>The simulated analytics service: every event goes to the device log with its parameters.</summary>
public sealed class AnalyticsService : SimulatedService
{
    /// <summary>
    /// Only reported back by getDebugMode; events go out whatever its value.
    /// </summary>
    bool _debug = true;

    internal AnalyticsService(SimulatedPhone phone) : base(phone) { }

    /// <inheritdoc/>
    public override string ClassName => "com.common.android.analyticscenter.AnalyticsManager";

    /// <summary>Raised for every analytics event: name and parameters.</summary>
    public event Action<string, IReadOnlyList<KeyValuePair<string, string?>>>? EventSent;

    /// <inheritdoc/>
    protected override object? Answer(string method, ReadOnlySpan<object?> args)
    {
        // The argument count is part of the match: it tells the two sendEvent forms apart, and a
        // known name with another count throws.
        switch (method, args.Length)
        {
            case ("sendEventByMap", 2):
                var name = Arg<string>(method, args, 0);
                var map = Arg<Tessel.Engine.NativeMap>(method, args, 1);
                Event(name, map.Entries);
                return null;
            case ("sendEvent", 2):
                Event(Arg<string>(method, args, 0), [new("label", Arg<string?>(method, args, 1))]);
                return null;
            // Here the category comes first and the name second: ("shop", "buy", "hat", 3) becomes
            // event "buy" with category=shop, label=hat, value=3.
            case ("sendEvent", 4):
                Event(Arg<string>(method, args, 1), [new("category", Arg<string?>(method, args, 0)), new("label", Arg<string?>(method, args, 2)),
                    new("value", Arg<long>(method, args, 3).ToString(System.Globalization.CultureInfo.InvariantCulture))]);
                return null;
            case ("sendScreenEvent", 1): Event("screen", [new("name", Arg<string?>(method, args, 0))]); return null;
            // Accepted without checking argument types or keeping anything, so setRecvName leaves
            // Receiver unset here.
            case ("startSession", 1) or ("startAllSessions", 0) or ("endSession", 0) or ("setSubAppName", 1)
                or ("setUserProperties", 2) or ("setRecvName", 1): return null;
            case ("setDebugMode", 1): _debug = Arg<bool>(method, args, 0); return null;
            case ("getDebugMode", 0): return _debug;
            default: throw NoSuchMethod(method, args);
        }
    }

    /// <summary>
    /// Without a log, subscribers are still called, synchronously, before the app's call returns.
    /// </summary>
    void Event(string name, IReadOnlyList<KeyValuePair<string, string?>> parameters)
    {
        Phone.Log?.Event(name, parameters);
        EventSent?.Invoke(name, parameters);
    }
}
