using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel;

/// <summary>Where the shell reaches its device answers; each engine has its own, the off-device one by default.</summary>
public static class DeviceServices
{
    static readonly ConditionalWeakTable<GameEngine, IDeviceServices> s_byEngine = new();
    static readonly IDeviceServices s_offDevice = new OffDeviceServices();

    /// <summary>The services of the engine on this thread.</summary>
    public static IDeviceServices Current
    {
        get
        {
            var engine = GameEngine.Current;
            return engine != null && s_byEngine.TryGetValue(engine, out var s) ? s : s_offDevice;
        }
    }

    /// <summary>Installs the services for one engine (the native bridge does this when it starts).</summary>
    public static void Install(GameEngine engine, IDeviceServices services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        s_byEngine.AddOrUpdate(engine, services);
    }
}
